using System.Diagnostics;
using System.Globalization;
using Kestrel.Lua;
using System.Runtime.InteropServices;
using Kestrel.Lua.Interop;
using Kestrel.Lua.Modules;

namespace Kestrel.Bench.Lua;

/// <summary>
/// Call costs across the Lua boundary both ways, allocations per call, state creation, and the same
/// three calls measured with NLua in a child process (it cannot share a process with LuaJIT).
/// </summary>
/// <remarks>
/// lua.call.lua_to_cs_instance is one C# call into Lua that is handed a host object and calls one of
/// its methods (the shape of a per-frame handler). lua.call.ffi_floor is LuaJIT's ffi calling an
/// [UnmanagedCallersOnly] function directly, without any binding: the floor a Lua to C# call can reach;
/// lua.call.lua_to_cs_instance_ffi and lua.call.lua_to_cs_static_ffi are obj:Add(i, 2) and
/// FastBenchTarget.Plus(i, 2) through the binding's fast path ([LuaFastCall]). lua.call.pcall_floor is the
/// cs_to_lua call made with bare C API calls. Times: lower is better; ratio_* are ours over the floor
/// measured in the same run, lower is better, 1.0 is the floor itself.
/// </remarks>
public sealed unsafe class LuaBench : IBenchSuite
{
    /// <summary>
    /// Iterations in one round, and the divisor in Best, so an action given to Best has to perform
    /// exactly this many. It is also sent to the NLua program, which runs a tenth of it, 200,000,
    /// and reports time per call, so the figures stay comparable.
    /// </summary>
    private const int Calls = 2_000_000;
    private const int Rounds = 7;

    public string Name => "lua";

    public void Run(Action<string, double, string> report)
    {
        using var lua = new LuaState(new LuaStateOptions { ExportAssemblies = [typeof(LuaBench).Assembly] });
        var target = new BenchTarget();
        var fast = new FastBenchTarget();
        lua.DoString("""
            function OnTick(a, b, flag, obj) if flag then last = a + b end end
            function CallAdd(obj, n) for i = 1, n do obj:Add(i, 2) end end
            function CallGet(obj, n) local s = 0 for i = 1, n do s = s + obj:Get() end return s end
            function CallPlus(n) local plus, s = FastBenchTarget.Plus, 0 for i = 1, n do s = s + plus(i, 2) end return s end
            function Poke(obj, i) obj:Add(i, 2) end
            local ffi = require "ffi"
            function MakeFfiLoop(address)
              local add = ffi.cast("int (*)(int, int)", address)
              return function(n) local s = 0 for i = 1, n do s = s + add(i, 2) end return s end
            end
            """, "bench.lua");
        var tick = lua.GetFunction("OnTick")!;
        var callAdd = lua.GetFunction("CallAdd")!;
        var callGet = lua.GetFunction("CallGet")!;
        var callPlus = lua.GetFunction("CallPlus")!;
        var poke = lua.GetFunction("Poke")!;
        using var ffiLoop = lua.GetFunction("MakeFfiLoop")!.Invoke<double, LuaFunction>((long)(delegate* unmanaged<int, int, int>)&FfiAdd)!;

        // Interleaved: each round times every path once, so a slow moment of the machine hits all of
        // them alike; each figure is the median of its rounds, each ratio the median of per-round ratios.
        var paths = new (string Name, Action Round)[]
        {
            ("cs_to_lua", () => Ticks(tick, target, Calls)),
            ("pcall_floor", () => RawPcalls(lua, target, Calls)),
            ("lua_to_cs", () => callAdd.Call(target, Calls)),
            ("lua_to_cs_ret", () => callGet.Invoke<BenchTarget, int, double>(target, Calls)),
            ("lua_to_cs_instance", () => Pokes(poke, target, Calls)),
            ("lua_to_cs_instance_ffi", () => callAdd.Call(fast, Calls)),
            ("lua_to_cs_static_ffi", () => callPlus.Invoke<int, double>(Calls)),
            ("ffi_floor", () => ffiLoop.Invoke<int, double>(Calls)),
        };
        var ns = Interleaved(paths);
        foreach (var (name, _) in paths) report("lua.call." + name, Median(ns[name]), "ns");
        report("lua.call.ratio_ffi_instance", MedianRatio(ns["lua_to_cs_instance_ffi"], ns["ffi_floor"]), "x");
        report("lua.call.ratio_ffi_static", MedianRatio(ns["lua_to_cs_static_ffi"], ns["ffi_floor"]), "x");
        report("lua.call.ratio_pcall_floor", MedianRatio(ns["cs_to_lua"], ns["pcall_floor"]), "x");
        double csToLua = Median(ns["cs_to_lua"]), luaToCs = Median(ns["lua_to_cs"]), luaToCsRet = Median(ns["lua_to_cs_ret"]);

        // Every path is warm by now, so what is counted is the calls themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Ticks(tick, target, Calls);
        callAdd.Call(target, Calls);
        callGet.Invoke<BenchTarget, int, double>(target, Calls);
        Pokes(poke, target, Calls);
        callAdd.Call(fast, Calls);
        callPlus.Invoke<int, double>(Calls);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        report("lua.alloc.per_call", (double)bytes / (6.0 * Calls), "B");

        report("lua.state.create_all_modules", CreateAllModules(), "us");

        var nlua = RunNLua();
        if (nlua is null) return;
        Ratio(report, "lua.ratio_nlua.cs_to_lua", nlua, "cs_to_lua", csToLua);
        Ratio(report, "lua.ratio_nlua.lua_to_cs", nlua, "lua_to_cs", luaToCs);
        Ratio(report, "lua.ratio_nlua.lua_to_cs_ret", nlua, "lua_to_cs_ret", luaToCsRet);
    }

