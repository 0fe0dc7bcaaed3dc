using Kestrel.Stage;

namespace Kestrel.Desktop;

/// <summary>
/// The real first scene: the loading view's drawing driven by the loading screen's state, and the start-up
/// objects (the "GameManager" object, the entry component, the loading screen) that read the configuration
/// from the application package, update the hall and start its scripts.
/// </summary>
public static class StartupView
{
    public const string SceneName = StartupScene.SceneName;
    /// <summary>The stand-alone coin-flip table the configuration's Google toggle opens; empty for now.</summary>
    public const string GoogleSceneName = LoadingManager.GoogleScene;

    public static void Build(Scene scene)
    {
        var host = scene.Host;
        LoadingView.Build(scene);
        var root = host.Find("LoadingView")!;
        root.GetComponent<LoadingProgress>()!.Enabled = false;
        var message = host.CreateObject("Message", root.Transform).AddComponent<TextLabel>();
        message.FontSize = LoadingView.PercentSize;
        message.TopFraction = 0.8f;
        message.Colour = LoadingView.TextColour;
        var view = new View(
            root.Transform.Find("Label")!.SceneObject.GetComponent<TextLabel>()!,
            root.Transform.Find("ProgressBar")!.SceneObject.GetComponent<ProgressBar>()!,
            root.Transform.Find("Percent")!.SceneObject.GetComponent<TextLabel>()!,
            message);
        LoadingManager.StartShield = () => host.Log.Log(Device.ShieldService.OnShield(host.Log.Log));
        StartupScene.Build(host, view);
    }

    public static void BuildGoogleScene(Scene scene)
    {
    }

    /// <summary>Shows the loading screen's state with the loading view's drawables.</summary>
    private sealed class View(TextLabel label, ProgressBar bar, TextLabel percent, TextLabel message) : ILoadingView
    {
        private string? _box;

        public void SetLoadingVisible(bool visible)
        {
        }

        public void SetProgress(float value, string percentText, string files)
        {
            bar.Value = value;
            percent.Text = percentText;
        }

        public void SetExtractText(string text) => label.Text = text;

        public void SetMessage(string? text) => message.Text = _box ?? text ?? "";

        public void SetSystemBox(string? text)
        {
            _box = text;
            message.Text = text ?? "";
        }
    }
}
