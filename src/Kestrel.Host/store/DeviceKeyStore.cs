using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Kestrel;

/// <summary>
/// Keeps saved passwords out of the stored settings in the clear: AES-GCM under a key derived from a random
/// secret in a user-only file of the persistent data folder and the machine's id, so a copied data folder does
/// not open on another machine. Protected texts are URL-safe Base64 without padding, free of the "/" that
/// separates the account record's fields.
/// </summary>
public sealed class DeviceKeyStore
{
    public const string FileName = "device.key";
    private const int SecretBytes = 32, NonceBytes = 12, TagBytes = 16;
    private static readonly byte[] Purpose = Encoding.UTF8.GetBytes("Kestrel saved account password");
    private static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    private readonly byte[] _key;

    private DeviceKeyStore(byte[] key) => _key = key;

    /// <summary>Opens the store of <paramref name="folder"/>, making its secret on first use.</summary>
    public static DeviceKeyStore Open(string folder, IEnumerable<string>? machineIdFiles = null)
    {
        byte[] secret = LoadOrCreateSecret(Path.Combine(folder, FileName));
        byte[] machine = Encoding.UTF8.GetBytes(MachineId(machineIdFiles ?? MachineIdFiles));
        byte[] key = HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, 32, machine, Purpose);
        CryptographicOperations.ZeroMemory(secret);
        return new DeviceKeyStore(key);
    }

    public string Protect(string clear)
    {
        byte[] plain = Encoding.UTF8.GetBytes(clear);
        byte[] sealedBytes = new byte[NonceBytes + plain.Length + TagBytes];
        var nonce = sealedBytes.AsSpan(0, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(_key, TagBytes))
            aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceBytes, plain.Length), sealedBytes.AsSpan(NonceBytes + plain.Length));
        return Base64Url.EncodeToString(sealedBytes);
    }

    /// <summary>The clear text, or false when <paramref name="protectedText"/> is not a text this store sealed
    /// (another machine's, damaged, or a password written in the clear).</summary>
    public bool TryUnprotect(string protectedText, out string clear)
    {
        clear = "";
        byte[] sealedBytes;
        try
        {
            sealedBytes = Base64Url.DecodeFromChars(protectedText);
        }
        catch (FormatException)
        {
            return false;
        }
        if (sealedBytes.Length < NonceBytes + TagBytes)
            return false;
        int length = sealedBytes.Length - NonceBytes - TagBytes;
        byte[] plain = new byte[length];
        try
        {
            using var aes = new AesGcm(_key, TagBytes);
            aes.Decrypt(sealedBytes.AsSpan(0, NonceBytes), sealedBytes.AsSpan(NonceBytes, length), sealedBytes.AsSpan(NonceBytes + length), plain);
        }
        catch (AuthenticationTagMismatchException)
        {
            return false;
        }
        clear = Encoding.UTF8.GetString(plain);
        return true;
    }

    private static byte[] LoadOrCreateSecret(string path)
    {
        if (File.Exists(path))
        {
            byte[] existing = File.ReadAllBytes(path);
            if (existing.Length == SecretBytes)
                return existing;
        }
        byte[] secret = RandomNumberGenerator.GetBytes(SecretBytes);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(secret);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
        return secret;
    }

    private static string MachineId(IEnumerable<string> files)
    {
        foreach (string file in files)
        {
            try
            {
                if (File.Exists(file) && File.ReadAllText(file).Trim() is { Length: > 0 } id)
                    return id;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
        return "";
    }
}
