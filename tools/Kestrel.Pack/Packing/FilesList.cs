/*
 * Renders the text index of a set of files, taking hash and size from the bytes in memory.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kestrel.Pack.Packing;

/// <summary>"files.txt": one "name|md5|size" line per published file, LF-separated, in ordinal name order.</summary>
public static class FilesList
{
    public static byte[] Build(IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        var text = new StringBuilder();
        foreach (var (name, data) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            // Names go in unescaped, so a '|' or line break in one would garble its line;
            // EntryName.Problem refuses both.
            text.Append(name).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(data))).Append('|')
                .Append(data.Length.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }
}
