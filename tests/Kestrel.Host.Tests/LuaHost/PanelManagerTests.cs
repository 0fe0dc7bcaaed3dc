using System.Numerics;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel.Host.Tests.LuaHost;

[Collection(HostTestCollection.Name)]
public class PanelManagerTests
{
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
        Assert.True(loading.LoadingVisible);
        Assert.Equal(LoadingProgressType.Panel, loading.progressType);
        s.FramesUntil(() => s.Panels.GetPanel("Hall") != null);

        var panel = s.Panels.GetPanel("Hall")!;
        Assert.Same(s.Host.FindWithTag(PanelManager.GuiOneTag)!.Transform, panel.Transform.Parent);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
        Assert.Equal("Templates/HallPanel", panel.GetComponent<LuaBehaviour>()!.bundlePath);
        Assert.Equal(1f, PanelManager.panelProgress);
        Assert.Equal(0, NotifacitionCenter.getInstance().ListenerCount(full));
        s.Test.Frames(2);
        Assert.False(loading.LoadingVisible);
        Assert.Equal(["module Awake HallPanel", "created HallPanel", "module Start 0", "table Start true HallPanel"], Log(s));

        s.Panels.ClosePanel("Hall");
        s.Test.Frame();
        Assert.Null(s.Panels.GetPanel("Hall"));
        Assert.Null(s.Resources.GetPack(full));
        Assert.Equal("module OnDestroy HallPanel", Log(s)[^1]);
        Assert.Contains("~HallPanel was destroy!", s.Stage.Logged(LogType.Log));
    }

    [Fact]
    public void A_second_hall_panel_of_the_same_name_comes_from_the_cached_template_and_still_ends_at_full()
    {
        var (s, _) = Start();
        using var __ = s;
        s.Write("Templates/ShopPanel.stage3d", BundleStage.TemplateBundle("ShopPanel"));
        var made = new List<SceneObject?>();
        s.Panels.CreatePanel("Shop", true, false, made.Add, null);
        s.FramesUntil(() => made.Count == 1);
        Assert.Same(s.Host.FindWithTag(PanelManager.GuiTwoTag)!.Transform, made[0]!.Transform.Parent);
        s.Test.Frames(2);

        s.Panels.CreatePanel("Shop", true, false, made.Add, null);
        Assert.Equal(2, made.Count);
        Assert.Equal(1, s.Resources.FilesOpened);
        Assert.Equal(1f, PanelManager.panelProgress);
        Assert.NotSame(made[0], made[1]);
    }

    [Fact]
    public void A_hall_panel_whose_bundle_lacks_its_template_is_not_made_and_the_view_comes_down()
    {
        var (s, loading) = Start();
        using var _ = s;
        s.Write("Templates/BankPanel.stage3d", BundleStage.TemplateBundle("Vault"));
        bool called = false;
        s.Panels.CreatePanel("Bank", true, true, _ => called = true, null);
        s.FramesUntil(() => s.Logged(LogType.Error, "has no template BankPanel"));
        s.Test.Frames(2);
        Assert.False(called);
        Assert.False(loading.LoadingVisible);
    }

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
        s.Write($"Game_{game}/Templates/Table.stage3d", BundleStage.TemplateBundle("Table", "Felt/Slot"));
        s.Write($"Game_{game}/Templates/Chips.stage3d", BundleStage.TemplateBundle("Chips", "Stack"));
        s.LuaState.DoString($$"""
            Game = {}
            LuaHelper.GetPanelManager():CreateGamePanel({{game}}, true, function(go) got = go.Name end, Game,
              { l = "{{l}}", data = { { name = "Table", depend = "" }, { name = "Chips", depend = "Felt/Slot" } } })
            """);
        Assert.True(GameViewShown(loading));
        s.FramesUntil(() => s.LuaState.DoString("return got")[0] != null);
        s.Test.Frames(2);

        Assert.Equal([received], s.LuaState.DoString("return got"));
        var panel = s.Host.Find("TablePanel")!;
        Assert.Null(panel.Transform.Parent);
        var behaviour = panel.GetComponent<LuaBehaviour>()!;
        s.LuaState.DoString("function IsGame(t) return rawequal(t, Game) end");
        Assert.Equal([true], s.Lua!.CallFunction("IsGame", behaviour.LuaTable));
        Assert.Equal(l == "1" ? $"Game_{game}/Templates/Table" : $"Game_{game}/Templates/Chips", behaviour.bundlePath);
        Assert.Equal(l == "2", panel.Transform.Find("Felt/Slot/Chips/Stack") != null);
        Assert.NotNull(s.Resources.GetPack(s.AppData + $"Game_{game}/Templates/Table.stage3d"));
        Assert.Equal(stillShown, GameViewShown(loading));
        Assert.Contains("StartCreateGamePanel " + s.AppData + $"Game_{game}/Templates/Table.stage3d", s.Stage.Logged(LogType.Log));
    }

    [Fact]
    public void A_game_panel_with_a_missing_part_stops_and_leaves_the_loading_view_and_a_bad_description_is_an_error()
    {
        var (s, loading) = Start();
        using var _ = s;
        s.Write("Game_9/Templates/Table.stage3d", BundleStage.TemplateBundle("Table"));
        int refs = s.LuaState.LiveReferences;
        s.LuaState.DoString("""
            LuaHelper.GetPanelManager():CreateGamePanel(9, true, function(go) got = go.Name end, {},
              { l = 2, data = { { name = "Table", depend = "" }, { name = "Cards", depend = "" } } })
            """);
        s.FramesUntil(() => s.Logged(LogType.Error, "StartCreateGamePanel " + s.AppData + "Game_9/Templates/Cards.stage3d failed"));
        s.Test.Frames(3);
        Assert.Equal([null], s.LuaState.DoString("return got"));
        Assert.True(GameViewShown(loading));
        Assert.Null(s.Host.Find("TablePanel"));

        var result = s.LuaState.DoString("""
            return pcall(function() LuaHelper.GetPanelManager():CreateGamePanel(9, false, nil, nil, { l = "two", data = {} }) end)
            """);
        Assert.Equal(false, result[0]);
        Assert.Contains("not a whole number", (string)result[1]!);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        s.Test.Frame();
        Assert.True(s.LuaState.LiveReferences <= refs, "the tables and function handed over are released");
    }

    // A loading screen with a game loading view of its own shows that one; otherwise the main view stands in.
    private static bool GameViewShown(LoadingManager loading) =>
        typeof(LoadingManager).GetProperty("GameLoadingVisible")?.GetValue(loading) is bool game ? game : loading.LoadingVisible;

    private static List<string> Log(BundleStage s)
    {
        using var log = (LuaTable)s.LuaState.DoString("return log")[0]!;
        return log.Pairs().Select(p => (string)p.Value!).ToList();
    }
}
