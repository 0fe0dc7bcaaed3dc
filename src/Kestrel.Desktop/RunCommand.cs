using System.Runtime.InteropServices;
using Kestrel.Stage;
using Kestrel.Stage.Backends;

namespace Kestrel.Desktop;

/// <summary>`kestrel run`: opens the window (or a headless stage), shows the first scene and runs the frame loop.</summary>
public static class RunCommand
{
    public const int WindowWidth = 1280, WindowHeight = 720, FrameRate = 30;
    public const string WindowTitle = "Kestrel";

    public static int Run(DesktopOptions options, TextWriter error)
    {
        // Checked before anything starts, so a bad path costs no window and leaves nothing behind.
        if (options.Screenshot != null && Screenshot.Problem(options.Screenshot) is { } badShot)
        {
            error.WriteLine($"kestrel: {badShot}");
            return 1;
        }
        // The data folder is checked before the local platform takes its ports and prints its addresses, so a
        // folder that cannot be used is the one line the run ends with.
        var paths = StagePaths.CreateDefault(options.DataDir, LocalPlatform.ApplicationPackage());
        try
        {
            GC.KeepAlive(paths.PersistentDataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"kestrel: cannot use the data folder {options.DataDir ?? "under $XDG_DATA_HOME"}: {e.Message}");
            return 1;
        }
        // A first start must write the hall into the folder; finding out after the download helps no one. An
        // installed hall may still run from a folder that takes no writes.
        if (DataFolderCheck.Unwritable(paths.PersistentDataPath) is { } unwritable && !DataFolderCheck.HoldsInstall(paths.PersistentDataPath))
        {
            error.WriteLine($"kestrel: cannot use the data folder {paths.PersistentDataPath}: it cannot be written ({unwritable}) and holds no installed hall");
            return 1;
        }
        var log = new StageLog();
        LocalServers? platform = null;
        try
        {
            // The real start-up needs the whole local platform where the packaged configuration points; a dev
            // scene gets the web side only when asked, on a free port.
            if (options.NoPlatform)
                log.Log("Kestrel: no local platform started (--no-platform)");
            else if (options.Scene == StartupView.SceneName && options.DownloadApp == null)
                platform = LocalPlatform.StartForStartup(options.PlatformSettings, log, options.DataDir);
            else if (options.PlatformSettings.Count > 0)
                platform = new LocalServers { Http = LocalPlatform.Start(options.PlatformSettings, log) };
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            error.WriteLine($"kestrel: cannot start the local platform: {e.Message}");
            return 1;
        }
        try
        {
            return Run(options, paths, error, log);
        }
        finally
        {
            platform?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int Run(DesktopOptions options, StagePaths paths, TextWriter error, StageLog log)
    {
        IStageBackend backend;
        Font? defaultFont = null;
        IClock clock;
        ManualClock? stepped = null;
        FramePacer? pacer = null;
        if (options.Headless)
        {
            backend = new NullBackend(WindowWidth, WindowHeight);
            if (options.Frames != null)
            {
                // A counted run steps time by a whole frame each frame: as fast as it goes, and the same every time.
                clock = stepped = new ManualClock();
            }
            else
            {
                // Without a window nothing paces the frames: an open-ended run keeps the frame rate itself.
                clock = new SystemClock();
                pacer = new FramePacer(FrameRate);
            }
        }
        else
        {
            try
            {
                var font = FontLocator.Locate();
                defaultFont = new Font(FontLocator.LoadFaceBytes(font.Path), RaylibGlyphRasterizer.Source, name: font.Path);
                log.Log($"Kestrel: font {font.Path} ({font.Source})");
            }
            catch (Exception e) when (e is FontNotFoundException or InvalidDataException or IOException)
            {
                error.WriteLine($"kestrel: {e.Message}");
                return 1;
            }
            try
            {
                backend = new RaylibBackend(new RaylibWindowOptions
                {
                    Width = WindowWidth, Height = WindowHeight, Title = WindowTitle, TargetFrameRate = FrameRate,
                });
            }
            catch (InvalidOperationException e)
            {
                error.WriteLine($"kestrel: {e.Message}");
                return 1;
            }
            clock = new SystemClock();
        }

        // An installed application package, when usable, is what the start reads from.
        string? package = StartPackage(options.DataDir, log);
        paths = StagePaths.CreateDefault(options.DataDir, package);
        var capture = new FrameCapture();
        using var _ = backend;
        using var host = new StageHost(backend, clock, new StageOptions
        {
            Log = log,
            DisposesResources = true,
            Paths = paths,
        });
        backend.TargetFrameRate = FrameRate;
        // The web views' pages share one browser, which goes with the run.
        using var webViews = new Browser.ChromiumWebViews(Environment.GetEnvironmentVariable, host.Log.Log);
        HostServices.Attach(host, new HostServices
        {
            Device = new Device.DesktopActivity(host),
            Edition = options.Edition,
            BrowserEngine = () => Browser.ChromiumBrowser.TryStart(Environment.GetEnvironmentVariable, host.Log.Log),
            WebViewEngine = webViews.Create,
            StartsConfiguration = options.DownloadApp == null,
        });
        if (options.Edition == DeviceEdition.Ios && package != null && File.Exists(package))
        {
            try
            {
                Device.PackageAssets.LayOut(package, Path.Combine(host.Paths.PersistentDataPath, "Raw"));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                error.WriteLine($"kestrel: cannot lay out the package's assets for the iOS edition: {e.Message}");
                return 1;
            }
        }
        capture.Attach(host);
        if (defaultFont != null) host.Rendering.DefaultFont = defaultFont;
        // Opened now, so a damaged store is reported (and kept aside) at start rather than at first use.
        try
        {
            GC.KeepAlive(host.Settings);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"kestrel: cannot use the data folder {options.DataDir ?? "under $XDG_DATA_HOME"}: {e.Message}");
            return 1;
        }

        var app = host.CreateObject("Application");
        app.AddComponent<ApplicationEvents>();
        host.DontDestroyOnLoad(app);
        DesktopScenes.RegisterAll(host);
        if (options.DownloadApp != null)
            DownloadAppDoor.Open(host, app, options.DownloadApp);
        host.Scenes.LoadScene(options.Scene);

        using var drive = options.Drive == null ? null : new Drive.DriveSession(host)
        {
            Capture = options.Headless ? null : capture,
            SetClipboard = text => Kestrel.Stage.UI.UIEventSystem.For(host).Clipboard.SetText(text),
        };
        using var driver = drive == null ? null : new Drive.DriveRunner(host, drive, options.Drive!.Steps);
        ContentWatcher? watcher = null;
        if (options.Watch)
        {
            string? content = Kestrel.Platform.Settings.ContentFolder.FromEnvironment();
            string? packer = ContentWatcher.FindPacker();
            if (content == null || !Directory.Exists(content) || packer == null)
            {
                error.WriteLine($"kestrel: --watch needs the content folder (KESTREL_CONTENT) and the packer ({ContentWatcher.PackDllVariable}); found {content ?? "no content folder"} and {packer ?? "no packer"}");
                return 1;
            }
            watcher = new ContentWatcher(host, content, packer);
        }
        using var _watch = watcher;
        using var stats = options.StatsSeconds is double every ? new Bots.ClientStats(host, log, every) : null;

        int started = 0;
        host.PhaseStarting += phase =>
        {
            if (phase != FramePhase.Clock) return;
            pacer?.WaitForNextFrame();
            stepped?.Advance(1.0 / FrameRate);
            started++;
            if (started == options.Frames)
            {
                if (options.Screenshot != null) capture.CaptureThisFrame();
                host.Quit();
            }
        };

        // Ctrl+C and a polite kill end the loop like the close button does, so quit is delivered; the exit
        // code still says which signal ended the program (128 + its number), as shells expect.
        int signalled = 0, answered = 0;
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        void Stop(PosixSignalContext c)
        {
            c.Cancel = true;
            int number = c.Signal == PosixSignal.SIGINT ? 2 : 15;
            Interlocked.CompareExchange(ref signalled, number, 0);
            // A script holding the main thread is stopped at once, so the quit below is taken.
            host.RequestStop();
            host.MainThread.Post(() =>
            {
                Volatile.Write(ref answered, 1);
                host.Quit();
            });
            // The main thread may be stuck (a script that never returns): a signal still ends the program
            // within a second. A main thread that took the quit is left to finish it.
            Task.Delay(TimeSpan.FromSeconds(1)).ContinueWith(_ =>
            {
                if (Volatile.Read(ref answered) != 0)
                    return;
                error.WriteLine("kestrel: the main thread did not stop within a second of the signal; exiting");
                error.Flush();
                Environment.Exit(128 + number);
            }, TaskScheduler.Default);
        }

        log.Log($"Kestrel: running {(options.Headless ? "headless" : $"in a {WindowWidth}x{WindowHeight} window")}" +
                (options.Frames is int n ? $" for {n} frames" : ""));
        host.Run();

        if (options.Screenshot != null)
        {
            if (capture.Captured is not { } shot)
            {
                error.WriteLine("kestrel: the window closed before the frame to capture");
                return 1;
            }
            if (Screenshot.Write(shot, options.Screenshot) is { } failed)
            {
                error.WriteLine($"kestrel: {failed}");
                return 1;
            }
            log.Log($"Kestrel: screenshot {Path.GetFullPath(options.Screenshot)} ({shot.Width}x{shot.Height})");
        }
        if (signalled != 0)
            return 128 + signalled;
        return driver?.ExitCode ?? 0;
    }

    /// <summary>The package the start reads its configuration and assets from: the one installed into the data
    /// folder by a package download when it is usable, else the one the packer wrote.</summary>
    private static string? StartPackage(string? dataDir, StageLog log)
    {
        string data;
        try
        {
            data = StagePaths.CreateDefault(dataDir).PersistentDataPath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The data folder's own check reports this below.
            return LocalPlatform.ApplicationPackage();
        }
        if (Device.InstalledPackage.Find(data, line => log.LogWarning("Kestrel: " + line)) is { } installed)
        {
            log.Log("Kestrel: application package " + installed + " (installed)");
            return installed;
        }
        return LocalPlatform.ApplicationPackage();
    }
}
