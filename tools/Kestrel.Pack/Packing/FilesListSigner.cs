using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;

namespace Kestrel.Pack.Packing;

/// <summary>
/// Signs a package's "files.txt" into "files.txt.sig": the base64 Ed25519 signature of the list's exact
/// bytes, made with the deployment's private key (a base64 32-byte seed, "FilesListSigningKey"). The list
/// keeps its format; clients that carry the matching public key refuse a list without a valid signature.
/// </summary>
public static class FilesListSigner
{
    public const string SigningKeySetting = "FilesListSigningKey";
    public const string SignatureFile = "files.txt.sig";

    /// <summary>The seed from its base64 text; anything but 32 bytes is an error that never shows the value.</summary>
    public static byte[] ParseKey(string base64)
    {
        try
        {
            byte[] seed = Convert.FromBase64String(base64.Trim());
            if (seed.Length == Ed25519PrivateKeyParameters.KeySize)
                return seed;
        }
        catch (FormatException)
        {
        }
        throw new PackException($"deployment setting \"{SigningKeySetting}\" must be 32 bytes in base64");
    }

    public static string Sign(ReadOnlySpan<byte> list, byte[] seed)
    {
        var signer = new Ed25519Signer();
        signer.Init(true, new Ed25519PrivateKeyParameters(seed));
        byte[] message = list.ToArray();
        signer.BlockUpdate(message, 0, message.Length);
        return Convert.ToBase64String(signer.GenerateSignature()) + "\n";
    }

    /// <summary>The public key a client deployment lists for this seed, in base64.</summary>
    public static string PublicKey(byte[] seed) =>
        Convert.ToBase64String(new Ed25519PrivateKeyParameters(seed).GeneratePublicKey().GetEncoded());
}
