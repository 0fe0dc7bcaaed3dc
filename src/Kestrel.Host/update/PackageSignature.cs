using System.Text;

namespace Kestrel;

/// <summary>
/// Signed application packages, with the same publisher keys as the file lists: the packer adds the entry
/// <see cref="EntryName"/>, the base64 Ed25519 signature of the package's <see cref="Manifest"/> (every other
/// file's name and SHA-256, in ordinal order). A deployment that names public keys installs only a package one of
/// them signed; one without keys does not check.
/// </summary>
public static class PackageSignature
{
    public const string EntryName = "META-INF/KESTREL.SIG";
    public const int MaxSignatureChars = 1024;

    /// <summary>The signed text: "NAME\tSHA256-HEX\n" per file, ordered by name.</summary>
    public static byte[] Manifest(IEnumerable<(string Name, byte[] Sha256)> files)
    {
        var text = new StringBuilder();
        foreach (var (name, digest) in files.OrderBy(f => f.Name, StringComparer.Ordinal))
            text.Append(name).Append('\t').Append(Convert.ToHexStringLower(digest)).Append('\n');
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>The deployment's accepted publisher keys (empty: packages are not checked).</summary>
    public static IReadOnlyList<byte[]> AcceptedKeys() => FilesListSignature.AcceptedKeys();

    /// <summary>Null when one of <paramref name="keys"/> signed the manifest; otherwise why not.</summary>
    public static string? Check(byte[] manifest, string signature, IReadOnlyList<byte[]> keys) =>
        FilesListSignature.Check(manifest, signature, keys) is { } refused ? refused.Replace("this list", "this package", StringComparison.Ordinal) : null;
}
