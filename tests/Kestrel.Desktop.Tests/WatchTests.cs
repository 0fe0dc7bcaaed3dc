/*
 * Edits a packed Lua script on disk while one headless program runs with --watch, first to break
 * it and then to mend it, and checks that both edits are taken. Two sides advance together: the
 * drive file waits inside the program for panels and the new title, while the test waits for
 * output lines before each edit. The drive then ends the program, and the exit code and stderr are
 * checked.
 */
namespace Kestrel.Desktop.Tests;

/// <summary>`run --watch`: a hall script edited while the program runs is repacked and taken without a restart, and
/// an edit that breaks it shows in the error panel until it is fixed.</summary>
public sealed class WatchTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-watch-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void An_edited_hall_script_reaches_the_running_login_panel_and_a_broken_edit_shows_in_the_error_panel()
    {
        string deploy = StartupContent.PackForFreePort(_dir);
        string login = Path.Combine(_dir, "content", "hall", "lua", "Logic", "LoginPanel.lua");
        string original = File.ReadAllText(login);
        string drive = Path.Combine(_dir, "watch.drive");
        File.WriteAllText(drive, """
            waitfor LoginPanel/LoginButton 120
            waitfor LuaErrorPanel 120
            text LoginPanel/Title "热更新 live" 120
            waitfor LoginPanel/LoginButton 30
            quit
            """);
        using var program = DesktopProcess.WithEnvironment(new Dictionary<string, string> { ["KESTREL_DEPLOY"] = deploy },
            ["run", "--headless", "--watch", "--data-dir", Path.Combine(_dir, "data"), "--drive", drive, .. StartupContent.FreeServerPorts]);
        // The first edit must wait until the working script has run; written earlier, the broken
        // text could be what the program starts with.
        program.WaitForLine("LoginPanel shown");

        File.WriteAllText(login, original + "\nthis is not Lua\n");
        program.WaitForLine("reload: ");
        program.WaitForLine("error loading module 'Logic/LoginPanel'");

        // Starting from the saved text drops the broken line, and the blank line in the raw string
        // supplies the newline that the replaced line ended with.
        File.WriteAllText(login, original.Replace("    Util.Log(\"LoginPanel shown\")\n", """
                Util.SetText(go, "Title", "热更新 live")

            """, StringComparison.Ordinal));
        int code = program.WaitForExit(TimeSpan.FromSeconds(240));
        string err = program.StandardError;
        Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
        Assert.Contains("watch: content/ repacked", err);
        // One program all along: it started once.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(err, "Kestrel: running headless"));
    }
}
