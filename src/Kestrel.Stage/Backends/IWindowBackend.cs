namespace Kestrel.Stage;

/// <summary>The window side of a backend: frame pacing and close requests. Main thread only.</summary>
public interface IWindowBackend
{
    /// <summary>The user asked to close the window (the close button, not Escape).</summary>
    bool CloseRequested { get; }

    /// <summary>Takes the window's pending events now, from inside a frame that runs long (a script that does
    /// not return), and tells whether the user asked to close. Events taken this way may not reach the frame's input.</summary>
    bool PollCloseRequest() => CloseRequested;
    bool IsFocused { get; }
    /// <summary>The window is minimised (iconified): the desktop's "in the background", as a phone's home key.</summary>
    bool IsMinimized { get; }
    /// <summary>0 = unlimited. The backend paces <see cref="IGraphicsBackend.EndFrame"/> to it.</summary>
    int TargetFrameRate { get; set; }
}
