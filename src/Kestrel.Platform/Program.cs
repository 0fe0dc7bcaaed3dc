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
        "The deployment file comes from KESTREL_DEPLOY. Prints one line per listener, then one per request.";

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
                case "--port" when next != null && int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535:
                    i++;
                    break;
                case "--publish" when next != null:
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
        try
        {
            settings = PlatformSettings.FromDeploy(DeploySettings.FromEnvironment());
            settings.HttpPort = port;
            settings.PublishRoot = Path.GetFullPath(publish ?? DefaultPublishRoot());
            foreach (string a in assignments)
            {
                SettingAssigner.Assign(settings, a);
            }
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
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stop.Cancel();
        });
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
            var games = new Game.GameServers(new Game.GameServersSettings
            {
                GamePort = settings.Config.GServer.Port,
                ChatPort = settings.Config.FServer.Port,
                ZPort = settings.Config.ZServer.Port,
            }, server.Log.Write);
            try
            {
                games.Start();
            }
            catch (System.Net.Sockets.SocketException e)
            {
                Console.Error.WriteLine($"kestrel platform: cannot start the game, chat and Z servers: {e.Message}");
                return 1;
            }
            await using var gameServers = games;
            foreach (string line in games.ListenerLines)
            {
                server.Log.Write(line);
            }
            try
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }
        return 0;
    }

    /// <summary>publish/ beside the content folder KESTREL_CONTENT names, which is where the packer writes.</summary>
    private static string DefaultPublishRoot() =>
        ContentFolder.FromEnvironment() is { } content ? ContentFolder.PublishBeside(content) : "publish";
}
