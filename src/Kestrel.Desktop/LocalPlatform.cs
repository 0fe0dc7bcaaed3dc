using Kestrel.Platform;
using Kestrel.Platform.Game;
using Kestrel.Platform.Settings;
using Kestrel.Stage;

namespace Kestrel.Desktop;

/// <summary>
/// The local platform's web side run inside the program on 127.0.0.1 (a free port), with settings given for this
/// run. Its request lines go to the program's log as "platform: ...", where drive files can wait for them.
/// </summary>
public static class LocalPlatform
{
    public const string LogPrefix = "platform: ";

    /// <summary>Checks the assignments without starting anything: an unknown name or a bad value is a usage error.</summary>
    public static void Validate(IEnumerable<string> assignments)
    {
        var scratch = new PlatformSettings();
        foreach (string a in assignments)
        {
            int eq = a.IndexOf('=');
            if (eq > 0 && UnknownSetting(a[..eq]) is { } unknown)
                throw new UsageException($"--platform-setting {unknown}");
            try
            {
                SettingAssigner.Assign(scratch, a);
                GameServerOptions.For(scratch);
            }
            catch (ArgumentException e)
            {
                throw new UsageException($"--platform-setting {e.Message}");
            }
        }
    }

    /// <summary>
    /// Why <paramref name="name"/> is no setting, with the names it is likely a slip of, or null for a known name.
    /// The platform's own refusal lists all of its couple of hundred names, which buries the one meant.
    /// </summary>
    internal static string? UnknownSetting(string name)
    {
        var names = SettingAssigner.Names();
        if (names.Contains(name, StringComparer.OrdinalIgnoreCase))
            return null;
        var near = names.Select(n => (Name: n, Distance: EditDistance(n.ToLowerInvariant(), name.ToLowerInvariant())))
            .Where(c => c.Distance <= Math.Max(2, name.Length / 4))
            .OrderBy(c => c.Distance).ThenBy(c => c.Name, StringComparer.Ordinal)
            .Take(3).Select(c => c.Name).ToList();
        return $"unknown setting '{name}'" + (near.Count > 0 ? $" (did you mean {string.Join(" or ", near)}?)" : "") +
               "; './kestrel platform --setting help' lists the settings";
    }

    private static int EditDistance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    /// <summary>Starts the platform with the deployment's values and the assignments applied.</summary>
    public static PlatformServer Start(IEnumerable<string> assignments, StageLog log)
    {
        var settings = PlatformSettings.FromDeploy(DeploySettings.FromEnvironment());
        settings.HttpPort = 0;
        settings.PublishRoot = DefaultPublishRoot();
        foreach (string a in assignments)
            SettingAssigner.Assign(settings, a);
        var server = PlatformServer.StartAsync(settings).GetAwaiter().GetResult();
        server.Log.Line += line => log.Log(LogPrefix + line);
        log.Log($"Kestrel: local platform at {server.BaseUrl}");
        return server;
    }

    /// <summary>
    /// The platform the real start-up talks to: the web side on the port the packaged configuration names (so the
    /// packaged configuration servers are this one) and the game, chat and Z servers on the ports its
    /// configuration hands out. A port already taken by another local platform is used as it is, with a log line,
    /// unless settings were given for this run: then they could not take effect, which is an error.
    /// </summary>
    public static LocalServers StartForStartup(IReadOnlyList<string> assignments, StageLog log, string? dataDir = null)
    {
        PlatformSettings settings;
        try
        {
            settings = PlatformSettings.FromDeploy(DeploySettings.FromEnvironment());
        }
        catch (Exception e) when (assignments.Count == 0 && e is IOException or InvalidDataException or InvalidOperationException)
        {
            // The program runs without a local deployment too (against a platform elsewhere); the start-up says what it misses.
            log.Log($"Kestrel: the local platform is not started: {e.Message}");
            return new LocalServers();
        }
        settings.HttpPort = PackagedHttpPort() ?? Kestrel.Platform.Program.DefaultHttpPort;
        settings.PublishRoot = DefaultPublishRoot();
        // Beside the program's own data, not inside the folder an application upgrade wipes.
        // Named, not made: the folder appears with the first player, so a data folder the program refuses stays as it was.
        settings.Users.Folder = dataDir != null ? Path.Combine(Path.GetFullPath(dataDir), "platform") : UsersSettings.DefaultFolder();
        foreach (string a in assignments)
            SettingAssigner.Assign(settings, a);
        if (settings.PublishRoot == null)
            log.Log("Kestrel: no publish/ folder: the local platform serves no packages (run ./kestrel pack)");
        PlatformServer? http = null;
        try
        {
            http = PlatformServer.StartAsync(settings).GetAwaiter().GetResult();
            http.Log.Line += line => log.Log(LogPrefix + line);
            log.Log($"Kestrel: local platform at {http.BaseUrl}");
        }
        catch (IOException e) when (assignments.Count == 0)
        {
            log.Log($"Kestrel: 127.0.0.1:{settings.HttpPort} is taken ({e.Message}); the start-up uses what answers there");
        }
        var games = new GameServers(GameServerOptions.For(settings), line => log.Log(LogPrefix + line));
        games.Game.HeadsBaseUrl = GameServer.HeadsUrlOn(http?.HttpPort ?? settings.HttpPort);
        try
        {
            games.Start();
            foreach (string line in games.ListenerLines)
                log.Log(LogPrefix + line);
            games.ServeChosenPorts(settings.Config);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            log.Log($"Kestrel: the game, chat and Z servers cannot start ({e.Message}); the start-up uses what answers there");
            games = null;
        }
        return new LocalServers { Http = http, Games = games };
    }

    /// <summary>The port of the first loopback configuration server in the application package, when there is one.</summary>
    public static int? PackagedHttpPort()
    {
        if (ApplicationPackage() is not { } package)
            return null;
        try
        {
            using var zip = System.IO.Compression.ZipFile.OpenRead(package);
            var entry = zip.GetEntry("assets/Config/config.xml");
            if (entry == null || entry.Length > 1 << 20)
                return null;
            using var reader = new StreamReader(entry.Open());
            foreach (string url in PackagedConfig.Parse(reader.ReadToEnd(), readConfigArray: true).ConfigUrls)
            {
                if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsLoopback)
                    return uri.Port;
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Xml.XmlException or FormatException)
        {
        }
        return null;
    }

    /// <summary>The application package the packer wrote into publish/, when there is one.</summary>
    public static string? ApplicationPackage()
    {
        string? publish = DefaultPublishRoot();
        string? package = publish == null ? null : Path.Combine(publish, "Kestrel.apk");
        return package != null && File.Exists(package) ? package : null;
    }

    /// <summary>publish/ beside the content folder KESTREL_CONTENT names, where the packer writes; null when there is none.</summary>
    private static string? DefaultPublishRoot()
    {
        string? publish = ContentFolder.FromEnvironment() is { } content ? ContentFolder.PublishBeside(content) : null;
        return publish != null && Directory.Exists(publish) ? publish : null;
    }
}
