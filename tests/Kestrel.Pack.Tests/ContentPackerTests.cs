/*
 * Packs a small content tree through ContentPacker and checks the published result: file lists,
 * versions, zips, digests, signatures, bundles, the game list and the application package.
 * PackFixture supplies the content, the output folder and the key, and most tests write or delete
 * a source file, pack again and look at the report's Rebuilt and UpToDate names or at the files
 * themselves. Hall and game bundles have their head XORed with the key, so tests undo that before
 * opening them, while bundles under Packs and in the application package open directly. One test
 * packs the repository's own content instead of the fixture's.
 */
extern alias host;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Kestrel.Pack.Packing;

namespace Kestrel.Pack.Tests;

public sealed class ContentPackerTests : IDisposable
{
    private readonly PackFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Takes bundle bytes whose head is already plain. The stage host is disposed on return, so
    /// callers only look at the loaded assets, and they call Unload themselves when done.
    /// </summary>
    private static Kestrel.Stage.Bundle LoadBundle(byte[] bytes, string name)
    {
        using var stage = new Kestrel.Stage.StageTestHost();
        var load = Kestrel.Stage.Bundle.LoadFromMemoryAsync(bytes, name + ".stage3d", stage.Host.MainThread);
        // The worker hands its result to the frame loop, so frames run until it has.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!load.IsDone && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            stage.Frame();
            Thread.Yield();
        }
        Assert.True(load.IsDone && load.Error == null, $"bundle {name}: {load.Error}");
        return load.Bundle!;
    }

    /// <summary>
    /// Copies every entry into memory before the archive closes. ToDictionary throws on a repeated
    /// key, so a zip holding the same entry name twice fails here as well.
    /// </summary>
    internal static Dictionary<string, byte[]> ZipEntries(byte[] zip)
    {
        using var archive = new ZipArchive(new MemoryStream(zip));
        return archive.Entries.ToDictionary(e => e.FullName, e =>
        {
            using var s = e.Open();
            using var m = new MemoryStream();
            s.CopyTo(m);
            return m.ToArray();
        });
    }

    /// <summary>Checks a package folder against its files.txt and returns the listed names.</summary>
    private static List<string> CheckListed(string folder)
    {
        // Each line reads name|MD5 in lowercase hex|size in bytes, with the name relative to the
        // folder. Names are returned in the order listed, which lets callers assert the order too.
        var names = new List<string>();
        foreach (string line in File.ReadAllText(Path.Combine(folder, "files.txt")).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = line.Split('|');
            Assert.Equal(3, parts.Length);
            byte[] data = File.ReadAllBytes(Path.Combine(folder, parts[0]));
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(data)), parts[1]);
            Assert.Equal(data.Length.ToString(), parts[2]);
            names.Add(parts[0]);
        }
        return names;
    }

    [Fact]
    public void The_published_tree_has_packages_lists_versions_zips_digests_and_the_application_package()
    {
        _f.Pack();

        var hall = CheckListed(_f.Published);
        // The list is in ordinal order, capitals before "lua". Each script is published twice,
        // under src32 and src64, though the content holds it once.
        Assert.Equal(["Templates/LoadingTips.stage3d", "Textures/bg.png", "lua/src32/Logic/HallManager.lua", "lua/src32/Main.lua",
            "lua/src64/Logic/HallManager.lua", "lua/src64/Main.lua"], hall);
        Assert.Equal("3", File.ReadAllText(Path.Combine(_f.Published, "ResVersion.txt")));
        string game = Path.Combine(_f.Published, "Game_7");
        Assert.Equal(["Templates/Table.stage3d", "lua/src32/Game_7/Main.lua", "lua/src64/Game_7/Main.lua"], CheckListed(game));
        Assert.Equal("2", File.ReadAllText(Path.Combine(game, "ResVersion.txt")));

        // The hall's zip unpacks into the data folder; a game's holds its own folder at the root.
        var hallZip = ZipEntries(File.ReadAllBytes(Path.Combine(_f.Published, "Zips", "hall.zip")));
        // The zip holds the listed files plus ResVersion.txt and files.txt, which the list itself
        // leaves out. Both sides are sorted because the order of entries is not under test here.
        Assert.Equal(hall.Append("ResVersion.txt").Append("files.txt").Order(StringComparer.Ordinal), hallZip.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_f.Published, "files.txt")), hallZip["files.txt"]);
        byte[] gameZip = File.ReadAllBytes(Path.Combine(_f.Published, "Zips", "Game_7.zip"));
        Assert.All(ZipEntries(gameZip).Keys, k => Assert.StartsWith("Game_7/", k));
        Assert.Contains("Game_7/files.txt", ZipEntries(gameZip).Keys);
        // A game's zip has its MD5 in a text file beside it; the hall's zip has none, as the last
        // check of this group shows.
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(gameZip)), File.ReadAllText(Path.Combine(_f.Published, "Zips", "Game_7.txt")));
        Assert.False(File.Exists(Path.Combine(_f.Published, "Zips", "hall.txt")));

        var apk = ZipEntries(File.ReadAllBytes(Path.Combine(_f.Output, ContentPacker.ApplicationPackage)));
        Assert.Equal("<Config><Channel channel=\"1\" /></Config>", Encoding.UTF8.GetString(apk["assets/Config/config.xml"]));
    }

    [Fact]
    public void A_bundle_folder_of_the_application_assets_goes_into_the_package_as_a_plain_bundle_and_repacks_when_it_changes()
    {
        // A folder whose name ends in .stage3d turns into a single bundle entry of that name,
        // while an ordinary file beside it is copied unchanged.
        _f.Write("app/assets/Table/Felt.stage3d/Felt.json", PackFixture.Template("Felt"));
        _f.Write("app/assets/Table/notes.txt", "kept as it is");
        _f.Pack();

        var apk = ZipEntries(File.ReadAllBytes(Path.Combine(_f.Output, ContentPacker.ApplicationPackage)));
        Assert.Equal("kept as it is", Encoding.UTF8.GetString(apk["assets/Table/notes.txt"]));
        Assert.DoesNotContain(apk.Keys, k => k.Contains("Felt.json", StringComparison.Ordinal));
        // Opening the entry as a zip without XorHead is itself the check that its head is not
        // hidden.
        var bundle = ZipEntries(apk["assets/Table/Felt.stage3d"]);
        Assert.Equal("Felt", Kestrel.Stage.BundleManifest.Parse("Felt", bundle["manifest.json"]).Main);

        // The file keeps its name and only the template's root name changes, so the packer has to
        // notice the content. The asset is still read as Felt.json below, now with the root Baize.
        _f.Write("app/assets/Table/Felt.stage3d/Felt.json", PackFixture.Template("Baize"));
        Assert.Contains("app", _f.Pack().Rebuilt);
        bundle = ZipEntries(ZipEntries(File.ReadAllBytes(Path.Combine(_f.Output, ContentPacker.ApplicationPackage)))["assets/Table/Felt.stage3d"]);
        Assert.Equal("Baize", Kestrel.Stage.TemplateSerializer.Load("Felt", Encoding.UTF8.GetString(bundle["Felt.json"])).RootName);
    }

    [Fact]
    public void A_signing_key_signs_each_list_beside_it_and_another_key_signs_again()
    {
        // An Ed25519 private key is a seed of 32 bytes, so random bytes of that length make a
        // valid key.
        byte[] first = RandomNumberGenerator.GetBytes(32), second = RandomNumberGenerator.GetBytes(32);
        string[] folders = [_f.Published, Path.Combine(_f.Published, "Game_7")];
        new ContentPacker(new PackOptions(_f.Content, _f.Output, PackFixture.Key) { FilesListSigningKey = first }).Pack();
        foreach (string folder in folders)
            Assert.True(Verifies(folder, first), folder);
        // The signature stands outside what it signs: it is in neither the zip nor the list.
        Assert.DoesNotContain("files.txt.sig", ZipEntries(File.ReadAllBytes(Path.Combine(_f.Published, "Zips", "hall.zip"))).Keys);
        Assert.DoesNotContain(CheckListed(_f.Published), n => n.EndsWith(".sig", StringComparison.Ordinal));

        // The content has not changed since the first pack, so only the different key can cause
        // the new signatures.
        new ContentPacker(new PackOptions(_f.Content, _f.Output, PackFixture.Key) { FilesListSigningKey = second }).Pack();
        foreach (string folder in folders)
            Assert.True(Verifies(folder, second) && !Verifies(folder, first), folder);
    }

    /// <summary>
    /// Checks the signature with BouncyCastle instead of the packer's own code. It covers the exact
    /// bytes of files.txt, so any rewrite of the list needs a new signature. Public key and
    /// signature are both Base64, and Trim allows for a line end in the signature file.
    /// </summary>
    private static bool Verifies(string folder, byte[] seed)
    {
        byte[] list = File.ReadAllBytes(Path.Combine(folder, "files.txt"));
        var verifier = new Org.BouncyCastle.Crypto.Signers.Ed25519Signer();
        verifier.Init(false, new Org.BouncyCastle.Crypto.Parameters.Ed25519PublicKeyParameters(Convert.FromBase64String(FilesListSigner.PublicKey(seed))));
        verifier.BlockUpdate(list, 0, list.Length);
        return verifier.VerifySignature(Convert.FromBase64String(File.ReadAllText(Path.Combine(folder, "files.txt.sig")).Trim()));
    }

    [Fact]
    public void Each_folder_of_packs_is_a_plain_bundle_under_Packs_rebuilt_only_when_it_changes()
    {
        _f.Write("packs/Shared/Shared.json", PackFixture.Template("Shared"));
        _f.Write("packs/Other/Other.json", PackFixture.Template("Other"));
        var first = _f.Pack();
        // Packs are reported under a "pack:" prefix, one name for each folder, so a change to
        // Shared can be told from a change to Other.
        Assert.Contains("pack:Shared", first.Rebuilt);

        // Fetched by URL straight into memory: no cipher over the head.
        string shared = Path.Combine(_f.Published, "Packs", "Shared.stage3d");
        var bundle = ZipEntries(File.ReadAllBytes(shared));
        Assert.Equal("Shared", Kestrel.Stage.BundleManifest.Parse("Shared", bundle["manifest.json"]).Main);
        Assert.True(File.Exists(Path.Combine(_f.Published, "Packs", "Other.stage3d")));
        // The hall's list does not mention packs, so a client that follows files.txt alone would
        // not fetch them.
        Assert.DoesNotContain("Packs/Shared.stage3d", File.ReadAllText(Path.Combine(_f.Published, "files.txt")));

        Assert.Empty(_f.Pack().Rebuilt);
        _f.Write("packs/Shared/Shared.json", PackFixture.Template("Changed"));
        // An exact match: Other must not be rebuilt along with Shared.
        Assert.Equal(["pack:Shared"], _f.Pack().Rebuilt);
        Assert.Equal("Changed", Kestrel.Stage.TemplateSerializer.Load("Shared", Encoding.UTF8.GetString(ZipEntries(File.ReadAllBytes(shared))["Shared.json"])).RootName);
    }

    [Fact]
    public void Bundles_are_published_with_their_head_hidden_by_the_key()
    {
        _f.Pack();

        byte[] published = File.ReadAllBytes(Path.Combine(_f.Published, "Templates", "LoadingTips.stage3d"));
        // A zip begins with the letters PK, so a different first byte shows that the head was
        // altered.
        Assert.NotEqual((byte)'P', published[0]);
        // XOR with the same key undoes itself, so the method that hides the head also restores it.
        var bundle = ZipEntries(BundleCipher.XorHead(published, PackFixture.Key));
        Assert.Equal("LoadingTips", Kestrel.Stage.TemplateSerializer.Load("LoadingTips", Encoding.UTF8.GetString(bundle["LoadingTips.json"])).RootName);
        Assert.Equal("LoadingTips", Kestrel.Stage.BundleManifest.Parse("LoadingTips", bundle["manifest.json"]).Main);
    }

    [Fact]
    public void Packing_again_rebuilds_nothing_and_a_change_rebuilds_only_its_package()
    {
        _f.Pack();
        // Remembers every output file's write time, leaving out the packer's own state file, which
        // this test does not require to stay untouched.
        var stamps = Directory.GetFiles(_f.Output, "*", SearchOption.AllDirectories)
            .Where(p => !p.EndsWith(PackState.FileName, StringComparison.Ordinal))
            .ToDictionary(p => p, File.GetLastWriteTimeUtc);

        var again = _f.Pack();

        Assert.Empty(again.Rebuilt);
        // The report lists the hall first, then the game, the game list and the application
        // package; the comparison includes that order.
        Assert.Equal(["hall", "Game_7", "gamelist", "app"], again.UpToDate);
        // Equal bytes would not be enough here: an unchanged package must not be written again at
        // all.
        Assert.All(stamps, s => Assert.Equal(s.Value, File.GetLastWriteTimeUtc(s.Key)));

        _f.Write("games/Game_7/lua/Game_7/Main.lua", "Game7 = { changed = true }\n");
        Assert.Equal(["Game_7"], _f.Pack().Rebuilt);
        // A new version number alone counts as a change to the hall, and the game list is not
        // rebuilt for it.
        _f.Write("hall/package.json", "{ \"version\": 4 }");
        Assert.Equal(["hall"], _f.Pack().Rebuilt);
        Assert.Equal("4", File.ReadAllText(Path.Combine(_f.Published, "ResVersion.txt")));
    }

    [Fact]
    public void A_deleted_output_or_a_removed_source_is_noticed()
    {
        _f.Pack();
        // No source changes here, so the packer must check that its outputs still exist and not
        // only compare its inputs.
        File.Delete(Path.Combine(_f.Published, "Zips", "hall.zip"));
        Assert.Equal(["hall"], _f.Pack().Rebuilt);
        Assert.True(File.Exists(Path.Combine(_f.Published, "Zips", "hall.zip")));

        // Removing a source must delete the copy published earlier and drop its line from the
        // list; otherwise the old picture would stay on offer.
        File.Delete(Path.Combine(_f.Content, "hall", "Textures", "bg.png"));
        _f.Pack();
        Assert.False(File.Exists(Path.Combine(_f.Published, "Textures", "bg.png")));
        Assert.DoesNotContain("Textures/bg.png", File.ReadAllText(Path.Combine(_f.Published, "files.txt")));
    }

    [Fact]
    public void The_same_content_gives_the_same_bytes()
    {
        _f.Pack();
        string second = Path.Combine(_f.Root, "second");
        // A second output folder has no earlier results to reuse, so both trees are built from the
        // sources and then compared file by file through their relative paths.
        _f.Pack(second);

        foreach (string file in Directory.GetFiles(_f.Output, "*", SearchOption.AllDirectories).Where(p => !p.EndsWith(PackState.FileName, StringComparison.Ordinal)))
        {
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(second, Path.GetRelativePath(_f.Output, file))));
        }
    }

    /// <summary>
    /// Pairs of a file to add and a part of the expected message. BG.png differs from the fixture's
    /// bg.png only in case and still counts as a duplicate, as does table.json in the game's
    /// bundle. The bar is refused because it separates the fields in files.txt. Each file gets the
    /// same text, { "version": 1 }, which is valid JSON but no template, and that is what makes
    /// Broken.json fail.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "hall/Textures/BG.png", "duplicate entry" },
        { "hall/Sounds/a|b.wav", "'|'" },
        { "hall/files.txt", "written by the packer" },
        { "hall/Game_7/x.txt", "the hall cannot publish" },
        { "games/Game_x/package.json", "Game_ followed by its id" },
        { "games/Game_7/Templates/Table.stage3d/table.json", "duplicate entry" },
        { "hall/Templates/LoadingTips.stage3d/Broken.json", "Broken.json" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Bad_content_is_refused_with_the_file_and_cause(string extra, string cause)
    {
        _f.Write(extra, "{ \"version\": 1 }");

        var e = Assert.Throws<PackException>(() => _f.Pack());

        Assert.Contains(cause, e.Message);
    }

    [Fact]
    public void Links_that_leave_their_package_and_missing_versions_are_refused()
    {
        // Lies beside the content folder, not in it, so following the link would publish a file
        // from outside the hall's package.
        string outside = Path.Combine(_f.Root, "secret.txt");
        File.WriteAllText(outside, "secret");
        File.CreateSymbolicLink(Path.Combine(_f.Content, "hall", "Textures", "leak.png"), outside);
        Assert.Contains("leaves its package folder", Assert.Throws<PackException>(() => _f.Pack()).Message);

        // The bad link has to go first, or the next pack would be refused for it again.
        File.Delete(Path.Combine(_f.Content, "hall", "Textures", "leak.png"));
        // A link is judged by where it leads: this one stays inside the hall and is published
        // under its own name.
        File.CreateSymbolicLink(Path.Combine(_f.Content, "hall", "Textures", "alias.png"), Path.Combine(_f.Content, "hall", "Textures", "bg.png"));
        _f.Pack();
        Assert.True(File.Exists(Path.Combine(_f.Published, "Textures", "alias.png")));

        File.Delete(Path.Combine(_f.Content, "games", "Game_7", "package.json"));
        Assert.Contains("package.json is missing", Assert.Throws<PackException>(() => _f.Pack()).Message);
    }

    [Fact]
    public void The_checked_in_content_packs_with_the_hall_scripts_and_shared_views()
    {
        // Climbs five levels from the test's build folder (framework, configuration, bin, project,
        // tests) to the repository root. A different build layout would need a different count.
        string content = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../content"));
        string output = Path.Combine(_f.Root, "repo");

        // Writes under the fixture's root, so the checked-in tree is only read.
        new ContentPacker(new PackOptions(content, output, PackFixture.Key)).Pack();

        string published = Path.Combine(output, "Android64");
        var hall = CheckListed(published);
        foreach (string script in new[] { "Main", "Logic/HallManager", "Logic/NetZServer", "Logic/NetGServer", "Logic/NetFServer",
            "Common/GlobalUserItem", "Common/AnimationEvent", "Common/TouchListener", "Common/SystemBox", "Logic/LoginPanel", "Logic/HallPanel" })
        {
            Assert.Contains($"lua/src64/{script}.lua", hall);
            Assert.Contains($"lua/src32/{script}.lua", hall);
        }
        // The hall's panels use the host's template components and shaders (the game entries' spinning icons).
        host::Kestrel.TableShaders.Register();
        foreach (string view in new[] { "LoadingTips", "ReLoaderTips", "LoginPanel", "HallPanel" })
        {
            // The shared views must be bundles whose main asset is a template the stage can read.
            byte[] ciphered = File.ReadAllBytes(Path.Combine(published, "Templates", view + ".stage3d"));
            // The head must be made plain first, because LoadBundle hands the bytes on as they
            // are.
            var loaded = LoadBundle(BundleCipher.XorHead(ciphered, PackFixture.Key), view);
            Assert.Equal(view, Assert.IsType<Kestrel.Stage.Template>(loaded.MainAsset).RootName);
            if (view is "LoginPanel" or "HallPanel")
            {
                // The panels wear the generated skins, carried in their own bundles.
                Assert.NotNull(loaded.LoadAsset<Kestrel.Stage.SpriteAtlas>("ui")!.GetSprite("button_normal"));
                Assert.NotNull(loaded.LoadAsset<Kestrel.Stage.SpriteAtlas>("backgrounds")!.GetSprite(view == "LoginPanel" ? "login_bg" : "hall_bg"));
            }
            loaded.Unload(true);
        }
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(published, "Zips"), "Game_*.txt"));
        // Bundles under Packs are published plain, so no XorHead is applied here.
        var pack = LoadBundle(File.ReadAllBytes(Path.Combine(published, "Packs", "SharedCards.stage3d")), "SharedCards");
        Assert.NotNull(pack.LoadAsset<Kestrel.Stage.SpriteAtlas>("cards")!.GetSprite("card_back"));
        pack.Unload(true);
    }

    [Fact]
    public void The_game_list_publishes_each_games_entry_rooms_and_version_in_sort_order_and_follows_package_json()
    {
        // Game_7 has the lower id but the higher SortIndex, 5 against 1, so the list shows whether
        // it is ordered by index or by id.
        _f.Write("games/Game_7/package.json", """
            { "version": 2, "game": { "SortIndex": 5, "GameName": "七号", "Category": "扑克", "IsCaiJin": true, "nRandomBegin": 10, "nRandomEnd": 20, "nEndNum": 90 },
              "rooms": [ { "level": 1, "name": "新手场" }, { "level": 3, "name": "高级场" } ] }
            """);
        _f.Write("games/Game_12/package.json", """{ "version": 4, "game": { "SortIndex": 1 } }""");
        _f.Write("games/Game_12/lua/Game_12/GameMain.lua", "Game12 = {}\n");
        _f.Pack();
        string path = Path.Combine(_f.Published, GameListing.FileName);
        using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path)))
        {
            var games = doc.RootElement.GetProperty("games").EnumerateArray().ToList();
            Assert.Equal([12, 7], games.Select(g => g.GetProperty("GameID").GetInt32()));
            Assert.Equal([4, 2], games.Select(g => g.GetProperty("version").GetInt32()));
            // Game_12 gives neither a name nor rooms: the name falls back to the folder's and the
            // rooms to an empty array.
            Assert.Equal("Game_12", games[0].GetProperty("GameName").GetString());
            Assert.Equal(0, games[0].GetProperty("rooms").GetArrayLength());
            Assert.Equal("扑克", games[1].GetProperty("Category").GetString());
            Assert.Equal(90, games[1].GetProperty("nEndNum").GetInt32());
            // Skipping the first room leaves the one with level 3, which shows that both rooms are
            // there, in the order written, with levels that need not be consecutive.
            Assert.Equal([3], games[1].GetProperty("rooms").EnumerateArray().Skip(1).Select(r => r.GetProperty("level").GetInt32()));
        }
        Assert.Contains("gamelist", _f.Pack().UpToDate);

        // A raised version is published with the list.
        _f.Write("games/Game_12/package.json", """{ "version": 5, "game": { "SortIndex": 1 } }""");
        Assert.Contains("gamelist", _f.Pack().Rebuilt);
        // The space after the colon is part of the check, so this depends on the list being
        // written as indented JSON.
        Assert.Contains("\"version\": 5", File.ReadAllText(path));

        // Each case overwrites the same package.json, so only one problem exists at a time. The
        // jackpot case, for instance, has a range that begins at 9 and ends at 5.
        foreach (var (json, problem) in new[]
        {
            ("""{ "version": 1, "game": { "Category": "桌游" } }""", "Category"),
            ("""{ "version": 1, "game": { "SortIndex": -1 } }""", "SortIndex"),
            ("""{ "version": 1, "game": { "IsCaiJin": true, "nRandomBegin": 9, "nRandomEnd": 5, "nEndNum": 1 } }""", "jackpot"),
            ("""{ "version": 1, "rooms": [ { "level": 1, "name": "a" }, { "level": 1, "name": "b" } ] }""", "room levels"),
            ("""{ "version": 1, "game": { "GameName": "" } }""", "GameName"),
        })
        {
            _f.Write("games/Game_12/package.json", json);
            Assert.Contains(problem, Assert.Throws<PackException>(() => _f.Pack()).Message);
        }
    }
}
