using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Utilities;

[Collection(HostTestCollection.Name)]
public class NotificationTests
{
    [Fact]
    public void Listeners_are_called_in_registration_order_and_removed_one_by_one()
    {
        using var stage = new HostStage();
        var bus = NotifacitionCenter.getInstance();
        var calls = new List<string>();
        var first = bus.registerObserver("E", args => calls.Add("1:" + string.Join(",", args!)));
        var second = bus.registerObserver("E", args => calls.Add("2:" + args!.Count));

        bus.postNotification("E", [7, "x"]);
        Assert.Equal(["1:7,x", "2:2"], calls);
        Assert.Contains("NotifacitionCenter: 添加监视E", stage.Logged(LogType.Log));

        bus.removeObserver("E", first);
        calls.Clear();
        bus.postNotification("E", [1]);
        Assert.Equal(["2:1"], calls);

        bus.removeObserver("Unknown");
        Assert.Contains("NotifacitionCenter: 移除监视Unknown", stage.Logged(LogType.Log));
        bus.removeObserver("E");
        bus.postNotification("E", [1]);
        Assert.Equal(["2:1"], calls);
        Assert.Same(bus, LuaHelper.GetNotifacitionCente2r());
    }

    [Fact]
    public void A_failing_listener_ends_a_keyed_post_quietly_but_reaches_the_poster_of_an_event()
    {
        using var stage = new HostStage();
        var bus = NotifacitionCenter.getInstance();
        var calls = new List<string>();
        bus.registerObserver("E", _ => throw new InvalidOperationException("listener broke"));
        bus.registerObserver("E", _ => calls.Add("after"));

        bus.postNotification("E", null);
        Assert.Empty(calls);

        var ex = Assert.Throws<InvalidOperationException>(() => bus.postNotification(new NotifyEvent("E", (LuaTable?)null)));
        Assert.Equal("Error dispatching eventE: listener broke", ex.Message);
        Assert.Equal("listener broke", ex.InnerException!.Message);
        bus.postNotification(new NotifyEvent("Nobody", (LuaTable?)null));
        Assert.Equal("Nobody [ null ] ", new NotifyEvent("Nobody", (LuaTable?)null).ToString());
    }

    [Fact]
    public void Lua_listeners_get_their_sender_first_and_are_released_when_removed()
    {
        using var stage = new HostStage();
        using var lua = HostLuaState.Create();
        lua.DoString("""
            got = {}
            local bus = NotifacitionCenter.getInstance()
            local owner = { name = "panel" }
            handle = bus:registerObserver("RES_UPDATE_ING", owner, function(self, a, b) got[#got + 1] = self.name .. ":" .. a .. ":" .. b end)
            bus:registerObserver("RES_UPDATE_ING", nil, function(a, b) got[#got + 1] = "plain:" .. a .. ":" .. b end)
            """);
        var bus = NotifacitionCenter.getInstance();
        bus.postNotification("RES_UPDATE_ING", [0L, 5L]);
        Assert.Equal(["panel:0:5", "plain:0:5"], ((LuaTable)lua.DoString("return got")[0]!).Pairs().Select(p => p.Value));

        int released = lua.ReleasedReferences;
        lua.DoString("NotifacitionCenter.getInstance():removeObserver('RES_UPDATE_ING', handle)");
        Assert.True(lua.ReleasedReferences >= released + 2, "the Lua function and sender were not released");
        Assert.Contains("NotifyEvent release ", stage.Logged(LogType.Log));
        Assert.Equal(1, bus.ListenerCount("RES_UPDATE_ING"));
        bus.removeAllObservers();
    }

    [Fact]
    public void Registering_and_removing_Lua_listeners_leaves_no_references_behind()
    {
        using var stage = new HostStage();
        using var lua = HostLuaState.Create();
        using var cycle = lua.Compile("""
            local bus = NotifacitionCenter.getInstance()
            for i = 1, 200 do
              local h = bus:registerObserver("E", { i = i }, function() end)
              bus:postNotification("E", { i })
              bus:removeObserver("E", h)
              bus:registerObserver("F", nil, function() end)
            end
            bus:removeObserver("F")
            """, "cycle");
        int Settled()
        {
            lua.Collect();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            lua.DrainReleases();
            return lua.LiveReferences;
        }
        cycle.Call();
        int before = Settled();
        cycle.Call();
        cycle.Call();
        Assert.Equal(before, Settled());
    }
}
