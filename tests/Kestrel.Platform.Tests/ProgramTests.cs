using System.Diagnostics;
using System.Xml.Linq;

namespace Kestrel.Platform.Tests;

/// <summary>The platform program as `kestrel platform` runs it, in a child process.</summary>
public sealed class ProgramTests
{
    private static readonly string Deploy = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../content/app/deploy.json"));

    private static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Kestrel.Platform.dll"), .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.Environment["KESTREL_DEPLOY"] = Deploy;
        return Process.Start(info)!;
    }

    [Fact]
    public async Task It_prints_its_listener_and_serves_what_its_settings_say()
    {
        using var process = Start("--port", "0", "--setting", "Config.Shield=true", "--setting", "Config.GServer.Port=4321",
            "--setting", "Config.FServer.Port=0", "--setting", "Config.ZServer.Port=0");
        try
        {
            string? line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Matches(@"^http 127\.0\.0\.1:\d+$", line);
            foreach (string server in new[] { "game", "chat", "z" })
                Assert.Matches($@"^{server} 127\.0\.0\.1:{(server == "game" ? "4321" : @"\d+")}$", await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)));
            using var http = new HttpClient();

            var doc = XDocument.Parse(await http.GetStringAsync($"http://{line!["http ".Length..]}/config/newshield/gameconfig.xml"));

            Assert.Equal("true", (string?)doc.Root!.Element("Shield")!.Attribute("Toggle"));
            Assert.Equal("4321", (string?)doc.Root!.Element("GServer")!.Attribute("port"));
            Assert.StartsWith("GET /config/newshield/gameconfig.xml 200", await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    [Theory]
    [InlineData("--setting", "Config.Nope=1", "Config.Shield")]
    [InlineData("--setting", "Config.Shield=maybe", "true or false")]
    [InlineData("--port", "x", "usage")]
    public async Task Bad_arguments_exit_2_with_a_message(string option, string value, string message)
    {
        using var process = Start("--port", "0", option, value);

        string error = await process.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync();

        Assert.Equal(2, process.ExitCode);
        Assert.Contains(message, error);
    }
}
