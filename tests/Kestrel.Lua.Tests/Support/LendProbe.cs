namespace Kestrel.Lua.Tests;

/// <summary>Methods taking tables and functions from Lua: used at once, kept, or kept by attribute.</summary>
[LuaExport]
public sealed class LendProbe
{
    private Action? _held;

    public LuaFunction? Kept { get; private set; }

    public void Run(Action callback) => callback();

    public int Apply(Func<int, int> f, int v) => f(v);

    public void Take(LuaFunction fn) => fn.Call();

    public int Size(LuaTable t) => t.Length;

    public object? Echo(object? o) => o;

    public void Hold([LuaKeep] Action callback) => _held = callback;

    public void HoldAtRunTime(Action callback)
    {
        LuaCallbacks.Keep(callback);
        _held = callback;
    }

    public void KeepFunction(LuaFunction fn)
    {
        fn.Keep();
        Kept = fn;
    }

    public void Forget(Action callback) => _held = callback; // kept without saying so

    public void Fire() => _held?.Invoke();

    public event Action? Poked;

    public void Poke() => Poked?.Invoke();
}
