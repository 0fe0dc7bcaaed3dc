namespace Kestrel.Stage;

/// <summary>The window side of a backend: events in, frame pacing, close requests. Main thread only.</summary>
public interface IWindowBackend
{
    /// <summary>The user asked to close the window (the close button, not Escape).</summary>
    bool CloseRequested { get; }
    bool IsFocused { get; }
    /// <summary>Appends the events that arrived since the last call, in order.</summary>
    void PollEvents(List<InputEvent> into);
    /// <summary>0 = unlimited. The backend paces <see cref="IGraphicsBackend.EndFrame"/> to it.</summary>
    int TargetFrameRate { get; set; }
}

/// <summary>Everything the frame loop needs from a platform: drawing plus the window.</summary>
public interface IStageBackend : IGraphicsBackend, IWindowBackend, IDisposable
{
}
