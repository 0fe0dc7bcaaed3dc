/*
 * Turns MD5 digests into hex text, uppercase for strings hashed as UTF-8 and lowercase for raw
 * bytes.
 */
using System.Security.Cryptography;
using System.Text;

namespace Kestrel.Platform.Signing;

internal static class Md5Hex
{
    /// <summary>
    /// Gives 32 digits, the length QuerySignature.Verify demands of a sign.
    /// </summary>
    public static string Upper(string text) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    public static string Lower(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>Compares two digests without leaking where they differ.</summary>
    public static bool SameText(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));
}
