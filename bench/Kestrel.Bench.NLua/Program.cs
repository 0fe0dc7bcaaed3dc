using System.Diagnostics;
using System.Globalization;

namespace Kestrel.Bench.NLua;

/// <summary>The host object the NLua calls pass around and call into (same shape as the LuaJIT bench's).</summary>
public sealed class BenchTarget
{
    public long Sum;
    public int Value = 7;

    public void Add(int a, int b) => Sum += a + b;

    public int Get() => Value;
}

/// <summary>
/// The three call figures of the lua bench suite, measured with NLua. Runs in its own process
/// because NLua brings its own Lua runtime. Prints "nlua.NAME VALUE ns" lines.
/// </summary>
public static class Program
{
    private const int Rounds = 5;

    public static int Main(string[] args)
    {
        int calls = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200_000;
        // NLua is one to two orders slower; fewer calls keep the run short without changing the per-call figure.
        calls = Math.Max(10_000, calls / 10);
        using var lua = new global::NLua.Lua();
        var target = new BenchTarget();
        lua["target"] = target;
        lua.DoString("""
            function OnTick(a, b, flag, obj) if flag then last = a + b end end
            function CallAdd(obj, n) for i = 1, n do obj:Add(i, 2) end end
            function CallGet(obj, n) local s = 0 for i = 1, n do s = s + obj:Get() end return s end
            """);
        var tick = (global::NLua.LuaFunction)lua["OnTick"];
        var callAdd = (global::NLua.LuaFunction)lua["CallAdd"];
        var callGet = (global::NLua.LuaFunction)lua["CallGet"];

        double csToLua = Best(calls, () =>
        {
            for (int i = 0; i < calls; i++) tick.Call(i, 2, true, target);
        });
        double luaToCs = Best(calls, () => callAdd.Call(target, calls));
        double luaToCsRet = Best(calls, () => callGet.Call(target, calls));
        Print("nlua.cs_to_lua", csToLua);
        Print("nlua.lua_to_cs", luaToCs);
        Print("nlua.lua_to_cs_ret", luaToCsRet);
        return 0;
    }

    private static double Best(int calls, Action round)
    {
        round();
        double best = double.MaxValue;
        for (int r = 0; r < Rounds; r++)
        {
            long start = Stopwatch.GetTimestamp();
            round();
            best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalNanoseconds / calls);
        }
        return best;
    }

    private static void Print(string name, double ns) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {ns:0.###} ns"));
}
