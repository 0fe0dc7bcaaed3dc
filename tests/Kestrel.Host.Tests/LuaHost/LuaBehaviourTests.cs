/*
 * Tests how LuaBehaviour links a scene object to Lua: the global module table named after the
 * object, an optional table bound through OnInit, and handlers a script registers on other
 * objects. Scripts note each call in a Lua list, and Log reads that list back to compare content
 * and order. Clicks go through the real pointer path of BundleStage, so frames run during them.
 * Several tests also count live Lua references or destroy objects in a chosen order, to show that
 * handlers are released and that errors do not stop the frames.
 */
using System.Numerics;
using Kestrel.Lua;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Host.Tests.LuaHost;

[Collection(HostTestCollection.Name)]
public class LuaBehaviourTests
{
    /// <summary>
    /// Lua code put in front of a test's own script. Each add call stores one line of its
    /// arguments: the bound table as "Ctrl", other tables as "table", scene objects by name. Using
    /// select('#') keeps nil arguments visible as "nil". The blank last line separates the final
    /// end from the script appended to it.
    /// </summary>
    private const string Recorder = """
        log = {}
        function add(...)
          local parts = {}
          for i = 1, select('#', ...) do
            local v = select(i, ...)
            if type(v) == "table" then v = v == Ctrl and "Ctrl" or "table" elseif type(v) == "userdata" then v = v.Name end
            parts[#parts + 1] = tostring(v)
          end
          log[#log + 1] = table.concat(parts, " ")
        end

        """;

    [Fact]
    public void Life_cycle_and_UI_events_reach_the_module_and_the_bound_table()
    {
        using var s = new BundleStage(withLua: true);
        s.LuaState.DoString(Recorder + """
            HallPanel = {
              Awake = function(o) add("Awake", o.Name) end,
              Start = function(...) add("Start", ...) end,
              OnClick = function(...) add("OnClick", ...) end,
              OnPress = function(...) add("OnPress", ...) end,
              OnDestroy = function(o) add("OnDestroy", o.Name) end,
            }
            Ctrl = {
              Start = function(self, c) add("t.Start", self, c.Name) end,
              OnClick = function(...) add("t.OnClick", ...) end,
              OnPress = function(...) add("t.OnPress", ...) end,
              Update = function(self) updates = (updates or 0) + 1 end,
              LateUpdate = function(self) lates = (lates or 0) + 1 end,
            }
            """);
        var panel = s.Button("HallPanel", 0, 0, 200, 100);
        var other = s.Test.Create("Other");
        var behaviour = panel.AddComponent<LuaBehaviour>();
        // The component woke when it was added, so the table bound here comes too late for Awake
        // but in time for Start, which waits for the first frame.
        behaviour.OnInit(null, "hello", (LuaTable)s.LuaState.DoString("return Ctrl")[0]!);
        Assert.Contains("OnInit---->>>HallPanel text:>hello", s.Stage.Logged(LogType.Warning));
        s.Test.Frames(2);
        s.Click(new Vector2(50, 50));
        // Called directly with another object, these two bypass the pointer and run no frame.
        behaviour.OnClickEvent(other);
        behaviour.OnPressEvent(other);
        s.Host.DestroyImmediate(panel);

        // The module is called before the bound table each time. For pointer events the table gets
        // itself alone; for the direct calls it gets itself and the panel's name, while the module
        // gets "Other".
        Assert.Equal([
            "Awake HallPanel",
            "Start", "t.Start Ctrl HallPanel",
            "OnPress true", "t.OnPress Ctrl",
            "OnPress false", "t.OnPress Ctrl",
            "OnClick", "t.OnClick Ctrl",
            "OnClick Other", "t.OnClick Ctrl HallPanel",
            "OnPress Other", "t.OnPress Ctrl HallPanel",
            "OnDestroy HallPanel",
        ], Log(s));
        // Two frames before the click and two while the button is held; the press and release
        // account for the other two. Lua integers arrive as long.
        Assert.Equal([6L, 6L], s.LuaState.DoString("return updates, lates"));
        // The table has no FixedUpdate or Awake: skipped without a word; only module misses are logged.
        Assert.DoesNotContain(s.Stage.AllLogged(), m => m.Contains("FixedUpdate"));
        Assert.Contains("~HallPanel was destroy!", s.Stage.Logged(LogType.Log));
    }

