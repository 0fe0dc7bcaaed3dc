/*
 * Holds the settings the art generator draws from and reads them from a JSON file. Load parses the
 * file and hands the root object to Parse, which starts from an instance holding the defaults and
 * overwrites what the file names. Parse uses one Reader per JSON object, which checks form and
 * range, builds the dotted path for error messages and records the names asked for. Done must come
 * after the last read of an object, because it refuses names not asked for by then. Setters are
 * private, so the values stand once Parse has returned.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrel.Art.Drawing;

namespace Kestrel.Art;

/// <summary>A generator parameter that is missing its form or out of its range; the message names it.</summary>
public sealed class ArtParameterException(string parameter, string problem)
    : Exception($"art parameter '{parameter}' {problem}")
{
    /// <summary>
    /// Path of the value at fault, such as chips.values[2].colour; when the file as a whole is not
    /// a JSON object it is the file's name instead.
    /// </summary>
    public string Parameter { get; } = parameter;
}

public sealed record ChipParameters(int Value, ColourF Colour);

/// <summary>
/// Name is 1 to 16 ASCII letters, digits or underscores, and Title 1 to 16 UTF-16 units, when they
/// come from a file.
/// </summary>
public sealed record GameIconParameters(string Name, string Title, ColourF Colour);

/// <summary>
/// What the pictures are made from: colours, sizes, amounts and the noise seed. Every value has a default; a file
/// (content/art/art.json) overrides some. Unknown names are refused, so a misspelt parameter is not silently ignored.
/// </summary>
public sealed class ArtParameters
{
    /// <summary>
    /// The defaults are written here but their ranges in Parse, where a fallback is returned
    /// without a range check; a new default has to be kept inside the range by hand.
    /// </summary>
    public int Seed { get; private set; } = 20270103;

    public ColourF FeltColour { get; private set; } = ColourF.Hex("#1c6b43");
    public float FeltNoise { get; private set; } = 0.35f;
    public float FeltVignette { get; private set; } = 0.6f;
    public int FeltSize { get; private set; } = 512;
    public ColourF WoodColour { get; private set; } = ColourF.Hex("#6b3a1f");
    public float WoodGrain { get; private set; } = 0.6f;

    /// <summary>
    /// A values list in the file replaces all seven chips; entries are not merged by value.
    /// </summary>
    public IReadOnlyList<ChipParameters> Chips { get; private set; } =
    [
        new(1, ColourF.Hex("#ece7dc")), new(5, ColourF.Hex("#c8282e")), new(10, ColourF.Hex("#2a62c9")),
        new(50, ColourF.Hex("#e07b1a")), new(100, ColourF.Hex("#1f1f24")), new(500, ColourF.Hex("#7a3bb8")),
        new(1000, ColourF.Hex("#d8b02a")),
    ];
    public int ChipSize { get; private set; } = 96;
    public int CoinSize { get; private set; } = 128;
    public ColourF CoinHeads { get; private set; } = ColourF.Hex("#d9a93c");
    public ColourF CoinTails { get; private set; } = ColourF.Hex("#c3c8cf");

    public int CardWidth { get; private set; } = 120;
    public int CardHeight { get; private set; } = 168;
    public ColourF CardBack { get; private set; } = ColourF.Hex("#9b1d2e");
    public ColourF CardRed { get; private set; } = ColourF.Hex("#c8141e");
    public ColourF CardBlack { get; private set; } = ColourF.Hex("#161618");

    public int TileWidth { get; private set; } = 60;
    public int TileHeight { get; private set; } = 80;
    public ColourF TileFace { get; private set; } = ColourF.Hex("#f3ead2");
    public ColourF TileBack { get; private set; } = ColourF.Hex("#1d7a4a");

    public ColourF UiAccent { get; private set; } = ColourF.Hex("#e8a630");
    public ColourF UiPanel { get; private set; } = ColourF.Hex("#22375c");
    public IReadOnlyList<GameIconParameters> GameIcons { get; private set; } =
    [
        new("game_101", "牌", ColourF.Hex("#3b6fd1")), new("game_161", "币", ColourF.Hex("#d19a2b")),
        new("game_301", "麻", ColourF.Hex("#1f8a4c")), new("game_501", "斗", ColourF.Hex("#c8323a")),
        new("game_502", "球", ColourF.Hex("#2a9bb8")), new("game_517", "推", ColourF.Hex("#8a4fc8")),
    ];

    public static ArtParameters Defaults => new();

    /// <exception cref="ArtParameterException">A value of the wrong form or out of range, or an unknown name.</exception>
    public static ArtParameters Load(string path)
    {
        JsonNode? root;
        try
        {
            // Comments and trailing commas are let through. Parse errors are turned into
            // ArtParameterException, while a missing or locked file surfaces as the exception of
            // File.ReadAllBytes.
            root = JsonNode.Parse(File.ReadAllBytes(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ArtParameterException(Path.GetFileName(path), $"file is not valid JSON: {e.Message}");
        }
        // A file holding just null parses to a null root, and a list or number is no JsonObject,
        // so all three end in the same error.
        return Parse(root as JsonObject ?? throw new ArtParameterException(Path.GetFileName(path), "file is not a JSON object"));
    }

    public static ArtParameters Parse(JsonObject root)
    {
        // Each read passes the property's current value as the fallback, which is the default at
        // that point, so absent names change nothing.
        var p = new ArtParameters();
        var r = new Reader(root, "");
        p.Seed = r.Int("seed", p.Seed, 0, 1_000_000_000);
        var felt = r.Section("felt");
        p.FeltColour = felt.Colour("colour", p.FeltColour);
        p.FeltNoise = felt.Float("noise", p.FeltNoise, 0, 1);
        p.FeltVignette = felt.Float("vignette", p.FeltVignette, 0, 1);
        p.FeltSize = felt.Int("size", p.FeltSize, 64, 1024);
        felt.Done();
        var wood = r.Section("wood");
        p.WoodColour = wood.Colour("colour", p.WoodColour);
        p.WoodGrain = wood.Float("grain", p.WoodGrain, 0, 1);
        wood.Done();
        var chips = r.Section("chips");
        p.ChipSize = chips.Int("size", p.ChipSize, 32, 256);
        // The callback reads one entry and has to call Done itself, as List does not.
        p.Chips = chips.List("values", p.Chips, 1, 12, (item, name) =>
        {
            var c = new ChipParameters(item.Int("value", 0, 1, 100_000_000, required: true), item.Colour("colour", default, required: true));
            item.Done();
            return c;
        });
        var values = new HashSet<int>();
        var colours = new HashSet<ColourF>();
        // Runs on the default list too if the file gives none. For values 1, 5, 5 the third Add
        // returns false and the error names chips.values[2].value.
        for (int i = 0; i < p.Chips.Count; i++)
        {
            if (!values.Add(p.Chips[i].Value))
                throw new ArtParameterException($"chips.values[{i}].value", $"repeats the value {p.Chips[i].Value}");
            if (!colours.Add(p.Chips[i].Colour))
                throw new ArtParameterException($"chips.values[{i}].colour", "repeats another chip's colour: chips are told apart by colour");
        }
        chips.Done();
        var coins = r.Section("coins");
        p.CoinSize = coins.Int("size", p.CoinSize, 32, 512);
        p.CoinHeads = coins.Colour("heads", p.CoinHeads);
        p.CoinTails = coins.Colour("tails", p.CoinTails);
        coins.Done();
        var cards = r.Section("cards");
        p.CardWidth = cards.Int("width", p.CardWidth, 48, 400);
        p.CardHeight = cards.Int("height", p.CardHeight, 64, 560);
        // Checked after both are read, so a default can break it: a file giving width 200 and no
        // height is refused, as 168 is less than 200.
        if (p.CardHeight < p.CardWidth)
            throw new ArtParameterException("cards.height", $"must be at least cards.width ({p.CardWidth}), got {p.CardHeight}");
        p.CardBack = cards.Colour("back", p.CardBack);
        p.CardRed = cards.Colour("red", p.CardRed);
        p.CardBlack = cards.Colour("black", p.CardBlack);
        cards.Done();
        var tiles = r.Section("tiles");
        p.TileWidth = tiles.Int("width", p.TileWidth, 32, 256);
        p.TileHeight = tiles.Int("height", p.TileHeight, 40, 320);
        p.TileFace = tiles.Colour("face", p.TileFace);
        p.TileBack = tiles.Colour("back", p.TileBack);
        tiles.Done();
        var ui = r.Section("ui");
        p.UiAccent = ui.Colour("accent", p.UiAccent);
        p.UiPanel = ui.Colour("panel", p.UiPanel);
        p.GameIcons = ui.List("games", p.GameIcons, 0, 32, (item, name) =>
        {
            string id = item.Text("name", "", required: true);
            // An empty name would pass this test, but Text has refused it already.
            if (!id.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_'))
                throw new ArtParameterException(name + ".name", $"must be letters, digits and '_', got '{id}'");
            var g = new GameIconParameters(id, item.Text("title", "", required: true), item.Colour("colour", default, required: true));
            item.Done();
            return g;
        });
        ui.Done();
        // Comes last so that the sections above count as taken; a new section has to be read
        // before this line or files using it are refused.
        r.Done();
        return p;
    }

    /// <summary>Reads one JSON object, remembering which names it took, so <see cref="Done"/> can refuse the rest.</summary>
    private sealed class Reader(JsonObject node, string prefix)
    {
        /// <summary>
        /// Ordinal, so names differ by case: with Seed in the file, seed keeps its default and Done
        /// then refuses Seed.
        /// </summary>
        private readonly HashSet<string> _taken = new(StringComparer.Ordinal);

        /// <summary>
        /// For example, value under the prefix chips.values[0] becomes chips.values[0].value; at
        /// the root there is no prefix and no dot.
        /// </summary>
        private string Full(string name) => prefix.Length == 0 ? name : prefix + "." + name;

        private JsonNode? Take(string name, bool required)
        {
            _taken.Add(name);
            // The indexer gives null both for an absent name and for a JSON null, so writing null
            // asks for the default, or counts as missing if the value is required.
            var v = node[name];
            if (v == null && required)
                throw new ArtParameterException(Full(name), "is missing");
            return v;
        }

        /// <summary>
        /// An absent section reads as an empty object, so its values fall back one by one and its
        /// Done finds nothing to refuse.
        /// </summary>
        public Reader Section(string name)
        {
            var v = Take(name, false);
            return v switch
            {
                null => new Reader(new JsonObject(), Full(name)),
                JsonObject o => new Reader(o, Full(name)),
                _ => throw new ArtParameterException(Full(name), "must be an object"),
            };
        }

        public int Int(string name, int fallback, int min, int max, bool required = false)
        {
            var v = Take(name, required);
            if (v == null) return fallback;
            // Read as a double, so 512.0 and 5.12e2 are accepted as 512, while 512.5 and the text
            // "512" are refused.
            if (v is not JsonValue jv || !jv.TryGetValue(out double d) || d != Math.Floor(d))
                throw new ArtParameterException(Full(name), $"must be a whole number, got {v.ToJsonString()}");
            if (d < min || d > max)
                throw new ArtParameterException(Full(name), $"must be between {min} and {max}, got {d.ToString(CultureInfo.InvariantCulture)}");
            return (int)d;
        }

        public float Float(string name, float fallback, float min, float max)
        {
            var v = Take(name, false);
            if (v == null) return fallback;
            if (v is not JsonValue jv || !jv.TryGetValue(out double d))
                throw new ArtParameterException(Full(name), $"must be a number, got {v.ToJsonString()}");
            // NaN needs its own test, since comparisons with it are false and it would pass both
            // bounds. The bounds themselves are allowed.
            if (double.IsNaN(d) || d < min || d > max)
                throw new ArtParameterException(Full(name), $"must be between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}, got {d.ToString(CultureInfo.InvariantCulture)}");
            return (float)d;
        }

        public string Text(string name, string fallback, bool required = false)
        {
            var v = Take(name, required);
            if (v == null) return fallback;
            // Length counts UTF-16 units, so a character outside the basic plane takes 2 of the
            // 16.
            if (v is not JsonValue jv || !jv.TryGetValue(out string? s) || s.Length == 0 || s.Length > 16)
                throw new ArtParameterException(Full(name), $"must be a text of 1 to 16 characters, got {v.ToJsonString()}");
            return s;
        }

        public ColourF Colour(string name, ColourF fallback, bool required = false)
        {
            var v = Take(name, required);
            if (v == null) return fallback;
            if (v is not JsonValue jv || !jv.TryGetValue(out string? s) || !ColourF.TryParse(s, out var c))
                throw new ArtParameterException(Full(name), $"must be a colour \"#rrggbb\", got {v.ToJsonString()}");
            return c;
        }

        /// <summary>
        /// The count is checked before an entry is read, and the first bad entry ends the load. The
        /// indexed path, such as ui.games[3], goes to the entry's Reader and also to the callback
        /// for its own messages.
        /// </summary>
        public IReadOnlyList<T> List<T>(string name, IReadOnlyList<T> fallback, int min, int max, Func<Reader, string, T> item)
        {
            var v = Take(name, false);
            if (v == null) return fallback;
            if (v is not JsonArray a)
                throw new ArtParameterException(Full(name), "must be a list");
            if (a.Count < min || a.Count > max)
                throw new ArtParameterException(Full(name), $"must have {min} to {max} entries, got {a.Count}");
            var result = new List<T>();
            for (int i = 0; i < a.Count; i++)
            {
                string at = $"{Full(name)}[{i}]";
                if (a[i] is not JsonObject o)
                    throw new ArtParameterException(at, "must be an object");
                result.Add(item(new Reader(o, at), at));
            }
            return result;
        }

        /// <summary>
        /// Stops at the first name in the object that was not asked for: {"felt": {"nose": 0.5}}
        /// gives an error naming felt.nose.
        /// </summary>
        public void Done()
        {
            foreach (var (key, _) in node)
                if (!_taken.Contains(key))
                    throw new ArtParameterException(Full(key), "is not a parameter of the generator");
        }
    }
}
