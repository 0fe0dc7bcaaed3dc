namespace Kestrel.Lua.Tests.Export;

// The same members twice, once reached through the fast path: bound under one Lua name in two
// states, a script cannot tell them apart except by speed, so errors can be compared word for word.
[LuaExport(Name = "Calls")]
public class OrdinaryCalls
{
    public int Add(int a, int b) => a == -13 ? throw new InvalidOperationException("unlucky") : a + b;
    public bool Not(bool b) => !b;
    public double Half(float f) => f / 2;
    public int Weigh(OrdinaryCalls other) => other is null ? -1 : 1;
    public static long Plus(long a, byte b) => a + b;
}

[LuaExport(Name = "Calls"), LuaFastCall]
public class FastCalls
{
    public int Add(int a, int b) => a == -13 ? throw new InvalidOperationException("unlucky") : a + b;
    public bool Not(bool b) => !b;
    public double Half(float f) => f / 2;
    public int Weigh(FastCalls other) => other is null ? -1 : 1;
    public static long Plus(long a, byte b) => a + b;

    /// <summary>Whether the call came through the fast entry (the ordinary wrapper leaves the thread unmarked).</summary>
    public bool Marked() => LuaState.ThreadToken == LuaState.FastCallMark;
    public static bool MarkedStatic() => LuaState.ThreadToken == LuaState.FastCallMark;

    /// <summary>A fast method that breaks its promise and calls back into Lua.</summary>
    public static LuaFunction? Hook;
    public void Ring() => Hook!.Call();

    /// <summary>Releasing a reference is allowed in a fast call: it waits for the state's next drain.</summary>
    public static LuaFunction? Held;
    public void Forget()
    {
        Held?.Dispose();
        Held = null;
    }
}

public class FastCallTests
{
    // Each case runs under pcall in both states; "ok VALUE" or "err MESSAGE" is compared.
    public static TheoryData<string> Cases => new()
    {
        "return obj:Add(2, 3)",
        "return obj:Add(1.5, 2)",          // a fraction: the ordinary wrapper's loose pass truncates it
        "return obj:Add('7', 1)",          // numeric text
        "return obj:Add('x', 2)",
        "return obj:Add(2^40, 1)",         // out of range
        "return obj:Add(0/0, 1)",          // NaN
        "return obj:Add()",
        "return obj:Add(-13, 0)",          // the method throws
        "return obj.Add(5, 1, 2)",         // self a number
        "return obj.Add({}, 1, 2)",        // self a table
        "return obj.Add(nil, 1, 2)",
        "return obj.Add(io.stdout, 1, 2)", // a foreign userdata
        "return obj:Not(true), obj:Not(false)",
        "return obj:Not(1)",
        "return obj:Not(nil)",
        "return obj:Half(3)",
        "return obj:Half('a')",
        "return obj:Weigh(obj)",
        "return obj:Weigh(nil)",
        "return obj:Weigh(5)",
        "return Calls.Plus(2^52, 255)",
        "return Calls.Plus(1, 256)",
        "return Calls.Plus(1, -1)",
        "return Calls.Plus('1', 2)",
        "return Calls.Plus(1)",
        "local f = obj.Add; obj = nil; return f(gone, 1, 2)",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Both_paths_answer_alike(string body)
    {
        Assert.Equal(Run<OrdinaryCalls>(body, new OrdinaryCalls()), Run<FastCalls>(body, new FastCalls()));
    }

    [Fact]
    public void A_destroyed_object_is_refused_alike()
    {
        Assert.Equal(Destroyed<OrdinaryCalls>(new OrdinaryCalls()), Destroyed<FastCalls>(new FastCalls()));
        Assert.EndsWith("Calls.Add: object was destroyed", Destroyed<FastCalls>(new FastCalls()));
    }

    [Fact]
    public void Marked_methods_are_reached_through_ffi_and_the_rest_are_not()
    {
        using var fast = State<FastCalls>();
        using var ordinary = State<OrdinaryCalls>();
        const string source = "return debug.getinfo(Calls.Plus, 'S').source, debug.getinfo(Calls.New().Add, 'S').source";
        Assert.Equal(new object?[] { "=[kestrel fast call]", "=[kestrel fast call]" }, fast.DoString(source));
        Assert.DoesNotContain("=[kestrel fast call]", ordinary.DoString(source));
        // And the entry itself ran, not the ordinary wrapper behind the shim.
        Assert.Equal(new object?[] { true, true }, fast.DoString("return Calls.New():Marked(), Calls.MarkedStatic()"));
    }

    [Fact]
    public void A_fast_method_that_calls_back_into_lua_is_refused_and_the_state_lives_on()
    {
        using var lua = State<FastCalls>();
        lua.DoString("rung = 0 function hook() rung = rung + 1 end", "hook.lua");
        FastCalls.Hook = lua.GetFunction("hook");
        try
        {
            var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("local o = Calls.New() for i = 1, 100 do o:Ring() end", "ring.lua"));
            Assert.Equal("ring.lua:1: Calls.Ring: " + LuaState.FastCallReentry, ex.LuaMessage);
            Assert.Equal(0L, lua.DoString("return rung")[0]);
            Assert.Equal(5L, lua.DoString("return Calls.New():Add(2, 3)")[0]);
            FastCalls.Hook!.Call();
            Assert.Equal(1L, lua.DoString("return rung")[0]);

            // Released inside a fast call, the reference waits for the drain instead of touching the state there.
            FastCalls.Held = (LuaFunction)lua.DoString("return function() end")[0]!;
            int released = lua.ReleasedReferences;
            lua.DoString("Calls.New():Forget()", "forget.lua");
            Assert.Null(FastCalls.Held);
            Assert.Equal(1, lua.PendingReleases);
            lua.DrainReleases();
            Assert.Equal(released + 1, lua.ReleasedReferences);
            Assert.Equal(0, lua.PendingReleases);
        }
        finally
        {
            FastCalls.Hook?.Dispose();
            FastCalls.Hook = null;
        }
    }

