/*
 * Exercises downloading through the desktop program against a platform server that runs in the
 * test process. Around each test xunit creates a fresh instance, awaits InitializeAsync, runs the
 * body and awaits DisposeAsync, so no test shares its temporary root or server with another. The
 * server tests write a file into the publish folder, start the program as a child process, and
 * judge it by exit code, output and the files it leaves. The usage tests call DownloadCommand.Run
 * directly with string writers and need no server, because their command lines are refused first.
 */
using Kestrel.Platform;
using Kestrel.Platform.Settings;

namespace Kestrel.Desktop.Tests;

public sealed class DownloadCommandTests : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("kestrel-download-command-").FullName;
    /// <summary>
    /// Set by InitializeAsync, which xunit awaits before the test body, so a test can use it
    /// without a null check.
    /// </summary>
    private PlatformServer _server = null!;

    public async Task InitializeAsync()
    {
        // Tests put files here after the server has started and then request them by name under
        // ResourceUrl.
        Directory.CreateDirectory(Path.Combine(_root, "publish"));
        _server = await PlatformServer.StartAsync(new PlatformSettings { PublishRoot = Path.Combine(_root, "publish") });
    }

    public async Task DisposeAsync()
    {
        // The server stops before its publish folder is deleted, so it is not left serving from a
        // folder that is gone.
        await _server.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Download_prints_each_value_and_ends_done_or_failed_with_the_cause()
    {
        // The size is not a multiple of three (3 × 233,333 leaves 2 bytes over), so three parts
        // cannot be equal and a lost remainder would show in the byte comparison below. The fixed
        // seed gives the same content on each run.
        var bytes = new byte[700_001];
        new Random(3).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(_root, "publish", "game.apk"), bytes);
        string data = Path.Combine(_root, "data"), file = Path.Combine(_root, "out", "game.apk");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);

        var (code, output, error) = DesktopProcess.Run(false, "download", _server.ResourceUrl + "/game.apk", file, "--parts", "3", "--data-dir", data);
        Assert.True(code == 0, error);
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal("done " + file, lines[^1]);
        // All lines but the last must be "progress " and a number. The upper bound is the largest
        // float below 1, so a printed 1 fails: completion is told by the "done" line alone.
        Assert.All(lines[..^1], l => Assert.InRange(float.Parse(l["progress ".Length..], System.Globalization.CultureInfo.InvariantCulture), 0f, 0.99999994f));
        Assert.Equal(bytes, File.ReadAllBytes(file));

        (code, output, _) = DesktopProcess.Run(false, "download", _server.ResourceUrl + "/none.apk", file + "2", "--data-dir", data);
        // Exit codes separate the outcomes: 0 for done, 1 for a download that was tried and
        // failed, 2 for a command line that was refused. The failure line goes to standard output,
        // where the progress goes.
        Assert.Equal(1, code);
        Assert.EndsWith("failed: the probe of " + _server.ResourceUrl + "/none.apk was answered 404 Not Found", output.Trim());

        (code, _, error) = DesktopProcess.Run(false, "download", "http://127.0.0.1:1/x", file, "--parts", "17");
        Assert.Equal(2, code);
        Assert.Contains("--parts wants a whole number from 1 to 16", error);
    }

    [Fact]
    public void A_downloaded_package_is_installed_and_the_next_start_reads_its_configuration_from_it()
    {
        // The served package names a configuration server of its own, so the next start shows which package it read.
        string marker = _server.BaseUrl + "/installed-marker/";
        // The marker address appears nowhere but in this package's configuration, so finding it in
        // a later log proves the configuration came from the package.
        byte[] package = Package($"<Config><Channel channel=\"7\" /><ConfigArray><Url>{marker}</Url></ConfigArray></Config>");
        File.WriteAllBytes(Path.Combine(_root, "publish", "Kestrel.apk"), package);
        string data = Path.Combine(_root, "data"), drive = Path.Combine(_root, "wait.drive");
        string installed = Path.Combine(data, "Package", "Kestrel.apk"), downloaded = Path.Combine(data, "Apk", "game.apk");
        // The drive file holds the program open for up to 60 seconds until the log reports the
        // installation, then quits. Without the wait the run could end before the package is in
        // place.
        File.WriteAllText(drive, "log \"the next start uses it\" 60\nquit\n");

        var (code, _, error) = DesktopProcess.Run(false, "run", "--headless", "--data-dir", data, "--drive", drive,
            "--download-app", _server.ResourceUrl + "/Kestrel.apk");
        Assert.True(code == 0, error);
        Assert.Contains("GameManager: the application package is at " + downloaded, error);
        // The run that installs the package must not read its configuration from it; that is left
        // to the next start.
        Assert.DoesNotContain("LoadLocalHttpConfig", error);
        Assert.Equal(package, File.ReadAllBytes(installed));

        // The second run has no --download-app, so the data folder is its only link to the first.
        // It waits for the log line that shows the configuration address.
        File.WriteAllText(drive, "log \"加载游戏配置\" 60\nquit\n");
        (code, _, error) = DesktopProcess.Run(false, "run", "--headless", "--data-dir", data, "--drive", drive);
        Assert.True(code == 0, error);
        Assert.Contains("Kestrel: application package " + installed + " (installed)", error);
        Assert.Contains("LoadLocalHttpConfigjar:file://" + installed + "!/assets/Config/config.xml", error);
        Assert.Contains("加载游戏配置! url=>" + marker + "config/", error);

        // A package that is no zip, or one whose configuration does not parse: refused, logged, the box offered,
        // the download removed and the installed package untouched.
        foreach (byte[] bad in new[] { RandomBytes(900_000), Package("<Config><ConfigArray><Url>") })
        {
            // Replaces the served file under the same name, while the installed package is still
            // the good one from the first run.
            File.WriteAllBytes(Path.Combine(_root, "publish", "Kestrel.apk"), bad);
            File.WriteAllText(drive, "log \"the application package was not installed\" 60\nquit\n");
            (code, _, error) = DesktopProcess.Run(false, "run", "--headless", "--data-dir", data, "--drive", drive,
                "--download-app", _server.ResourceUrl + "/Kestrel.apk");
            // A refused package does not end the program with an error: it keeps running until the
            // drive file quits it, hence exit code 0.
            Assert.True(code == 0, error);
            Assert.Contains("activity: 88888: package " + downloaded + " not installed: ", error);
            Assert.Contains("GameManager: the application package was not installed: 88888: ", error);
            Assert.False(File.Exists(downloaded));
            Assert.Equal(package, File.ReadAllBytes(installed));
        }
    }

    /// <summary>
    /// The seed is fixed, so equal lengths give equal bytes. Random bytes hardly compress, which
    /// keeps a package holding them near its full size.
    /// </summary>
    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        new Random(4).NextBytes(bytes);
        return bytes;
    }

    /// <summary>An application package: its configuration and a few other files, some of them incompressible.</summary>
    internal static byte[] Package(string config, Action<System.IO.Compression.ZipArchive>? more = null)
    {
        using var memory = new MemoryStream();
        // ZipArchive writes its central directory when it is disposed, so this block has to end
        // before the bytes are taken; taken earlier, they would not form a readable archive.
        using (var zip = new System.IO.Compression.ZipArchive(memory, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            void Add(string name, byte[] bytes)
            {
                // An archive in Create mode allows one open entry at a time. The stream closes
                // when Add returns, before the next entry is created.
                using var entry = zip.CreateEntry(name).Open();
                entry.Write(bytes);
            }
            Add("assets/Config/config.xml", System.Text.Encoding.UTF8.GetBytes(config));
            Add("assets/Raw/picture.bin", RandomBytes(300_000));
            Add("AndroidManifest.xml", System.Text.Encoding.UTF8.GetBytes("<manifest package=\"kestrel\" />"));
            // Callers add their own entries here, while the archive is still open for writing.
            more?.Invoke(zip);
        }
        return memory.ToArray();
    }
}

/// <summary>Command lines the download refuses before it fetches anything.</summary>
public class DownloadCommandUsageTests
{
    [Theory]
    [InlineData("http://127.0.0.1:1/x|", "needs a URL and a FILE")]
    [InlineData("http://127.0.0.1:1/x|{tmp}", "{tmp} is a folder; FILE names the file to write")]
    [InlineData("http://127.0.0.1:1/x|{tmp}/f|--data-dir|", "--data-dir needs a folder")]
    [InlineData("http://127.0.0.1:1/x|{tmp}/f|--data-dir|/proc/self/status", "--data-dir /proc/self/status is a file, not a folder")]
    public void A_bad_command_line_is_a_usage_error(string line, string message)
    {
        // Without its trailing separator the folder matches the text of the expected message, and
        // "{tmp}/f" gets a single slash.
        string tmp = Path.TrimEndingDirectorySeparator(Path.GetTempPath());
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(2, DownloadCommand.Run(line.Replace("{tmp}", tmp).Split('|'), output, error));
        Assert.Contains("kestrel download: " + message.Replace("{tmp}", tmp), error.ToString());
        Assert.Equal("", output.ToString());
    }
}
