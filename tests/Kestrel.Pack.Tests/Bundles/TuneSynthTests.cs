/*
 * Packs folders holding a music.tune score and checks the audio that comes out. The good score is
 * packed twice for equal bytes, then its clip is taken from the zip by way of the manifest,
 * decoded and measured for tone and silence. Bad scores must fail the pack with a message that
 * names the file and the cause.
 */
using Kestrel.Pack.Bundles;
using Kestrel.Stage;

namespace Kestrel.Pack.Tests;

public sealed class TuneSynthTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-tune-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_tune_in_a_bundle_folder_becomes_its_music_clip_the_same_bytes_each_time()
    {
        string folder = Path.Combine(_dir, "Table.stage3d");
        Directory.CreateDirectory(folder);
        // Four beats at 120 a minute: two seconds, a tone in the first second and silence (the rest) in the second.
        File.WriteAllText(Path.Combine(folder, "music.tune"), "# test\ntempo 120\nlead: A4:2 -:2\n");
        byte[] first = BundlePacker.Pack(folder, "Table"), second = BundlePacker.Pack(folder, "Table");
        Assert.Equal(first, second);
        using var zip = new System.IO.Compression.ZipArchive(new MemoryStream(first));
        var manifest = BundleManifest.Parse("Table", new BinaryReader(zip.GetEntry(BundleManifest.EntryName)!.Open()).ReadBytes(1 << 20));
        var entry = Assert.Single(manifest.Assets);
        // The asset takes the score's file name without its extension and is typed as audio, so a
        // game asks for it like a recorded sound.
        Assert.Equal(("music", BundleAssetType.Audio), (entry.Name, entry.Type));

        using var wav = new MemoryStream();
        zip.GetEntry(entry.Entry)!.Open().CopyTo(wav);
        var clip = AudioClip.Decode("music", wav.ToArray());
        Assert.Equal(2.0, clip.Length, 2);
        float[] data = clip.Data;
        // Measures the first half second and everything from 1.5 s on. The tone ends at 1.0 s, so
        // the gap leaves half a second for it to fade before silence is expected.
        float early = data.Take(TuneSynth.SampleRate / 2).Max(Math.Abs), late = data.Skip(TuneSynth.SampleRate * 3 / 2).Max(Math.Abs);
        Assert.True(early > 0.5f && late < 0.05f, $"tone {early}, rest {late}");
    }

    /// <summary>
    /// The last score is too long by its arithmetic: 128 beats at 20 a minute are 3 s each, 384 s
    /// against the limit of 120. That case and the one without voices concern the whole score, so
    /// their expected text has no line number.
    /// </summary>
    [Theory]
    [InlineData("drums: C4", "line 1: 'drums' is not a voice")]
    [InlineData("lead: H4", "line 1: 'H4' is not a note")]
    [InlineData("tempo 1000", "line 1: tempo wants beats per minute")]
    [InlineData("# nothing", "the score has no voices")]
    [InlineData("tempo 20\nlead: C4:64 C4:64", "over 120 s")]
    public void A_bad_score_fails_the_pack_naming_the_file_and_line(string score, string error)
    {
        string folder = Path.Combine(_dir, "Bad.stage3d");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "music.tune"), score);
        var ex = Assert.Throws<AssetLoadException>(() => BundlePacker.Pack(folder, "Bad"));
        Assert.Contains("music.tune", ex.Message);
        Assert.Contains(error, ex.Message);
    }
}
