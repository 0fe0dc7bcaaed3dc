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

/// <summary>The same calls as <see cref="BenchTarget"/>, reached through the fast path; methods only, no fields.</summary>
[Kestrel.Lua.LuaExport(Name = "FastBenchTarget"), Kestrel.Lua.LuaFastCall]
public sealed class FastBenchTarget
{
    private long _sum;

    public void Add(int a, int b) => _sum += a + b;

    public long Total() => _sum;

    /// <summary>The shape of the ffi floor's function: two ints in, one out.</summary>
    public static int Plus(int a, int b) => a + b;
}
