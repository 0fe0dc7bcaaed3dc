namespace Kestrel.Stage;

/// <summary>Where the other stage systems plug into the frame (UI events, physics, tweens, cameras).</summary>
public sealed class FrameHooks
{
    /// <summary>After input is polled: the UI event system hit-tests and dispatches here.</summary>
    public HookList<Action> UiEvents { get; } = new();
    /// <summary>Once per fixed step, after FixedUpdate, with the step length: physics and contacts.</summary>
    public HookList<Action<double>> PhysicsStep { get; } = new();
    /// <summary>After routines: tweens and animations advance here.</summary>
    public HookList<Action> Animation { get; } = new();
    /// <summary>First thing in render after BeginFrame, before the cameras and outside any pass (a hook that draws
    /// begins its own): work that must be done before anything is drawn this frame.</summary>
    public HookList<Action<IGraphicsBackend>> Cameras { get; } = new();
}
