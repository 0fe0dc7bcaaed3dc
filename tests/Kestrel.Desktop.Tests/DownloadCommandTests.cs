using Kestrel.Platform;
using Kestrel.Platform.Settings;

namespace Kestrel.Desktop.Tests;

public sealed class DownloadCommandTests : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("kestrel-download-command-").FullName;
    private PlatformServer _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "publish"));
        _server = await PlatformServer.StartAsync(new PlatformSettings { PublishRoot = Path.Combine(_root, "publish") });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Download_prints_each_value_and_ends_done_or_failed_with_the_cause()
    {
        var bytes = new byte[700_001];
        new Random(3).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(_root, "publish", "game.apk"), bytes);
        string data = Path.Combine(_root, "data"), file = Path.Combine(_root, "out", "game.apk");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);

        var (code, output, error) = DesktopProcess.Run(false, "download", _server.ResourceUrl + "/game.apk", file, "--parts", "3", "--data-dir", data);
        Assert.True(code == 0, error);
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal("done " + file, lines[^1]);
        Assert.All(lines[..^1], l => Assert.InRange(float.Parse(l["progress ".Length..], System.Globalization.CultureInfo.InvariantCulture), 0f, 0.99999994f));
        Assert.Equal(bytes, File.ReadAllBytes(file));

        (code, output, _) = DesktopProcess.Run(false, "download", _server.ResourceUrl + "/none.apk", file + "2", "--data-dir", data);
        Assert.Equal(1, code);
        Assert.EndsWith("failed: the probe of " + _server.ResourceUrl + "/none.apk was answered 404 Not Found", output.Trim());

        (code, _, error) = DesktopProcess.Run(false, "download", "http://127.0.0.1:1/x", file, "--parts", "17");
        Assert.Equal(2, code);
        Assert.Contains("--parts wants a whole number from 1 to 16", error);
    }

    [Fact]
    public void Run_with_download_app_fetches_the_package_in_place_of_the_configuration()
    {
        var bytes = new byte[900_000];
        new Random(4).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(_root, "publish", "Kestrel.apk"), bytes);
        string data = Path.Combine(_root, "data"), drive = Path.Combine(_root, "wait.drive");
        File.WriteAllText(drive, "log \"88888\" 60\nquit\n");

        var (code, _, error) = DesktopProcess.Run(false, "run", "--headless", "--data-dir", data, "--drive", drive,
            "--download-app", _server.ResourceUrl + "/Kestrel.apk");
        Assert.True(code == 0, error);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(data, "Apk", "game.apk")));
        Assert.Contains("GameManager: the application package is at " + Path.Combine(data, "Apk", "game.apk"), error);
        Assert.DoesNotContain("LoadLocalHttpConfig", error);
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
        string tmp = Path.TrimEndingDirectorySeparator(Path.GetTempPath());
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(2, DownloadCommand.Run(line.Replace("{tmp}", tmp).Split('|'), output, error));
        Assert.Contains("kestrel download: " + message.Replace("{tmp}", tmp), error.ToString());
        Assert.Equal("", output.ToString());
    }
}