    [Fact]
    public void Click_and_press_handlers_are_called_with_their_table_kept_once_per_object_and_released()
    {
        using var s = new BundleStage(withLua: true);
        s.LuaState.DoString(Recorder + """
            Ctrl = {}
            function Ctrl.Clicked(...) add("clicked", ...) end
            function Register(b, ok, held, none)
              b:AddClick(ok, Ctrl.Clicked, Ctrl)
              b:AddPress(held, function(...) add("pressed", ...) end)
              b:AddClick(none, nil)
              local fine, err = pcall(function() b:AddClick(held, function() add("second") end) end)
              add("second registration", fine, err ~= nil and err:find("already has a click or press handler") ~= nil)
            end
            """);
        var panel = s.Test.Create("ShopPanel");
        var ok = s.Button("Button_OK", 0, 0);
        var held = s.Button("Button_Hold", 200, 0);
        var none = s.Button("Button_None", 400, 0);
        var behaviour = panel.AddComponent<LuaBehaviour>();
        // Baseline taken after the component exists but before any handler is registered.
        int refs = s.LuaState.LiveReferences;

        s.Lua!.CallFunction("Register", behaviour, ok, held, none);
        // The nil handler is ignored and the second registration on the held button is refused, so
        // of four attempts two count.
        Assert.Equal(2, behaviour.HandlerCount);
        // A nil handler does not even attach a listener to its target.
        Assert.Null(none.GetComponent<UIEventListener>());
        s.Test.Frame();   // the UI is laid out once before the first hit test
        s.Click(new Vector2(50, 20));
        s.Click(new Vector2(250, 20));
        // The button with the nil handler is clicked as well and must add no line to the log.
        s.Click(new Vector2(450, 20));

        behaviour.RemoveClick(ok);
        // Clicking again after removal must leave no trace; the list below therefore has a single
        // "clicked" line.
        s.Click(new Vector2(50, 20));
        Assert.False(UIEventListener.Get(ok).Handles(UIEventKind.Click));
        Assert.Equal(1, behaviour.HandlerCount);

        // The registration line comes first because the script ran before any click. One click on
        // the held button gives two press lines, true for down and false for up.
        Assert.Equal([
            "second registration false true",
            "clicked Ctrl Button_OK",
            "pressed Button_Hold true",
            "pressed Button_Hold false",
        ], Log(s));

        // The panel owns the handlers while the buttons are separate objects, so the held button
        // outlives it and must have lost its press handler.
        s.Host.DestroyImmediate(panel);
        Assert.False(UIEventListener.Get(held).Handles(UIEventKind.Press));
        // Lua references held by unreachable wrappers may wait for the collector, so finalizers
        // are run and one frame follows before counting.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        s.Test.Frame();
        // Not an exact match, because the collection may also free references that were already
        // part of the baseline.
        Assert.True(s.LuaState.LiveReferences <= refs, "every handler and table the component held is released");
    }

    [Fact]
    public void A_Lua_error_in_a_handler_or_table_function_is_logged_and_the_frames_go_on()
    {
        using var s = new BundleStage(withLua: true);
        s.LuaState.DoString("""
            Ctrl = { Update = function(self) error("update broke") end }
            function Register(b, go) b:AddClick(go, function() error("click broke") end) end
            """);
        var panel = s.Test.Create("BrokenPanel");
        var button = s.Button("Button", 0, 0);
        var behaviour = panel.AddComponent<LuaBehaviour>();
        behaviour.OnInit(null, null, (LuaTable)s.LuaState.DoString("return Ctrl")[0]!);
        s.Lua!.CallFunction("Register", behaviour, button);
        s.Test.Frames(2);
        // One error for each of the two frames: a failing Update is called again in the next frame
        // rather than switched off.
        Assert.Equal(2, s.Stage.Logged(LogType.Error).Count(m => m.Contains("update broke")));
        s.Click(new Vector2(10, 10));
        Assert.Single(s.Stage.Logged(LogType.Error), m => m.Contains("click broke"));

        // On quit the Lua state closes before the panels go; their destruction still completes quietly.
        int errors = s.Stage.Logged(LogType.Error).Count;
        // From here on there is no Lua state to call, so the panel's destruction must manage
        // without its module, table or click handler.
        s.Lua.Close();
        s.Host.DestroyImmediate(panel);
        Assert.Contains("~BrokenPanel was destroy!", s.Stage.Logged(LogType.Log));
        // The count was taken after the click, whose frames logged further Update errors, so the
        // comparison covers just the closing and the destruction.
        Assert.Equal(errors, s.Stage.Logged(LogType.Error).Count);
    }

