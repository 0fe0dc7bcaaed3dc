using System.IO.Compression;
using System.Numerics;
using Kestrel.Pack.Bundles;
using Kestrel.Stage;
using Kestrel.Stage.Backends;
using Kestrel.Stage.UI;

namespace Kestrel.Host.Tests.Table;

/// <summary>
/// The coin-flip table on a headless stage: an application package holding the table's bundle as the packer
/// builds it from content/app, a data folder that outlives the rig (so a later rig is a restart), a manual
/// clock at 30 frames a second and the table's luck fixed by <see cref="FixedRandom"/>.
/// </summary>
internal sealed class TableRig : IDisposable
{
    public const double Step = 1.0 / 30;
    public static readonly string TemplateFolder = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory,
        "../../../../../content/app/assets/Table/161MJ.stage3d"));
    private static readonly string ContentRoot = Path.GetFullPath(Path.Combine(TemplateFolder, "../../../.."));
    private static readonly Lazy<byte[]> s_bundle = new(() => PackBundle(TemplateFolder));

    /// <summary>A table bundle from a template folder, its pictures generated as the packer does.</summary>
    public static byte[] PackBundle(string folder)
    {
        using var art = new Kestrel.Pack.Packing.ArtSupply(ContentRoot);
        return BundlePacker.Pack(folder, "161MJ", art: art);
    }

    private readonly ManualClock _clock = new();
    private readonly string _package;
    private readonly List<(LogType Type, string Message)> _messages = new();

    public TableRig(string dataFolder, FixedRandom? random = null, byte[]? bundle = null)
    {
        GameData161.ResetForTests();
        GameView161.instance = null;
        DataFolder = dataFolder;
        Random = random ?? new FixedRandom();
        Directory.CreateDirectory(dataFolder);
        _package = Path.GetFullPath(Path.Combine(dataFolder, "..", $"package-{Guid.NewGuid():N}.apk"));
        using (var zip = ZipFile.Open(_package, ZipArchiveMode.Create))
        {
            using var s = zip.CreateEntry(TableScene161.BundleEntry).Open();
            s.Write(bundle ?? s_bundle.Value);
        }
        var log = new StageLog { ConsoleOutput = false };
        log.MessageReceived += (message, _, type) =>
        {
            lock (_messages)
                _messages.Add((type, message));
        };
        string root = Path.GetDirectoryName(Path.GetFullPath(dataFolder))!;
        var paths = new StagePaths(dataFolder, Path.Combine(root, "streaming"), Path.Combine(root, "cache"), Path.GetFullPath(_package));
        Host = new StageHost(new NullBackend(1280, 720), _clock, new StageOptions { Log = log, Paths = paths });
        Host.Scenes.Register(TableScene161.SceneName, TableScene161.Build);
    }

    public static string NewDataFolder() =>
        Path.Combine(Path.GetTempPath(), "kestrel-table-" + Guid.NewGuid().ToString("N"), "data");

    public StageHost Host { get; }
    public string DataFolder { get; }
    public FixedRandom Random { get; }
    public GameView161 View => GameView161.instance ?? throw new InvalidOperationException("the table is not open");
    /// <summary>Seconds since the table was made (its opening starts on the next frame).</summary>
    public double Since { get; private set; }

    /// <summary>Loads the scene and runs until the table exists; its opening then starts.</summary>
    public TableRig Open(int? balance = null)
    {
        if (balance is int b)
        {
            Host.Settings.SetInt(GameData161.BalanceKey, b);
            Host.Settings.Save();
        }
        Host.Scenes.LoadScene(TableScene161.SceneName);
        // The bundle is read on a worker thread, so this waits in real time, not in frames.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (GameView161.instance == null && !Logged().Any(m => m.Contains("cannot open", StringComparison.Ordinal)) && watch.Elapsed.TotalSeconds < 30)
        {
            Frame();
            Thread.Sleep(1);
        }
        if (GameView161.instance is { } view)
            view.Random = Random;
        Since = 0;
        return this;
    }

    /// <summary>Opens and runs through the two seconds of loading into the first betting phase.</summary>
    public TableRig OpenBetting(int? balance = null)
    {
        Open(balance);
        if (GameView161.instance == null)
            throw new InvalidOperationException("the table did not open:\n" + string.Join("\n", Logged()));
        RunUntil(() => View.state == GameState.Beting);
        return this;
    }

    public void Frame()
    {
        _clock.Advance(Step);
        Host.RunFrame();
        Since += Step;
    }

    public void Advance(double seconds)
    {
        double end = Since + seconds - Step / 2;
        while (Since < end)
            Frame();
    }

    public void RunUntil(Func<bool> condition, double timeout = 60)
    {
        double end = Since + timeout;
        while (!condition())
        {
            if (Since > end)
                throw new TimeoutException("the table did not get there in time; last lines:\n" + string.Join("\n", Logged().TakeLast(10)));
            Frame();
        }
    }

    /// <summary>A press and release over the object's widget, as the pointer gives them.</summary>
    public void Click(SceneObject target)
    {
        var widget = target.GetComponent<UIWidget>() ?? throw new InvalidOperationException($"{target.Name} has no widget");
        var r = widget.ScreenBounds;
        var at = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Host.Input.Inject(InputEvent.Move(at));
        Host.Input.Inject(InputEvent.Down(at));
        Frame();
        Host.Input.Inject(InputEvent.Up(at));
        Frame();
    }

    public void Bet(int button, BetState side)
    {
        Click(View.bets[button - 1].Transform.Find("Sprite")!.SceneObject);
        Click(side == BetState.Head ? View.head : View.tail);
    }

    public int Stored => Host.Settings.GetInt(GameData161.BalanceKey, -1);

    public List<string> Logged()
    {
        lock (_messages)
            return _messages.Select(m => m.Message).ToList();
    }

    public List<string> Logged(string prefix) => Logged().Where(m => m.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    /// <summary>Every chip made so far, by kind then pool order.</summary>
    public List<SceneObject> Chips() =>
        View.useChoumas.OrderBy(p => p.Key).SelectMany(p => p.Value).ToList();

    public void Dispose()
    {
        Host.Dispose();
        PackageArchive.Close(Path.GetFullPath(_package));
        File.Delete(_package);
        GameData161.ResetForTests();
        GameView161.instance = null;
    }

    public static void DeleteDataFolder(string dataFolder)
    {
        try
        {
            Directory.Delete(Path.GetDirectoryName(Path.GetFullPath(dataFolder))!, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// The table's luck as a test sets it: the toss, the others' side and bet kind (cycled through when more than
/// one is given), no turn and no offset; anything else draws its smallest value.
/// </summary>
internal sealed class FixedRandom : Random
{
    private int _area, _kind;

    public int Toss { get; set; }
    public int[] Areas { get; set; } = [GameView161.TailArea, GameView161.HeadArea];
    public int[] Kinds { get; set; } = [0, 1, 2, 3, 4];

    public override int Next(int minValue, int maxValue) => (minValue, maxValue) switch
    {
        (0, 2) => Toss,
        (1, 3) => Areas[_area++ % Areas.Length],
        (0, 5) => Kinds[_kind++ % Kinds.Length],
        (-90, 90) => 0,
        _ => minValue,
    };

    public override double NextDouble() => 0.5;
}
