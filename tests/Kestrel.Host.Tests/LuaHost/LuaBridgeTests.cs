/*
 * Exercises the bridge between the host and Lua: starting the manager, calling in both directions,
 * converting values and dropping host objects that a script still holds. All but the delegate test
 * go through StartLua, which writes scripts into the stage's data folder, registers the LuaManager
 * and starts it. They then call Lua through Util.CallMethod, the manager or its State, and check
 * the results and the stage's log. Managers are reached through AppFacade.Instance and settings
 * through the static AppConst, so a test that changes AppConst puts the values back.
 */
using Kestrel.Stage;

namespace Kestrel.Host.Tests.LuaHost;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// AppFacade.Instance and AppConst are shared by the whole process.
/// </summary>
[Collection(HostTestCollection.Name)]
public class LuaBridgeTests
{
    private static LuaManager StartLua(HostStage stage, string mainScript, params (string Name, string Text)[] more)
    {
        // The folder depends on the bitness of the test process, so the scripts must be written to
        // the matching one or the manager will not find Main.lua.
        string root = Path.Combine(stage.DataFolder, "kestrel", Environment.Is64BitProcess ? "lua/src64" : "lua/src32");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "Main.lua"), mainScript);
        foreach (var (name, text) in more)
        {
            // A script name may hold a subfolder, as in "Logic/HallManager.lua", and WriteAllText
            // does not create missing folders.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, name))!);
            File.WriteAllText(Path.Combine(root, name), text);
        }
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        // The scripts must be on disk before this call, because InitStart loads Main.lua and runs
        // its Main function.
        lua.InitStart();
        return lua;
    }

    [Fact]
    public void CallMethod_reaches_module_functions_and_returns_their_results()
    {
        using var stage = new HostStage();
        Assert.Null(Util.CallMethod("M", "f", 1));   // no Lua manager registered yet

        var lua = StartLua(stage, """
            started = 0
            function Main() started = started + 1 end
            M = { f = function(a, b, c) return a + b, c .. "!" end }
            """);

        Assert.True(lua.IsStarted);
        // Both Lua return values come back: 1 + 2 as a long 3, and "x" joined with "!".
        Assert.Equal([3L, "x!"], Util.CallMethod("M", "f", 1, 2, "x"));
        // The chunk sets started to 0 and Main adds 1, so a result of 1 shows that InitStart ran
        // Main exactly once.
        Assert.Equal([1L], lua.State!.DoString("return started"));
        Assert.Null(Util.CallMethod("M", "missing"));
        Assert.Contains(stage.Logged(LogType.Warning), m => m.Contains("M.missing"));
    }

    /// <summary>
    /// EscapeAction throws when Escape is tapped. The error must end in the log, not in the frame
    /// loop, so the UpdateBeat handler and the later resume call still run.
    /// </summary>
    [Fact]
    public void A_Lua_error_in_a_host_call_is_logged_with_its_traceback_and_the_frames_go_on()
    {
        using var stage = new HostStage();
        StartLua(stage, """
            function Main() end
            frames = 0
            UpdateBeat:Add(function() frames = frames + 1 end)
            HallManager = { EscapeAction = function() error("escape broke") end, OnResume = function() resumed = true end }
            """);
        stage.GameManagerObject.AddComponent<GameManager>();

        stage.Test.Tap(Key.Escape);
        stage.Test.Frames(3);
        stage.Host.SetPaused(true);
        stage.Host.SetPaused(false);

        var error = Assert.Single(stage.Logged(LogType.Error), m => m.Contains("escape broke"));
        Assert.Contains("HallManager.EscapeAction", error);
        Assert.Contains("stack traceback", error);
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        // Of the four updates counted, three come from Frames(3) and one from the tap whose
        // handler failed; resumed is set by the unpause.
        Assert.Equal([4L, true], lua.State!.DoString("return frames, resumed"));
    }

    [Fact]
    public void Scripts_run_from_the_search_paths_and_reach_the_host_classes()
    {
        using var stage = new HostStage();
        var lua = StartLua(stage, """
            function Main()
              AppConst.UserId = "u-7"
              AppConst.HallResVersionCode = AppConst.TimerInterval + 4
            end
            """, ("Logic/HallManager.lua", "HallManager = { name = Util.md5('a') }"));

        // The name has no extension and is relative to the script root that StartLua filled.
        lua.DoFile("Logic/HallManager");
        Assert.Equal("u-7", AppConst.UserId);
        // The script stored TimerInterval + 4, so 5 also shows that Lua read TimerInterval as 1.
        Assert.Equal(5, AppConst.HallResVersionCode);
        Assert.Equal(["0cc175b9c0f1b6a831c399e269772661"], lua.State!.DoString("return HallManager.name"));
        // The == compares the two results inside Lua, so the same host object reached by two
        // routes must count as equal there.
        Assert.Equal([true, true], lua.State!.DoString("""
            local lm = LuaHelper.GetLuaManager()
            return lm ~= nil, LuaHelper.GetNotifacitionCenter() == NotifacitionCenter.getInstance()
            """));
        Assert.Throws<ArgumentException>(() => lua.AddLuaSearchPath("../../outside"));

        var gm = stage.GameManagerObject.AddComponent<GameManager>();
        // Destroying the GameManager also shuts down Lua: State becomes null, and a later
        // CallMethod gives null instead of throwing.
        stage.Host.DestroyImmediate(gm);
        Assert.Null(lua.State);
        Assert.Contains("~GameManager was destroyed", stage.Logged(LogType.Log));
        Assert.Null(Util.CallMethod("HallManager", "OnResume"));
        // AppConst outlives the stage, so the values written by the script are reset for later
        // tests.
        AppConst.UserId = "";
        AppConst.HallResVersionCode = 1;
    }

    [Fact]
    public void Lua_tables_become_lists_and_maps_and_a_date_time_crosses_as_seconds_from_the_local_epoch()
    {
        using var stage = new HostStage();
        var lua = StartLua(stage, "function Main() end");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        try
        {
            // Assigning a table converts it to the host member's type: an array to a list, and a
            // table with key 0 to a map keyed by ResType. The number 42 cannot go into a list of
            // strings, so that assignment raises an error, which pcall turns into false.
            var results = lua.State!.DoString("""
                AppConst.LoadURLList = { "http://a/", "http://b/" }
                AppConst.UpdateURLList = {}
                local res = LuaHelper.GetResManager()
                res.ResExtends = { [0] = { ".stage3d", ".json" } } -- 0: ResType.template
                local found = res:CheckExtendExists("Assets/nothing-here", { ".x", ".y" })
                local bad = pcall(function() AppConst.LoadURLList = { "ok", 42 } end)
                local t = Util.GetTime("60")
                return #AppConst.LoadURLList, AppConst.LoadURLList[2], found, bad, t, Util.ConvertDateTimeInt(t),
                  Util.ConvertDateTimeInt(Util.GetTime("1700000000"))
                """);
            // The rejected { "ok", 42 } assignment left the earlier list whole.
            Assert.Equal(["http://a/", "http://b/"], AppConst.LoadURLList);
            Assert.Empty(AppConst.UpdateURLList);
            Assert.Equal([".stage3d", ".json"], AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!.ResExtends[ResType.template]);
            // In order: list length, second item, no matching extension found, failed pcall, the
            // date as 60 seconds, then two round trips through ConvertDateTimeInt.
            Assert.Equal([2L, "http://b/", "", false, 60L, 60L, 1700000000L], results);
            Assert.Contains(stage.Logged(LogType.Error), m => m.Contains("resPath Assets/nothing-here"));
        }
        finally
        {
            AppConst.LoadURLList = new();
            AppConst.UpdateURLList = new();
        }
    }

    [Fact]
    public void Delegate_helpers_call_back_into_Lua()
    {
        // OnCallLuaFunc and OnJsonCallFunc call their function at once, while the action given to
        // RunOnStage waits for a ThreadManager. That is why "action" is created first but comes
        // third in seen.
        using var stage = new HostStage();
        using var lua = HostLuaState.Create();
        var target = stage.Test.Create("Clicked");
        lua.DoString("""
            seen = {}
            local act = LuaHelper.Action(function() seen[#seen + 1] = "action" end)
            ThreadManager.RunOnStage(act)
            LuaHelper.OnCallLuaFunc("buffer", function(b) seen[#seen + 1] = b end)
            LuaHelper.OnJsonCallFunc('{"a":1}', function(t) seen[#seen + 1] = t end)
            click = LuaHelper.VoidDelegate(function(go) seen[#seen + 1] = go.Name end)
            """);
        // The action was queued before this component existed; adding it and running a frame lets
        // the queue empty.
        stage.GameManagerObject.AddComponent<ThreadManager>();
        stage.Test.Frame();
        using var click = (Kestrel.Lua.LuaFunction)lua.DoString("return click")[0]!;
        LuaHelper.ToVoidDelegate(click)(target);
        var seen = (Kestrel.Lua.LuaTable)lua.DoString("return seen")[0]!;
        // The JSON arrives as its raw text, not as a parsed table.
        Assert.Equal(["buffer", "{\"a\":1}", "action", "Clicked"], seen.Pairs().Select(p => p.Value));
    }

    [Fact]
    public void A_dropped_object_is_a_clear_error_in_Lua_afterwards()
    {
        using var stage = new HostStage();
        var lua = StartLua(stage, "function Main() end  function Keep(o) kept = o end  function Touch() return kept.Name end");
        var obj = stage.Test.Create("panel");
        // Keep stores the object in a Lua global, so the script still has a reference after the
        // host drops it.
        lua.CallFunction("Keep", obj);
        Assert.Equal(["panel"], lua.CallFunction("Touch"));

        Assert.True(lua.DropObject(obj));
        // CallFunction gives null for a failed call; the reason is found in the error log.
        Assert.Null(lua.CallFunction("Touch"));
        Assert.Contains(stage.Logged(LogType.Error), m => m.Contains("object was destroyed"));
    }
}
