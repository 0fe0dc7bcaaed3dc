/*
 * Packs the repository's content folder into the publish folder of a running server, then reads
 * the result back over HTTP and compares version numbers, digests, lengths and zip contents.
 * InitializeAsync starts the fixture first, because the packer writes to the publish path the
 * fixture supplies. xUnit builds a new instance for each test, so each one packs again and
 * DisposeAsync ends its server.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Kestrel.Pack.Packing;

namespace Kestrel.Platform.Tests;

/// <summary>The checked-in content, packed and served, read the way the client's update reads it.</summary>
public sealed class PublishedTreeTests : IAsyncLifetime
{
    private PlatformFixture _p = null!;

    public async Task InitializeAsync()
    {
        _p = await PlatformFixture.StartAsync();
        // Climbs five folders from the test binaries: with the usual bin/Debug/framework layout
        // that passes Debug, bin, the project and tests, and ends at the repository root.
        string content = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../content"));
        new ContentPacker(new PackOptions(content, _p.Publish, "Kestrel-Bundle-Key1")).Pack();
    }

    public async Task DisposeAsync() => await _p.DisposeAsync();

    private string WebUrl => _p.Server.ResourceUrl + "/Android64/";

    [Fact]
    public async Task The_hall_version_zip_and_file_list_agree_with_what_is_served()
    {
        var login = JsonNode.Parse(await _p.Http.GetStringAsync("/WS/NewMoblieInterface.ashx?" + _p.SignedQuery(("action", "GetMobileLoginData"), ("platformtype", "2"))))!;
        string served = await _p.Http.GetStringAsync(WebUrl + "ResVersion.txt");
        Assert.Equal(int.Parse(served), (int)login["data"]!["MobileConfig"]!["Field13"]!);

        using var zip = new ZipArchive(new MemoryStream(await _p.Http.GetByteArrayAsync(WebUrl + "Zips/hall.zip")));
        string listed = await _p.Http.GetStringAsync(WebUrl + "files.txt?v=20261224100000");
        using (var reader = new StreamReader(zip.GetEntry("files.txt")!.Open()))
        {
            Assert.Equal(listed, await reader.ReadToEndAsync());
        }
        // A line reads name|md5|length, with the digest in lowercase hex; a closing newline yields
        // no entry, and fields after the third are not checked.
        foreach (string line in listed.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] f = line.Split('|');
            byte[] file = await _p.Http.GetByteArrayAsync(WebUrl + f[0] + "?v=20261224100000");
            Assert.Equal((f[1], long.Parse(f[2])), (Convert.ToHexStringLower(MD5.HashData(file)), file.LongLength));
            Assert.NotNull(zip.GetEntry(f[0]));
        }
    }

    [Fact]
    public async Task A_game_zip_matches_its_digest_and_unpacks_into_its_own_folder()
    {
        // Names come from the packed folders on disk, and the check for an empty list keeps the
        // loop from passing without testing a game.
        var games = Directory.GetDirectories(Path.Combine(_p.Publish, "Android64"), "Game_*").Select(d => Path.GetFileName(d)).ToList();
        Assert.NotEmpty(games);
        foreach (string game in games)
        {
            string digest = await _p.Http.GetStringAsync(WebUrl + $"Zips/{game}.txt");
            byte[] zip = await _p.Http.GetByteArrayAsync(WebUrl + $"Zips/{game}.zip");

            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(zip)), digest);
            using var archive = new ZipArchive(new MemoryStream(zip));
            // The leading folder name keeps one game's files apart from another's when both are
            // unpacked in the same place.
            Assert.All(archive.Entries, e => Assert.StartsWith(game + "/", e.FullName));
            Assert.NotNull(archive.GetEntry(game + "/files.txt"));
            Assert.Equal(await _p.Http.GetStringAsync(WebUrl + game + "/ResVersion.txt"), new StreamReader(archive.GetEntry(game + "/ResVersion.txt")!.Open()).ReadToEnd());
        }
    }
}
