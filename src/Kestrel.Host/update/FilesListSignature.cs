using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;

namespace Kestrel;

/// <summary>
/// Signed file lists: beside each package's "files.txt" the packer publishes "files.txt.sig", the base64
/// Ed25519 signature of the list's exact bytes. A deployment that names public keys ("FilesListPublicKeys",
/// base64 keys separated by commas, so a new key can be accepted before the old one is retired) refuses any
/// list that none of them signed; a deployment without keys does not check.
/// </summary>
internal static class FilesListSignature
{
    public const string PublicKeysSetting = "FilesListPublicKeys";
    public const string FileName = "files.txt.sig";
    private const int SignatureSize = 64;

    /// <summary>The accepted keys; a key that is not 32 bytes of base64 is a deployment error, reported as a refusal.</summary>
    public static IReadOnlyList<byte[]> AcceptedKeys()
    {
        string text = DeploymentSettings.DefaultOf(PublicKeysSetting);
        var keys = new List<byte[]>();
        foreach (string part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            try
            {
                byte[] key = Convert.FromBase64String(part);
                keys.Add(key.Length == Ed25519PublicKeyParameters.KeySize ? key : []);
            }
            catch (FormatException)
            {
                keys.Add([]);
            }
        }
        return keys;
    }

    /// <summary>Null when one of the keys signed the list; otherwise why it is refused.</summary>
    public static string? Check(ReadOnlySpan<byte> list, string signatureText, IReadOnlyList<byte[]> keys)
    {
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(signatureText.Trim());
        }
        catch (FormatException)
        {
            return "the signature is not base64";
        }
        if (signature.Length != SignatureSize)
            return "the signature is not " + SignatureSize + " bytes";
        byte[] message = list.ToArray();
        foreach (byte[] key in keys)
        {
            if (key.Length != Ed25519PublicKeyParameters.KeySize)
                continue;
            var verifier = new Ed25519Signer();
            verifier.Init(false, new Ed25519PublicKeyParameters(key));
            verifier.BlockUpdate(message, 0, message.Length);
            if (verifier.VerifySignature(signature))
                return null;
        }
        return "no accepted key signed this list";
    }
}
