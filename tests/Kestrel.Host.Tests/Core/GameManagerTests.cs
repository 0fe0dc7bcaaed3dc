/*
 * Runs a real Lua script beside GameManager to see which application events reach the script's
 * HallManager table. The script appends a word to a global list on each call, and the test reads
 * that list back at the end. The Lua manager must be registered and started before the events are
 * raised, or there would be no functions to call.
 */
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Core;

[Collection(HostTestCollection.Name)]
public class GameManagerTests
{
    [Fact]
    public void Resume_calls_the_hall_pause_does_not_and_the_object_survives_scene_loads()
    {
        using var stage = new HostStage();
        // The script folder depends on the bitness of the test process, so the path is chosen at
        // run time.
        string root = Path.Combine(stage.DataFolder, "kestrel", Environment.Is64BitProcess ? "lua/src64" : "lua/src32");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "Main.lua"), """
            calls = {}
            function Main() end
            HallManager = {
              OnResume = function() calls[#calls + 1] = "resume" end,
              EscapeAction = function() calls[#calls + 1] = "escape" end,
            }
            """);
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        lua.InitStart();
        var gm = stage.GameManagerObject.AddComponent<GameManager>();

        Assert.Equal(AppConst.GameFrameRate, stage.Test.Backend.TargetFrameRate);
        Assert.Equal(Kestrel.Util.DataPath, gm.AppDataPath);
        Assert.Same(stage.Host.Scenes.PersistentScene, stage.GameManagerObject.Scene);

        stage.Host.SetPaused(true);
        stage.Test.Frame();
        stage.Host.SetPaused(false);
        stage.Test.Tap(Key.Escape);
        stage.Test.Frame();

        var calls = (Kestrel.Lua.LuaTable)lua.State!.DoString("return calls")[0]!;
        // Exactly two entries: the pause and its frame added none.
        Assert.Equal(["resume", "escape"], calls.Pairs().Select(p => p.Value));
    }
}
