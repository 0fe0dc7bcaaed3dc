/*
 * Turns the bytes of a skeleton file into a SkeletonData. Parse checks the size, builds a
 * JsonDocument and hands its root to Read, which works through bones, attachments, slots and
 * animations in that order, because each section is resolved by name against the ones before it.
 * Names become array indices on the way, so posing needs no lookups by bone or slot name. The
 * small helpers at the end each check one element and throw a Fault with its JSON path, which
 * Parse turns into an AssetLoadException that adds the file. All working state is local to one
 * call.
 */
using System.Text.Json;

namespace Kestrel.Stage;

/// <summary>
/// Our skeleton file, JSON:
/// <code>
/// { "format": 1,
///   "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 10, "y": 0, "rotation": 30,
///              "scaleX": 1, "scaleY": 1, "length": 20 } ],
///   "slots": [ { "name": "body", "bone": "root", "attachment": "body", "colour": [255, 255, 255, 255] } ],
///   "attachments": { "body": { "image": "body", "x": 0, "y": 0, "rotation": 0, "width": 50, "height": 80 } },
///   "animations": { "walk": {
///       "bones": { "arm": { "rotate": [[0, 0], [0.5, 45]], "translate": [[0, 0, 0]], "scale": [[0, 1, 1]] } },
///       "slots": { "body": { "attachment": [[0, "body"], [0.5, null]] } } } } }
/// </code>
/// Bones may come in any order and name their parent; exactly one has none. A fault fails the whole load with the
/// file and the place (a JSON path) in the message.
/// </summary>
internal static class SkeletonJson
{
    /// <summary>
    /// Checked before any parsing, so an oversized file costs nothing more than the comparison. A
    /// file of exactly this size still passes.
    /// </summary>
    public const int MaxBytes = 16 * 1024 * 1024;
    /// <summary>
    /// Also bounds the work in Read: the cycle check takes at most about 2048 * 2048 steps, and
    /// Place recurses at most once per bone in a chain.
    /// </summary>
    public const int MaxBones = 2048;
    /// <summary>
    /// Counted for each rotate, translate or scale list by itself, not for the whole file.
    /// </summary>
    public const int MaxKeys = 100_000;

    /// <summary>
    /// Carries the JSON path apart from the message, so the helpers that throw it need not know the
    /// file name. It is caught in Parse and does not reach callers.
    /// </summary>
    private sealed class Fault(string place, string message) : Exception(message)
    {
        public string Place { get; } = place;
    }

