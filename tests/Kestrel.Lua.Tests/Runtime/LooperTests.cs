/*
 * Checks the beats a LuaLooper drives: C# calls FixedUpdate, Update or LateUpdate, and the
 * handlers that scripts added to the matching beat table run. Handlers record what they did in Lua
 * globals, which the tests read back afterwards.
 */
namespace Kestrel.Lua.Tests.Runtime;

public class LooperTests
{
    [Fact]
    public void Beats_call_their_handlers_with_self_and_step()
    {
        using var lua = new LuaState();
        using var looper = new LuaLooper(lua);
        lua.DoString("""
            log = {}
            local obj = { name = 'obj' }
            function obj:Tick(dt) log[#log + 1] = self.name .. ' update ' .. dt end
            UpdateBeat:Add(obj.Tick, obj)
            UpdateBeat:Add(obj.Tick, obj) -- the same pair again runs once
            LateUpdateBeat:Add(function() log[#log + 1] = 'late' end)
            FixedUpdateBeat:Add(function(dt) log[#log + 1] = 'fixed ' .. dt end)
            """);
        // The log follows the order of these calls, not the order in which handlers were added.
        // 0.25 and 0.5 are exact in binary, so they print without stray digits.
        looper.FixedUpdate(0.25f);
        looper.Update(0.5f);
        looper.LateUpdate();
        Assert.Equal("fixed 0.25|obj update 0.5|late", lua.DoString("return table.concat(log, '|')")[0]);
        Assert.Equal(1L, lua.DoString("return UpdateBeat:Count()")[0]);
    }

    [Fact]
    public void Removal_during_a_beat_is_immediate_and_additions_wait_a_beat()
    {
        using var lua = new LuaState();
        using var looper = new LuaLooper(lua);
        // c and b are declared before a so that a can capture them as locals.
        lua.DoString("""
            log = {}
            local function c() log[#log + 1] = 'c' end
            local function b() log[#log + 1] = 'b' end
            local function a()
              log[#log + 1] = 'a'
              UpdateBeat:Remove(b)
              UpdateBeat:Remove(a)
              UpdateBeat:Add(c)
            end
            UpdateBeat:Add(a)
            UpdateBeat:Add(b)
            """);
        // In the first beat a removes b before its turn and itself as well, while the newly added
        // c waits, so the log is "a". The second beat runs c alone and makes it "ac".
        looper.Update(0.1f);
        Assert.Equal("a", lua.DoString("return table.concat(log)")[0]);
        looper.Update(0.1f);
        Assert.Equal("ac", lua.DoString("return table.concat(log)")[0]);
        Assert.Equal(1L, lua.DoString("return UpdateBeat:Count()")[0]);
    }

    [Fact]
    public void A_failing_handler_is_reported_and_the_beat_goes_on()
    {
        using var lua = new LuaState();
        using var looper = new LuaLooper(lua);
        var errors = new List<LuaScriptException>();
        looper.HandlerFailed += errors.Add;
        lua.DoString("""
            ran = 0
            UpdateBeat:Add(function() error('broken handler') end)
            UpdateBeat:Add(function() ran = ran + 1 end)
            """, "beats.lua");
        looper.Update(0.1f);
        looper.Update(0.1f);
        Assert.Equal(2L, lua.DoString("return ran")[0]);
        // Two updates give two errors, so a handler that fails stays registered and is called
        // again in the next beat.
        Assert.Equal(2, errors.Count);
        Assert.Equal("beats.lua:2: broken handler", errors[0].LuaMessage);
        Assert.Contains("beats.lua:2", errors[0].LuaTraceback);
        Assert.Equal(0, Interop.LuaNative.lua_gettop(lua.Handle));
    }
}