    /// <summary>
    /// Managed code cannot call a method with this attribute directly; it is reachable just through
    /// its address, and an exception must not escape it into native code.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int FfiAdd(int a, int b) => a + b;

    /// <summary>
    /// One iteration crosses the boundary twice, into Poke and back out to Add, and both crossings
    /// count as one call in the figure.
    /// </summary>
    private static void Pokes(LuaFunction poke, BenchTarget target, int calls)
    {
        for (int i = 0; i < calls; i++) poke.Call(target, i);
    }

    private static void Ticks(LuaFunction tick, BenchTarget target, int calls)
    {
        for (int i = 0; i < calls; i++) tick.Call(i, 2, true, target);
    }

    /// <summary>
    /// The floor of a C# to Lua call: the same call as <see cref="Ticks"/> made with bare C API calls
    /// (function and userdata already on the stack, no checks, no handler), as a hand-written loop would.
    /// </summary>
    private static void RawPcalls(LuaState lua, BenchTarget target, int calls)
    {
        IntPtr L = lua.Handle;
        int top = LuaNative.lua_gettop(L);
        LuaNative.GetGlobal(L, "OnTick");
        LuaObjects.Push(L, target);
        for (int i = 0; i < calls; i++)
        {
            LuaNative.lua_pushvalue(L, top + 1);
            LuaNative.lua_pushnumber(L, i);
            LuaNative.lua_pushnumber(L, 2);
            LuaNative.lua_pushboolean(L, 1);
            LuaNative.lua_pushvalue(L, top + 2);
            if (LuaNative.lua_pcall(L, 4, 0, 0) != 0) throw new InvalidOperationException("OnTick failed");
        }
        LuaNative.lua_settop(L, top);
    }

    /// <summary>Nanoseconds per call of each path, one value per round, the rounds interleaved.</summary>
    private static Dictionary<string, List<double>> Interleaved((string Name, Action Round)[] paths)
    {
        foreach (var (_, round) in paths) round(); // warm-up: JIT tiers, LuaJIT traces
        var ns = paths.ToDictionary(p => p.Name, _ => new List<double>());
        for (int r = 0; r < Rounds; r++)
        {
            foreach (var (name, round) in paths)
            {
                long start = Stopwatch.GetTimestamp();
                round();
                ns[name].Add(Stopwatch.GetElapsedTime(start).TotalNanoseconds / Calls);
            }
        }
        return ns;
    }

