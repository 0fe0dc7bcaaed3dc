/*
 * Checks on the real native library that the JIT can place machine code, first by the free room
 * measured near the library and then by compiling a loop.
 */
using Kestrel.Lua.Interop;

namespace Kestrel.Lua.Tests.Runtime;

public class RuntimePlacementTests
{
    [Fact]
    public void The_runtime_has_room_for_compiled_code_and_compiles_hot_loops()
    {
        Assert.Null(LuaNative.LoadError);
        Assert.True(LuaPlacement.RoomNearCode >= 256UL << 20, $"only {LuaPlacement.RoomNearCode >> 20} MB free near the library's code");
        using var lua = new LuaState();
        // The callback counts traces that reach "stop", meaning completed ones. 100,000 rounds
        // make the loop hot, and attaching a function without an event name detaches the counter's
        // event source before returning.
        var r = lua.DoString("""
            local compiled = 0
            jit.attach(function(what) if what == "stop" then compiled = compiled + 1 end end, "trace")
            local s = 0
            for i = 1, 100000 do s = s + i % 7 end
            jit.attach(function() end)
            return compiled, s
            """);
        Assert.True((long)r[0]! >= 1, "no trace was compiled: the JIT could not allocate machine code");
    }
}
