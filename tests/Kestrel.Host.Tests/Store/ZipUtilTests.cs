/*
 * Tests ZipUtil.UnzipFile with archives built on the spot: ordinary ones, ones with entries
 * pointing outside the target, damaged ones and ones over a limit. Zip writes the archive into a
 * temporary folder made for the test, and unpacking goes to the out folder inside it, so an entry
 * climbing one level up would land where the test can look for it. The failure tests check the
 * false result, the error in the HostStage log and, where files matter, what is left on disk.
 */
using System.IO.Compression;
using System.Text;
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Store;

[Collection(HostTestCollection.Name)]
public class ZipUtilTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-zip-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Works once per test, because Create mode fails if test.zip exists. A null text makes an
    /// entry without content, used for directory names, which end in a slash.
    /// </summary>
    private string Zip(params (string Name, string? Text)[] entries)
    {
        string path = Path.Combine(_dir, "test.zip");
        // The archive's directory of entries is written when the archive is disposed, so this
        // block must close before the path is handed out.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            int i = 0;
            foreach (var (name, text) in entries)
            {
                // Entries are deflated and stored by turns, so an archive with two or more takes
                // both ways of unpacking.
                var entry = zip.CreateEntry(name, i++ % 2 == 0 ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
                if (text != null)
                {
                    using var s = entry.Open();
                    s.Write(Encoding.UTF8.GetBytes(text));
                }
            }
        }
        return path;
    }

    /// <summary>
    /// Only names the folder; tests that need old files create it themselves, the others leave that
    /// to UnzipFile.
    /// </summary>
    private string Target => Path.Combine(_dir, "out") + "/";

    [Fact]
    public void Entries_land_under_the_base_folder_with_colons_mapped_and_old_files_replaced()
    {
        Directory.CreateDirectory(Path.Combine(Target, "lua"));
        // Were the file overwritten without being cut to length, the tail of this text would
        // remain after "new".
        File.WriteAllText(Path.Combine(Target, "lua", "Main.lua"), "old text that is longer than the new one");
        string big = new('x', 10_000);
        string zip = Zip(("lua/Main.lua", "new"), ("a:b/c.txt", "c"), ("top.txt", big), ("empty/", null));

        using var stage = new HostStage();
        Assert.True(ZipUtil.UnzipFile(zip, Target));

        Assert.Equal("new", File.ReadAllText(Path.Combine(Target, "lua", "Main.lua")));
        Assert.Equal("c", File.ReadAllText(Path.Combine(Target, "a$b", "c.txt")));
        Assert.Equal(big, File.ReadAllText(Path.Combine(Target, "top.txt")));
        Assert.True(File.Exists(zip));
    }

    [Fact]
    public void An_archive_of_directories_only_creates_nothing()
    {
        string zip = Zip(("a/", null), ("a/b/", null));
        using var stage = new HostStage();
        Assert.True(ZipUtil.UnzipFile(zip, Target));
        Assert.False(Directory.Exists(Path.Combine(Target, "a")));
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("lua/../../escape.txt")]
    [InlineData("/tmp/kestrel-abs-escape.txt")]
    public void An_entry_leaving_the_base_folder_fails_the_unpacking_and_is_not_written(string name)
    {
        // The bad entry sits between two good ones: the one before it stays written, the one after
        // it is not reached.
        string zip = Zip(("first.txt", "1"), (name, "evil"), ("after.txt", "2"));
        using var stage = new HostStage();

        Assert.False(ZipUtil.UnzipFile(zip, Target));

        Assert.True(File.Exists(Path.Combine(Target, "first.txt")));
        Assert.False(File.Exists(Path.Combine(Target, "after.txt")));
        Assert.False(File.Exists(Path.Combine(_dir, "escape.txt")));
        Assert.False(File.Exists("/tmp/kestrel-abs-escape.txt"));
        Assert.Contains(stage.Logged(LogType.Error), m => m.StartsWith("解压出错!! ex:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_or_missing_archive_returns_false_with_the_error_logged()
    {
        string zip = Zip(("a.txt", new string('a', 5000)), ("b.txt", "b"));
        byte[] bytes = File.ReadAllBytes(zip);
        string cut = Path.Combine(_dir, "cut.zip");
        // A zip keeps its directory of entries at the end, so the first half lacks it. The slice
        // is a copy, so the bytes changed below do not touch this file.
        File.WriteAllBytes(cut, bytes[..(bytes.Length / 2)]);
        string flipped = Path.Combine(_dir, "flipped.zip");
        // Inverts two bytes and keeps the length, so this archive fails by its content and not by
        // being cut short.
        bytes[40] ^= 0xFF;
        bytes[60] ^= 0xFF;
        File.WriteAllBytes(flipped, bytes);

        using var stage = new HostStage();
        Assert.False(ZipUtil.UnzipFile(cut, Target));
        Assert.False(ZipUtil.UnzipFile(flipped, Target));
        Assert.False(ZipUtil.UnzipFile(Path.Combine(_dir, "missing.zip"), Target));
        Assert.Equal(3, stage.Logged(LogType.Error).Count(m => m.StartsWith("解压出错!! ex:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each row tightens one limit and leaves the others wide for the archive built below: three
    /// entries against 2, over 100,000 bytes against 50,000, and 100,000 equal letters, which
    /// deflate far better than 5 to 1.
    /// </summary>
    public static TheoryData<string, ZipLimits> OverLimits => new()
    {
        { "entries", new ZipLimits(long.MaxValue, 2, 1000) },
        { "total bytes", new ZipLimits(50_000, 100, 1000) },
        { "ratio", new ZipLimits(long.MaxValue, 100, 5, RatioFloorBytes: 0) },
    };

    [Theory]
    [MemberData(nameof(OverLimits))]
    public void An_archive_over_a_limit_is_refused_and_leaves_the_old_files_and_no_part_behind(string what, ZipLimits limits)
    {
        Directory.CreateDirectory(Path.Combine(Target, "lua"));
        File.WriteAllText(Path.Combine(Target, "lua", "Main.lua"), "old");
        // The oversized entry is the one that would replace an existing file, so finding "old"
        // afterwards shows that a refusal does not cost the file already there.
        string zip = Zip(("lua/Main.lua", new string('z', 100_000)), ("a.txt", "a"), ("b.txt", "b"));
        using var stage = new HostStage();

        Assert.False(ZipUtil.UnzipFile(zip, Target, limits), what);

        Assert.Equal("old", File.ReadAllText(Path.Combine(Target, "lua", "Main.lua")));
        Assert.Empty(Directory.GetFiles(Target, "*.tmp", SearchOption.AllDirectories));
        Assert.Contains(stage.Logged(LogType.Error), m => m.StartsWith("解压出错!! ex:", StringComparison.Ordinal) && m.Contains("limit", StringComparison.Ordinal));
    }
}
