using Kestrel.Stage;

namespace Kestrel.Desktop;

/// <summary>Lives on the persistent "Application" object and reports the program's life-cycle in the log.</summary>
public sealed class ApplicationEvents : Behaviour
{
    protected override void OnApplicationFocus(bool focused) => Log.Log(focused ? "Kestrel: window focused" : "Kestrel: window lost focus");

    protected override void OnApplicationQuit() => Log.Log($"Kestrel: quitting after {Time.FrameCount} frames");
}
