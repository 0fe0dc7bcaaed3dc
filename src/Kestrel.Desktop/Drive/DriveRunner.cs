using Kestrel.Stage;

namespace Kestrel.Desktop.Drive;

/// <summary>
/// Plays a drive file through the program's own frame loop: steps advance as each frame begins its input phase.
/// A miss logs why, asks the program to quit (so quit events are still delivered) and sets <see cref="ExitCode"/>
/// to 3. A file that ends without quit leaves the program running.
/// </summary>
public sealed class DriveRunner : IDisposable
{
    public const int FailedExitCode = 3;

    private readonly StageHost _host;
    private readonly DriveSession _session;
    private readonly IReadOnlyList<DriveStep> _steps;
    private int _next;
    private IEnumerator<object?>? _current;
    private bool _attached;

    public DriveRunner(StageHost host, DriveSession session, IReadOnlyList<DriveStep> steps)
    {
        _host = host;
        _session = session;
        _steps = steps;
        _host.PhaseStarting += OnPhase;
        _attached = true;
    }

    /// <summary>0 while the steps go well; <see cref="FailedExitCode"/> after a miss.</summary>
    public int ExitCode { get; private set; }
    public bool Finished => !_attached;

    public void Dispose() => Detach();

    private void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.Input || _host.IsQuitting)
            return;
        while (true)
        {
            if (_current == null)
            {
                if (_next >= _steps.Count)
                {
                    Detach();
                    return;
                }
                _current = _session.Begin(_steps[_next]);
            }
            var step = _steps[_next];
            try
            {
                if (_current.MoveNext())
                    return;
            }
            catch (DriveFailure failure)
            {
                _session.ReportFailure(step, failure.Message);
                ExitCode = FailedExitCode;
                Detach();
                _host.Quit();
                return;
            }
            _current.Dispose();
            _current = null;
            _next++;
            if (step.Kind == DriveStepKind.Quit)
            {
                Detach();
                return;
            }
        }
    }

    private void Detach()
    {
        if (!_attached)
            return;
        _attached = false;
        _host.PhaseStarting -= OnPhase;
    }
}
