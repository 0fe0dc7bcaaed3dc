using Kestrel.Stage;

namespace Kestrel;

/// <summary>The objects of the first scene: the long-lived "GameManager" object, the entry component and
/// the loading screen, which starts the configuration as it is created.</summary>
public static class StartupScene
{
    public const string SceneName = "Startup";

    /// <param name="views">Sets the loading screen's scene references (its views and their parts) before it is
    /// created, as a scene sets them.</param>
    public static LoadingManager Build(StageHost host, ILoadingView? view = null, Action<LoadingManager>? views = null)
    {
        var game = host.Find(ManagerName.Game) ?? host.CreateObject(ManagerName.Game);
        host.DontDestroyOnLoad(game);
        host.CreateObject("Main").AddComponent<Main>();
        var loadingObject = host.CreateObject("LoadingManager");
        loadingObject.SetActive(false);
        var loading = loadingObject.AddComponent<LoadingManager>();
        loading.View = view;
        views?.Invoke(loading);
        loadingObject.SetActive(true);
        return loading;
    }
}
