using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua;

/// <summary>
/// Drives a state from the frame loop: fires the prelude's UpdateBeat, LateUpdateBeat and
/// FixedUpdateBeat, empties the release queue, runs work posted from other threads and steps the Lua
/// collector once a frame.
/// </summary>
/// <remarks>
/// Kestrel.Lua knows no frame loop: its owner calls <see cref="Update"/> once a frame,
/// <see cref="FixedUpdate"/> for each fixed step and <see cref="LateUpdate"/> after the frame's
/// updates, all on the state's thread. A failing handler does not stop its beat: the error goes to
/// <see cref="HandlerFailed"/> (or stderr when nobody listens).
/// </remarks>
public sealed class LuaLooper : IDisposable
{
    private readonly LuaState _state;
    private readonly LuaFunction _update;
    private readonly LuaFunction _late;
    private readonly LuaFunction _fixed;
    private readonly LuaFunction _errors;

    public LuaLooper(LuaState state)
    {
        _state = state;
        IntPtr L = state.Enter();
        int top = lua_gettop(L);
        GetField(L, LUA_REGISTRYINDEX, LuaState.BeatsKey);
        _update = FieldFunction(L, "update");
        _late = FieldFunction(L, "late");
        _fixed = FieldFunction(L, "fixed");
        _errors = FieldFunction(L, "errors");
        lua_settop(L, top);
    }

    private LuaFunction FieldFunction(IntPtr L, string name)
    {
        GetField(L, -1, name);
        return new LuaFunction(_state, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Kilobytes of incremental collection per frame (0: the collector's own step size).</summary>
    public int GcStepKb { get; set; }

    /// <summary>Step the collector in <see cref="Update"/> (on by default).</summary>
    public bool StepCollector { get; set; } = true;

    /// <summary>A beat handler raised an error; the beat went on with the other handlers.</summary>
    public event Action<LuaScriptException>? HandlerFailed;

    public LuaState State => _state;

    /// <summary>Once a frame: releases queued references, runs work posted from other threads, fires UpdateBeat(dt), steps the collector.</summary>
    public void Update(float deltaTime)
    {
        _state.DrainReleases();
        _state.RunPosted();
        Report(0, _update.Invoke<float, int>(deltaTime));
        if (StepCollector) _state.Step(GcStepKb);
    }

    /// <summary>After the frame's updates: fires LateUpdateBeat().</summary>
    public void LateUpdate() => Report(1, _late.Invoke<int>());

    /// <summary>Once per fixed step: fires FixedUpdateBeat(fixedDt).</summary>
    public void FixedUpdate(float fixedDeltaTime) => Report(2, _fixed.Invoke<float, int>(fixedDeltaTime));

    private void Report(int beat, int failed)
    {
        if (failed == 0) return;
        using var list = _errors.Invoke<int, LuaTable>(beat);
        if (list is null) return;
        for (int i = 1; i <= failed; i++)
        {
            using var entry = list[i] as LuaTable;
            var message = entry?[1] as string ?? "(no message)";
            var traceback = entry?[2] as string;
            var error = new LuaScriptException(message, traceback?.TrimStart('\n'));
            if (HandlerFailed is { } handler) handler(error);
            else Console.Error.WriteLine(error.Message);
        }
    }

    public void Dispose()
    {
        _update.Dispose();
        _late.Dispose();
        _fixed.Dispose();
        _errors.Dispose();
    }
}
