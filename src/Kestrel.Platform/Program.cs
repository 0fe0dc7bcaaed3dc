using System.Globalization;
using Kestrel.Platform.Settings;

namespace Kestrel.Platform;

/// <summary>`kestrel platform`: the local platform alone, until stopped.</summary>
public static class Program
{
    /// <summary>The web interface's port when none is given; the packaged configuration names it.</summary>
    public const int DefaultHttpPort = 18080;

    private const string Usage =
        "usage: ./kestrel platform [--port N] [--publish DIR] [--setting NAME=VALUE]...\n" +
        "  --port N              HTTP port on 127.0.0.1 (default 18080; 0 picks a free one)\n" +
        "  --publish DIR         the packer's output folder, served under /res/ (default: publish/ beside the folder KESTREL_CONTENT names)\n" +
        "  --setting NAME=VALUE  set one platform setting (repeatable); --setting help lists the names\n" +
        "                        (GameServers.ValidateKey and GameServers.Heartbeat set the game servers' validation key and heartbeat)\n" +
        "The deployment file comes from KESTREL_DEPLOY. Prints one line per listener, then one per request.";

    private static int Refuse(string message)
    {
        Console.Error.WriteLine($"kestrel platform: {message}\n{Usage}");
        return 2;
    }

    public static async Task<int> Main(string[] args)
    {
        int port = DefaultHttpPort;
        string? publish = null;
        var assignments = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (arg)
            {
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                case "--port":
                    if (next == null)
                        return Refuse("--port needs a port number (0 to 65535; 0 picks a free one)");
                    if (!int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out port))
                        return Refuse($"--port takes a whole number from 0 to 65535, not '{next}'");
                    if (port > 65535)
                        return Refuse($"--port {next} is out of range: ports go from 0 to 65535");
                    i++;
                    break;
                case "--publish":
                    if (next == null)
                        return Refuse("--publish needs a folder");
                    if (!Directory.Exists(next))
                        return Refuse($"--publish {next}: {(File.Exists(next) ? "is a file, not a folder" : "no such folder")} (./kestrel pack writes publish/)");
                    publish = next;
                    i++;
                    break;
                case "--setting" when next == "help":
                    Console.WriteLine(string.Join('\n', SettingAssigner.Names()));
                    return 0;
                case "--setting" when next != null:
                    assignments.Add(next);
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"kestrel platform: bad argument '{arg}'\n{Usage}");
                    return 2;
            }
        }
        PlatformSettings settings;
        Game.GameServersSettings gameSettings;
        try
        {
            settings = PlatformSettings.FromDeploy(DeploySettings.FromEnvironment());
            settings.HttpPort = port;
            settings.PublishRoot = Path.GetFullPath(publish ?? DefaultPublishRoot());
            settings.Users.Folder = UsersSettings.DefaultFolder();
            foreach (string a in assignments)
            {
                SettingAssigner.Assign(settings, a);
            }
            gameSettings = GameServerOptions.For(settings);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("kestrel platform: " + e.Message);
            return 2;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException)
        {
            Console.Error.WriteLine("kestrel platform: " + e.Message);
            return 1;
        }
        // Ctrl+C and a polite kill stop the listeners cleanly; the exit code still says which signal it was
        // (128 + its number), as shells expect and as the program does.
        using var stop = new CancellationTokenSource();
        int signalled = 0;
        void Stop(System.Runtime.InteropServices.PosixSignalContext c)
        {
            c.Cancel = true;
            Interlocked.CompareExchange(ref signalled, c.Signal == System.Runtime.InteropServices.PosixSignal.SIGINT ? 2 : 15, 0);
            stop.Cancel();
        }
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop);
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop);
        // Console.Out flushes every line; under load the log would cost a system call per request.
        await using var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = false };
        PlatformServer server;
        try
        {
            server = await PlatformServer.StartAsync(settings, logWriter: stdout, cancel: stop.Token);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"kestrel platform: cannot listen on 127.0.0.1:{port}: {e.Message}");
            return 1;
        }
        await using (server)
        {
            server.Log.Write($"http 127.0.0.1:{server.HttpPort}");
            var games = new Game.GameServers(gameSettings, server.Log.Write);
            games.Game.HeadsBaseUrl = Game.GameServer.HeadsUrlOn(server.HttpPort);
            try
            {
                games.Start();
            }
            catch (System.Net.Sockets.SocketException e)
            {
                var held = HeldPorts(gameSettings);
                string which = held.Count == 0
                    ? $"the game, chat and Z servers cannot listen ({e.Message})"
                    : string.Join("; ", held.Select(h => $"the {h.Name} server's port 127.0.0.1:{h.Port} is taken (move it with --setting {h.Setting}=N)"));
                Console.Error.WriteLine($"kestrel platform: {which}; 0 picks a free port");
                return 1;
            }
            await using var gameServers = games;
            foreach (string line in games.ListenerLines)
            {
                server.Log.Write(line);
            }
            games.ServeChosenPorts(settings.Config);
            try
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }
        return signalled == 0 ? 0 : 128 + signalled;
    }

    /// <summary>The servers whose fixed port another listener holds, with the setting that moves each.</summary>
    private static List<(string Name, int Port, string Setting)> HeldPorts(Game.GameServersSettings settings)
    {
        var held = new List<(string, int, string)>();
        foreach (var (name, port, setting) in new[]
                 {
                     ("game", settings.GamePort, "Config.GServer.Port"), ("chat", settings.ChatPort, "Config.FServer.Port"),
                     ("z", settings.ZPort, "Config.ZServer.Port"),
                 })
        {
            if (port == 0)
                continue;
            using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream,
                System.Net.Sockets.ProtocolType.Tcp);
            try
            {
                probe.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port));
            }
            catch (System.Net.Sockets.SocketException)
            {
                held.Add((name, port, setting));
            }
        }
        return held;
    }

    /// <summary>publish/ beside the content folder KESTREL_CONTENT names, which is where the packer writes.</summary>
    private static string DefaultPublishRoot() =>
        ContentFolder.FromEnvironment() is { } content ? ContentFolder.PublishBeside(content) : "publish";
}
