using Kestrel.Stage;

namespace Kestrel.Desktop;

/// <summary>Lives on the persistent "Application" object and reports the program's life-cycle in the log.</summary>
public sealed class ApplicationEvents : Behaviour
{
    // Escape is the phone's back key: it goes to the hall, never closes the window.
    protected override void Update()
    {
        if (Input.BackPressed) Log.Log("Kestrel: back key");
    }

    protected override void OnApplicationFocus(bool focused) => Log.Log(focused ? "Kestrel: window focused" : "Kestrel: window lost focus");

    protected override void OnApplicationQuit() => Log.Log($"Kestrel: quitting after {Time.FrameCount} frames");
}
