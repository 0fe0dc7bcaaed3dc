/*
 * Parses time stamps without throwing: null or malformed text gives false and a default out value.
 */
using System.Globalization;

namespace Kestrel.Platform.Signing;

/// <summary>Reads the time stamps the client signs: local "yyyyMMddHHmmss" texts and Unix seconds.</summary>
public static class SignedTime
{
    /// <summary>
    /// The result's Kind is Unspecified, so it carries no offset.
    /// </summary>
    public static bool TryParseLocal(string? text, out DateTime local) =>
        DateTime.TryParseExact(text, "yyyyMMddHHmmss", CultureInfo.InvariantCulture, DateTimeStyles.None, out local);

    public static bool TryParseUnixSeconds(string? text, out DateTimeOffset at)
    {
        at = default;
        // NumberStyles.None admits digits only, so no negative gets through and the upper bound is
        // enough to keep FromUnixTimeSeconds from throwing.
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long seconds)
            || seconds > DateTimeOffset.MaxValue.ToUnixTimeSeconds())
        {
            return false;
        }
        at = DateTimeOffset.FromUnixTimeSeconds(seconds);
        return true;
    }
}
