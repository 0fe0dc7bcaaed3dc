namespace Kestrel.Lua.Tests.Runtime;

[LuaExport]
public class CallProbe
{
    public int Total;
    public int Add(int a, int b) => Total += a + b;
    public int Next() => ++Total;
    public void Fail(string why) => throw new InvalidOperationException("refused " + why);
}

/// <summary>Calls both ways through a generated wrapper of an exported type.</summary>
public class HostObjectCallTests
{
    [Fact]
    public void A_throwing_method_is_a_lua_error_whether_caught_or_not()
    {
        using var lua = TestStates.New();
        lua.DoString("function run(obj) local ok, err = pcall(obj.Fail, obj, 'x'); caught = err; obj:Fail('y') end", "fail.lua");
        var ex = Assert.Throws<LuaScriptException>(() => lua.GetFunction("run")!.Call(new CallProbe()));
        Assert.Equal("fail.lua:1: CallProbe.Fail: refused y", ex.LuaMessage);
        Assert.Contains("fail.lua:1: in function", ex.LuaTraceback);
        // Called by pcall itself there is no script line to name.
        Assert.Equal("CallProbe.Fail: refused x", lua.DoString("return caught")[0]);
    }

    [Fact]
    public void Exported_methods_work_inside_coroutines()
    {
        using var lua = TestStates.New();
        var probe = new CallProbe();
        lua.DoString("""
            function run(obj)
              local co = coroutine.wrap(function()
                obj:Add(1, 2)
                coroutine.yield(obj:Next())
                local ok, err = pcall(obj.Fail, obj, 'in co')
                return err
              end)
              return co(), co()
            end
            """, "co.lua");
        var r = lua.GetFunction("run")!.Call([probe]);
        Assert.Equal(4L, r[0]);
        Assert.EndsWith("CallProbe.Fail: refused in co", (string)r[1]!);
        Assert.Equal(4, probe.Total);
    }

    // Fully optimised from the start: run tiered, this method's own loop is replaced mid-run by its optimised
    // form, and that replacement allocates once (24 B, seen only with on-stack replacement on), which is the
    // runtime's, not the binding's.
    [Fact]
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Hot_calls_allocate_nothing()
    {
        using var lua = TestStates.New();
        var probe = new CallProbe();
        lua.DoString("""
            function tick(a, b, flag, obj) if flag then obj:Add(a, b) end end
            function count(obj) return obj:Next() end
            """);
        var tick = lua.GetFunction("tick")!;
        var count = lua.GetFunction("count")!;
        for (int i = 0; i < 2000; i++)
        {
            tick.Call(i, 1, true, probe);
            count.Invoke<CallProbe, int>(probe);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10000; i++)
        {
            tick.Call(i, 1, true, probe);
            count.Invoke<CallProbe, int>(probe);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(count.Invoke<CallProbe, int>(probe), probe.Total);
    }
}
