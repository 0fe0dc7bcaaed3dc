/*
 * Builds package archives in memory, damages or signs them, and checks which ones InstalledPackage
 * accepts. The tests write the bytes into a temporary directory, install them into a "data" folder
 * inside it, then compare the installed file or the exception's message with what is expected.
 * Signatures are made here with Ed25519 keys from fixed seeds, over the manifest that
 * PackageSignature.Manifest builds from the entries' digests. The last test lets the packer in
 * StartupContent do the signing, so that packer and checker are tested against each other.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Kestrel.Desktop.Device;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;

namespace Kestrel.Desktop.Tests.Device;

public sealed class InstalledPackageTests : IDisposable
{
    private const string GoodConfig = "<Config><ConfigArray><Url>http://127.0.0.1:1/</Url></ConfigArray></Config>";
    /// <summary>
    /// xUnit creates a new instance for each test case, theory rows included, so no case sees a
    /// package another one installed.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-installed-package-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// CreateEntry takes the name as given, even one that leaves the archive's root or is already
    /// present, which is how the bad rows below are built. The entry's stream is closed on return
    /// because an archive being created allows one open entry at a time.
    /// </summary>
    private static void Add(ZipArchive zip, string name, string text)
    {
        using var entry = zip.CreateEntry(name).Open();
        entry.Write(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>The good package with one byte of its incompressible entry's data flipped (its checksum then fails).</summary>
    private static byte[] Flipped()
    {
        byte[] bytes = DownloadCommandTests.Package(GoodConfig);
        // Fails early if the shared package helper stops writing the entry that this damage is
        // aimed at.
        using (var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read))
            Assert.NotNull(zip.GetEntry("assets/Raw/picture.bin"));
        // The picture's stored bytes begin after the config entry's; its middle is safely inside it.
        int at = bytes.Length / 2;
        // XOR with a non-zero value is certain to change the byte. The length stays the same, so
        // the archive's directory still reads and the damage shows up in the entry's data.
        bytes[at] ^= 0x55;
        return bytes;
    }

    /// <summary>
    /// Each row holds a label, a factory that builds the bytes inside the test, and a fragment the
    /// refusal's message must contain. A change to the wording of InstalledPackage's messages has
    /// to be matched here.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> BadPackages => new()
    {
        { "not a zip", () => [1, 2, 3], "is not a zip" },
        { "no configuration", () => Zip(z => Add(z, "assets/x.txt", "x")), "holds no assets/Config/config.xml" },
        { "configuration does not parse", () => DownloadCommandTests.Package("<Config><ConfigArray>"), "does not parse" },
        { "a DTD in the configuration", () => DownloadCommandTests.Package("<!DOCTYPE c [<!ENTITY e \"x\">]><Config />"), "does not parse" },
        { "no configuration server", () => DownloadCommandTests.Package("<Config><ConfigArray><Url>ftp://x/</Url></ConfigArray></Config>"), "names no http(s) configuration server" },
        { "an entry leaving the package", () => DownloadCommandTests.Package(GoodConfig, z => Add(z, "assets/../../evil.so", "x")), "leaves the package" },
        { "an absolute entry", () => DownloadCommandTests.Package(GoodConfig, z => Add(z, "/etc/evil", "x")), "is absolute" },
        { "a backslash entry", () => DownloadCommandTests.Package(GoodConfig, z => Add(z, "assets\\..\\evil", "x")), "backslash" },
        { "an entry twice", () => DownloadCommandTests.Package(GoodConfig, z => Add(z, "AndroidManifest.xml", "y")), "appears twice" },
        { "a flipped byte", Flipped, "entry 'assets/Raw/picture.bin'" },
    };

    /// <summary>
    /// The zip directory is written when the archive is disposed, so the bytes are taken after the
    /// inner block ends. Taken earlier, they would not be a readable zip.
    /// </summary>
    private static byte[] Zip(Action<ZipArchive> fill)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            fill(zip);
        return memory.ToArray();
    }

    [Theory]
    [MemberData(nameof(BadPackages))]
    public void A_bad_package_is_refused_with_its_cause_and_the_installed_one_stays(string what, Func<byte[]> make, string cause)
    {
        byte[] good = DownloadCommandTests.Package(GoodConfig);
        string data = Path.Combine(_dir, "data");
        // A good package goes in first, so the refusal can be shown to leave it untouched.
        string installed = InstalledPackage.Install(Write("good.apk", good), data);

        var error = Assert.Throws<InvalidDataException>(() => InstalledPackage.Install(Write("bad.apk", make()), data));
        Assert.True(error.Message.Contains(cause, StringComparison.Ordinal), what + ": " + error.Message);
        Assert.Equal(good, File.ReadAllBytes(installed));
        // The installed package is alone in its folder, so a refused install leaves no partial or
        // temporary copy beside it.
        Assert.Equal([InstalledPackage.FileName], Directory.GetFiles(Path.GetDirectoryName(installed)!).Select(Path.GetFileName));
        // The log callback throws, so the test also fails if Find reports anything about the
        // surviving package.
        Assert.Equal(installed, InstalledPackage.Find(data, _ => throw new InvalidOperationException("logged")));
    }

    [Fact]
    public void A_start_passes_over_a_damaged_installed_package_with_a_line()
    {
        string data = Path.Combine(_dir, "data");
        var lines = new List<string>();
        // With nothing installed yet, Find returns null and stays silent; a line is due for a
        // damaged package, not for an absent one.
        Assert.Null(InstalledPackage.Find(data, lines.Add));
        Assert.Empty(lines);
        string installed = InstalledPackage.Install(Write("good.apk", DownloadCommandTests.Package(GoodConfig)), data);
        // Keeping the first 1000 bytes cuts off the zip directory, which sits at the end. The
        // range throws if the helper's package is ever shorter than that.
        File.WriteAllBytes(installed, File.ReadAllBytes(installed)[..1000]);
        Assert.Null(InstalledPackage.Find(data, lines.Add));
        Assert.Contains("cannot be used", Assert.Single(lines));
    }

    /// <summary>
    /// Makes 32 consecutive byte values, the length of an Ed25519 private key: Seed(1) is 1 to 32,
    /// Seed(2) is 2 to 33. Different arguments give different keys, and runs are repeatable.
    /// </summary>
    private static byte[] Seed(int n) => Enumerable.Range(n, 32).Select(b => (byte)b).ToArray();

    private static byte[] PublicKey(byte[] seed) => new Ed25519PrivateKeyParameters(seed).GeneratePublicKey().GetEncoded();

    /// <summary>The package with a signature entry over its other entries, as the packer signs it.</summary>
    private static byte[] Signed(byte[] package, byte[] seed)
    {
        var digests = new List<(string, byte[])>();
        using (var zip = new ZipArchive(new MemoryStream(package), ZipArchiveMode.Read))
            foreach (var entry in zip.Entries)
            {
                // The digest covers the entry's uncompressed content, so it does not depend on how
                // the archive compressed it.
                using var data = new MemoryStream();
                entry.Open().CopyTo(data);
                digests.Add((entry.FullName, SHA256.HashData(data.ToArray())));
            }
        byte[] manifest = PackageSignature.Manifest(digests);
        var signer = new Ed25519Signer();
        signer.Init(true, new Ed25519PrivateKeyParameters(seed));
        signer.BlockUpdate(manifest, 0, manifest.Length);
        string signature = Convert.ToBase64String(signer.GenerateSignature()) + "\n";
        // The signature entry is added after the digests are taken, so the signed manifest does
        // not cover it.
        return Changed(package, z => Add(z, PackageSignature.EntryName, signature));
    }

    /// <summary>
    /// The bytes are copied into an empty stream because a MemoryStream wrapped around an array
    /// cannot grow. Update mode writes the changes back on dispose, so ToArray follows the block.
    /// </summary>
    private static byte[] Changed(byte[] package, Action<ZipArchive> change)
    {
        var memory = new MemoryStream();
        memory.Write(package);
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Update, leaveOpen: true))
            change(zip);
        return memory.ToArray();
    }

    [Fact]
    public void With_publisher_keys_only_a_package_one_of_them_signed_installs()
    {
        byte[] package = DownloadCommandTests.Package(GoodConfig);
        byte[] oldKey = Seed(1), newKey = Seed(2), foreign = Seed(3);
        // Rotation: the new key and the one it replaces are both accepted.
        IReadOnlyList<byte[]> keys = [PublicKey(newKey), PublicKey(oldKey)];
        string data = Path.Combine(_dir, "data");
        // The two altered packages still carry a signature by an accepted key. They are refused
        // because their entries no longer give the manifest that was signed.
        var refusals = new (string What, byte[] Bytes, string Cause)[]
        {
            ("unsigned", package, "is not signed"),
            ("signed by another publisher", Signed(package, foreign), "no accepted key signed this package"),
            ("changed after signing", Changed(Signed(package, oldKey), z =>
            {
                // The old entry is deleted first; otherwise the name would appear twice, which is
                // refused for a different cause.
                z.GetEntry("AndroidManifest.xml")!.Delete();
                Add(z, "AndroidManifest.xml", "<manifest package=\"evil\" />");
            }), "no accepted key signed this package"),
            ("a file added after signing", Changed(Signed(package, oldKey), z => Add(z, "assets/extra.txt", "x")), "no accepted key signed this package"),
        };
        foreach (var (what, bytes, cause) in refusals)
        {
            var error = Assert.Throws<InvalidDataException>(() => InstalledPackage.Install(Write("bad.apk", bytes), data, keys));
            Assert.True(error.Message.Contains(cause, StringComparison.Ordinal), what + ": " + error.Message);
            // Nothing was installed before this loop, so a file at this path could only come from
            // a refused package.
            Assert.False(File.Exists(InstalledPackage.PathIn(data)), what);
        }
        // The second round installs over the first, and the byte comparison shows that the newer
        // package replaced it.
        foreach (byte[] seed in new[] { oldKey, newKey })
        {
            byte[] signed = Signed(package, seed);
            Assert.Equal(signed, File.ReadAllBytes(InstalledPackage.Install(Write("good.apk", signed), data, keys)));
        }
        // Without keys nothing is checked.
        InstalledPackage.Install(Write("plain.apk", package), data);
    }

    [Fact]
    public void The_packer_signs_the_application_package_so_that_its_public_key_installs_it()
    {
        byte[] seed = Seed(7);
        string deploy = StartupContent.PackForFreePort(_dir);
        var values = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(deploy))!;
        // The packer gets the private seed as Base64 through the deployment file, and Repack then
        // builds the package again with that setting in place.
        values["FilesListSigningKey"] = Convert.ToBase64String(seed);
        File.WriteAllText(deploy, System.Text.Json.JsonSerializer.Serialize(values));
        StartupContent.Repack(deploy);
        string apk = Path.Combine(Kestrel.Platform.Settings.ContentFolder.PublishBeside(StartupContent.ContentOf(deploy)!), "Kestrel.apk");

        // Check reports refusal by throwing, so returning normally is the success. The next call,
        // with a different key, shows that the signature really decided it.
        InstalledPackage.Check(apk, [PublicKey(seed)]);
        var error = Assert.Throws<InvalidDataException>(() => InstalledPackage.Check(apk, [PublicKey(Seed(8))]));
        Assert.Contains("no accepted key signed this package", error.Message);
    }
}
