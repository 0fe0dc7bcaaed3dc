using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// The loading-screen calls the panel manager makes, on the scene's loading screen when it has one: a scene
/// without one (a game's own scene, tests) must not get one made just for a panel.
/// </summary>
internal static class LoadingViews
{
    private static LoadingManager? Screen =>
        LoadingManager.HasInstance || StageHost.Current?.FindObjectOfType<LoadingManager>(includeInactive: true) != null
            ? LoadingManager.Instance
            : null;

    public static void ResetProgress() => Screen?.ResetProgressValue();

    public static void ShowLoading(bool show, LoadingProgressType type) => Screen?.ShowLoading(show, type);

    public static void ShowGameLoading(bool show, LoadingProgressType type) => Screen?.ShowGameLoading(show, type);

    public static void ShowLoadingTips(bool show, string tips) => Screen?.ShowLoadingTips(show, tips);
}
