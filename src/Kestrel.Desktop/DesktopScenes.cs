using Kestrel.Stage;

namespace Kestrel.Desktop;

/// <summary>Every scene the program can show, named once: the developer scenes and the start-up, which `--scene`
/// may name, and the stand-alone scene the configuration's Google toggle opens.</summary>
public static class DesktopScenes
{
    /// <summary>In the order the usage message lists them.</summary>
    private static readonly (string Name, Action<Scene> Build, bool Selectable)[] All =
    [
        (LoadingView.SceneName, LoadingView.Build, true),
        (TestCard.SceneName, TestCard.Build, true),
        (BundleCheck.SceneName, BundleCheck.Build, true),
        (Table3D.SceneName, Table3D.Build, true),
        (Gallery.SceneName, Gallery.Build, true),
        (HallItems.SceneName, HallItems.Build, true),
        (ArtReview.SceneName, ArtReview.Build, true),
        (ArtTable.SceneName, ArtTable.Build, true),
        (PayCheck.SceneName, PayCheck.Build, true),
        (BookCurl.SceneName, BookCurl.Build, true),
        (StartupView.SceneName, StartupView.Build, true),
        (StartupView.GoogleSceneName, StartupView.BuildGoogleScene, true),
    ];

    /// <summary>The scenes `--scene` may name.</summary>
    public static IReadOnlyList<string> Selectable { get; } = All.Where(s => s.Selectable).Select(s => s.Name).ToArray();

    public static void RegisterAll(StageHost host)
    {
        foreach (var (name, build, _) in All)
            host.Scenes.Register(name, build);
    }
}
