namespace Kestrel.Bench.Lua;

/// <summary>The host object the call benchmarks pass around and call into.</summary>
[Kestrel.Lua.LuaExport(Name = "BenchTarget")]
public sealed class BenchTarget
{
    public long Sum;
    public int Value = 7;

    public void Add(int a, int b) => Sum += a + b;

    public int Get() => Value;
}
