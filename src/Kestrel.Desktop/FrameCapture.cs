using Kestrel.Stage;

namespace Kestrel.Desktop;

/// <summary>
/// Reads the frame when armed, as a before-present hook of the render phase: after every camera, drawable and
/// developer panel, while the back buffer still holds it.
/// </summary>
public sealed class FrameCapture
{
    private bool _armed;

    /// <summary>The last frame captured, if any.</summary>
    public Image? Captured { get; private set; }

    /// <summary>Hooks the capture into the host's frame.</summary>
    public void Attach(StageHost host) => host.Rendering.BeforePresent.Add(BeforePresent);

    /// <summary>Captures the frame in progress (or the next one) before it is presented.</summary>
    public void CaptureThisFrame() => _armed = true;

    private void BeforePresent(IGraphicsBackend graphics)
    {
        if (!_armed)
            return;
        _armed = false;
        Captured = graphics.CaptureScreen();
    }
}
