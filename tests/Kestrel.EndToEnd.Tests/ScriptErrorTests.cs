/*
 * Publishes a HallManager.lua that loops forever as a hall update, starts the rig again on the
 * same data folder, and checks that the error panel names the looping line and that its retry
 * brings the scripts up once the file is restored.
 */
using Kestrel.Stage.UI;

namespace Kestrel.EndToEnd.Tests;

[Collection(EndToEndCollection.Name)]
public class ScriptErrorTests
{
    private const string HallScript = "lua/src64/Logic/HallManager.lua";

    [Fact]
    public async Task A_hall_script_that_never_returns_is_stopped_shown_in_the_error_panel_and_retry_starts_the_scripts_again()
    {
        await using var rig = await StartupRig.CreateAsync();
        rig.Start();
        rig.RunUntilStarted();
        string good = File.ReadAllText(Path.Combine(rig.AppData, HallScript));

        rig.Republish("", HallScript, "local n = 0\nwhile true do n = n + 1 end\n");
        // The higher served version has the next start update the installed script to the looping
        // one.
        rig.Server.Settings.LoginData.HallResVersion = 2;
        rig.Start();
        rig.RunUntilStarted();
        var panel = rig.Host.FindObjectOfType<LuaErrorPanel>();
        Assert.NotNull(panel);
        Assert.True(panel.Visible);
        Assert.Contains("ran past its limit of 5 s", panel.Message);
        // The loop stands on the second line of the republished text, hence the 2.
        Assert.EndsWith("HallManager.lua:2", panel.Where);
        Assert.Equal(true, rig.Lua("return HallManager == nil")[0]);

        panel.CopyReport();
        Assert.Contains("HallManager.lua:2", UIEventSystem.For(rig.Host).Clipboard.GetText());

        // Mended on disk (as an update would), the retry runs the start again in a fresh state.
        File.WriteAllText(Path.Combine(rig.AppData, HallScript), good);
        panel.Retry();
        Assert.False(panel.Visible);
        rig.RunUntil(() => rig.Lua("return HallManager ~= nil and HallManager.ready == true")[0] is true, "the hall's scripts after the retry");
    }
}
