/*
 * Checks how failures cross between Lua and C#: a Lua error must reach C# as a LuaScriptException
 * with a message and a traceback, and a C# failure must reach Lua as an error that pcall can
 * catch. Tests build their own state, from TestStates.New where the script needs ErrorProbe, and
 * call HostFunctions.Install where a native callback is the thing that fails. Chunks that name a
 * position are loaded under a chosen name, so the line layout inside the raw strings is part of
 * what is asserted. A stack top of 0 afterwards shows that a failed call left nothing behind.
 */
namespace Kestrel.Lua.Tests.Runtime;

public class ErrorTests
{
    [Fact]
    public void Lua_error_reaches_csharp_with_message_and_traceback()
    {
        using var lua = new LuaState();
        lua.DoString("""
            function inner() error("boom") end
            function outer() inner() end
            """, "errors.lua");
        var fn = lua.GetFunction("outer")!;
        var ex = Assert.Throws<LuaScriptException>(() => fn.Call());
        Assert.Equal("errors.lua:1: boom", ex.LuaMessage);
        Assert.NotNull(ex.LuaTraceback);
        Assert.StartsWith("stack traceback:", ex.LuaTraceback);
        Assert.Contains("errors.lua:1: in function", ex.LuaTraceback);
        Assert.Contains("errors.lua:2: in function", ex.LuaTraceback);
        // The state is usable afterwards and its stack is balanced.
        Assert.Equal(0, Interop.LuaNative.lua_gettop(lua.Handle));
        Assert.Equal(3L, lua.DoString("return 1 + 2")[0]);
    }

