/*
 * Exercises exported .NET types from Lua chunks: overload choice, argument errors, properties,
 * events, inheritance, struct copies, object identity and allocation. The tests share one LuaState
 * per test instance; Eval returns a chunk's first result, Fails returns the error it raises, and
 * LuaObjectsFromLua hands back the host object a chunk returns. Chunks run under the name "test",
 * which is why error messages start with "test:" and a line number. The later tests go below the
 * scripts and work on the raw Lua stack through LuaObjects and LuaNative.
 */
namespace Kestrel.Lua.Tests.Export;

public sealed class LuaExportTests : IDisposable
{
    private readonly LuaState _lua = TestStates.New();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Gives the first result, or null both when the chunk returns nothing and when it returns nil.
    /// </summary>
    private object? Eval(string code) => _lua.DoString(code, "test").FirstOrDefault();

    private LuaScriptException Fails(string code) => Assert.Throws<LuaScriptException>(() => _lua.DoString(code, "test"));

    /// <summary>
    /// Results are compared as text, so extra results are joined in Lua first. TryHalve(7) returns
    /// false and then 3, and Bump(5) gives back the ref value, 5 + 1 = 6. Total sums 1 + 2 + 3 and
    /// adds Count 4 twice because q is listed twice, giving 14. Scale doubles (1, 2, 3) to (2, 4,
    /// 6), whose sum is 12. The IsUpper row passes one character that takes several UTF-8 bytes, so
    /// a char parameter cannot be judged by byte length.
    /// </summary>
    [Theory]
    [InlineData("return p:Describe(3)", "int:3")]
    [InlineData("return p:Describe(1.5)", "double:1.5")]
    [InlineData("return p:Describe('x')", "string:x")]
    [InlineData("return p:Describe(2, 'y')", "int,string:2,y")]
    [InlineData("return p:Describe(Probe.New('other'))", "probe:other")]
    [InlineData("return p:Describe('2', 3)", "int,string:2,3")] // only the loose pass fits: numeric text and number as text
    [InlineData("return p:Pick(3) .. p:Pick(1.5) .. p:Pick(true)", "intdoubleobject")]
    [InlineData("return StringBuilder.New('a'):Append(12):Append(true):Append(' '):Append(p.Name):ToString()", "a12True p")]
    [InlineData("return coroutine.wrap(function() local q = Probe('c') return q:Describe(p) end)()", "probe:p")]
    [InlineData("return table.concat(p:Split('a,b,c', ','), '|')", "a|b|c")]
    [InlineData("local e = p:Evens(7) return #e .. ':' .. table.concat(e, ',')", "4:0,2,4,6")]
    [InlineData("local q = Probe() q.Count = 4 return p:Total({ 1, 2, 3 }, { q, q })", "14")]
    [InlineData("return tostring(Probe.IsUpper('中')) .. tostring(Probe.IsUpper('Q'))", "falsetrue")]
    [InlineData("return p:Map(function(v) return 'v' .. v end, 4)", "v4!")]
    [InlineData("return p:Add(1)", "11")]
    [InlineData("return p:Add(1, 2)", "3")]
    [InlineData("return p:Sum('s')", "0")]
    [InlineData("return p:Sum('s', 1, 2, 3)", "6")]
    [InlineData("return p:Sum('s', { 4, 5 })", "9")]
    [InlineData("return Probe.Twice(21)", "42")]
    [InlineData("return p:Length('a\\0b')", "3")]
    [InlineData("local ok, half = p:TryHalve(8) return tostring(ok) .. half", "true4")]
    [InlineData("local ok, half = p:TryHalve(7) return tostring(ok) .. half", "false3")]
    [InlineData("return p:Bump(5)", "6")]
    [InlineData("return p:Bump(5, 10)", "15")]
    [InlineData("local v = p:Scale(Vector3.New(1, 2, 3), 2) return v.x + v.y + v.z", "12")]
    [InlineData("local got p:Run(function(v) got = v end, 9) return got", "9")]
    public void Calls_pick_the_overload_and_return_extra_results(string code, string expected)
    {
        var result = Eval("p = Probe('p')\n" + code);
        // The invariant culture keeps numbers such as 1.5 from being printed with a local decimal
        // separator.
        Assert.Equal(expected, Convert.ToString(result, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Describe has five one- and two-argument overloads on Probe, but int and double both read as
    /// "number" in Lua, so the message lists four signatures. Split('a', 'bc') shows the same types
    /// on both sides because 'bc' fails as a char by its length, not by its type. In the Name and
    /// Count row, assigning 5 to the string Name succeeds, and the error comes from Count.
    /// </summary>
    [Theory]
    [InlineData("p:Describe(true)", "Probe.Describe: bad arguments, expected (number) or (string) or (number, string) or (Probe), got (boolean)")]
    [InlineData("p:Sum('s', 1, 'x')", "expected (string, number...), got (string, number, string)")]
    [InlineData("p:Add()", "expected (number, [number]), got ()")]
    [InlineData("p:Total({ 1, 'x' })", "expected (table, [table]), got (table)")]
    [InlineData("p:Split('a', 'bc')", "expected (string, string), got (string, string)")]
    [InlineData("p.Describe(nil, 1)", "Probe.Describe: self must be a Probe, got nil (call it as obj:Describe(...))")]
    [InlineData("p.Describe(ProbePoint.New(1, 2), 1)", "self must be a Probe, got ProbePoint")]
    [InlineData("p.Name = 5 p.Count = 'many'", "Probe.Count: cannot assign a string, expected number")]
    [InlineData("p.Answer = 1", "Probe.Answer is read-only")]
    [InlineData("p.Fixed = 1", "Probe.Fixed is read-only")]
    [InlineData("p.Nope = 1", "Probe has no property or field 'Nope'")]
    [InlineData("Probe.Max = 1", "Probe.Max is read-only")]
    [InlineData("local x = p.Broken", "Probe.Broken: broken")]
    [InlineData("coroutine.wrap(function() p:Fail('in a coroutine') end)()", "Probe.Fail: boom in a coroutine")]
    public void Wrong_arguments_fail_with_a_message_that_names_the_function(string code, string message)
    {
        var e = Fails("p = Probe('p')\n" + code);
        Assert.Contains(message, e.LuaMessage);
        Assert.StartsWith("test:2:", e.LuaMessage);
    }

    [Fact]
    public void An_exception_inside_a_method_becomes_a_lua_error_at_the_callers_line()
    {
        var e = Fails("""
            local p = Probe.New()
            local ok, err = pcall(p.Fail, p, 'x')
            assert(not ok and err:find('Probe.Fail: boom x', 1, true), err)
            p:Fail('y')
            """);
        Assert.StartsWith("test:4: Probe.Fail: boom y", e.LuaMessage);
    }

    [Fact]
    public void Properties_fields_statics_and_enums_read_and_write()
    {
        // Greeting is static and the chunk leaves it at "hello", so it is reset before the script
        // asserts "hi".
        ExportProbe.Greeting = "hi";
        // Enums cross as plain numbers, so Kind reads 10 after ProbeKind.Large is assigned. A byte
        // array crosses as a Lua string and keeps its embedded zero byte, and a null int? reads as
        // nil. Reading the hidden property yields nil rather than an error.
        var probe = (ExportProbe?)LuaObjectsFromLua("""
            local p = Probe('first')
            assert(p.Name == 'first' and p.Answer == 42 and p.Fixed == 7 and p.Hidden == nil)
            p.Name = 'second'
            p.Count = 3
            p.Kind = ProbeKind.Large
            assert(p.Kind == 10 and ProbeKind.Small == 5 and ProbeKind.None == 0)
            p.Data = 'x\0y'
            assert(p.Data == 'x\0y')
            p.Other = Probe('friend')
            assert(p.Other.Name == 'friend')
            assert(p.Limit == nil)
            p.Limit = 5
            assert(p.Limit == 5)
            p.Limit = nil
            assert(p.Limit == nil)
            assert(Probe.Max == 99 and Probe.Greeting == 'hi')
            Probe.Greeting = 'hello'
            Probe.helper = 1   -- class tables take script additions
            assert(Probe.helper == 1)
            assert(tostring(p):find('^Probe: '))
            assert(getmetatable(p) == 'Probe')
            return p
            """);
        Assert.NotNull(probe);
        // Reads the same object back in C#, which proves that the assignments reached its members
        // and not a Lua-side copy.
        Assert.Equal(("second", 3, ProbeKind.Large, "friend"), (probe!.Name, probe.Count, probe.Kind, probe.Other!.Name));
        Assert.Equal(new byte[] { (byte)'x', 0, (byte)'y' }, probe.Data);
        Assert.Equal("hello", ExportProbe.Greeting);
    }

    [Fact]
    public void Lua_functions_are_added_to_events_fired_from_csharp_and_removed()
    {
        // handler is a global because remove_Changed later needs the very same function value; the
        // second function is anonymous and stays subscribed to the end.
        var probe = (ExportProbe)LuaObjectsFromLua("""
            p = Probe()
            seen = {}
            handler = function(v, why) seen[#seen + 1] = why .. v end
            p:add_Changed(handler)
            p:add_Changed(function(v) seen.other = v end)
            return p
            """)!;
        Assert.Equal(2, probe.ChangedHandlers);
        probe.RaiseChanged(1, "a");
        _lua.DoString("p:remove_Changed(handler)");
        Assert.Equal(1, probe.ChangedHandlers);
        probe.RaiseChanged(2, "b");
        // The removed handler recorded the first event alone, "a1", while the remaining one
        // overwrote seen.other with 2 on the second event.
        Assert.Equal("a1 2", Eval("return table.concat(seen, ',') .. ' ' .. seen.other"));
        Assert.Contains("expected (function), got (number)", Fails("p:add_Changed(1)").LuaMessage);
    }

    [Fact]
    public void A_derived_type_falls_back_to_its_base_members()
    {
        // Describe(true) picks the overload added by DerivedProbe and Describe(4) goes on to the
        // base one. Count is a base field, Who runs the override, and the last entry shows that
        // the static Twice is found through the derived class table.
        Assert.Equal("extra:d|bool:True|int:4|derived|7|Probe", Eval("""
            local d = DerivedProbe.New('d')
            d.Count = 7
            return table.concat({ d.Extra, d:Describe(true), d:Describe(4), d:Who(), d.Count,
                                  tostring(DerivedProbe.Twice ~= nil and 'Probe') }, '|')
            """));
        // A base method takes a derived self, never the other way round.
        Assert.Contains("self must be a DerivedProbe", Fails("local d = DerivedProbe.New('d') d.Describe(Probe.New(), true)").LuaMessage);
    }

    [Fact]
    public void Structs_are_copies_whose_fields_and_mutating_methods_stick_to_the_lua_value()
    {
        // a starts as (1, 2) with sum 3. Setting X to 4 and doubling gives (8, 4), so Y is 4 and
        // the sum 12, while b still sums to 3. Equality compares the values, whereas rawequal
        // tells the two userdata apart.
        Assert.Equal("3 4 12 3", Eval("""
            local a = ProbePoint.New(1, 2)
            local b = ProbePoint.New(1, 2)
            assert(a == b and not rawequal(a, b))
            local before = a:Sum()
            a.X = 4
            a:Double()
            return before .. ' ' .. a.Y .. ' ' .. a:Sum() .. ' ' .. b:Sum()
            """));
    }

    [Fact]
    public void The_same_object_is_the_same_userdata_and_its_handle_is_freed_after_collection()
    {
        var probe = new ExportProbe();
        IntPtr L = _lua.Handle;
        LuaObjects.Push(L, probe);
        LuaObjects.Push(L, probe);
        Assert.Equal(1, Interop.LuaNative.lua_rawequal(L, -1, -2));
        Assert.Same(probe, LuaObjects.ToObject(L, -1));
        Assert.True(LuaObjects.TryGet<ExportProbe>(L, -1, out var back) && ReferenceEquals(back, probe));
        Assert.False(LuaObjects.TryGet<DerivedProbe>(L, -1, out _));
        // Drops both stack references; while either remained, the collection below could not free
        // the userdata.
        Interop.LuaNative.lua_settop(L, 0);

        int live = LuaObjects.LiveHandleCount(L);
        Assert.True(LuaObjects.IsHeld(L, probe));
        _lua.Collect();
        // The C# variable still refers to probe, so what goes away here is the Lua side's hold on
        // it and not the object.
        Assert.False(LuaObjects.IsHeld(L, probe));
        Assert.Equal(live - 1, LuaObjects.LiveHandleCount(L));

        // A later push makes a fresh userdata that works like the first.
        LuaObjects.Push(L, probe);
        Interop.LuaNative.SetGlobal(L, "again");
        Assert.Equal("int:1", Eval("return again:Describe(1)"));
    }

    [Fact]
    public void Foreign_userdata_and_closed_states_are_not_mistaken_for_host_objects()
    {
        IntPtr L = _lua.Handle;
        // A block allocated straight through the Lua API has no host object behind it, so ToObject
        // must give null instead of reading its bytes as a handle.
        unsafe { Interop.LuaNative.lua_newuserdata(L, 16); }
        Assert.Null(LuaObjects.ToObject(L, -1));
        Interop.LuaNative.lua_settop(L, 0);
        Assert.Contains("self must be a Probe, got userdata", Fails("local p = Probe() p.Describe(io.stdout, 1)").LuaMessage);

        var probe = new ExportProbe();
        var other = TestStates.New();
        // The same object is pushed into two states. Closing the other one must not disturb how
        // this state maps the object, which the push and lookup below verify.
        LuaObjects.Push(other.Handle, probe);
        other.Dispose(); // closing runs every __gc; nothing may be left pointing at the closed state
        LuaObjects.Push(L, probe);
        Assert.Same(probe, LuaObjects.ToObject(L, -1));
    }

    [Fact]
    public void Calls_with_numbers_and_a_reused_object_allocate_nothing()
    {
        var fn = _lua.Compile("""
            local p = probe
            local t = 0
            for i = 1, 2000 do
              t = t + p:Add(i, 2) + Probe.Twice(i)
              p.Count = i
              t = t + p.Count
              local o = p.Other
            end
            return t
            """, "loop");
        // Other is set so that the loop also reads a property that returns a host object; it is
        // the same object on each pass, so its userdata can be reused.
        var probe = new ExportProbe { Other = new ExportProbe() };
        LuaObjects.Push(_lua.Handle, probe);
        Interop.LuaNative.SetGlobal(_lua.Handle, "probe");
        // Two runs come first so that one-time work, such as JIT compilation and creating the
        // userdata, is done before the allocation counter is read.
        fn.Call();
        fn.Call();
        long before = GC.GetAllocatedBytesForCurrentThread();
        fn.Call();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        fn.Dispose();
        // Any per-call allocation would show as tens of kilobytes; a small bound keeps runtime noise out.
        Assert.True(allocated < 1024, $"{allocated} bytes for 8000 calls");
        // The loop's last assignment was i = 2000, so this shows that the measured calls really
        // reached the object.
        Assert.Equal(2000, probe.Count);
    }

    /// <summary>
    /// Runs a chunk and returns its first result as a host object, so a caller can cast it and
    /// inspect the very instance the script worked on. The chunk is named "test", as in Eval.
    /// </summary>
    private object? LuaObjectsFromLua(string code)
    {
        IntPtr L = _lua.Handle;
        var fn = _lua.Compile(code, "test");
        var result = fn.Invoke<object>();
        fn.Dispose();
        _ = L;
        return result;
    }
}
