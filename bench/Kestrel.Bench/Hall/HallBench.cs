/*
 * Plays the hall's flow from login to a game's panel and back on a headless stage, against a
 * platform server in the same process. Measure packs the content, starts the server, writes a
 * small package that points to it, clears static state and builds the stage. Its local functions
 * then drive the flow: Tap clicks, RunUntil pumps frames on this thread, and Logged recognises
 * most steps by their exact log line. Visit starts and ends at the room list, so it can be
 * repeated, and Counts is taken before and after the repeated visits.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Kestrel.Desktop.Drive;
using Kestrel.Lua;
using Kestrel.Pack.Packing;
using Kestrel.Platform;
using Kestrel.Platform.Settings;
using Kestrel.Stage;
using Kestrel.Stage.Backends;
using Kestrel.Stage.UI;

namespace Kestrel.Bench.Hall;

/// <summary>
/// The hall against the local platform in this process, headless: the sample game installed through its entry,
/// then the time from a room row's tap to the game's panel, and what twenty visits leave behind (Lua references,
/// kept bundles, managed memory), counted after a first visit has warmed the caches.
/// </summary>
public sealed class HallBench : IBenchSuite
{
    public string Name => "hall";

    private const int Game = 101, Cycles = 20;
    /// <summary>
    /// Applies to each single wait, not to the whole run.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    public void Run(Action<string, double, string> report)
    {
        string work = Path.Combine(Path.GetTempPath(), "kestrel-bench-hall-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        try
        {
            Measure(work, report);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static void Measure(string work, Action<string, double, string> report)
    {
        var deploy = DeploymentSettings.Current;
        string publish = Path.Combine(work, "publish");
        // The publish folder is filled before the server starts on it.
        new ContentPacker(new PackOptions(Path.Combine(FindRepo(), "content"), publish, deploy.RequireKey("BundleKey", 19))).Pack();
        var settings = new PlatformSettings { PublishRoot = publish, SigningKey = deploy.Require("Key_URLEncrypt") };
        // No fixed ports: the game, chat and Z servers take free ones.
        settings.Config.GServer.Port = settings.Config.FServer.Port = settings.Config.ZServer.Port = 0;
        var server = PlatformServer.StartAsync(settings).GetAwaiter().GetResult();
        try
        {
            string package = Path.Combine(work, "Kestrel.apk");
            // The config holds the server's address, so it can only be written once the server is
            // up. The block closes the archive before the host is given its path.
            using (var zip = ZipFile.Open(package, ZipArchiveMode.Create))
            {
                using var s = zip.CreateEntry("assets/Config/config.xml").Open();
                s.Write(Encoding.UTF8.GetBytes($"<Config><Channel channel=\"1\" /><ConfigArray><Url>{server.ConfigUrl}</Url></ConfigArray></Config>"));
            }
            // These values are static and outlive a stage. If initialize were still true from
            // earlier use in this process, the first wait below would end before the scripts had
            // loaded.
            AppFacade.ResetForTests();
            ThreadManager.ClearQueuesForTests();
            NotifacitionCenter.ResetForTests();
            GameManager.initialize = false;
            GameManager.ResetStageGameList();
            AppConst.Platform = 1;
            AppConst.LoadURLList = new();
            AppConst.UpdateURLList = new();
            AppConst.LoadURLTag = AppConst.UpdateURLTag = 0;
            var logged = new HashSet<string>(StringComparer.Ordinal);
            var log = new StageLog { ConsoleOutput = false };
            log.MessageReceived += (message, _, _) =>
            {
                // The lock lets a message arrive from another thread while Logged reads the set.
                lock (logged)
                    logged.Add(message);
            };
            using var host = new StageHost(new NullBackend(1280, 720), new SystemClock(), new StageOptions
            {
                Log = log,
                Paths = new StagePaths(Path.Combine(work, "data"), Path.Combine(work, "streaming"), Path.Combine(work, "cache"), package),
            });
            HostServices.Attach(host, new HostServices { Device = new DefaultDeviceSide(), OpenPage = _ => { } });
            host.RunFrame();
            StartupScene.Build(host);
            // Tests the condition before running a frame, so one that already holds costs no
            // frame. The limit is checked between frames and does not interrupt a long one.
            void RunUntil(Func<bool> done, string what)
            {
                var watch = Stopwatch.StartNew();
                while (!done())
                {
                    if (watch.Elapsed > Limit)
                        throw new TimeoutException("hall: waited " + Limit.TotalSeconds + " s for " + what);
                    host.RunFrame();
                    Thread.Sleep(1);
                }
            }
            // Matches the whole line and removes it, so a later wait needs the line logged anew:
            // the second visit cannot pass on the first visit's message.
            bool Logged(string line)
            {
                lock (logged)
                    return logged.Remove(line);
            }
            void Tap(string path)
            {
                // Waits for exactly one active match; none, or two, keeps it waiting until the
                // limit.
                RunUntil(() => DriveTargets.FindActive(host, path).Count == 1, path);
                // ToList fixes the handlers first, since a click may change the object's
                // components.
                foreach (var handler in DriveTargets.FindActive(host, path).Single().Components.OfType<IUIClickHandler>().ToList())
                    handler.OnClick();
            }

            RunUntil(() => GameManager.initialize, "the hall's scripts");
            Tap("LoginPanel/LoginButton");
            Tap($"HallPanel/GameList/Game_{Game}");
            RunUntil(() => Logged($"RoomPanel shown for game {Game}"), "the game's install");
            var lua = host.FindObjectOfType<LuaManager>()!.State!;
            var resources = host.FindObjectOfType<ResourceManager>()!;
            // Needs the room list on screen and leaves it there. Only the way into the game is
            // timed; going back and reopening the list are not.
            double Visit()
            {
                Tap("RoomPanel/RoomList/Room_1");
                // Starts once Tap has returned, so waiting for the row to appear is not counted.
                var watch = Stopwatch.StartNew();
                RunUntil(() => Logged($"进入游戏 {Game}"), "the game's panel");
                double ms = watch.Elapsed.TotalMilliseconds;
                lua.DoString($"HallCtrl.BackToHall({Game})");
                RunUntil(() => Logged($"返回大厅 {Game}"), "the hall");
                Tap($"HallPanel/GameList/Game_{Game}");
                RunUntil(() => Logged($"RoomPanel shown for game {Game}"), "the room list");
                return ms;
            }
            (int References, int Bundles, double Mb) Counts()
            {
                // Gives work left over from the last visit a few frames to finish before anything
                // is counted.
                for (int i = 0; i < 3; i++)
                    host.RunFrame();
                // Lua frees an object with a finalizer only in the collection after the one that
                // finalized it, hence two passes.
                lua.Collect();
                lua.Collect();
                host.RunFrame();
                return (lua.LiveReferences, resources.KeptBundleCount, GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0));
            }

            // Its time is discarded; it fills the caches, so that first-time loading is not
            // counted as growth.
            Visit();
            var start = Counts();
            var times = new List<double>();
            for (int i = 0; i < Cycles; i++)
                times.Add(Visit());
            var end = Counts();
            times.Sort();
            // With 20 sorted times this is index 10, the upper of the two middle values, not their
            // average.
            report("hall.enter.ms", times[times.Count / 2], "ms");
            // The deltas cover all 20 visits together, not one visit; 0 means nothing more is held
            // than after the first visit.
            report("hall.cycle.lua_refs_delta", end.References - start.References, "refs");
            report("hall.cycle.bundles_delta", end.Bundles - start.Bundles, "bundles");
            report("hall.cycle.managed_mb_delta", end.Mb - start.Mb, "MB");
            // Done while the host still exists: it is disposed on leaving the try block, before
            // the server is stopped.
            foreach (var l in host.FindObjectsOfType<LuaManager>(includeInactive: true))
                l.Close();
            foreach (var t in host.FindObjectsOfType<ThreadManager>(includeInactive: true))
                host.DestroyImmediate(t);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Climbs from the program's folder to the nearest one holding Kestrel.sln. Parent is null
    /// above the file system root, which ends the loop and leads to the throw.
    /// </summary>
    private static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kestrel.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
    }
}
