/*
 * Checks that listener components pass engine events on to Lua, either to functions of a bound
 * table or to global functions found by name. A Lua script records the calls in a global log, and
 * its Log function returns them as one string and empties the log. The theory takes a scenario
 * name from Calls, runs the action stored under that name in Scenarios and compares the string, so
 * the two tables must share their keys. Two separate tests cover logged messages and the handler
 * list of AnimatorEventHandle.
 */
using System.Numerics;
using Kestrel.Host.Tests.LuaHost;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Host.Tests.Ui;

[Collection(HostTestCollection.Name)]
public class SceneListenerTests
{
    /// <summary>
    /// Arguments are written as "self" for the bound table, "obj" for other tables and userdata,
    /// and as text otherwise, so expected strings do not depend on object identities. Rec has no
    /// table and passes nil for it; the "t ~= nil" test keeps nil arguments from being written as
    /// "self". Log lists each distinct entry once, in order of first appearance, so calls repeated
    /// frame after frame, such as OnCollisionStay, do not tie the result to a frame count.
    /// </summary>
    private const string Script = """
        log = {}
        local function fmt(t, ...)
          local parts = {}
          for i = 1, select('#', ...) do
            local v = select(i, ...)
            if v == t and t ~= nil then parts[#parts + 1] = "self"
            elseif type(v) == "userdata" or type(v) == "table" then parts[#parts + 1] = "obj"
            else parts[#parts + 1] = tostring(v) end
          end
          return table.concat(parts, ",")
        end
        function Rec(tag) return function(...) log[#log + 1] = tag .. "(" .. fmt(nil, ...) .. ")" end end
        function T()
          local t = {}
          for _, f in ipairs({ "Update", "OnCollisionEnter", "OnCollisionStay", "OnCollisionExit", "OnTriggerEnter",
              "OnTriggerStay", "OnTriggerExit", "OnTouchBegan", "OnTouchMoved", "OnTouchStationary", "OnTouchEnded",
              "OnTouchCanceled", "OnClick", "OnDragOver", "OnBecameVisible", "OnBecameInvisible" }) do
            t[f] = function(...) log[#log + 1] = f .. "(" .. fmt(t, ...) .. ")" end
          end
          return t
        end
        HallCtrl = { EnterGameRoom = Rec("EnterGameRoom") }
        AnimationEvent = { callEventFuction = Rec("callEventFuction") }
        Timers = { Done = Rec("Done") }
        function Bind(c) c:SetLuaTable(T()) end
        function Log() local seen, out = {}, {}
          for _, e in ipairs(log) do if not seen[e] then seen[e] = true; out[#out + 1] = e end end
          log = {}; return table.concat(out, "; ") end
        """;

    /// <summary>
    /// Gives a scenario its stage. A new one is made for each theory case, so the shared Scenarios
    /// table carries nothing from one case to the next.
    /// </summary>
    private sealed class Ctx(BundleStage s)
    {
        public BundleStage S => s;
        public StageTestHost Test => s.Test;
        /// <summary>
        /// Reuses a component already on the object or adds one, then has the Lua function Bind
        /// give it a fresh recording table. The script must have been loaded first, and the stage
        /// created with Lua.
        /// </summary>
        public T Bound<T>(SceneObject o) where T : Behaviour, new()
        {
            var c = o.GetComponent<T>() ?? o.AddComponent<T>();
            s.Lua!.CallFunction("Bind", c);
            return c;
        }
    }

