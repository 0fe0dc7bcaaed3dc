using System.Text.Json;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>The WeChat profile answer; every field is held as text.</summary>
[LuaExport]
public sealed class WXuserInfo
{
    public string openid = "";
    public string nickname = "";
    public string sex = "";
    public string province = "";
    public string city = "";
    public string country = "";
    public string headimgurl = "";
    public string privilege = "";
    public string unionid = "";

    /// <summary>Reads the profile JSON by field name; numbers and arrays are kept as their JSON text.</summary>
    public static WXuserInfo Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        string Field(string name) => root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var v)
            ? v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.ValueKind == JsonValueKind.Null ? "" : v.GetRawText()
            : "";
        return new WXuserInfo
        {
            openid = Field("openid"),
            nickname = Field("nickname"),
            sex = Field("sex"),
            province = Field("province"),
            city = Field("city"),
            country = Field("country"),
            headimgurl = Field("headimgurl"),
            privilege = Field("privilege"),
            unionid = Field("unionid"),
        };
    }
}
