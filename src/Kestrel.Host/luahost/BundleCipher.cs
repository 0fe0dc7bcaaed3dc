using System.Text;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Hides the head of protected bundle files: their first bytes are XORed with the bundle key (the key is not
/// repeated). The same call hides and restores; the packer applies it with the same key.
/// </summary>
[LuaExport]
public static class BundleCipher
{
    /// <summary>The bundle key shared with the packer: a deployment setting of 19 printable ASCII characters.</summary>
    [LuaHide]
    public static string BundleKey => DeploymentSettings.Current.RequireKey("BundleKey", 19);

    /// <summary>XORs the head of the array in place with the key's UTF-8 bytes and returns the same array.</summary>
    public static byte[]? XorHead(byte[]? data, string? key)
    {
        if (data == null || data.Length == 0 || string.IsNullOrEmpty(key))
            return data;
        byte[] k = Encoding.UTF8.GetBytes(key);
        int n = Math.Min(k.Length, data.Length);
        for (int i = 0; i < n; i++)
            data[i] ^= k[i];
        return data;
    }

    public static byte[]? XorHead(byte[]? data) => XorHead(data, BundleKey);
}
