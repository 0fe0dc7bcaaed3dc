using System.Reflection;

namespace Kestrel;

/// <summary>
/// The loading-screen calls the panel manager makes. The game loading view and the tips strip are reached by
/// name, so panels work with whichever loading screen the scene carries (one without them shows the main
/// loading view instead, or no strip).
/// </summary>
internal static class LoadingViews
{
    private static LoadingManager? Screen => LoadingManager.HasInstance || StageHostHasLoading() ? LoadingManager.Instance : null;

    public static void ResetProgress() => Screen?.ResetProgressValue();

    public static void ShowLoading(bool show, LoadingProgressType type) => Screen?.ShowLoading(show, type);

    public static void ShowGameLoading(bool show, LoadingProgressType type)
    {
        var screen = Screen;
        if (screen == null)
            return;
        if (!Call(screen, "ShowGameLoading", show, type))
            screen.ShowLoading(show, type);
    }

    public static void ShowLoadingTips(bool show, string tips)
    {
        var screen = Screen;
        if (screen != null)
            Call(screen, "ShowLoadingTips", show, tips);
    }

    // A scene without a loading screen (a game's own scene, tests) must not get one made just for a panel.
    private static bool StageHostHasLoading() => Kestrel.Stage.StageHost.Current?.FindObjectOfType<LoadingManager>(includeInactive: true) != null;

    private static bool Call(LoadingManager screen, string method, params object[] args)
    {
        var m = typeof(LoadingManager).GetMethod(method, BindingFlags.Public | BindingFlags.Instance, args.Select(a => a.GetType()).ToArray());
        if (m == null)
            return false;
        m.Invoke(screen, args);
        return true;
    }
}
