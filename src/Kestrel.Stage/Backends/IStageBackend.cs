namespace Kestrel.Stage;

/// <summary>Everything the frame loop needs from a platform: drawing, the window, its input and sound.</summary>
public interface IStageBackend : IGraphicsBackend, IWindowBackend, IInputBackend, IAudioBackend, IDisposable
{
}
