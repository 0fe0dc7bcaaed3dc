using System.Diagnostics;
using System.Numerics;
using Kestrel.Stage;
using Kestrel.Stage.Backends;
using Kestrel.Stage.UI;

namespace Kestrel.Bench.Ui;

/// <summary>
/// Forty hall game entries (title, download bar, jackpot label) on the null backend: allocation per frame while they
/// sit idle showing a full bar, time per frame while all forty jackpots count up, and that time over the same panel
/// built bare, without the entry components, in the same run.
/// </summary>
public sealed class GameItemBench : IBenchSuite
{
    private const int Entries = 40, WarmFrames = 3000, Frames = 1000, Rounds = 5;

    public string Name => "ui";

    public void Run(Action<string, double, string> report)
    {
        double idleAlloc;
        using (var idle = new Panel(items: true, counting: false))
        {
            idle.Run(WarmFrames);
            long before = GC.GetAllocatedBytesForCurrentThread();
            idle.Run(Frames);
            idleAlloc = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / Frames;
        }

        using var bare = new Panel(items: false, counting: false);
        using var counting = new Panel(items: true, counting: true);
        bare.Run(WarmFrames);
        counting.Run(WarmFrames);
        if (!counting.AllCounting)
            throw new InvalidOperationException("the jackpots are not counting up");
        double bareMs = double.MaxValue, countingMs = double.MaxValue;
        for (int r = 0; r < Rounds; r++)
        {
            bareMs = Math.Min(bareMs, bare.Time(Frames));
            countingMs = Math.Min(countingMs, counting.Time(Frames));
        }
        report("ui.gameitem.idle_40_alloc", idleAlloc, "B/frame");
        report("ui.gameitem.counting_40_cpu", countingMs, "ms");
        report("ui.gameitem.ratio_bare", countingMs / bareMs, "x");
    }

    /// <summary>One stage holding the forty entries, stepped a 60th of a second a frame.</summary>
    private sealed class Panel : IDisposable
    {
        private readonly NullBackend _backend = new(1280, 720);
        private readonly ManualClock _clock = new();
        private readonly StageHost _host;
        private readonly List<GameSelectItem> _items = new();
        private static readonly TimeSpan Step = TimeSpan.FromSeconds(1.0 / 60);

        public Panel(bool items, bool counting)
        {
            NotifacitionCenter.ResetForTests();
            _host = new StageHost(_backend, _clock, new StageOptions { Log = new StageLog { ConsoleOutput = false } });
            var rootObj = _host.CreateObject("UI Root");
            var root = rootObj.AddComponent<UIRoot>();
            root.ManualWidth = 1280;
            root.ManualHeight = 720;
            for (int i = 0; i < Entries; i++)
            {
                var entry = Entry(rootObj.Transform, i);
                if (!items)
                    continue;
                var item = entry.AddComponent<GameSelectItem>();
                item.Random = new Random(i);
                item.SetGameID(900 + i);
                item.SetIsDownload(true);
                if (counting)
                {
                    item.setCaiJinConfig(1_000_000, 2_000_000, 900_000_000);
                    item.InvokeCall();
                }
                _items.Add(item);
            }
        }

        public bool AllCounting => _items.All(i => i.IsCounting);

        private GameObjectTree Entry(Transform root, int i) => new(_host, root, i);

        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                _clock.Advance(Step);
                _host.RunFrame();
            }
        }

        /// <summary>Milliseconds a frame over that many frames.</summary>
        public double Time(int frames)
        {
            var sw = Stopwatch.StartNew();
            Run(frames);
            return sw.Elapsed.TotalMilliseconds / frames;
        }

        public void Dispose()
        {
            _host.Dispose();
            NotifacitionCenter.ResetForTests();
        }
    }

    /// <summary>An entry's widgets, as the hall lays them out: eight columns of five.</summary>
    private readonly struct GameObjectTree
    {
        private readonly SceneObject _entry;

        public GameObjectTree(StageHost host, Transform root, int i)
        {
            _entry = host.CreateObject("Game_" + (900 + i), root);
            _entry.Transform.LocalPosition = new Vector3(20 + i % 8 * 158, 30 + i / 8 * 140, 0);
            var title = UIWidget.Create<UILabel>(host, "Title", _entry.Transform, new RectF(0, 0, 150, 24));
            title.FontSize = 18;
            title.Text = "游戏 " + (900 + i);
            var team = host.CreateObject("Download_Team", _entry.Transform);
            var track = UIWidget.Create<UISprite>(host, "Download Bar", team.Transform, new RectF(0, 30, 150, 16));
            track.Colour = new Rgba(40, 44, 56);
            var fill = UIWidget.Create<UISprite>(host, "Fill", track.Transform, new RectF(0, 0, 150, 16));
            fill.Colour = new Rgba(0, 255, 0);
            fill.Depth = 1;
            var bar = track.SceneObject.AddComponent<UIProgressBar>();
            bar.Foreground = fill;
            bar.Value = 0.5f;
            var effect = host.CreateObject("Effect", _entry.Transform);
            var caijin = host.CreateObject("Caijin", effect.Transform);
            var label = UIWidget.Create<UILabel>(host, "Label_Caijin", caijin.Transform, new RectF(0, 56, 150, 30));
            label.FontSize = 22;
            // As long as the counting values are for most of the run, so both panels draw as many glyphs.
            label.Text = "123,456,789";
        }

        public T AddComponent<T>() where T : Component, new() => _entry.AddComponent<T>();
    }
}
