using System.Text.RegularExpressions;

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
            click HallPanel/Bar/RankButton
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
}
