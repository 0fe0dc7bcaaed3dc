using System.Diagnostics;
using System.Xml.Linq;

namespace Kestrel.Platform.Tests;

/// <summary>The platform program as `kestrel platform` runs it, in a child process.</summary>
public sealed partial class ProgramTests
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
        // A port of its own for the game server: a fixed one could be another program's.
        string port;
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        using var process = Start("--port", "0", "--setting", "Config.Shield=true", "--setting", "Config.GServer.Port=" + port,
            "--setting", "Config.FServer.Port=0", "--setting", "Config.ZServer.Port=0");
        try
        {
            string? line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Matches(@"^http 127\.0\.0\.1:\d+$", line);
            foreach (string server in new[] { "game", "chat", "z" })
                Assert.Matches($@"^{server} 127\.0\.0\.1:{(server == "game" ? port : @"\d+")}$", await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)));
            using var http = new HttpClient();

            var doc = XDocument.Parse(await http.GetStringAsync($"http://{line!["http ".Length..]}/config/newshield/gameconfig.xml"));

            Assert.Equal("true", (string?)doc.Root!.Element("Shield")!.Attribute("Toggle"));
            Assert.Equal(port, (string?)doc.Root!.Element("GServer")!.Attribute("port"));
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
    [InlineData("--port", "x", "--port takes a whole number from 0 to 65535, not 'x'")]
    [InlineData("--port", "70000", "--port 70000 is out of range")]
    [InlineData("--port", null, "--port needs a port number")]
    [InlineData("--publish", "/nonexistent-kestrel-publish", "--publish /nonexistent-kestrel-publish: no such folder")]
    [InlineData("--setting", "GameServers.Heartbeat=30", "setting 'GameServers.Heartbeat' is above 0 and at most 10 seconds, not 30")]
    public async Task Bad_arguments_exit_2_with_a_message(string option, string? value, string message)
    {
        using var process = value == null ? Start("--port", "0", option) : Start("--port", "0", option, value);

        string error = await process.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync();

        Assert.Equal(2, process.ExitCode);
        Assert.Contains(message, error);
    }

    /// <summary>Reads the listener lines: the HTTP port, then the game, chat and Z ports.</summary>
    private static async Task<Dictionary<string, int>> Listeners(Process process)
    {
        var ports = new Dictionary<string, int>();
        for (int i = 0; i < 4; i++)
        {
            string line = (await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)))!;
            ports[line.Split(' ')[0]] = int.Parse(line.Split(':')[^1]);
        }
        return ports;
    }

    [Theory]
    [InlineData(2, 130)]  // SIGINT, as Ctrl+C sends
    [InlineData(15, 143)] // SIGTERM
    public async Task A_signal_stops_it_with_the_shell_exit_code(int signal, int code)
    {
        using var process = Start("--port", "0", "--setting", "Config.GServer.Port=0", "--setting", "Config.FServer.Port=0", "--setting", "Config.ZServer.Port=0");
        await Listeners(process);
        Assert.Equal(0, Kill(process.Id, signal));
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(code, process.ExitCode);
    }

    [Fact]
    public async Task A_taken_game_port_names_the_port_and_the_setting_that_moves_it()
    {
        using var holder = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        holder.Start();
        int taken = ((System.Net.IPEndPoint)holder.LocalEndpoint).Port;
        using var process = Start("--port", "0", "--setting", $"Config.GServer.Port={taken}", "--setting", "Config.FServer.Port=0", "--setting", "Config.ZServer.Port=0");
        string error = await process.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync();
        Assert.Equal(1, process.ExitCode);
        Assert.Contains($"the game server's port 127.0.0.1:{taken} is taken (move it with --setting Config.GServer.Port=N)", error);
        Assert.DoesNotContain("chat server", error);
    }

    [Fact]
    public async Task The_game_servers_take_their_validation_key_and_heartbeat_from_settings()
    {
        using var process = Start("--port", "0", "--setting", "Config.GServer.Port=0", "--setting", "Config.FServer.Port=0", "--setting", "Config.ZServer.Port=0",
            "--setting", "GameServers.ValidateKey=cmd-key", "--setting", "GameServers.Heartbeat=0.2");
        try
        {
            var ports = await Listeners(process);
            using (var stranger = new Game.WireClient(ports["game"]))
            {
                stranger.SendWire(NetPacket.ValidationWire("", "127.0.0.1"));
                Assert.True(stranger.ReadsToClose(), "a client without the key is dropped");
            }
            using var client = Game.WireClient.Validated(ports["chat"], "cmd-key");
            var watch = System.Diagnostics.Stopwatch.StartNew();
            Assert.Equal((0, 1), client.Receive(heartbeats: true) is var h ? (h.Main, h.Sub) : default);
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(3), $"the first heartbeat took {watch.Elapsed}");
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
