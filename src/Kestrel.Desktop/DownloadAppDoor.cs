using Kestrel.Stage;

namespace Kestrel.Desktop;

/// <summary>
/// `run --download-app URL`: the first scene comes up as usual but, instead of loading the configuration,
/// the application package download starts as soon as the start-up has made its "GameManager".
/// </summary>
internal sealed class DownloadAppDoor : Behaviour
{
    private string? _url;

    /// <summary>The stage's services must not start the configuration (see <see cref="HostServices.StartsConfiguration"/>).</summary>
    public static void Open(StageHost host, SceneObject keeper, string url) => keeper.AddComponent<DownloadAppDoor>()._url = url;

    protected override void Update()
    {
        if (_url == null || Host.FindObjectOfType<GameManager>() is not { } game || Host.FindObjectOfType<LoadingManager>() == null)
            return;
        string url = _url;
        _url = null;
        game.DownLoadApp(url);
    }
}
