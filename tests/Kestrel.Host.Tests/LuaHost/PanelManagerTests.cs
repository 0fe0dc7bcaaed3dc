/*
 * Checks how PanelManager builds panels from template bundles, binds them to Lua tables, drives
 * the loading view and cleans up. A hall panel is a single template placed under one of two tagged
 * roots, while a game panel is assembled from a list of parts. Loading runs over several frames,
 * so the tests start a panel, step frames until a result or a logged error appears, and then check
 * the scene, the callbacks and what is still held. Failure cases also check that listeners or Lua
 * references are gone.
 */
using System.Numerics;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel.Host.Tests.LuaHost;

[Collection(HostTestCollection.Name)]
public class PanelManagerTests
{
    /// <summary>
    /// The tagged roots must exist before a hall panel is created, because its parent is looked up
    /// by tag. The caller owns the returned stage and has to dispose it.
    /// </summary>
    private static (BundleStage, LoadingManager) Start()
    {
        var s = new BundleStage(withLua: true);
        var loading = s.Stage.GameManagerObject.AddComponent<LoadingManager>();
        s.Test.Create("UIRootOne").Tag = PanelManager.GuiOneTag;
        s.Test.Create("UIRootTwo").Tag = PanelManager.GuiTwoTag;
        return (s, loading);
    }

    [Fact]
    public void A_hall_panel_is_built_under_its_root_bound_to_the_table_and_closed_with_its_bundle()
    {
        var (s, loading) = Start();
        using var _ = s;
        // The panel is asked for as "Hall", and "Panel" is added to form the file name, the
        // template name and the Lua module name.
        string full = s.Write("Templates/HallPanel.stage3d", BundleStage.TemplateBundle("HallPanel", "Button"));
        s.LuaState.DoString("""
            log = {}
            local function add(t) log[#log + 1] = t end
            HallPanel = {
              Awake = function(o) add("module Awake " .. o.Name) end,
              Start = function(...) add("module Start " .. select('#', ...)) end,
              OnDestroy = function(o) add("module OnDestroy " .. o.Name) end,
            }
            HallCtrl = { Start = function(self, c) add("table Start " .. tostring(self == HallCtrl) .. " " .. c.Name) end }
            function Open()
              LuaHelper.GetPanelManager():CreatePanel("Hall", true, true, function(go) add("created " .. go.Name) end, HallCtrl)
            end
            """);

        s.Lua!.CallFunction("Open");
        // The loading view is up as soon as the call returns, before any frame has run.
        Assert.True(loading.LoadingVisible);
        Assert.Equal(LoadingProgressType.Panel, loading.progressType);
        s.FramesUntil(() => s.Panels.GetPanel("Hall") != null);

        var panel = s.Panels.GetPanel("Hall")!;
        // The third argument of CreatePanel picks the root: true for the first, false for the
        // second. The second argument decides whether progress is shown.
        Assert.Same(s.Host.FindWithTag(PanelManager.GuiOneTag)!.Transform, panel.Transform.Parent);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
        Assert.Equal("Templates/HallPanel", panel.GetComponent<LuaBehaviour>()!.bundlePath);
        Assert.Equal(1f, PanelManager.panelProgress);
        // The full path serves as the event name while loading; a listener left there would react
        // again to the next load of the same file.
        Assert.Equal(0, NotifacitionCenter.getInstance().ListenerCount(full));
        s.Test.Frames(2);
        Assert.False(loading.LoadingVisible);
        // Awake runs while the component is being added, then the callback, and Start only with a
        // later frame, for the module first and the table after it.
        Assert.Equal(["module Awake HallPanel", "created HallPanel", "module Start 0", "table Start true HallPanel"], Log(s));

        s.Panels.ClosePanel("Hall");
        // The frame lets the closing take effect before the panel, its bundle and the last log
        // line are checked.
        s.Test.Frame();
        Assert.Null(s.Panels.GetPanel("Hall"));
        Assert.Null(s.Resources.GetPack(full));
        Assert.Equal("module OnDestroy HallPanel", Log(s)[^1]);
        Assert.Contains("~HallPanel was destroy!", s.Stage.Logged(LogType.Log));
    }