    [Fact]
    public void The_three_click_routes_log_one_error_text_and_release_their_functions_with_the_target()
    {
        using var s = new BundleStage(withLua: true);
        s.LuaState.DoString("""
            function Register(b, mb, a, c, d)
              Util.AddClick(a, function() error("util broke") end)
              b:AddClick(c, function() error("behaviour broke") end)
              mb:AddClick(d, function() error("my behaviour broke") end)
            end
            """);
        var panel = s.Test.Create("Panel");
        var behaviour = panel.AddComponent<LuaBehaviour>();
        var mine = panel.AddComponent<MyLuaBehaviour>();
        var a = s.Button("A", 0, 0);
        var c = s.Button("C", 200, 0);
        var d = s.Button("D", 400, 0);
        int refs = s.LuaState.LiveReferences;
        // Registers one failing handler through each route: the static Util.AddClick, LuaBehaviour
        // and MyLuaBehaviour.
        s.Lua!.CallFunction("Register", behaviour, mine, a, c, d);
        s.Test.Frame();
        s.Click(new Vector2(50, 20));
        s.Click(new Vector2(250, 20));
        s.Click(new Vector2(450, 20));
        var errors = s.Stage.Logged(LogType.Error);
        // Each target must give exactly one error, with the same prefix naming it, the script's
        // own message and a Lua traceback.
        foreach (var (target, text) in new[] { ("A", "util broke"), ("C", "behaviour broke"), ("D", "my behaviour broke") })
            Assert.Single(errors, m => m.StartsWith($"Lua error in click on {target}: ", StringComparison.Ordinal) && m.Contains(text) && m.Contains("stack traceback"));

        // The targets go first; the behaviours live on, and the functions are released all the same.
        foreach (var go in new[] { a, c, d })
            s.Host.DestroyImmediate(go);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        s.Test.Frame();
        Assert.True(s.LuaState.LiveReferences <= refs, "the handlers on destroyed targets are released");
        // Clearing after the targets are gone must not throw, although the behaviours once
        // registered handlers on them.
        behaviour.ClearClick();
        mine.ClearClick();
    }

    [Fact]
    public void A_behaviour_placed_in_a_template_comes_with_each_copy_and_tells_its_module()
    {
        using var s = new BundleStage(withLua: true);
        var json = """
            { "format": 1, "root": { "name": "ChatPanel", "components": [
                { "type": "LuaBehaviour", "fields": { "data": "room 3" } } ], "children": [] } }
            """u8.ToArray();
        var manifest = new BundleManifest([new BundleAssetEntry("ChatPanel", BundleAssetType.Template, "ChatPanel.json")]);
        s.Write("Templates/ChatPanel.stage3d", BundleWriter.Write(manifest, new Dictionary<string, byte[]> { ["ChatPanel.json"] = json }));
        // The module is defined before the template loads, so that each copy finds it on waking;
        // the counter shows how often it was told.
        s.LuaState.DoString("awoken = 0  ChatPanel = { Awake = function(o) awoken = awoken + 1 end }");

        var copies = new List<SceneObject?>();
        s.Resources.LoadSceneObjectRes("Templates/ChatPanel", copies.Add, false);
        s.Resources.LoadSceneObjectRes("Templates/ChatPanel", copies.Add, false);
        // Both loads use the same path, but each callback must deliver its own copy.
        s.FramesUntil(() => copies.Count == 2);

        Assert.All(copies, c => Assert.Equal("room 3", c!.GetComponent<LuaBehaviour>()!.data));
        // Once per copy: not once for the template, nor an extra time for the loaded original.
        Assert.Equal([2L], s.LuaState.DoString("return awoken"));
    }

    /// <summary>
    /// Reads the Recorder's list in the order the lines were added. It needs an open Lua state, and
    /// disposing the table here keeps this read from adding to the live references a test counts
    /// later.
    /// </summary>
    private static List<string> Log(BundleStage s)
    {
        using var log = (LuaTable)s.LuaState.DoString("return log")[0]!;
        return log.Pairs().Select(p => (string)p.Value!).ToList();
    }
}
