namespace Kestrel.Stage;

/// <summary>The window side of a backend: frame pacing and close requests. Main thread only.</summary>
public interface IWindowBackend
{
    /// <summary>The user asked to close the window (the close button, not Escape).</summary>
    bool CloseRequested { get; }
    bool IsFocused { get; }
    /// <summary>The window is minimised (iconified): the desktop's "in the background", as a phone's home key.</summary>
    bool IsMinimized { get; }
    /// <summary>0 = unlimited. The backend paces <see cref="IGraphicsBackend.EndFrame"/> to it.</summary>
    int TargetFrameRate { get; set; }
}
