namespace Kestrel.Stage;

/// <summary>The phases of one frame. <see cref="StageHost.FrameOrder"/> is the single statement of their order.</summary>
public enum FramePhase
{
    /// <summary>The frame's one clock read.</summary>
    Clock,
    /// <summary>Backend events into <see cref="Input"/>, focus changes, then the UI event hooks.</summary>
    Input,
    /// <summary>Work posted to <see cref="StageHost.MainThread"/>.</summary>
    WorkQueue,
    Starts,
    /// <summary>Fixed steps from the accumulator: FixedUpdate, then the physics hooks, per step.</summary>
    FixedSteps,
    Update,
    /// <summary>Routines whose waits are over, then due delayed calls.</summary>
    Routines,
    /// <summary>Tweens and animations.</summary>
    Animation,
    LateUpdate,
    /// <summary>BeginFrame, cameras, drawables by draw order, OnGUI, EndFrame.</summary>
    Render,
    EndOfFrame,
    DeferredDestroys,
    SceneChange,
}
