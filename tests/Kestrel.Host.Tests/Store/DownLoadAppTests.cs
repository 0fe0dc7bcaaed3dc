/*
 * Follows GameManager.DownLoadApp from a local test server to the device's installer. The test
 * thread runs frames while the download works in the background, and the tests watch the loading
 * bar, the message box, the log and the package file. Faults are armed on the server before the
 * call, and the fake installer decides from the first byte whether it accepts a package. The two
 * box buttons are covered as well: confirm starts again and close quits.
 */
using System.Diagnostics;

namespace Kestrel.Host.Tests.Store;

[Collection(HostTestCollection.Name)]
public sealed class DownLoadAppTests : IAsyncLifetime
{
    private readonly List<string> _installs = new();
    private DownloadRig _rig = null!;
    private LoadingManager _loading = null!;
    private GameManager _game = null!;

    /// <summary>
    /// The test framework awaits this before each test, so the null-forgiving fields above are set
    /// by the time a test body runs. The device answer is prepared first because the rig is started
    /// with it.
    /// </summary>
    public async Task InitializeAsync()
    {
        // A device side whose installer refuses a package whose first byte is 0, as a damaged one.
        var device = new DefaultDeviceSide().Answer(ActivityMethods.AndroidEvent, args =>
        {
            string path = (string)args[1]!;
            // Noted before the verdict, so refused packages are counted too.
            _installs.Add(path);
            return File.ReadAllBytes(path)[0] == 0 ? throw new ActivityCallException("88888: refused " + path) : null;
        });
        _rig = await DownloadRig.StartAsync(device);
        _rig.Stage.GameManagerObject.AddComponent<JavaManager>();
        _loading = _rig.Stage.Test.Create("Loading").AddComponent<LoadingManager>();
        _game = _rig.Stage.GameManagerObject.AddComponent<GameManager>();
    }

    public async Task DisposeAsync()
    {
        await _rig.DisposeAsync();
    }

    /// <summary>
    /// The trailing slash is trimmed so that the path has one separator, whichever way the data
    /// folder is written.
    /// </summary>
    private string PackagePath => _rig.Stage.DataFolder.TrimEnd('/') + "/Apk/game.apk";

    /// <summary>Frames until the condition holds; the bar values seen on the way.</summary>
    private List<float> FramesUntil(Func<bool> done)
    {
        // The limit is in real time, since the transfer does not run on the stage clock, and the
        // short sleep gives the download threads a chance to work. On a timeout the whole log goes
        // into the failure message.
        var bar = new List<float>();
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "timed out; log: " + string.Join("\n", _rig.Stage.AllLogged()));
            _rig.Stage.Test.Frame();
            bar.Add(_loading.ProgressValue);
            Thread.Sleep(1);
        }
        return bar;
    }

    /// <summary>
    /// The log keeps its lines, so this stays true once a first install has been logged; later
    /// waits in the same test need another condition.
    /// </summary>
    private bool Installed() => _rig.Stage.AllLogged().Contains(GameManager.InstallAppCommand);

    [Fact]
    public void The_package_downloads_in_two_parts_on_the_loading_bar_and_is_logged_for_install()
    {
        var package = DownloadRig.Bytes(600_000, 40);
        string url = _rig.Serve("Kestrel.apk", package);
        _game.DownLoadApp(url);
        Assert.True(_loading.LoadingVisible);
        Assert.Equal(LoadingProgressType.DownloadingZip, _loading.progressType);
        var bar = FramesUntil(Installed);
        // At least one value strictly between 0 and 1, so the bar really moved and did not jump
        // from empty to full.
        Assert.Contains(bar, v => v > 0 && v < 1);
        Assert.Equal(2, _game.AppDownLoader!.httpObjList.Count);
        Assert.Equal(package, File.ReadAllBytes(PackagePath));
        Assert.Contains("GameManager: the application package is at " + PackagePath, _rig.Stage.AllLogged());
    }

    [Fact]
    public void A_failure_shows_the_box_whose_confirm_starts_a_fresh_download_and_whose_close_quits()
    {
        var package = DownloadRig.Bytes(50_000, 41);
        string url = _rig.Serve("Kestrel.apk", package);
        // Fails one request, so the retry after confirm meets a healthy server.
        _rig.Res.FailNext = 1;
        _game.DownLoadApp(url);
        FramesUntil(() => _loading.SystemBoxText != null);
        Assert.Equal(GameManager.PoorNetworkText, _loading.SystemBoxText);
        var first = _game.AppDownLoader;

        _loading.ConfirmSystemBox();
        // The new downloader replaces the old one during the confirm call itself, before another
        // frame has run.
        Assert.NotSame(first, _game.AppDownLoader);
        Assert.True(first!.IsDestroyed);
        FramesUntil(Installed);
        Assert.Equal(package, File.ReadAllBytes(PackagePath));

        _rig.Res.FailNext = 1;
        _game.DownLoadApp(url);
        FramesUntil(() => _loading.SystemBoxText != null);
        // Checked before the close, so the quit below can be put down to the close button.
        Assert.False(_rig.Stage.Host.IsQuitting);
        _loading.CloseSystemBox();
        Assert.True(_rig.Stage.Host.IsQuitting);
    }

    [Fact]
    public void A_package_the_installer_refuses_is_removed_and_the_box_offers_a_fresh_download()
    {
        var package = DownloadRig.Bytes(50_000, 42);
        package[0] = 0;
        string url = _rig.Serve("Kestrel.apk", package);
        _game.DownLoadApp(url);
        FramesUntil(() => _loading.SystemBoxText != null);
        Assert.Equal(GameManager.PoorNetworkText, _loading.SystemBoxText);
        Assert.Equal([PackagePath], _installs);
        // A refused package must not stay behind, or it could be taken for a finished download by
        // the retry.
        Assert.False(File.Exists(PackagePath));
        Assert.Contains("GameManager: the application package was not installed: 88888: refused " + PackagePath, _rig.Stage.AllLogged());

        package[0] = 1;
        // Served again under the same name, now with a first byte that the installer accepts.
        _rig.Serve("Kestrel.apk", package);
        _loading.ConfirmSystemBox();
        // The count of 2 is the refused attempt plus the retry.
        FramesUntil(() => _installs.Count == 2);
        Assert.Equal(package, File.ReadAllBytes(PackagePath));
    }
}