    [Fact]
    public void A_second_hall_panel_of_the_same_name_comes_from_the_cached_template_and_still_ends_at_full()
    {
        var (s, loading) = Start();
        using var __ = s;
        s.Write("Templates/ShopPanel.stage3d", BundleStage.TemplateBundle("ShopPanel"));
        var made = new List<SceneObject?>();
        s.Panels.CreatePanel("Shop", false, false, made.Add, null);
        Assert.Equal("", loading.LoadingTipsText);   // without progress the tips strip stands in
        Assert.False(loading.LoadingVisible);
        s.FramesUntil(() => made.Count == 1);
        // Null means that the tips strip is gone again, unlike the empty text that stood there
        // during loading.
        Assert.Null(loading.LoadingTipsText);
        s.Panels.ClosePanel("Shop");
        s.Test.Frame();
        s.Panels.CreatePanel("Shop", true, false, made.Add, null);
        s.FramesUntil(() => made.Count == 2);
        Assert.Same(s.Host.FindWithTag(PanelManager.GuiTwoTag)!.Transform, made[1]!.Transform.Parent);
        s.Test.Frames(2);

        s.Panels.CreatePanel("Shop", true, false, made.Add, null);
        // No frame is stepped here: with the template cached, the callback runs before CreatePanel
        // returns.
        Assert.Equal(3, made.Count);
        Assert.Equal(2, s.Resources.FilesOpened);   // closing the first panel released its bundle; the third came from the cache
        Assert.Equal(1f, PanelManager.panelProgress);
        // Only the template is shared; each call gives a new object.
        Assert.NotSame(made[1], made[2]);
    }

    /// <summary>
    /// Each row is a label, the bundle's bytes and part of the error expected. Null bytes mean that
    /// the file is never written, and the last bundle is readable but holds Vault instead of
    /// BankPanel.
    /// </summary>
    public static TheoryData<string, byte[]?, string> BadHallPanels => new()
    {
        { "missing file", null, "no such bundle file" },
        { "damaged bundle", "PK? not really"u8.ToArray(), "EncryptAB" },
        { "template missing", BundleStage.TemplateBundle("Vault"), "has no template BankPanel" },
    };

    [Theory]
    [MemberData(nameof(BadHallPanels))]
    public void A_hall_panel_that_cannot_be_made_is_logged_and_the_loading_view_comes_down(string _, byte[]? bundle, string logged)
    {
        var (s, loading) = Start();
        using var __ = s;
        // Built by hand because in the missing-file row Write, which would return it, is not
        // called.
        string full = s.AppData + "Templates/BankPanel.stage3d";
        if (bundle != null)
            s.Write("Templates/BankPanel.stage3d", bundle);
        bool called = false;
        s.Panels.CreatePanel("Bank", true, true, _ => called = true, null);
        s.FramesUntil(() => s.Logged(LogType.Error, logged));
        s.Test.Frames(2);
        // The callback must not run on failure, not even with null.
        Assert.False(called);
        Assert.False(loading.LoadingVisible);
        Assert.Equal(0, NotifacitionCenter.getInstance().ListenerCount(full));
        Assert.Null(s.Panels.GetPanel("Bank"));
    }

    /// <summary>
    /// With "1" only the table is built and handed over; with "2" the chips are added and the
    /// callback gets them instead. Game 534 leaves its loading view up after a successful build.
    /// </summary>
    public static TheoryData<int, string, string, bool> GamePanels => new()
    {
        // game, l, the object func receives, loading view still shown at the end
        { 7, "1", "TablePanel", false },
        { 7, "2", "Chips", false },
        { 534, "2", "Chips", true },
    };

