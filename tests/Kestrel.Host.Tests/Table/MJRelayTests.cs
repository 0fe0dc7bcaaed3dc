/*
 * Drives the mahjong hands from Lua through MJHandManager.Instance and checks what a script hears
 * back through MJAnimationLuaEvent. Script calls reach the manager, the stage clock is advanced so
 * that a hand's clip plays, and its key frames call functions in the table given to SetLuaTable.
 * The first test also compares Lua reference counts, so what it creates must be let go before the
 * last count. The others cover relays with no table or function, and which manager Instance
 * returns as scenes replace each other.
 */
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Table;

[Collection(HostTestCollection.Name)]
public class MJRelayTests
{
    /// <summary>
    /// The order matters: Lua collects first, then .NET finalizers run to their end, and only then
    /// are releases drained, so those queued by finalizers are part of the count.
    /// </summary>
    private static int Settled(LuaState lua)
    {
        lua.Collect();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lua.DrainReleases();
        return lua.LiveReferences;
    }

    [Fact]
    public void Lua_drives_the_table_and_hears_each_key_frame_after_the_native_relay()
    {
        using var t = new MahjongTable();
        using var lua = HostLuaState.Create(log: t.Host.Log);
        // Taken once the table and Lua state exist, so references held by the setup cancel out of
        // the final comparison.
        int start = Settled(lua);
        lua.DoString("""
            heard = {}
            local m = MJHandManager.Instance
            m:InitUserHand(1, true)
            function setTile(t) tile = t end
            script = {}
            function script.OutMjMusic(self, seat) heard[#heard + 1] = "music " .. seat end
            function script.OutMjXieZai(self, seat)
              heard[#heard + 1] = "down " .. seat .. " " .. tile.Transform.Parent.SceneObject.Name
            end
            function script.DicesAnimationPlay(self, seat) error("dice broke") end
            relay = Util.AddComponent(m.SelfHand, "MJAnimationLuaEvent")
            relay:SetLuaTable(script, 1)
            """);
        var tile = t.Tile("tile");
        lua.Call("setTile", tile);
        lua.DoString("MJHandManager.Instance:SelfUserOutMj(tile)");
        t.Test.Advance(1);
        // The script reads the tile's parent during its call, so "SelfOutParent" proves the native
        // relay had already moved the tile; heard earlier, the entry would name the previous
        // parent. Disposing the returned table keeps it out of the final reference count.
        using (var heard = (LuaTable)lua.DoString("return heard")[0]!)
            Assert.Equal(["music 1", "down 1 SelfOutParent"], heard.Pairs().Select(p => (string)p.Value!));

        // A raising function is logged with its traceback; the throw's native key frame still rolls the dice.
        lua.DoString("MJHandManager.Instance:PlayDiceAnimation(1, 2, 3)");
        t.Test.Advance(1);
        // Accepts a clip still running or one whose time has moved past zero, so the check does
        // not hang on the clip's length.
        Assert.True(t.DicePlayer.IsStatePlaying("idle") || t.DicePlayer["idle"]!.Time > 0);
        var error = Assert.Single(t.Errors);
        Assert.Contains("DicesAnimationPlay failed", error);
        Assert.Contains("dice broke", error);
        Assert.Contains("traceback", error);

        // A value no die shows is a script error naming it, and nothing moves.
        var hand = t.Manager.SelfHand!;
        // Saved before the refused throw, so an equal position afterwards shows the value is
        // checked before the hand is moved. The pcall turns the exception into "false" plus its
        // message, joined into one string.
        var at = hand.Transform.Position;
        var refused = (string)lua.DoString("local ok, e = pcall(function() MJHandManager.Instance:PlayDiceAnimation(1, 7, 2) end) return tostring(ok) .. ' ' .. tostring(e)")[0]!;
        Assert.StartsWith("false ", refused);
        Assert.Contains("not 7", refused);
        Assert.Equal(at, hand.Transform.Position);

        // Replacing the table releases the old one, destroying the relay its own.
        lua.DoString("relay:SetLuaTable({}, 2); relay:CallMethod('Nothing', {})");
        var relay = t.Manager.SelfHand!.GetComponent<MJAnimationLuaEvent>()!;
        Assert.Equal(2, relay.viewId);
        t.Host.DestroyImmediate(relay.SceneObject);
        // Globals are roots for Lua's collector: left set, they would keep their objects alive
        // through Settled and lift the end count above the start.
        lua.DoString("heard, script, relay, tile = nil, nil, nil, nil");
        // The stage objects Lua touched drop their Lua side when destroyed.
        t.Host.DestroyImmediate(tile);
        t.Host.DestroyImmediate(t.Root);
        lua.ForgetFunctions();
        int end = Settled(lua);
        Assert.True(start == end, $"references: {start} at start, {end} at the end");
    }

