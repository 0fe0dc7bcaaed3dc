using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel.Desktop;

/// <summary>
/// Steps a Lua state with the stage's frames as the program's Lua manager does: work other threads posted to the
/// state runs, references the collector released are freed, and the UpdateBeat, LateUpdateBeat and FixedUpdateBeat
/// handlers fire. A failing handler is reported and its beat goes on.
/// </summary>
public sealed class LuaLoop : Behaviour
{
    private LuaLooper? _looper;

    /// <summary>Where a handler's failure is written.</summary>
    public TextWriter Errors { get; set; } = Console.Error;

    public LuaLooper? Looper
    {
        get => _looper;
        set
        {
            if (_looper != null)
                _looper.HandlerFailed -= Report;
            _looper = value;
            if (_looper != null)
                _looper.HandlerFailed += Report;
        }
    }

    private void Report(LuaScriptException e) => Errors.WriteLine($"kestrel lua: a beat handler failed: {e.Message}");

    protected override void Update() => _looper?.Update((float)Time.DeltaTime);

    protected override void LateUpdate() => _looper?.LateUpdate();

    protected override void FixedUpdate() => _looper?.FixedUpdate((float)Time.FixedDeltaTime);

    protected override void OnDestroy() => Looper = null;
}