    [Theory]
    [MemberData(nameof(GamePanels))]
    public void A_game_panel_stacks_its_parts_on_the_first_and_hands_func_the_last(int game, string l, string received, bool stillShown)
    {
        var (s, loading) = Start();
        using var _ = s;
        // The Table template contains the child path Felt/Slot, which the second part names in
        // depend as the place to attach to.
        s.Write($"Game_{game}/Templates/Table.stage3d", BundleStage.TemplateBundle("Table", "Felt/Slot"));
        s.Write($"Game_{game}/Templates/Chips.stage3d", BundleStage.TemplateBundle("Chips", "Stack"));
        s.LuaState.DoString($$"""
            Game = {}
            LuaHelper.GetPanelManager():CreateGamePanel({{game}}, true, function(go) got = go.Name end, Game,
              { l = "{{l}}", data = { { name = "Table", depend = "" }, { name = "Chips", depend = "Felt/Slot" } } })
            """);
        Assert.True(loading.GameLoadingVisible);
        s.FramesUntil(() => s.LuaState.DoString("return got")[0] != null);
        s.Test.Frames(2);

        Assert.Equal([received], s.LuaState.DoString("return got"));
        var panel = s.Host.Find("TablePanel")!;
        Assert.Null(panel.Transform.Parent);
        var behaviour = panel.GetComponent<LuaBehaviour>()!;
        // rawequal compares identity, so the behaviour must hold the very table Game and not a
        // copy.
        s.LuaState.DoString("function IsGame(t) return rawequal(t, Game) end");
        Assert.Equal([true], s.Lua!.CallFunction("IsGame", behaviour.LuaTable));
        // The path recorded is that of the last part built, although the behaviour sits on the
        // first.
        Assert.Equal(l == "1" ? $"Game_{game}/Templates/Table" : $"Game_{game}/Templates/Chips", behaviour.bundlePath);
        Assert.Equal(l == "2", panel.Transform.Find("Felt/Slot/Chips/Stack") != null);
        // The first part's bundle stays loaded while the panel is in use.
        Assert.NotNull(s.Resources.GetPack(s.AppData + $"Game_{game}/Templates/Table.stage3d"));
        Assert.Equal(stillShown, loading.GameLoadingVisible);
        Assert.Contains("StartCreateGamePanel " + s.AppData + $"Game_{game}/Templates/Table.stage3d", s.Stage.Logged(LogType.Log));
    }

    [Fact]
    public void A_game_panel_with_a_missing_part_stops_and_leaves_the_loading_view_and_a_bad_description_is_an_error()
    {
        var (s, loading) = Start();
        using var _ = s;
        s.Write("Game_9/Templates/Table.stage3d", BundleStage.TemplateBundle("Table"));
        int refs = s.LuaState.LiveReferences;
        // Table exists but Cards was never written, so the build breaks off at the second part,
        // after the first has loaded.
        s.LuaState.DoString("""
            LuaHelper.GetPanelManager():CreateGamePanel(9, true, function(go) got = go.Name end, {},
              { l = 2, data = { { name = "Table", depend = "" }, { name = "Cards", depend = "" } } })
            """);
        s.FramesUntil(() => s.Logged(LogType.Error, "StartCreateGamePanel " + s.AppData + "Game_9/Templates/Cards.stage3d failed"));
        s.Test.Frames(3);
        Assert.Equal([null], s.LuaState.DoString("return got"));
        Assert.True(loading.GameLoadingVisible);
        // The part that did load must not stay behind as half a panel.
        Assert.Null(s.Host.Find("TablePanel"));

        // Text that is no number is refused at once with an error the script can catch, before any
        // loading; the "1" and "2" used in the test above are accepted as numbers.
        var result = s.LuaState.DoString("""
            return pcall(function() LuaHelper.GetPanelManager():CreateGamePanel(9, false, nil, nil, { l = "two", data = {} }) end)
            """);
        Assert.Equal(false, result[0]);
        Assert.Contains("not a whole number", (string)result[1]!);
        // References still waiting for a finaliser would count as live, so these are run first,
        // followed by a frame.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        s.Test.Frame();
        Assert.True(s.LuaState.LiveReferences <= refs, "the tables and function handed over are released");
    }

    /// <summary>
    /// Returns the lines in the order written and releases the table reference at once.
    /// </summary>
    private static List<string> Log(BundleStage s)
    {
        using var log = (LuaTable)s.LuaState.DoString("return log")[0]!;
        return log.Pairs().Select(p => (string)p.Value!).ToList();
    }
}
