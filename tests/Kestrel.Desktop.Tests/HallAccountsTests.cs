using System.Text.RegularExpressions;
using Kestrel.Stage;

namespace Kestrel.Desktop.Tests;

/// <summary>The hall's saved accounts and ranking in the running program: an account login against the game server
/// saves the account, the next start lists it with its head, and the ranking shows twenty players' pictures.</summary>
public sealed partial class HallAccountsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-accounts-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private DesktopProcess Start(string deploy, string name, string steps)
    {
        string drive = Path.Combine(_dir, name + ".drive");
        File.WriteAllText(drive, steps);
        return DesktopProcess.WithEnvironment(new Dictionary<string, string> { ["KESTREL_DEPLOY"] = deploy },
            ["run", "--headless", "--data-dir", Path.Combine(_dir, "data"), "--drive", drive, .. StartupContent.FreeServerPorts]);
    }

    private static string Finished(DesktopProcess program)
    {
        int code = program.WaitForExit();
        string err = program.StandardError;
        Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
        Assert.DoesNotContain("drive: failed", err);
        return err;
    }

    [GeneratedRegex(@"LoginPanel: account saved (\d+)")]
    private static partial Regex Saved();

    [Fact]
    public void An_account_login_is_saved_and_listed_at_the_next_start_and_the_ranking_shows_twenty_heads()
    {
        string deploy = StartupContent.PackForFreePort(_dir);
        string first;
        using (var program = Start(deploy, "login", """
            waitfor LoginPanel/AccountLoginButton 90
            log "LoginPanel: 0 saved account(s)" 10
            click LoginPanel/AccountLoginButton
            log "LoginPanel: account saved" 30
            log "HallPanel shown" 10
            click HallPanel/RankButton
            log "RankPanel shown with 20 players" 30
            waitfor RankPanel/List/Rank_20 10
            log "HeadManager: ranking heads 20 of 20" 60
            quit
            """))
            first = Finished(program);
        string gameId = Saved().Match(first).Groups[1].Value;
        Assert.NotEmpty(gameId);
        Assert.DoesNotContain("kestrel-pass", first);

        string second;
        using (var program = Start(deploy, "again", $"""
            waitfor LoginPanel/Accounts/Account_{gameId} 90
            log "LoginPanel: 1 saved account(s)" 10
            click LoginPanel/Accounts/Account_{gameId}
            log "LoginPanel: account saved {gameId}" 30
            log "HallPanel shown" 10
            quit
            """))
            second = Finished(program);
        // Logging in again with the saved account replaces its record and keeps one id in the list.
        Assert.Contains("exitsID=True", second);
        Assert.DoesNotContain("kestrel-pass", second);
        // The hall's own script names the sample password; nothing else the program wrote may hold it.
        var holding = Directory.EnumerateFiles(Path.Combine(_dir, "data"), "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".lua", StringComparison.Ordinal) && !f.EndsWith(".zip", StringComparison.Ordinal))
            .Where(f => File.ReadAllText(f).Contains("kestrel-pass", StringComparison.Ordinal)).ToList();
        Assert.Empty(holding);
    }

    [WindowedFact]
    public void In_a_window_the_login_panel_shows_a_saved_accounts_head()
    {
        string deploy = StartupContent.PackForFreePort(_dir);
        string first;
        using (var program = Start(deploy, "login", """
            waitfor LoginPanel/AccountLoginButton 90
            click LoginPanel/AccountLoginButton
            log "LoginPanel: account saved" 30
            quit
            """))
            first = Finished(program);
        int gameId = int.Parse(Saved().Match(first).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

        string shot = Path.Combine(_dir, "accounts.png"), drive = Path.Combine(_dir, "shot.drive");
        File.WriteAllText(drive, $"""
            waitfor LoginPanel/Accounts/Account_{gameId} 90
            wait 0.5
            shot {shot}
            quit
            """);
        using (var program = DesktopProcess.UnderXvfbRun(new Dictionary<string, string> { ["KESTREL_DEPLOY"] = deploy },
            ["run", "--data-dir", Path.Combine(_dir, "data"), "--drive", drive, .. StartupContent.FreeServerPorts]))
            Finished(program);

        // The row's head is the default head of the account's face id (the platform gives user id % 48), drawn
        // 68 px wide at the row's corner: its face and its ground show there.
        var screen = ImageCodec.Decode(File.ReadAllBytes(shot));
        var head = DefaultHeads.Draw((gameId - 100000) % 48 + 1);
        const int left = 40 + 10, top = 236 + 8, size = 68;
        foreach (var (u, v) in new[] { (0.5, 0.5), (0.5, 0.12), (0.2, 0.3) })
        {
            Rgba want = head.GetPixel((int)(u * head.Width), (int)(v * head.Height));
            Rgba got = screen.GetPixel(left + (int)(u * size), top + (int)(v * size));
            Assert.True(Math.Abs(want.R - got.R) <= 40 && Math.Abs(want.G - got.G) <= 40 && Math.Abs(want.B - got.B) <= 40,
                $"head at ({u}, {v}): want {want}, got {got}");
        }
    }
}