    /// <summary>
    /// Drops a ball of radius 0.5 from height 1 onto a slab whose top is at -0.5 + 0.5 = 0. A solid
    /// floor stops the ball, so an enter and a stay are expected but no exit; a trigger floor lets
    /// it fall through, which adds the exit.
    /// </summary>
    private static void Drop(Ctx c, bool trigger, Action<LuaCollideListener> set)
    {
        var floor = c.Test.Create("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(20, 1, 20);
        box.IsTrigger = trigger;
        var ball = c.Test.Create("ball");
        ball.Transform.Position = new Vector3(0, 1, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<Rigidbody>();
        set(c.Bound<LuaCollideListener>(ball));
        // Time moves only after the listener is bound and set up, so the first contact cannot be
        // missed.
        c.Test.Advance(1.5);
    }

    private static readonly Dictionary<string, Action<Ctx>> Scenarios = new()
    {
        ["collisions without triggers"] = c => Drop(c, trigger: false, l => l.SetCallLuaTrigger(false)),
        ["triggers without collisions"] = c => Drop(c, trigger: true, l => l.SetCallLuaCollision(false)),
        ["collide listener update"] = c => { c.Bound<LuaCollideListener>(c.Test.Create("o")).SetUpdateEnable(true); c.Test.Frame(); },
        ["collide listener quiet"] = c => { c.Bound<LuaCollideListener>(c.Test.Create("o")); c.Test.Frames(2); },
        ["base listener update"] = c => { c.Bound<LuaBaseListener>(c.Test.Create("o")); c.Test.Frame(); },
        ["mouse stands in for touch"] = c =>
        {
            c.Bound<TouchLuaListener>(c.Test.Create("o"));
            c.Test.Press(new Vector2(10, 20));
            // The pointer changes position between press and release, so a moved call is expected
            // between began and ended, and no stationary one.
            c.Test.Move(new Vector2(11, 20));
            c.Test.Release(new Vector2(12, 20));
            c.Test.Frame();
        },
        ["two fingers report the first"] = c =>
        {
            var l = c.Bound<TouchLuaListener>(c.Test.Create("o"));
            // Replaces the source of touches with two fingers in different phases. Only the first
            // may be reported, so the second finger's Began must leave no entry.
            l.Touches = () => [new(new Vector2(5, 6), TouchPhase.Stationary), new(new Vector2(50, 60), TouchPhase.Began)];
            c.Test.Frame();
        },
        ["toolkit tap and drag-over"] = c =>
        {
            // The handlers are called directly through their interfaces, so this scenario needs no
            // pointer input and no widget to hit.
            var l = c.Bound<TouchLuaListener>(c.Test.Create("o"));
            ((IUIClickHandler)l).OnClick();
            ((IUIDragOverHandler)l).OnDragOver(l.SceneObject);
        },
        ["visibility"] = c =>
        {
            var o = c.Test.Create("o");
            o.AddComponent<MeshRenderer>();
            bool seen = false;
            // The visibility test reads the local variable, so changing seen below changes what
            // the listener finds in the next frame. The object starts unseen, and that first frame
            // must report nothing: an OnBecameInvisible there would stand first in the log.
            c.Bound<BecameListener>(o).IsSeen = _ => seen;
            c.Test.Frame();
            seen = true;
            c.Test.Frames(2);
            seen = false;
            c.Test.Frame();
        },
        ["key frames"] = c =>
        {
            var e = c.Test.Create("o").AddComponent<AnimationLuaEvent>();
            e.LuaScriptName = "Card";
            // One and Two pick the entries at index 0 and 1, hence Flip before Deal in the
            // expected text. Nine and Ten lie past the end of the array, call nothing, and may log
            // only one matching error between them.
            e.LuaFuncs = ["Deal", "Flip"];
            e.AniActionTwo();
            e.AniActionOne();
            e.AniActionTen();
            e.AniActionNine();
        },
        ["room tapped"] = c =>
        {
            var r = c.Test.Create("Room_1").AddComponent<RoomItem>();
            (r.ip, r.port, r.wServerLevel) = ("127.0.0.1", 4321, 2);
            ((IUIClickHandler)r).OnClick();
        },
        ["timer runs out once"] = c =>
        {
            var t = c.Test.Create("o").AddComponent<UcTimer>();
            (t.LuaFileName, t.LuaFuncName) = ("Timers", "Done");
            t.SetDelayTime(1);
            t.StartRecord();
            c.Test.Advance(0.9);
            // Writes a marker by hand at 0.9 seconds. The expected "tick; Done()" then proves that
            // the timer, set to 1 second, had not run out before it.
            c.S.LuaState.DoString("log[#log + 1] = 'tick'");
            c.Test.Advance(2);
        },
        ["timer stopped"] = c =>
        {
            var t = c.Test.Create("o").AddComponent<UcTimer>();
            (t.LuaFileName, t.LuaFuncName) = ("Timers", "Done");
            t.SetDelayTime(1);
            t.StartRecord();
            // Stopped before any time has passed, so the two seconds that follow must not bring
            // the call.
            t.StopRecord();
            c.Test.Advance(2);
        },
    };

    /// <summary>
    /// Each row holds the scenario's key, the exact string Log must return, and a piece of the
    /// expected error message. An empty third value means that no error at all may be logged.
    /// </summary>
    public static TheoryData<string, string, string> Calls => new()
    {
        { "collisions without triggers", "OnCollisionEnter(self,obj); OnCollisionStay(self,obj)", "" },
        { "triggers without collisions", "OnTriggerEnter(self,obj); OnTriggerStay(self,obj); OnTriggerExit(self,obj)", "" },
        { "collide listener update", "Update(self,nil)", "" },
        { "collide listener quiet", "", "" },
        { "base listener update", "Update(self)", "" },
        { "mouse stands in for touch", "OnTouchBegan(self,obj); OnTouchMoved(self,obj); OnTouchEnded(self,obj)", "" },
        { "two fingers report the first", "OnTouchStationary(self,obj)", "" },
        { "toolkit tap and drag-over", "OnClick(self,obj); OnDragOver(self,obj)", "" },
        { "visibility", "OnBecameVisible(self); OnBecameInvisible(self)", "" },
        { "key frames", "callEventFuction(Card,Flip); callEventFuction(Card,Deal)", "has no entry in LuaFuncs" },
        { "room tapped", "EnterGameRoom(127.0.0.1,4321,2)", "" },
        { "timer runs out once", "tick; Done()", "" },
        { "timer stopped", "", "" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_listener_calls_its_Lua_functions(string scenario, string expected, string error)
    {
        using var s = new BundleStage(withLua: true);
        s.LuaState.DoString(Script);
        Scenarios[scenario](new Ctx(s));
        // DoString returns the Lua results as a sequence; the first one is the joined log.
        Assert.Equal(expected, s.LuaState.DoString("return Log()")[0]);
        var errors = s.Stage.Logged(LogType.Error);
        if (error == "")
            Assert.Empty(errors);
        else
            Assert.Single(errors, m => m.Contains(error));
    }

    [Fact]
    public void Room_and_timer_log_their_steps()
    {
        using var s = new BundleStage(withLua: true);
        s.LuaState.DoString(Script);
        var r = s.Test.Create("Room_2").AddComponent<RoomItem>();
        ((IUIClickHandler)r).OnClick();
        r.SetItemCenter();
        var t = s.Test.Create("o").AddComponent<UcTimer>();
        t.SetDelayTime(3);
        t.StartRecord();
        t.StopRecord();
        // The stage may log other lines, so only those of the room and the timer are compared, in
        // order. SetDelayTime is matched by its full name because neither the prefix nor the
        // suffix test covers it.
        Assert.Equal(["RoomItem.OnClick()", "RoomItem.SetItemCenter() => Room_2", "SetDelayTime", "StartRecord", "StopRecord"],
            s.Stage.Logged(LogType.Log).Where(m => m.StartsWith("Room") || m.EndsWith("Record") || m == "SetDelayTime"));
    }

    [Fact]
    public void Animator_events_key_by_the_function_walk_a_snapshot_and_log_a_raising_handler()
    {
        using var s = new BundleStage(withLua: true);
        s.LuaState.DoString(Script);
        var h = s.Test.Create("o").AddComponent<AnimatorEventHandle>();
        // The functions show what a handler receives: with a table it gets the table and then the
        // event, without one only the event. So f takes two parameters and g takes one.
        s.LuaState.DoString("""
            A = { name = "A" }; B = { name = "B" }
            function f(t, e) log[#log + 1] = "f:" .. (type(t) == "table" and t.name or tostring(t)) .. ":" .. tostring(e) end
            function g(e) log[#log + 1] = "g:" .. tostring(e) end
            function bad() error("boom") end
            function late(t, e) log[#log + 1] = "late" end
            function Reg(h, func, t, replace) h:SetHandleEventFun(func, t, replace) end
            """);
        var lua = s.Lua!;
        lua.CallFunction("Reg", h, s.LuaState.DoString("return f")[0], s.LuaState.DoString("return A")[0], false);
        // The same function with another table and replace false changes nothing. The count stays
        // at 3 for f, bad and g, and f is still called with A.
        lua.CallFunction("Reg", h, s.LuaState.DoString("return f")[0], s.LuaState.DoString("return B")[0], false);
        lua.CallFunction("Reg", h, s.LuaState.DoString("return bad")[0], null, false);
        lua.CallFunction("Reg", h, s.LuaState.DoString("return g")[0], null, false);
        Assert.Equal(3, h.Count);
        h.HandleEvent("hit");
        // g was registered after bad, so its entry shows that the raised error did not stop the
        // remaining handlers.
        Assert.Equal("f:A:hit; g:hit", s.LuaState.DoString("return Log()")[0]);
        Assert.Single(s.Stage.Logged(LogType.Error), m => m.Contains("boom"));

        // With replace true the entry for f takes the new table B and keeps its place before g.
        lua.CallFunction("Reg", h, s.LuaState.DoString("return f")[0], s.LuaState.DoString("return B")[0], true);
        // A handler that registers another during the call does not see it called in the same event.
        s.LuaState.DoString("function SetH(h) H = h end; function adder(e) H:SetHandleEventFun(late, nil, false) end");
        // Hands the component to Lua, because adder has to reach it while an event is being
        // handled.
        lua.CallFunction("SetH", h);
        lua.CallFunction("Reg", h, s.LuaState.DoString("return adder")[0], null, false);
        h.HandleEvent("end");
        Assert.Equal("f:B:end; g:end", s.LuaState.DoString("return Log()")[0]);
        // The function late, registered during the previous event, is now called. adder registers
        // it again with replace false, which leaves the existing entry as it is.
        h.HandleEvent("again");
        Assert.Equal("f:B:again; g:again; late", s.LuaState.DoString("return Log()")[0]);
        h.ClearHandleEvents();
        h.HandleEvent("none");
        Assert.Equal("", s.LuaState.DoString("return Log()")[0]);
    }
}
