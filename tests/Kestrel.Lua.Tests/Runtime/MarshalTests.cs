/*
 * Checks how values convert between C# and Lua in both directions. Values go out as call arguments
 * or table writes and come back either untyped or as a requested type through Invoke and Get. An
 * untyped result follows the Lua value and not the C# type that was sent: a whole number up to
 * 2^53 in size is a long, other numbers are doubles, and tables and functions are disposable
 * references. Failed conversions must also leave the Lua stack empty.
 */
using System.Numerics;

namespace Kestrel.Lua.Tests.Runtime;

public class MarshalTests
{
    /// <summary>
    /// Pairs of the value sent and the value expected back. They differ where Lua has no matching
    /// type: the small integers and the enum return as long, 2.5m as double, 'c' as a string, and
    /// 3.0 as 3L because it is whole. 2^53 itself, with either sign, is still a long.
    /// </summary>
    public static TheoryData<object?, object?> RoundTrips() => new()
    {
        { null, null },
        { true, true },
        { (sbyte)-5, -5L }, { (byte)250, 250L }, { (short)-300, -300L }, { (ushort)60000, 60000L },
        { -7, -7L }, { 4000000000u, 4000000000L }, { -(1L << 53), -(1L << 53) }, { 1UL << 53, 1L << 53 },
        { 1.5f, 1.5 }, { 0.1, 0.1 }, { 3.0, 3L }, { double.PositiveInfinity, double.PositiveInfinity }, { 2.5m, 2.5 },
        { "", "" }, { "héllo, 你好", "héllo, 你好" }, { 'c', "c" },
        { DayOfWeek.Friday, 5L },
        { new Vector2(1, 2), new Vector2(1, 2) },
        { new Vector3(1, 2, 3), new Vector3(1, 2, 3) },
        { new Vector4(1, 2, 3, 4), new Vector4(1, 2, 3, 4) },
        { new Quaternion(0, 0, 0.5f, 1), new Quaternion(0, 0, 0.5f, 1) },
        { new LuaColor(0.25f, 0.5f, 1f, 0.75f), new LuaColor(0.25f, 0.5f, 1f, 0.75f) },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Values_survive_csharp_to_lua_and_back(object? value, object? expected)
    {
        using var lua = new LuaState();
        // Returning "..." passes back as many values as came in, so the Single check on the result
        // tells a nil that was sent from no value at all.
        lua.DoString("function id(...) return ... end");
        var r = lua.GetFunction("id")!.Call(new[] { value });
        Assert.Equal(expected, Assert.Single(r));
    }

    [Fact]
    public void Integers_beyond_2_pow_53_become_doubles()
    {
        using var lua = new LuaState();
        lua.DoString("function id(x) return x end");
        var id = lua.GetFunction("id")!;
        Assert.Equal((double)long.MaxValue, id.Call(new object[] { long.MaxValue })[0]);
        Assert.Equal((double)ulong.MaxValue, id.Call(new object[] { ulong.MaxValue })[0]);
        // 2^53 + 2 has an exact double form, yet it comes back as a double too: the size decides,
        // not whether precision was lost.
        Assert.Equal(9007199254740994.0, id.Call(new object[] { (1L << 53) + 2 })[0]);
    }

    [Fact]
    public void Bytes_with_zero_and_ff_survive_a_round_trip()
    {
        using var lua = new LuaState();
        lua.DoString("""
            function inspect(s) return #s, s:byte(1), s:byte(2), s:byte(-1) end
            function echo(s) return s end
            function make() return '\0\255a\0' end
            """);
        // The zero in front would make a C string empty, and 0xFF, 0x80 and 0xFE are not valid
        // UTF-8 here, so the test fails if the bytes pass through either form.
        byte[] data = [0, 0xFF, 1, 0, 0x80, 0xFE, 0];
        Assert.Equal(new object?[] { 7L, 0L, 255L, 0L }, lua.GetFunction("inspect")!.Call([data]));
        Assert.Equal(data, lua.GetFunction("echo")!.Invoke<byte[], byte[]>(data));
        Assert.Equal(new byte[] { 0, 0xFF, (byte)'a', 0 }, lua.GetFunction("make")!.Invoke<byte[]>());
    }

    [Fact]
    public void Dictionaries_and_lists_become_tables()
    {
        using var lua = new LuaState();
        lua.DoString("""
            function describe(t)
              return t.name, t.nested[2], #t.nested, t[7], t.list[3].x
            end
            """);
        // Lists start at 1 in Lua, so nested[2] is 20 and list[3] is the inner dictionary. The
        // integer key 7 must be stored as a number for t[7] to find it.
        var dict = new Dictionary<object, object?>
        {
            ["name"] = "n", ["nested"] = new[] { 10, 20, 30 }, [7] = true,
            ["list"] = new List<object> { 1, "two", new Dictionary<string, int> { ["x"] = 3 } },
        };
        var r = lua.GetFunction("describe")!.Call(new object[] { dict });
        Assert.Equal(new object?[] { "n", 20L, 3L, true, 3L }, r);
    }

    [Fact]
    public void Cyclic_structures_are_refused_not_looped_forever()
    {
        using var lua = new LuaState();
        lua.DoString("function id(x) return x end");
        var list = new List<object>();
        // The list contains itself, so a conversion that simply recursed would not end.
        list.Add(list);
        Assert.Throws<InvalidOperationException>(() => lua.GetFunction("id")!.Call([list]));
        // The conversion stops partway, and what it had pushed by then must be gone.
        Assert.Equal(0, Interop.LuaNative.lua_gettop(lua.Handle));
    }

    [Fact]
    public void Tables_and_functions_come_back_as_references()
    {
        using var lua = new LuaState();
        // Base is not yet in scope inside its own initializer, which is why __index is set on the
        // next line.
        var r = lua.DoString("""
            local Base = { greet = function() return 'hi' end, __index = nil }
            Base.__index = Base
            local t = setmetatable({ 1, 2, 3, name = 'obj' }, Base)
            return t, function(a) return a * 2 end
            """);
        using var table = Assert.IsType<LuaTable>(r[0]);
        using var fn = Assert.IsType<LuaFunction>(r[1]);
        // The length covers the elements 1 to 3; the name field does not count.
        Assert.Equal(3, table.Length);
        Assert.Equal(2L, table[2]);
        Assert.Equal("obj", table["name"]);
        Assert.Equal("obj", table.Get<string>("name"));
        using (var greet = table.GetFunction("greet")) // found through __index
            Assert.Equal("hi", greet!.Invoke<string>());
        table["extra"] = new Vector3(1, 2, 3);
        table[4] = 4;
        Assert.Equal(4, table.Length);
        Assert.Equal(new Vector3(1, 2, 3), table.Get<Vector3>("extra"));
        Assert.Equal(10.0, fn.Invoke<int, double>(5));

        var pairs = table.Pairs().ToDictionary(p => p.Key, p => p.Value);
        // The six keys are 1 to 4, name and extra. greet belongs to Base and is reached through
        // __index, so it is not listed.
        Assert.Equal(6, pairs.Count);
        Assert.Equal("obj", pairs["name"]);
        Assert.Equal(1L, pairs[1L]);
        foreach (var v in pairs.Values) (v as IDisposable)?.Dispose();

        // Both travel back into Lua as the same values.
        var same = lua.DoString("return function(a, b) return a.name, b(21) end")[0] as LuaFunction;
        Assert.Equal(new object?[] { "obj", 42L }, same!.Call(new object[] { table, fn }));
    }

    [Fact]
    public void Failing_metamethods_throw_instead_of_aborting()
    {
        using var lua = new LuaState();
        // Both metamethods raise an error. Outside a protected call a Lua error ends the process,
        // so the indexer has to run them protected for these to become exceptions.
        using var t = (LuaTable)lua.DoString("return setmetatable({}, { __index = function() error('no such key') end, __newindex = function() error('read only') end })")[0]!;
        Assert.Contains("no such key", Assert.Throws<LuaScriptException>(() => t["x"]).LuaMessage);
        Assert.Contains("read only", Assert.Throws<LuaScriptException>(() => t["x"] = 1).LuaMessage);
        Assert.Equal(0, Interop.LuaNative.lua_gettop(lua.Handle));
    }

    [Fact]
    public void Prelude_tables_read_as_vectors_and_other_tables_do_not()
    {
        using var lua = new LuaState();
        // Evaluates an expression given as text, so one function can produce all the values below.
        lua.DoString("function f(s) return load('return ' .. s)() end");
        var f = lua.GetFunction("f")!;
        Assert.Equal(new Vector3(1, 2, 3), f.Invoke<string, Vector3>("Vector3.New(1, 2, 3)"));
        Assert.Equal(new Vector3(1, 2, 3), f.Invoke<string, Vector3>("{ x = 1, y = 2, z = 3 }"));
        // Alpha may be left out of a color, whereas a table without z, below, does not read as a
        // Vector3 and gives the default instead of an exception.
        Assert.Equal(new LuaColor(1, 0, 0), f.Invoke<string, LuaColor>("{ r = 1, g = 0, b = 0 }"));
        Assert.Equal(default, f.Invoke<string, Vector3>("{ x = 1, y = 2 }"));
        Assert.Equal(default, f.Invoke<string, Vector3>("'1,2,3'"));
        // With no type requested, a value made by the Lua constructor still becomes a Vector2,
        // while a plain table with fitting fields stays a LuaTable.
        Assert.Equal(new Vector2(5, 6), f.Call(["Vector2(5, 6)"])[0]);
        Assert.Equal(new LuaColor(0, 0, 0, 0), f.Call(["Color.clear"])[0]);
        using var plain = Assert.IsType<LuaTable>(f.Call(["{ x = 1, y = 2, z = 3 }"])[0]);
    }
}
