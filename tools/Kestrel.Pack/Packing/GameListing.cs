using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrel.Pack.Packing;

/// <summary>
/// What the hall lists for a game, taken from the "game" and "rooms" members of its package.json: the entry's
/// fields (sort order, name, tab, jackpot) and the room levels. Published with every game's version in
/// "gamelist.json", so the hall learns the versions it compares against from the same list it shows.
/// </summary>
public sealed record GameListing(int GameID, int Version, int SortIndex, string GameName, string Category, bool IsEnable, bool IsFullType,
    bool IsCaiJin, int PartitleID, int RandomBegin, int RandomEnd, int EndNum, IReadOnlyList<(int Level, string Name)> Rooms)
{
    public const string FileName = "gamelist.json";

    /// <summary>The tabs a game can sit in besides "全部" (all).</summary>
    public static readonly string[] Categories = ["麻将", "扑克", "休闲"];

    private const int MaxRooms = 16, MaxName = 32;

    /// <summary>Reads the listing from a package.json root; a package without "game" is listed under its folder name.</summary>
    /// <exception cref="PackException">A member has the wrong type or an out-of-range value.</exception>
    public static GameListing Read(string file, JsonElement root, int gameId, int version)
    {
        var game = root.TryGetProperty("game", out var g) ? g : default;
        if (game.ValueKind is not (JsonValueKind.Object or JsonValueKind.Undefined))
            throw new PackException($"{file}: \"game\" is an object");
        string category = Text(file, game, "Category", Categories[2]);
        if (!Categories.Contains(category, StringComparer.Ordinal))
            throw new PackException($"{file}: \"game.Category\" is one of {string.Join(", ", Categories)}");
        int begin = Whole(file, game, "nRandomBegin", 0), end = Whole(file, game, "nRandomEnd", 0), endNum = Whole(file, game, "nEndNum", 0);
        bool caiJin = Flag(file, game, "IsCaiJin", false);
        if (caiJin && (begin > end || end > endNum))
            throw new PackException($"{file}: a jackpot needs nRandomBegin <= nRandomEnd <= nEndNum");
        var rooms = new List<(int, string)>();
        if (root.TryGetProperty("rooms", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MaxRooms)
                throw new PackException($"{file}: \"rooms\" is a list of at most {MaxRooms} rooms");
            foreach (var room in list.EnumerateArray())
            {
                if (room.ValueKind != JsonValueKind.Object)
                    throw new PackException($"{file}: each room is an object with \"level\" and \"name\"");
                int level = Whole(file, room, "level", -1);
                if (level < 1 || rooms.Any(r => r.Item1 == level))
                    throw new PackException($"{file}: room levels are whole numbers from 1, each once");
                rooms.Add((level, Text(file, room, "name", "")));
            }
        }
        return new GameListing(gameId, version, Whole(file, game, "SortIndex", gameId), Text(file, game, "GameName", "Game_" + gameId), category,
            Flag(file, game, "IsEnable", true), Flag(file, game, "IsFullType", false), caiJin, Whole(file, game, "PartitleID", 0), begin, end, endNum, rooms);
    }

    /// <summary>The published list: enabled or not, every game in sort order (then id), as UTF-8 JSON.</summary>
    public static byte[] Build(IEnumerable<GameListing> games)
    {
        var array = new JsonArray();
        foreach (var g in games.OrderBy(g => g.SortIndex).ThenBy(g => g.GameID))
        {
            var rooms = new JsonArray();
            foreach (var (level, name) in g.Rooms)
                rooms.Add(new JsonObject { ["level"] = level, ["name"] = name });
            array.Add(new JsonObject
            {
                ["GameID"] = g.GameID, ["version"] = g.Version, ["SortIndex"] = g.SortIndex, ["GameName"] = g.GameName, ["Category"] = g.Category,
                ["IsEnable"] = g.IsEnable, ["IsFullType"] = g.IsFullType, ["IsCaiJin"] = g.IsCaiJin, ["PartitleID"] = g.PartitleID,
                ["nRandomBegin"] = g.RandomBegin, ["nRandomEnd"] = g.RandomEnd, ["nEndNum"] = g.EndNum, ["rooms"] = rooms,
            });
        }
        var options = new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        return System.Text.Encoding.UTF8.GetBytes(new JsonObject { ["games"] = array }.ToJsonString(options) + "\n");
    }

    private static int Whole(string file, JsonElement obj, string name, int fallback)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var v))
            return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= 0)
            return n;
        throw new PackException($"{file}: \"{name}\" is a whole number of 0 or more");
    }

    private static bool Flag(string file, JsonElement obj, string name, bool fallback)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var v))
            return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new PackException($"{file}: \"{name}\" is true or false"),
        };
    }

    private static string Text(string file, JsonElement obj, string name, string fallback)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var v))
            return fallback;
        if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 and <= MaxName } s)
            return s;
        throw new PackException($"{file}: \"{name}\" is a text of 1 to {MaxName} characters");
    }

    public override string ToString() => GameID.ToString(CultureInfo.InvariantCulture) + "|" + GameName;
}
