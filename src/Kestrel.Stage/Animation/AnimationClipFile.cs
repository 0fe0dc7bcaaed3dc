/*
 * Converts animation clips between JSON bytes and AnimationClip objects. Parse checks the size,
 * builds a JsonDocument and passes its root to Read, which walks curves and then events, tracking
 * a path such as "$.curves[2].keys[0]" for error messages. Read reports a problem by throwing
 * Fault with that path, and Parse turns it into an AssetLoadException with the file name added.
 * The constructors of AnimationCurve and AnimationClip do the sorting and the last checks. Write
 * goes the other way and leaves out optional keys whose absence Read takes as the default.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrel.Stage;

/// <summary>
/// The clip file (".anim", JSON), as bundles and the built-in resources carry it:
/// <code>
/// { "format": 1, "name": "putcard01", "length": 3, "wrap": "loop",
///   "curves": [ { "path": "arm", "property": "PositionX", "keys": [[0, 0], [0.8, 3]] },
///               { "path": "flag", "property": "Active", "keys": [[0, 1], [1, 0]], "stepped": true },
///               { "path": "", "property": "MaterialFloat", "material": "_Lerp", "keys": [[0, 0], [1, 1]] } ],
///   "events": [ { "time": 0.8, "function": "GuaZai" }, { "time": 2, "function": "Say", "argument": "hi" } ] }
/// </code>
/// Properties are <see cref="ClipProperty"/> names; wraps are once, loop, pingpong and clampforever; an event's
/// argument is a string, a number or absent. A fault fails the load, naming the file and the place.
/// </summary>
public static class AnimationClipFile
{
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Carries the place of a problem from Read up to Parse, which alone knows the file name. It is
    /// private, so a throw outside the try block in Parse would reach callers as a type they cannot
    /// catch by name.
    /// </summary>
    private sealed class Fault(string place, string message) : Exception(message)
    {
        public string Place { get; } = place;
    }

    /// <exception cref="AssetLoadException">Naming the file and the place.</exception>
    public static AnimationClip Parse(string file, ReadOnlySpan<byte> json, string? name = null)
    {
        // Checked before parsing, so an oversized file costs no document.
        if (json.Length > MaxBytes)
            throw new AssetLoadException(file, $"clip of {json.Length} bytes is over the limit of {MaxBytes}");
        JsonDocument doc;
        try
        {
            // The format itself nests five deep (root, curves, curve, keys, key), well inside the
            // limit of 16.
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 16 });
            doc = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException e)
        {
            throw new AssetLoadException(file, $"line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}: not valid JSON: {e.Message}", e);
        }
        // Elements are readable only until the document is disposed. Read copies strings and
        // numbers out, so the finished clip does not depend on it.
        using (doc)
        {
            try
            {
                // The name argument is only a fallback: a string "name" in the JSON wins. From
                // "clips/putcard01.anim" the fallback is "putcard01".
                return Read(doc.RootElement, Path.GetFileNameWithoutExtension(name ?? file));
            }
            catch (Fault f)
            {
                throw new AssetLoadException(file, $"{f.Place}: {f.Message}");
            }
            catch (ArgumentException e)
            {
                // Catches what the constructors refuse and Read does not check itself. A "length"
                // of -1 passes Number, then AnimationClip throws ArgumentOutOfRangeException,
                // which is an ArgumentException.
                throw new AssetLoadException(file, e.Message, e);
            }
        }
    }

    private static AnimationClip Read(JsonElement root, string fallbackName)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new Fault("$", "a clip is a JSON object");
        // A missing "format" is accepted and read as format 1.
        if (root.TryGetProperty("format", out var format) && Number(format, "$.format") != 1)
            throw new Fault("$.format", "only format 1 is known");
        string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : fallbackName;
        // Null makes AnimationClip take the last key or event time as the length.
        float? length = root.TryGetProperty("length", out var l) ? Number(l, "$.length") : null;
        var wrap = WrapMode.Once;
        if (root.TryGetProperty("wrap", out var w))
        {
            string text = w.ValueKind == JsonValueKind.String ? w.GetString()! : "";
            // Enum.TryParse also accepts numeric text, so the int test keeps "1" from passing as a
            // wrap. Default is refused because it means "the clip's own" on a state, and this is
            // the clip's own.
            if (!Enum.TryParse(text, ignoreCase: true, out wrap) || wrap == WrapMode.Default || int.TryParse(text, out _))
                throw new Fault("$.wrap", $"unknown wrap '{w.GetRawText()}' (once, loop, pingpong or clampforever)");
        }
        var bindings = new List<ClipBinding>();
        if (root.TryGetProperty("curves", out var curves))
        {
            if (curves.ValueKind != JsonValueKind.Array)
                throw new Fault("$.curves", "expected an array");
            int i = 0;
            foreach (var c in curves.EnumerateArray())
            {
                string at = $"$.curves[{i++}]";
                if (c.ValueKind != JsonValueKind.Object)
                    throw new Fault(at, "expected an object");
                string path = c.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
                // Names match case here, unlike wraps, so "positionx" is refused. The int test
                // again shuts out numeric text.
                if (!c.TryGetProperty("property", out var prop) || prop.ValueKind != JsonValueKind.String
                    || !Enum.TryParse<ClipProperty>(prop.GetString(), ignoreCase: false, out var property) || int.TryParse(prop.GetString(), out _))
                    throw new Fault(at + ".property", "missing or unknown property");
                string? material = c.TryGetProperty("material", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
                // AnimationClip checks this as well, but its exception could not give the curve's
                // index.
                if (property == ClipProperty.MaterialFloat && string.IsNullOrEmpty(material))
                    throw new Fault(at + ".material", "a material curve names its material property");
                bool stepped = c.TryGetProperty("stepped", out var s) && s.ValueKind == JsonValueKind.True;
                // An empty array passes: the curve then has no keys and evaluates to 0.
                if (!c.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array)
                    throw new Fault(at + ".keys", "expected an array of [time, value]");
                var list = new List<Keyframe>();
                int k = 0;
                foreach (var key in keys.EnumerateArray())
                {
                    string kat = $"{at}.keys[{k++}]";
                    if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 2)
                        throw new Fault(kat, "a key is [time, value]");
                    float time = Number(key[0], kat + "[0]");
                    if (time < 0)
                        throw new Fault(kat + "[0]", $"time {time} is negative");
                    // Keys may come in any order, because AnimationCurve sorts them by time; keys
                    // at the same time keep their file order.
                    list.Add(new Keyframe(time, Number(key[1], kat + "[1]")));
                }
                bindings.Add(new ClipBinding(path, property, new AnimationCurve(list, stepped), material));
            }
        }
        var events = new List<AnimationEvent>();
        if (root.TryGetProperty("events", out var evs))
        {
            if (evs.ValueKind != JsonValueKind.Array)
                throw new Fault("$.events", "expected an array");
            int i = 0;
            foreach (var e in evs.EnumerateArray())
            {
                string at = $"$.events[{i++}]";
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("time", out var t) || !e.TryGetProperty("function", out var f)
                    || f.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(f.GetString()))
                    throw new Fault(at, "an event has a time and a function name");
                float time = Number(t, at + ".time");
                if (time < 0)
                    throw new Fault(at + ".time", $"time {time} is negative");
                object? argument = null;
                if (e.TryGetProperty("argument", out var a))
                {
                    // A number is held as a float, so 3 reaches the event as 3f. Null counts the
                    // same as an absent argument.
                    argument = a.ValueKind switch
                    {
                        JsonValueKind.String => a.GetString(),
                        JsonValueKind.Number => Number(a, at + ".argument"),
                        JsonValueKind.Null => null,
                        _ => throw new Fault(at + ".argument", "an argument is a string or a number"),
                    };
                }
                events.Add(new AnimationEvent(time, f.GetString()!, argument));
            }
        }
        // Events go in as listed; the constructor sorts them by time and keeps file order for
        // equal times.
        return new AnimationClip(name, bindings, events, length, wrap);
    }

    /// <summary>The clip as a file that <see cref="Parse"/> reads back to the same clip.</summary>
    public static byte[] Write(AnimationClip clip)
    {
        var curves = new JsonArray();
        foreach (var b in clip.Bindings)
        {
            var keys = new JsonArray();
            foreach (var k in b.Curve.Keys)
                keys.Add(new JsonArray(k.Time, k.Value));
            var c = new JsonObject { ["path"] = b.Path, ["property"] = b.Property.ToString(), ["keys"] = keys };
            // Left out when null, as "stepped" is when false: Read takes a missing key as exactly
            // those values.
            if (b.MaterialProperty != null)
                c["material"] = b.MaterialProperty;
            if (b.Curve.Stepped)
                c["stepped"] = true;
            curves.Add(c);
        }
        var events = new JsonArray();
        foreach (var e in clip.Events)
        {
            var o = new JsonObject { ["time"] = e.Time, ["function"] = e.Function };
            // A null argument matches no case, so the key is left out and reads back as null.
            switch (e.Argument)
            {
                case string s: o["argument"] = s; break;
                case float f: o["argument"] = f; break;
                case int i: o["argument"] = i; break;
                case double d: o["argument"] = d; break;
            }
            events.Add(o);
        }
        // The length is written even when it equals the last key's time, so a clip that runs on
        // past its keys keeps its end. The lowercase wrap reads back because Read ignores its
        // case, and it cannot be Default, which AnimationClip replaces with Once.
        var root = new JsonObject
        {
            ["format"] = 1, ["name"] = clip.Name, ["length"] = clip.Length, ["wrap"] = clip.WrapMode.ToString().ToLowerInvariant(),
            ["curves"] = curves, ["events"] = events,
        };
        return System.Text.Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    /// <summary>
    /// Every number in the file passes through here. The bound of 1e9 either way is far inside
    /// float's range, so the cast cannot give infinity; precision beyond a float is rounded off.
    /// </summary>
    private static float Number(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > 1e9)
            throw new Fault(at, $"bad number {e.GetRawText()}");
        return (float)d;
    }
}
