using System.Security.Cryptography;
using System.Text;
using Kestrel.Lua;

namespace Kestrel;

public partial class Util
{
    /// <summary>The request-signing key shared with the HTTP servers: a deployment setting of 33 printable characters.</summary>
    [LuaHide]
    public static string Key_URLEncrypt => DeploymentSettings.Current.RequireKey("Key_URLEncrypt", 33);

    /// <summary>32 lowercase hex digits of the text's UTF-8 bytes.</summary>
    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source ?? "")));

    public static string GetMD5String(string str) => md5(str);

    public static string GetMD5(string s) => md5(s);

    /// <summary>32 lowercase hex digits of the file's content.</summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception ex)
        {
            throw new IOException("md5file() fail, error:" + ex.Message, ex);
        }
    }

    /// <summary>32 uppercase hex digits.</summary>
    public static string MD5EncryptPassword(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(password)));
    }

    /// <summary>Lowercase two-digit hex of each byte.</summary>
    public static string GetbyteToString(byte[] data) => Convert.ToHexStringLower(data ?? []);

    // Request signing ----------------------------------------------------------------------------------

    /// <summary>
    /// "a=1&amp;b=2&amp;sign=..." for the pairs in ascending ordinal order of name, unencoded; sign is the
    /// uppercase MD5 of the pairs' text followed by the signing key. The platform orders the same way.
    /// </summary>
    public static string urlSignParam(IDictionary<string, string> param)
    {
        ArgumentNullException.ThrowIfNull(param);
        var sb = new StringBuilder();
        foreach (var (name, value) in param.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append(name).Append('=').Append(value).Append('&');
        string query = sb.ToString();
        return query + "sign=" + MD5EncryptPassword(query + Key_URLEncrypt);
    }

    /// <summary>The scripts' form: a table of name to value.</summary>
    public static string urlSignParam(LuaTable param) => urlSignParam(ToParams(param));

    /// <summary>Adds "time" (local yyyyMMddHHmmss), then signs. A name already present is an error.</summary>
    public static string urlUnLoginSignParam(IDictionary<string, string> param)
    {
        ArgumentNullException.ThrowIfNull(param);
        param.Add("time", DateTime.Now.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture));
        return urlSignParam(param);
    }

    public static string urlUnLoginSignParam(LuaTable param) => urlUnLoginSignParam(ToParams(param));

    /// <summary>Adds "time" and "userid" = "0", then signs. A name already present is an error.</summary>
    public static string urlUserIdSignParam(IDictionary<string, string> param)
    {
        ArgumentNullException.ThrowIfNull(param);
        param.Add("time", DateTime.Now.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture));
        param.Add("userid", "0");
        return urlSignParam(param);
    }

    public static string urlUserIdSignParam(LuaTable param) => urlUserIdSignParam(ToParams(param));

    private static Dictionary<string, string> ToParams(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in table.Pairs())
            result[Text(key)] = Text(value);
        return result;
    }

    private static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