    [Fact]
    public void A_relay_without_a_table_or_function_does_nothing_and_runs_after_the_native_one_wherever_it_sits()
    {
        using var t = new MahjongTable();
        t.Manager.InitUserHand(4, true);
        var hand = t.Manager.DmHand!;
        var relay = hand.AddComponent<MJAnimationLuaEvent>();
        relay.CallMethod("OutMjXieZai", null);
        relay.PutOutXieZia();
        Assert.Empty(t.Errors);

        // A relay put on the hand before its native one still hears about a tile already down.
        using var lua = HostLuaState.Create(log: t.Host.Log);
        // A bare object lets the test choose the component order. With the Lua relay added first,
        // plain component order would call the script before the tile is down.
        var early = t.Host.CreateObject("bare");
        var lateRelay = early.AddComponent<MJAnimationLuaEvent>();
        var native = early.AddComponent<MJAnimationEvent>();
        var table = (LuaTable)lua.DoString("""
            seen = {}
            return { OutMjXieZai = function(self, seat) seen[#seen + 1] = MJHandManager.Instance._outMj == nil end }
            """)[0]!;
        table.Keep();
        lateRelay.SetLuaTable(table, 4);
        t.Manager.Draws = new FixedDraw(4);
        var tile = t.Tile();
        t.Manager.DmUserOutMj(tile);
        // Sent without advancing the clock, so this message puts the tile down, not the Dm hand's
        // own clip. The script then records true only if _outMj is already cleared, and the single
        // entry shows it was called once.
        early.SendMessage("PutOutXieZia");
        Assert.Equal([true], ((LuaTable)lua.DoString("return seen")[0]!).Pairs().Select(p => (bool)p.Value!));
        Assert.Equal("DmOutParent", tile.Transform.Parent!.SceneObject.Name);
        _ = native;
        t.Host.DestroyImmediate(early);
    }

    [Fact]
    public void Instance_is_the_loaded_tables_manager_and_never_a_stray_one()
    {
        using var stage = new HostStage();
        var host = stage.Host;
        using var lua = HostLuaState.Create(log: host.Log);
        Assert.True((bool)lua.DoString("return MJHandManager.Instance == nil")[0]!);
        // Reading Instance with no table loaded must not create a manager as a side effect.
        Assert.Null(stage.GameManagerObject.GetComponent<MJHandManager>());

        host.Scenes.Register("table", s => s.Host.CreateObject("MJ").AddComponent<MJHandManager>());
        host.Scenes.Register("hall", _ => { });
        host.Scenes.LoadScene("table");
        stage.Test.Frame();
        var first = MJHandManager.Instance;
        Assert.NotNull(first);
        // Loading the same scene again builds a second manager, so Instance has to move to the new
        // one while the held first reference reports itself destroyed.
        host.Scenes.LoadScene("table");
        stage.Test.Frame();
        var second = MJHandManager.Instance;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(first!.IsDestroyed);

        host.Scenes.LoadScene("hall");
        stage.Test.Frame();
        Assert.Null(MJHandManager.Instance);
        // Key frames of a hand that outlived its table do nothing.
        var hand = host.CreateObject("orphan");
        hand.AddComponent<MJAnimationEvent>();
        hand.SendMessage("PutOutXieZia");
        hand.SendMessage("DicesAnimationPlay");
        hand.SendMessage("Smoke");
        // The logged line proves messages reach the orphan's component, so the empty error log
        // below does not merely mean that nothing was delivered.
        Assert.Contains("Smoke()", stage.Logged(LogType.Log));
        Assert.Empty(stage.Logged(LogType.Error));
    }
}
