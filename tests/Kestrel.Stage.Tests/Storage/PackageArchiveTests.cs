/*
 * Checks how files inside a zip package are read through jar URLs. The constructor writes a small
 * package to a unique temp path before each test and Dispose deletes it. The tests then build
 * URLs, by JarUrl or by hand, and check the bytes, the existence answers and the exceptions for
 * missing, oversized or badly named entries.
 */
using System.IO.Compression;
using System.Text;

namespace Kestrel.Stage.Tests;

public sealed class PackageArchiveTests : IDisposable
{
    private readonly string _zip = Path.Combine(Path.GetTempPath(), "kestrel-pkg-" + Guid.NewGuid().ToString("N") + ".apk");

    public PackageArchiveTests()
    {
        using var zip = ZipFile.Open(_zip, ZipArchiveMode.Create);
        foreach (var (name, text) in new[] { ("assets/config.xml", "<c/>"), ("assets/sub/大厅.txt", "hall"), ("secret.txt", "s") })
        {
            // An archive in Create mode allows one open entry at a time, so the writer must close
            // within the loop. The encoding omits the byte order mark, which would otherwise
            // appear in the text read back.
            using var w = new StreamWriter(zip.CreateEntry(name).Open(), new UTF8Encoding(false));
            w.Write(text);
        }
    }

    public void Dispose() => File.Delete(_zip);

    [Fact]
    public void Reads_entries_named_by_jar_urls()
    {
        var paths = new StagePaths("/tmp/d", "/tmp/s", "/tmp/c", _zip);
        Assert.Equal("jar:file://" + _zip + "!/assets", paths.PackageAssetsUrl);
        Assert.Equal("<c/>", Encoding.UTF8.GetString(PackageArchive.Read(paths.PackageAssetsUrl + "/config.xml")));
        // The doubled slash and the "." segment still lead to the plain entry name.
        Assert.Equal("hall", Encoding.UTF8.GetString(PackageArchive.Read(PackageArchive.JarUrl(_zip, "assets//sub/./大厅.txt"))));
        Assert.True(PackageArchive.Exists(PackageArchive.JarUrl(_zip, "assets/config.xml")));
        Assert.False(PackageArchive.Exists(PackageArchive.JarUrl(_zip, "assets/none.xml")));
        Assert.Throws<FileNotFoundException>(() => PackageArchive.Read(PackageArchive.JarUrl(_zip, "assets/none.xml")));
        Assert.Throws<InvalidDataException>(() => PackageArchive.Read(PackageArchive.JarUrl(_zip, "assets/config.xml"), maxBytes: 2));
    }

    [Fact]
    public void A_package_rewritten_in_place_is_read_afresh()
    {
        string url = PackageArchive.JarUrl(_zip, "assets/config.xml");
        Assert.Equal("<c/>", Encoding.UTF8.GetString(PackageArchive.Read(url)));
        File.Delete(_zip);
        // The block closes the archive, which writes its directory, before the read below.
        using (var zip = ZipFile.Open(_zip, ZipArchiveMode.Create))
        {
            using var w = new StreamWriter(zip.CreateEntry("assets/config.xml").Open(), new UTF8Encoding(false));
            w.Write("<changed/>");
        }
        Assert.Equal("<changed/>", Encoding.UTF8.GetString(PackageArchive.Read(url)));
        // The second package lacks this entry, so a listing remembered from the first would give
        // true.
        Assert.False(PackageArchive.Exists(PackageArchive.JarUrl(_zip, "assets/sub/大厅.txt")));
    }

    [Theory]
    [InlineData("assets/../secret.txt")]
    [InlineData("assets/..")]
    [InlineData("/etc/passwd")]
    [InlineData("assets\\config.xml")]
    [InlineData("C:/x")]
    [InlineData("")]
    public void Entry_paths_cannot_leave_the_zip_tree(string entry)
    {
        // The URL is joined by hand so that the entry text reaches the parser unchanged.
        Assert.False(PackageArchive.TryParseJarUrl("jar:file://" + _zip + "!/" + entry, out _, out _));
        Assert.Throws<ArgumentException>(() => PackageArchive.Read("jar:file://" + _zip + "!/" + entry));
    }

    /// <summary>
    /// In turn these lack the jar prefix, an absolute package path and the "!/" separator.
    /// </summary>
    [Theory]
    [InlineData("file:///x.apk!/a")]
    [InlineData("jar:file://relative.apk!/a")]
    [InlineData("jar:file:///x.apk")]
    public void Malformed_urls_are_refused(string url) => Assert.False(PackageArchive.TryParseJarUrl(url, out _, out _));
}