    public static SkeletonData Parse(string file, ReadOnlySpan<byte> json)
    {
        if (json.Length > MaxBytes)
            throw new AssetLoadException(file, $"skeleton of {json.Length} bytes is over the limit of {MaxBytes}");
        JsonDocument doc;
        try
        {
            // The format itself nests seven deep (root, animations, one animation, bones, one
            // bone, key list, key). Anything beyond 32 raises a JsonException and is reported as
            // invalid JSON.
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 32 });
            doc = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException e)
        {
            // The exception counts lines and bytes from zero; adding one gives the numbers an
            // editor shows.
            throw new AssetLoadException(file, $"line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}: not valid JSON: {e.Message}", e);
        }
        // JsonElements are only valid while their document lives, so Read must copy everything
        // into strings, floats and arrays before it returns. A lazy LINQ query left in the result
        // would fail later.
        using (doc)
        {
            try
            {
                return Read(file, doc.RootElement);
            }
            catch (Fault f)
            {
                throw new AssetLoadException(file, $"{f.Place}: {f.Message}");
            }
        }
    }

    private static SkeletonData Read(string file, JsonElement root)
    {
        Expect(root, JsonValueKind.Object, "$");
        // The format number may be left out and then counts as 1.
        if (root.TryGetProperty("format", out var format) && Number(format, "$.format") != 1)
            throw new Fault("$.format", "only format 1 is known");

        var bonesJson = Required(root, "bones", "$", JsonValueKind.Array);
        int n = bonesJson.GetArrayLength();
        if (n == 0 || n > MaxBones)
            throw new Fault("$.bones", $"a skeleton has 1 to {MaxBones} bones, not {n}");
        var names = new string[n];
        var parents = new string?[n];
        var raw = new (float X, float Y, float R, float Sx, float Sy, float L)[n];
        // Maps a bone name to its position in the file, which is not its final index; newIndex
        // below translates. Ordinal comparison makes "Arm" and "arm" two different bones.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        int i = 0;
        foreach (var b in bonesJson.EnumerateArray())
        {
            string at = $"$.bones[{i}]";
            Expect(b, JsonValueKind.Object, at);
            names[i] = Text(Required(b, "name", at, JsonValueKind.String), at + ".name");
            if (!index.TryAdd(names[i], i))
                throw new Fault(at + ".name", $"bone '{names[i]}' is named twice");
            // A missing parent and an explicit null both mark a root. The name is only stored
            // here, since the parent may stand later in the file.
            parents[i] = b.TryGetProperty("parent", out var p) && p.ValueKind != JsonValueKind.Null ? Text(p, at + ".parent") : null;
            raw[i] = (Opt(b, "x", at, 0), Opt(b, "y", at, 0), Opt(b, "rotation", at, 0), Opt(b, "scaleX", at, 1), Opt(b, "scaleY", at, 1), Opt(b, "length", at, 0));
            i++;
        }
        var parentIndex = new int[n];
        int roots = 0;
        for (i = 0; i < n; i++)
        {
            if (parents[i] == null)
            {
                parentIndex[i] = -1;
                roots++;
                continue;
            }
            // Writes the parent's file position straight into parentIndex, where -1 is kept for
            // roots.
            if (!index.TryGetValue(parents[i]!, out parentIndex[i]))
                throw new Fault($"$.bones[{i}].parent", $"unknown bone '{parents[i]}'");
        }
        // Walking up from each bone must reach a root within n steps; otherwise the parents form a cycle.
        for (i = 0; i < n; i++)
        {
            // A sound chain has at most n - 1 steps. With two bones naming each other, the third
            // step exceeds n = 2 and faults. This must run before Place, whose recursion would not
            // end on a cycle.
            int at = i, steps = 0;
            while (parentIndex[at] >= 0)
            {
                at = parentIndex[at];
                if (++steps > n)
                    throw new Fault($"$.bones[{i}].parent", $"bone '{names[i]}' is its own ancestor (the parents form a cycle)");
            }
        }
        // Having no root at all means a cycle, which the loop above has already reported, so this
        // fails only for two or more roots.
        if (roots != 1)
            throw new Fault("$.bones", $"a skeleton has exactly one root bone, not {roots}");

        // Parents first, so one pass in order poses the whole tree.
        var order = new List<int>(n);
        var placed = new bool[n];
        // Adds a bone to the order after its ancestors, and skips it if a child has already pulled
        // it in. For a file listing arm (parent root) and then root, Place(0) first places 1,
        // giving the order [1, 0].
        void Place(int b)
        {
            if (placed[b])
                return;
            if (parentIndex[b] >= 0)
                Place(parentIndex[b]);
            placed[b] = true;
            order.Add(b);
        }
        for (i = 0; i < n; i++)
            Place(i);
        // The inverse of order: from file position to final index. With the order [1, 0], arm at
        // file position 0 gets index 1 and root gets index 0.
        var newIndex = new int[n];
        for (i = 0; i < n; i++)
            newIndex[order[i]] = i;
        var bones = new BoneData[n];
        for (i = 0; i < n; i++)
        {
            int o = order[i];
            var r = raw[o];
            // The parent is translated as well, so it refers to the sorted array and is smaller
            // than the bone's own index.
            bones[i] = new BoneData(names[o], parentIndex[o] < 0 ? -1 : newIndex[parentIndex[o]], r.X, r.Y, r.R, r.Sx, r.Sy, r.L);
        }
        // Slots and animations must find bones through this function: index alone would give the
        // file position, which is wrong as soon as sorting has moved a bone.
        int BoneIndex(string name, string at) =>
            index.TryGetValue(name, out int b) ? newIndex[b] : throw new Fault(at, $"unknown bone '{name}'");

        var attachments = new Dictionary<string, RegionAttachment>(StringComparer.Ordinal);
        if (root.TryGetProperty("attachments", out var atts))
        {
            Expect(atts, JsonValueKind.Object, "$.attachments");
            foreach (var a in atts.EnumerateObject())
            {
                string at = $"$.attachments.{a.Name}";
                Expect(a.Value, JsonValueKind.Object, at);
                // Without an image the attachment's own name is used. A name that occurs twice in
                // the object keeps its last entry, since the indexer overwrites.
                string image = a.Value.TryGetProperty("image", out var im) ? Text(im, at + ".image") : a.Name;
                attachments[a.Name] = new RegionAttachment(a.Name, image, Opt(a.Value, "x", at, 0), Opt(a.Value, "y", at, 0),
                    Opt(a.Value, "rotation", at, 0), Opt(a.Value, "width", at, 1), Opt(a.Value, "height", at, 1));
            }
        }
        // Null passes through as "show nothing"; any other value must name an attachment already
        // read, so this works only after the loop above.
        string? AttachmentName(JsonElement e, string at)
        {
            if (e.ValueKind == JsonValueKind.Null)
                return null;
            string name = Text(e, at);
            return attachments.ContainsKey(name) ? name : throw new Fault(at, $"unknown attachment '{name}'");
        }

        var slots = new List<SlotData>();
        var slotIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        if (root.TryGetProperty("slots", out var slotsJson))
        {
            Expect(slotsJson, JsonValueKind.Array, "$.slots");
            i = 0;
            foreach (var s in slotsJson.EnumerateArray())
            {
                string at = $"$.slots[{i}]";
                Expect(s, JsonValueKind.Object, at);
                string name = Text(Required(s, "name", at, JsonValueKind.String), at + ".name");
                // Slots keep their file order, which is the draw order, so the count so far is the
                // final index and needs no translation as bones do.
                if (!slotIndex.TryAdd(name, slots.Count))
                    throw new Fault(at + ".name", $"slot '{name}' is named twice");
                int bone = BoneIndex(Text(Required(s, "bone", at, JsonValueKind.String), at + ".bone"), at + ".bone");
                string? attachment = s.TryGetProperty("attachment", out var sa) ? AttachmentName(sa, at + ".attachment") : null;
                var colour = Rgba.White;
                if (s.TryGetProperty("colour", out var c))
                {
                    Expect(c, JsonValueKind.Array, at + ".colour");
                    var v = c.EnumerateArray().Select((x, k) => Number(x, $"{at}.colour[{k}]")).ToArray();
                    // The range is checked before the casts to byte, which then only drop
                    // fractions: 127.9 becomes 127.
                    if (v.Length != 4 || v.Any(x => x is < 0 or > 255))
                        throw new Fault(at + ".colour", "a colour is four numbers 0..255");
                    colour = new Rgba((byte)v[0], (byte)v[1], (byte)v[2], (byte)v[3]);
                }
                slots.Add(new SlotData(name, bone, attachment, colour));
                i++;
            }
        }

        var animations = new Dictionary<string, SkeletonAnimation>(StringComparer.Ordinal);
        if (root.TryGetProperty("animations", out var anims))
        {
            Expect(anims, JsonValueKind.Object, "$.animations");
            foreach (var a in anims.EnumerateObject())
            {
                string at = $"$.animations.{a.Name}";
                Expect(a.Value, JsonValueKind.Object, at);
                var boneTimelines = new List<BoneTimeline>();
                if (a.Value.TryGetProperty("bones", out var bt))
                {
                    Expect(bt, JsonValueKind.Object, at + ".bones");
                    foreach (var b in bt.EnumerateObject())
                    {
                        string bat = $"{at}.bones.{b.Name}";
                        int bone = BoneIndex(b.Name, bat);
                        Expect(b.Value, JsonValueKind.Object, bat);
                        // Each key arrives as an array with the time first, and is repacked as the
                        // tuple that BoneTimeline wants. A list missing from the file gives an
                        // empty array, for which SkeletonAnimation.Sample returns its fallback.
                        var rotate = Keys(b.Value, "rotate", bat, 1).Select(k => (k[0], k[1])).ToArray();
                        var translate = Keys(b.Value, "translate", bat, 2).Select(k => (k[0], k[1], k[2])).ToArray();
                        var scale = Keys(b.Value, "scale", bat, 2).Select(k => (k[0], k[1], k[2])).ToArray();
                        boneTimelines.Add(new BoneTimeline(bone, rotate, translate, scale));
                    }
                }
                var slotTimelines = new List<SlotTimeline>();
                if (a.Value.TryGetProperty("slots", out var st))
                {
                    Expect(st, JsonValueKind.Object, at + ".slots");
                    foreach (var s in st.EnumerateObject())
                    {
                        string sat = $"{at}.slots.{s.Name}";
                        if (!slotIndex.TryGetValue(s.Name, out int slot))
                            throw new Fault(sat, $"unknown slot '{s.Name}'");
                        Expect(s.Value, JsonValueKind.Object, sat);
                        var keys = new List<(float, string?)>();
                        if (s.Value.TryGetProperty("attachment", out var ak))
                        {
                            Expect(ak, JsonValueKind.Array, sat + ".attachment");
                            int k = 0;
                            foreach (var key in ak.EnumerateArray())
                            {
                                string kat = $"{sat}.attachment[{k++}]";
                                if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 2)
                                    throw new Fault(kat, "a key is [time, attachment name or null]");
                                keys.Add((Time(key[0], kat + "[0]"), AttachmentName(key[1], kat + "[1]")));
                            }
                        }
                        // Sorted here because SkeletonAnimation takes the last key's time as the
                        // end of the timeline.
                        slotTimelines.Add(new SlotTimeline(slot, keys.OrderBy(k => k.Item1).ToArray()));
                    }
                }
                animations[a.Name] = new SkeletonAnimation(a.Name, boneTimelines.ToArray(), slotTimelines.ToArray());
            }
        }
        return new SkeletonData(Path.GetFileNameWithoutExtension(file), bones, slots.ToArray(), attachments, animations);
    }

    /// <summary>
    /// Reads one key list into arrays of time plus the given number of values; a missing list is
    /// empty, not a fault.
    /// </summary>
    private static List<float[]> Keys(JsonElement owner, string name, string at, int values)
    {
        var list = new List<float[]>();
        if (!owner.TryGetProperty(name, out var keys))
            return list;
        Expect(keys, JsonValueKind.Array, $"{at}.{name}");
        if (keys.GetArrayLength() > MaxKeys)
            throw new Fault($"{at}.{name}", $"more than {MaxKeys} keys");
        int i = 0;
        foreach (var key in keys.EnumerateArray())
        {
            string kat = $"{at}.{name}[{i++}]";
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != values + 1)
                throw new Fault(kat, $"a key is [time, {values} number{(values > 1 ? "s" : "")}]");
            var k = new float[values + 1];
            k[0] = Time(key[0], kat + "[0]");
            for (int v = 1; v <= values; v++)
                k[v] = Number(key[v], $"{kat}[{v}]");
            list.Add(k);
        }
        // Sample's binary search and the duration both rely on this order. The sort is stable, so
        // keys with equal times stay in file order and make a jump: with 10 and then 90 both at
        // 0.5, sampling between outer keys nears 10 just before 0.5 and gives 90 at it.
        return list.OrderBy(k => k[0]).ToList();
    }

    private static float Time(JsonElement e, string at)
    {
        float t = Number(e, at);
        return t >= 0 ? t : throw new Fault(at, $"time {t} is negative");
    }

    /// <summary>
    /// The fallback covers only a missing property; one that is present but null or not a number is
    /// a fault.
    /// </summary>
    private static float Opt(JsonElement owner, string name, string at, float fallback) =>
        owner.TryGetProperty(name, out var e) ? Number(e, $"{at}.{name}") : fallback;

    /// <summary>
    /// The kind is tested first because TryGetDouble throws on anything but a number. The limit of
    /// 1e9 either way keeps the narrowing to float finite.
    /// </summary>
    private static float Number(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > 1e9)
            throw new Fault(at, $"bad number {e.GetRawText()}");
        return (float)d;
    }

    /// <summary>
    /// An empty string is refused just like a wrong kind, so names in the result have at least one
    /// character.
    /// </summary>
    private static string Text(JsonElement e, string at) =>
        e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } s ? s : throw new Fault(at, $"expected a name, got {e.GetRawText()}");

    /// <summary>
    /// Tells a missing property from one of the wrong kind, so the message names the actual fault.
    /// </summary>
    private static JsonElement Required(JsonElement owner, string name, string at, JsonValueKind kind)
    {
        if (!owner.TryGetProperty(name, out var e))
            throw new Fault($"{at}.{name}", "missing");
        Expect(e, kind, $"{at}.{name}");
        return e;
    }

    private static void Expect(JsonElement e, JsonValueKind kind, string at)
    {
        if (e.ValueKind != kind)
            throw new Fault(at, $"expected {kind.ToString().ToLowerInvariant()}, got {e.ValueKind.ToString().ToLowerInvariant()}");
    }
}