    [Fact]
    public void Compiled_loops_keep_the_results_right()
    {
        // Enough iterations for LuaJIT to compile the loop, with a refusal only at the end.
        using var lua = State<FastCalls>();
        var r = lua.DoString("""
            local o, s = Calls.New(), 0
            for i = 1, 5000 do s = s + o:Add(i, 1) + Calls.Plus(i, 1) + o:Half(i) end
            local ok, err = pcall(function() for i = 1, 5000 do o:Add(i == 4000 and -13 or i, 0) end end)
            return s, err
            """, "loop.lua");
        double expected = 0;
        for (int i = 1; i <= 5000; i++) expected += (i + 1) * 2 + i / 2.0;
        Assert.Equal(expected, Convert.ToDouble(r[0]));
        Assert.Equal("loop.lua:3: Calls.Add: unlucky", r[1]);
    }

    private static LuaState State<T>() => new(new LuaStateOptions { ExportTypes = [typeof(T)] });

    private static string Run<T>(string body, T obj)
    {
        using var lua = State<T>();
        lua.DoString($"function case(obj) {body} end function run(obj) return describe(pcall(case, obj)) end" +
            " function describe(ok, ...) local t = {} for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end" +
            " return (ok and 'ok ' or 'err ') .. table.concat(t, ' ') end", "case.lua");
        return lua.GetFunction("run")!.Invoke<T, string>(obj)!;
    }

    private static string Destroyed<T>(T obj) where T : class
    {
        using var lua = State<T>();
        lua.DoString("function keep(o) kept = o end function poke() return select(2, pcall(function() return kept:Add(1, 2) end)) end", "gone.lua");
        lua.GetFunction("keep")!.Call(obj);
        Assert.True(lua.DropObject(obj));
        return lua.GetFunction("poke")!.Invoke<string>()!;
    }
}
