using System.Text;

namespace Kestrel.Pack.Packing;

/// <summary>Hides the head of a published bundle: its first bytes XORed with the key, which is not repeated.</summary>
public static class BundleCipher
{
    /// <summary>XORs the head of <paramref name="data"/> in place and returns it; applying it twice restores it.</summary>
    public static byte[] XorHead(byte[] data, string key)
    {
        if (data.Length == 0 || string.IsNullOrEmpty(key))
        {
            return data;
        }
        byte[] k = Encoding.UTF8.GetBytes(key);
        int n = Math.Min(k.Length, data.Length);
        for (int i = 0; i < n; i++)
        {
            data[i] ^= k[i];
        }
        return data;
    }
}