    private static double Median(List<double> xs)
    {
        var sorted = xs.Order().ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static double MedianRatio(List<double> a, List<double> b) => Median(a.Zip(b, (x, y) => x / y).ToList());

    /// <summary>
    /// Microseconds to create one state, require every module in LuaModules.All and dispose the
    /// state again. It takes the best of three rounds of 40 states, so a round of 40,000 us gives
    /// 1,000 us.
    /// </summary>
    private static double CreateAllModules()
    {
        const int states = 40;
        void Once()
        {
            using var lua = new LuaState();
            foreach (var module in LuaModules.All) lua.Require(module);
        }
        Once();
        double best = double.MaxValue;
        for (int r = 0; r < 3; r++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < states; i++) Once();
            best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalMicroseconds / states);
        }
        return best;
    }

    /// <summary>
    /// Reports how many times longer NLua takes: 100 ns against 20 ns gives 5. A missing key or a
    /// zero time of our own drops the figure instead of failing or dividing by zero.
    /// </summary>
    private static void Ratio(Action<string, double, string> report, string figure,
        Dictionary<string, double> nlua, string key, double ours)
    {
        if (nlua.TryGetValue(key, out double theirs) && ours > 0) report(figure, theirs / ours, "x");
    }

    /// <summary>Runs the NLua benchmark program and reads its "nlua.NAME VALUE ns" lines.</summary>
    private static Dictionary<string, double>? RunNLua()
    {
        string? dll = FindNLuaBench();
        if (dll is null)
        {
            Console.Error.WriteLine("lua bench: Kestrel.Bench.NLua.dll not found (build bench/Kestrel.Bench.NLua); skipping the NLua ratios");
            return null;
        }
        // Prefers the host named by DOTNET_HOST_PATH; when that is unset or empty, dotnet is
        // looked up on the PATH.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(Calls.ToString(CultureInfo.InvariantCulture));
        using var p = Process.Start(psi)!;
        // Both pipes must be drained at once. Reading one to its end before starting the other
        // could hang, with the child blocked on a full error pipe.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine($"lua bench: the NLua benchmark failed ({p.ExitCode}): {err.Result}");
            return null;
        }
        var figures = new Dictionary<string, double>();
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // A line such as "nlua.cs_to_lua 150.5 ns" becomes the key cs_to_lua with the value
            // 150.5. Lines of another shape are skipped.
            var parts = line.Split(' ');
            if (parts.Length == 3 && parts[0].StartsWith("nlua.", StringComparison.Ordinal) &&
                double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
            {
                figures[parts[0]["nlua.".Length..]] = v;
                Console.WriteLine(line); // NLua's own figures, for the record
            }
        }
        return figures;
    }

    /// <summary>
    /// Tries the environment variable, then the two build layouts, and returns null when none has
    /// the file. A variable that points to a missing file is passed over, not treated as an error.
    /// </summary>
    private static string? FindNLuaBench()
    {
        const string file = "Kestrel.Bench.NLua.dll";
        if (Environment.GetEnvironmentVariable("KESTREL_NLUA_BENCH") is { Length: > 0 } given && File.Exists(given)) return given;
        // The trailing slash has to go, or GetFileName would return an empty string and the first
        // GetDirectoryName would strip just the slash.
        string here = AppContext.BaseDirectory.TrimEnd('/');
        // --artifacts-path layout: bin/Kestrel.Bench/release -> bin/Kestrel.Bench.NLua/release
        string sibling = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(here)!)!, "Kestrel.Bench.NLua", Path.GetFileName(here), file);
        if (File.Exists(sibling)) return sibling;
        // project layout: bench/Kestrel.Bench/bin/Release/net10.0 -> bench/Kestrel.Bench.NLua/bin/Release/net10.0
        var dir = new DirectoryInfo(here);
        // Holds the folder names below dir, innermost first (net10.0, Release, bin), which is why
        // they are reversed when the candidate path is built.
        var tail = new List<string>();
        while (dir?.Parent is { } parent)
        {
            if (dir.Name == "Kestrel.Bench")
            {
                string candidate = Path.Combine([parent.FullName, "Kestrel.Bench.NLua", .. Enumerable.Reverse(tail), file]);
                if (File.Exists(candidate)) return candidate;
            }
            tail.Add(dir.Name);
            dir = parent;
        }
        return null;
    }
}
