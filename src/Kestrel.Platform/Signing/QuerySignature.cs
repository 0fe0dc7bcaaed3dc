using System.Text;

namespace Kestrel.Platform.Signing;

/// <summary>
/// Checks the "sign" of a query built by the client: the uppercase hex MD5 of every name=value pair before it,
/// each followed by "&amp;", in the order sent, then the signing key.
/// </summary>
public static class QuerySignature
{
    private const string SignName = "sign=";

    /// <summary>The signed query for pairs in order: the client's side, for tests and tools.</summary>
    public static string Sign(IEnumerable<KeyValuePair<string, string>> pairs, string key)
    {
        var q = new StringBuilder();
        foreach (var (name, value) in pairs)
        {
            q.Append(name).Append('=').Append(value).Append('&');
        }
        string text = q.ToString();
        return text + SignName + Md5Hex.Upper(text + key);
    }

    /// <summary>Checks <paramref name="rawQuery"/> (with or without its leading "?").</summary>
    public static SignCheck Verify(string rawQuery, string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return SignCheck.Refused("the platform has no signing key");
        }
        string query = rawQuery.StartsWith('?') ? rawQuery[1..] : rawQuery;
        int at = query.StartsWith(SignName, StringComparison.Ordinal) ? 0 : query.LastIndexOf("&" + SignName, StringComparison.Ordinal);
        if (at < 0)
        {
            return SignCheck.Malformed("the query has no sign");
        }
        int signStart = at == 0 ? SignName.Length : at + 1 + SignName.Length;
        string sign = query[signStart..];
        if (sign.Length != 32 || sign.Contains('&'))
        {
            return SignCheck.Malformed("the sign is not the last value or not 32 hex digits");
        }
        // What the client hashed is the unescaped text; an HTTP stack on the way may have escaped it.
        var signed = new StringBuilder();
        if (at > 0)
        {
            foreach (string pair in query[..at].Split('&'))
            {
                int eq = pair.IndexOf('=');
                if (eq <= 0)
                {
                    return SignCheck.Malformed($"'{pair}' is not a name=value pair");
                }
                signed.Append(Uri.UnescapeDataString(pair[..eq])).Append('=').Append(Uri.UnescapeDataString(pair[(eq + 1)..])).Append('&');
            }
        }
        string expected = Md5Hex.Upper(signed.ToString() + key);
        return Md5Hex.SameText(expected, sign) ? SignCheck.Ok : SignCheck.Refused("bad signature");
    }
}