    [Fact]
    public void Non_string_error_objects_are_described()
    {
        using var lua = new LuaState();
        // An error value need not be a string. A __tostring metamethod supplies the message when
        // there is one; the plain tables below are described by their fields instead.
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("error(setmetatable({}, {__tostring = function() return 'custom' end}))"));
        Assert.Equal("custom", ex.LuaMessage);
        ex = Assert.Throws<LuaScriptException>(() => lua.DoString("error({})"));
        Assert.Equal("error object: {}", ex.LuaMessage);
        ex = Assert.Throws<LuaScriptException>(() => lua.DoString("error({ code = 42, why = 'x' })"));
        // Lua does not define the order in which string keys are traversed, so both orders of the
        // two fields are accepted.
        Assert.Matches(@"^error object: \{ (code = 42, why = ""x""|why = ""x"", code = 42) \}$", ex.LuaMessage);
        ex = Assert.Throws<LuaScriptException>(() => lua.DoString("error()"));
        Assert.Equal("error raised without a message (nil)", ex.LuaMessage);
    }

    [Fact]
    public void A_lua_error_passing_through_csharp_keeps_one_position_and_one_traceback()
    {
        using var lua = TestStates.New();
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("""
            local e = ErrorProbe()
            e:Run(function() error("inner") end)
            """, "co"));
        Assert.Equal("co:2: inner", ex.LuaMessage);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(ex.Message, "stack traceback:"));

        // Deeply nested, the message stays the innermost one instead of growing with every level.
        ex = Assert.Throws<LuaScriptException>(() => lua.DoString("""
            local e = ErrorProbe()
            local function f(n)
              if n == 0 then error("deep") end
              e:Run(function() f(n - 1) end)
            end
            f(150)
            """, "nest"));
        Assert.Equal("nest:3: deep", ex.LuaMessage);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(ex.Message, "stack traceback:"));
    }

    /// <summary>
    /// The numeric cases sit just outside their ranges: 2^63 is one more than long.MaxValue, -2^31
    /// - 1 is one less than int.MinValue, and 256 is one more than byte.MaxValue. NaN has no
    /// integer value at all. The first case has an exception whose message cannot be read, so its
    /// type name is reported in its place.
    /// </summary>
    [Theory]
    [InlineData("e:ThrowUnreadable()", "ErrorProbe.ThrowUnreadable: UnreadableException (its message could not be read)")]
    [InlineData("e:TakeLong(2^63)", "ErrorProbe.TakeLong: argument 1 9.2233720368548E+18 is out of range for long")]
    [InlineData("e:TakeInt(-2^31 - 1)", "ErrorProbe.TakeInt: argument 1 -2147483649 is out of range for int")]
    [InlineData("e:TakeInt(0/0)", "ErrorProbe.TakeInt: argument 1 NaN is out of range for int")]
    [InlineData("e.Small = 256", "ErrorProbe.Small: value 256 is out of range for byte")]
    public void Failures_that_used_to_read_wrong_are_errors_that_say_what_happened(string code, string message)
    {
        using var lua = TestStates.New();
        // The failing code runs inside a Lua closure rather than being handed to pcall directly,
        // which gives the error a script line to name, "t:1:".
        var r = lua.DoString($"local e = ErrorProbe() return pcall(function() {code} end)", "t");
        Assert.Equal(false, r[0]);
        Assert.Equal("t:1: " + message, r[1]);
    }

    [Fact]
    public void Fractions_into_integer_parameters_truncate_toward_zero()
    {
        using var lua = TestStates.New();
        // 2.9 becomes 2 and -2.9 becomes -2; rounding down would have given -3 for the second.
        Assert.Equal(new object?[] { 2L, -2L }, lua.DoString("local e = ErrorProbe() return e:TakeInt(2.9), e:TakeInt(-2.9)"));
    }

    [Fact]
    public void Typed_results_that_are_not_numbers_throw_instead_of_reading_as_zero()
    {
        using var lua = new LuaState();
        using var text = lua.Compile("return 'abc'");
        using var numeric = lua.Compile("return '12'");
        using var nothing = lua.Compile("return");
        // Three results are read as int: 'abc' has no numeric reading and throws, '12' is
        // converted as Lua itself converts numeric strings, and a chunk that returns nothing gives
        // the default 0.
        var e = Assert.Throws<InvalidCastException>(() => text.Invoke<int>());
        Assert.Contains("returned a string where a Int32 was expected", e.Message);
        Assert.Equal(12, numeric.Invoke<int>());
        Assert.Equal(0, nothing.Invoke<int>());
        Assert.Equal(0, Interop.LuaNative.lua_gettop(lua.Handle));
    }

    [Fact]
    public void A_path_with_a_zero_byte_is_refused()
    {
        using var lua = new LuaState();
        // A C string ends at its first zero byte, so passed on as it stands this path would name
        // /tmp/a.lua instead of what the caller wrote. The exception is an ArgumentException, not
        // the LuaScriptException a failed load gives.
        Assert.Throws<ArgumentException>(() => lua.DoFile("/tmp/a.lua\0.txt"));
        Assert.Throws<ArgumentException>(() => lua.LoadFile("/tmp/a.lua\0.txt"));
    }

    [Theory]
    [InlineData("host.fail('why')", "guarded.lua:2: host.fail: why")]
    [InlineData("host.throw()", "guarded.lua:2: Host.Throw: thrown in C#")]
    [InlineData("host.strict('a', 1)", "guarded.lua:2: Host.Strict: bad arguments, expected (number, string), got (string, number)")]
    public void Csharp_failure_is_a_catchable_lua_error_at_the_callers_line(string call, string expected)
    {
        using var lua = new LuaState();
        HostFunctions.Install(lua);
        // The call is placed on the second line of the chunk, which is the line the expected
        // messages name.
        var results = lua.DoString($"""
            local ok, err = pcall(function()
              {call}
            end)
            return ok, err
            """, "guarded.lua");
        Assert.Equal(false, results[0]);
        Assert.Equal(expected, results[1]);
    }

    [Fact]
    public void Uncaught_csharp_failure_ends_in_a_lua_error_not_an_abort()
    {
        using var lua = new LuaState();
        HostFunctions.Install(lua);
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("""
            local ok = pcall(host.fail, 'x')
            assert(not ok)
            host.fail('y')
            """, "twice.lua"));
        Assert.Equal("twice.lua:3: host.fail: y", ex.LuaMessage);
        Assert.Contains("twice.lua:3", ex.LuaTraceback);
    }

    [Fact]
    public void Successful_guarded_calls_return_every_result()
    {
        using var lua = new LuaState();
        HostFunctions.Install(lua);
        // Lua cuts a call that is not last in a list to one value and expands the last one in
        // full. That gives 5 from add and then the four values of echo, with the nil kept in its
        // place.
        var r = lua.DoString("return host.add(2, 3), host.echo(1, nil, 'x', true)");
        Assert.Equal(new object?[] { 5L, 1L, null, "x", true }, r);
    }

    [Fact]
    public void Fixed_shape_stubs_pad_arguments_fix_results_and_still_raise()
    {
        using var lua = new LuaState();
        HostFunctions.Install(lua);
        var r = lua.DoString("""
            local n = select('#', host.add2(1, 2, 99))
            local a, b, c = host.echo3(1)
            local ok, err = pcall(function() host.fail1('shaped') end)
            return host.add2(1, 2), n, a, b == nil, c == nil, select('#', host.echo3(1, 2, 3, 4)),
                   select('#', host.echoAny(1, 2, 3)), ok, err
            """, "shape.lua");
        Assert.Equal(new object?[] { 3L, 1L, 1L, true, true, 3L, 2L, false, "shape.lua:3: host.fail: shaped" }, r);
    }

    [Fact]
    public void Csharp_function_in_a_coroutine_gets_the_coroutines_state()
    {
        using var lua = new LuaState();
        HostFunctions.Install(lua);
        var r = lua.DoString("""
            local co = coroutine.wrap(function(a)
              local onMain = host.where()
              local b = coroutine.yield(host.add(a, 1))
              return onMain, host.add(b, 10)
            end)
            local first = co(1)
            local onMain, second = co(5)
            local ok, err = coroutine.resume(coroutine.create(function() host.fail('in co') end))
            return first, onMain, second, ok, err
            """, "co.lua");
        Assert.Equal(new object?[] { 2L, false, 15L, false, "co.lua:8: host.fail: in co" }, r);
        // Where stored the pointer it was called with, which inside the coroutine is the
        // coroutine's own and not the main state's.
        Assert.NotEqual(lua.Handle, HostFunctions.LastState);
        Assert.NotEqual(IntPtr.Zero, HostFunctions.LastState);
    }
}
