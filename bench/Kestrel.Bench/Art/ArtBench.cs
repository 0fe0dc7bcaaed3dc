using System.Diagnostics;
using Kestrel.Art;
using Kestrel.Art.Drawing;

namespace Kestrel.Bench.Art;

/// <summary>
/// art.generate_s: every atlas drawn from content/art/art.json, packed and encoded, best of three (no cache).
/// art.cached_s: the same set taken from a warm art cache, as a pack of unchanged art does.
/// </summary>
public sealed class ArtBench : IBenchSuite
{
    private const int Rounds = 3;

    public string Name => "art";

    public void Run(Action<string, double, string> report)
    {
        string repo = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../.."));
        string parameters = Path.Combine(repo, "content", "art", "art.json");
        var p = ArtParameters.Load(parameters);
        using var glyphs = GlyphSource.Locate();
        double best = double.MaxValue;
        for (int i = 0; i < Rounds; i++)
        {
            var clock = Stopwatch.StartNew();
            var atlases = ArtGenerator.Generate(p, glyphs);
            best = Math.Min(best, clock.Elapsed.TotalSeconds);
            GC.KeepAlive(atlases);
        }
        report("art.generate_s", best, "s");

        string cache = Directory.CreateTempSubdirectory("kestrel-art-bench-").FullName;
        try
        {
            using (var warm = new ArtCache(parameters, cache))
                warm.GetAll();
            best = double.MaxValue;
            for (int i = 0; i < Rounds; i++)
            {
                var clock = Stopwatch.StartNew();
                using var cached = new ArtCache(parameters, cache);
                cached.GetAll();
                best = Math.Min(best, clock.Elapsed.TotalSeconds);
            }
            report("art.cached_s", best, "s");
        }
        finally
        {
            Directory.Delete(cache, recursive: true);
        }
    }
}
