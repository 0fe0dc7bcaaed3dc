/*
 * Tests the login through a browser engine and what happens when none is found. The login test
 * starts the platform in this process, attaches host services that supply Chromium, opens the
 * login page and runs frames until the player's open id is set and the page has reported success.
 * The other test calls the engine's start method with a fake environment lookup and checks the
 * reason it logs. Stage and platform are fields so that Dispose can shut them down even after a
 * failed assertion.
 */
using System.Text.RegularExpressions;
using Kestrel.Desktop.Browser;
using Kestrel.Platform;
using Kestrel.Platform.Settings;
using Kestrel.Stage;

namespace Kestrel.Desktop.Tests.Device;

/// <summary>A test that needs Chromium: skipped, saying why, where it is not installed; under CI it runs anyway.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is decided when the attribute is constructed. A set environment variable counts as
    /// found without checking its path, so a wrong path makes the test fail instead of being
    /// skipped.
    /// </summary>
    public ChromiumFactAttribute()
    {
        bool found = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ChromiumBrowser.EnvironmentVariable))
            || (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "chromium")));
        if (!found && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "chromium is not installed (apt-get install chromium); the browser login test needs it";
    }
}

/// <summary>The browser login in headless Chromium against the in-process platform, its page submitting itself
/// as the person's press would; and the fallback when there is no Chromium.</summary>
[Collection(DesktopTestCollection.Name)]
public sealed class ChromiumLoginTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-chromium-test-").FullName;
    private StageTestHost? _stage;
    private PlatformServer? _platform;

    public void Dispose()
    {
        // Browsers are found through the stage's host, so they are closed before it is disposed;
        // the folder goes last, after the platform that publishes from it has stopped. Both fields
        // stay null in the test that needs neither.
        foreach (var browser in _stage?.Host.FindObjectsOfType<EmbeddedBrowser>(includeInactive: true) ?? [])
            browser.Close();
        _stage?.Dispose();
        // Task.Run keeps the continuations off the test's synchronization context, which this
        // blocking wait would otherwise hold up.
        if (_platform != null)
            Task.Run(() => _platform.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Returns a copy made under the lock, so callers can search it while more messages are added.
    /// Needs _stage to be set.
    /// </summary>
    private List<string> Logged()
    {
        lock (_stage!.Messages)
            return _stage.Messages.Select(m => m.Message).ToList();
    }

    [ChromiumFact]
    public void A_page_in_chromium_logs_the_player_in_through_its_console_messages()
    {
        var settings = new PlatformSettings
        {
            SigningKey = new string('s', 33),
            PayKey = new string('p', 25),
            WeChatAppId = "wx0123456789abcdef",
            WeChatAppSecret = new string('a', 32),
            PublishRoot = Path.Combine(_dir, "publish"),
        };
        settings.LoginPage.AutoSubmit = true;
        _platform = Task.Run(() => PlatformServer.StartAsync(settings)).GetAwaiter().GetResult();
        _stage = new StageTestHost();
        var stage = _stage;
        // OpenPage throws, so falling back to the system browser cannot pass for a login in
        // Chromium.
        HostServices.Attach(stage.Host, new HostServices
        {
            BrowserEngine = () => ChromiumBrowser.TryStart(Environment.GetEnvironmentVariable, stage.Host.Log.Log),
            OpenPage = _ => throw new InvalidOperationException("no system browser in this test"),
        });
        stage.Create(ManagerName.Game);
        SDKLoginManager.Instance!.WXApiUrl = _platform.BaseUrl;
        var zfb = ZFBorwserManager.Instance!;
        zfb.checkUrl = _platform.BaseUrl + "/WS/LoginState.ashx";
        stage.Frame();
        // The 5 goes in twice, as the page's state and as the number argument, and comes back in
        // the awaited "login ok 5" line.
        zfb.GoToURLInput(null, _platform.BaseUrl + "/WS/LoginPage.aspx?state=5", 5);
        // Either message may be the one whose query finds the finished login: the press can land before the
        // first query does. The page after the press always reports.
        stage.RunUntil(() => MyUserInfo.Instance!.sdkInfo_openid == settings.OAuth.OpenId && Logged().Any(l => l.EndsWith(": login ok 5", StringComparison.Ordinal)),
            "the browser login", TimeSpan.FromSeconds(60));

        Assert.Contains(Logged(), l => l.StartsWith("chromium started: ", StringComparison.Ordinal));
        // Neither log may contain a token, meaning ac_, at_ or rt_ followed by a letter or digit.
        // The lookbehind lets ordinary names pass: in "format_x" the "at_" follows an m.
        Assert.DoesNotMatch("(?<![A-Za-z0-9])(ac|at|rt)_[A-Za-z0-9]", string.Join("\n", Logged()) + string.Join("\n", _platform.Log.Recent()));
    }

    [Fact]
    public void Without_chromium_the_reason_is_logged_and_there_is_no_engine()
    {
        var lines = new List<string>();
        string bin = Path.Combine(_dir, "bin");
        Directory.CreateDirectory(bin);
        // The lookup knows only a PATH with one empty folder, so a Chromium installed on the
        // machine is not found.
        Assert.Null(ChromiumBrowser.TryStart(n => n == "PATH" ? bin : null, lines.Add));
        Assert.Equal(["chromium not found: " + Path.Combine(bin, "chromium")], lines);
        lines.Clear();
        // With the variable set, the reason must name the variable and its path, not a searched
        // folder.
        Assert.Null(ChromiumBrowser.TryStart(n => n == ChromiumBrowser.EnvironmentVariable ? "/nowhere/chromium" : null, lines.Add));
        Assert.Equal(["chromium not found: KESTREL_CHROMIUM=/nowhere/chromium"], lines);
    }
}
