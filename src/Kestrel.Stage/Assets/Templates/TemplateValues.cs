/*
 * Converts one field value at a time between objects and JSON nodes, keeping no state between
 * calls. Write picks a form mostly from the value itself and Read picks from the declared type
 * alone, so a change to one chain needs its counterpart in the other. Arrays and lists recurse
 * element by element, while references and assets are handed to the ITemplateReferences passed
 * down through the calls. The where text grows with each level, so an error deep in a list still
 * names its place.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Kestrel.Stage;

/// <summary>
/// Field values to JSON and back: numbers, booleans, text, enums by name, vectors, quaternions, colours and
/// rectangles as number arrays, arrays and List&lt;T&gt; as JSON arrays, references to objects and components of
/// the same tree by path, assets by name. Anything else is refused, naming the field, rather than half-saved.
/// </summary>
internal static class TemplateValues
{
    /// <summary>
    /// SceneObject has to match exactly, whereas a component field may be declared as Component or
    /// as a class derived from it.
    /// </summary>
    public static bool IsReference(Type type) => typeof(SceneObject) == type || typeof(Component).IsAssignableFrom(type);

    public static bool IsAsset(Type type) => typeof(IAsset).IsAssignableFrom(type) || AssetTypes.IsAsset(type);

    public static JsonNode? Write(object? value, Type type, ITemplateReferences refs, string where)
    {
        // Null is settled before the declared type is looked at; Read gives it back as null for
        // classes and refuses it for value types.
        if (value == null)
            return null;
        switch (value)
        {
            case string s: return JsonValue.Create(s);
            case bool b: return JsonValue.Create(b);
            // JSON numbers cannot express NaN or infinity, so those go out as invariant text, for
            // example "NaN", which ReadReal accepts in place of a number.
            case float f: return float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(CultureInfo.InvariantCulture));
            case double d: return double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(d.ToString(CultureInfo.InvariantCulture));
            // Combined flags come out as a comma-separated list such as "A, B", a form
            // Enum.TryParse understands in Read.
            case Enum e: return JsonValue.Create(e.ToString());
            case byte or sbyte or short or ushort or int or uint or long: return JsonValue.Create(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            // Kept apart from the other integers because a value above long.MaxValue would make
            // Convert.ToInt64 throw.
            case ulong u: return JsonValue.Create(u);
            case Vector2 v: return Numbers(v.X, v.Y);
            case Vector3 v: return Numbers(v.X, v.Y, v.Z);
            case Vector4 v: return Numbers(v.X, v.Y, v.Z, v.W);
            case Quaternion q: return Numbers(q.X, q.Y, q.Z, q.W);
            case RectF r: return Numbers(r.X, r.Y, r.Width, r.Height);
            case Rgba c: return new JsonArray(c.R, c.G, c.B, c.A);
        }
        // The value is tested as well as the declared type, so an object or component held under a
        // broader type still becomes a reference. Read also tests references before assets, so a
        // type that is both takes the same route in both directions.
        if (IsReference(type) || value is SceneObject or Component)
            return refs.WriteReference(value, where);
        if (IsAsset(type) || IsAsset(value.GetType()))
            return new JsonObject { ["asset"] = refs.WriteAssetName(value, where) };
        // Strings are enumerable too, but they have already returned from the switch. Items are
        // written under the declared element type.
        if (ElementType(type) is { } element)
        {
            var array = new JsonArray();
            int i = 0;
            // The index goes into the place name, so a failure in the third item of "items" is
            // reported at "items[2]".
            foreach (var item in (IEnumerable)value)
                array.Add(Write(item, element, refs, $"{where}[{i++}]"));
            return array;
        }
        throw new InvalidOperationException($"{where}: a {type.Name} cannot be stored in a template");
    }

    /// <summary>Null JSON gives the type's default (null for classes). Throws <see cref="FormatException"/> naming the place.</summary>
    public static object? Read(JsonNode? node, Type type, ITemplateReferences refs, string where)
    {
        if (node == null)
        {
            if (type.IsValueType)
                throw new FormatException($"{where}: null is not a {type.Name}");
            return null;
        }
        if (type == typeof(string))
            return TryText(node, out var s) ? s : throw Wrong(where, "text", node);
        if (type == typeof(bool))
            return node is JsonValue v && v.GetValueKind() is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False ? v.GetValueKind() == System.Text.Json.JsonValueKind.True : throw Wrong(where, "true or false", node);
        if (type == typeof(float))
            return (float)ReadReal(node, where);
        if (type == typeof(double))
            return ReadReal(node, where);
        if (type.IsEnum)
        {
            // Enum.TryParse also takes numbers, so the last test turns away text such as "3" or
            // "-3". It must stay last: a lone "-" fails to parse first, so the index never meets
            // an empty string. IsDefined is false for an unnamed combination like "A, B", hence
            // the exception for flags enums.
            if (TryText(node, out var name) && name.Length > 0 && Enum.TryParse(type, name, ignoreCase: false, out var e)
                && (Enum.IsDefined(type, e!) || type.IsDefined(typeof(FlagsAttribute), false)) && !char.IsDigit(name.TrimStart('-')[0]))
                return e;
            throw new FormatException($"{where}: {node.ToJsonString()} is not a name of {type.Name}");
        }
        if (IntegerRange(type) is { } range)
        {
            // The sign is tested before the cast because (ulong)(-5) is a huge number that would
            // fail every upper limit. For sbyte, -5 passes on the lower limit alone; for byte, 300
            // exceeds 255 and is refused. ChangeType therefore cannot overflow here.
            if (TryLong(node, out long n) && n >= range.Min && (n < 0 || (ulong)n <= range.Max))
                return Convert.ChangeType(n, type, CultureInfo.InvariantCulture);
            if (type == typeof(ulong) && node is JsonValue u && ulong.TryParse(u.ToJsonString(), NumberStyles.None, CultureInfo.InvariantCulture, out ulong un))
                return un;
            throw Wrong(where, $"a whole number fitting {type.Name}", node);
        }
        if (type == typeof(Vector2))
        {
            var f = Reals(node, 2, where);
            return new Vector2(f[0], f[1]);
        }
        if (type == typeof(Vector3))
        {
            var f = Reals(node, 3, where);
            return new Vector3(f[0], f[1], f[2]);
        }
        if (type == typeof(Vector4))
        {
            var f = Reals(node, 4, where);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Quaternion))
        {
            var f = Reals(node, 4, where);
            return new Quaternion(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(RectF))
        {
            var f = Reals(node, 4, where);
            return new RectF(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Rgba))
        {
            if (node is JsonArray { Count: 4 } a && a.All(x => TryLong(x, out long c) && c is >= 0 and <= 255))
            {
                // The results of TryLong can be ignored because the condition above has already
                // proved four whole numbers within a byte.
                var c = a.Select(x => { TryLong(x, out long v); return (byte)v; }).ToArray();
                return new Rgba(c[0], c[1], c[2], c[3]);
            }
            throw Wrong(where, "[r, g, b, a] of 0 to 255", node);
        }
        if (IsReference(type))
        {
            if (node is not JsonObject o || !TryText(o["object"], out var path))
                throw Wrong(where, "{\"object\": path}", node);
            // Component and index are optional: without a component name null is passed on, and a
            // missing, negative or fractional index counts as 0 rather than raising an error.
            string? component = TryText(o["component"], out var cn) ? cn : null;
            int index = TryLong(o["index"], out long ix) && ix is >= 0 and < int.MaxValue ? (int)ix : 0;
            return refs.ReadReference(path, component, index, type, where);
        }
        if (IsAsset(type))
        {
            if (node is not JsonObject o || !TryText(o["asset"], out var asset) || asset.Length == 0)
                throw Wrong(where, "{\"asset\": name}", node);
            return refs.ReadAsset(asset, type, where);
        }
        if (ElementType(type) is { } element)
        {
            if (node is not JsonArray a)
                throw Wrong(where, "an array", node);
            if (type.IsArray)
            {
                var array = Array.CreateInstance(element, a.Count);
                for (int i = 0; i < a.Count; i++)
                    array.SetValue(Read(a[i], element, refs, $"{where}[{i}]"), i);
                return array;
            }
            // The count selects the constructor taking a capacity, so the list starts empty and
            // must be filled with Add, unlike the array above, which already has its full length.
            var list = (IList)Activator.CreateInstance(type, a.Count)!;
            for (int i = 0; i < a.Count; i++)
                list.Add(Read(a[i], element, refs, $"{where}[{i}]"));
            return list;
        }
        throw new FormatException($"{where}: a {type.Name} cannot be read from a template");
    }

    /// <summary>Whether fields of this type can be stored at all (checked before a field is written or read).</summary>
    public static bool IsSupported(Type type) =>
        type == typeof(string) || type == typeof(bool) || type == typeof(float) || type == typeof(double) || type.IsEnum
        || IntegerRange(type) != null || type == typeof(ulong) || type == typeof(Vector2) || type == typeof(Vector3)
        || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(RectF) || type == typeof(Rgba)
        || IsReference(type) || IsAsset(type) || (ElementType(type) is { } e && IsSupported(e));

    /// <summary>
    /// Only one-dimensional arrays and List&lt;T&gt; itself qualify; a class derived from
    /// List&lt;T&gt; or a grid array gives null. Nested forms such as int[][] work through
    /// recursion.
    /// </summary>
    private static Type? ElementType(Type type)
    {
        if (type.IsArray && type.GetArrayRank() == 1)
            return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return type.GetGenericArguments()[0];
        return null;
    }

    private static (long Min, ulong Max)? IntegerRange(Type type) =>
        type == typeof(byte) ? (byte.MinValue, byte.MaxValue)
        : type == typeof(sbyte) ? (sbyte.MinValue, (ulong)sbyte.MaxValue)
        : type == typeof(short) ? (short.MinValue, (ulong)short.MaxValue)
        : type == typeof(ushort) ? (ushort.MinValue, ushort.MaxValue)
        : type == typeof(int) ? (int.MinValue, int.MaxValue)
        : type == typeof(uint) ? (uint.MinValue, uint.MaxValue)
        : type == typeof(long) ? (long.MinValue, long.MaxValue)
        : null;

    /// <summary>
    /// The number of values passed here must equal the count that Read asks of Reals for the same
    /// type.
    /// </summary>
    private static JsonArray Numbers(params float[] values)
    {
        var a = new JsonArray();
        foreach (var v in values)
            a.Add(float.IsFinite(v) ? JsonValue.Create(v) : JsonValue.Create(v.ToString(CultureInfo.InvariantCulture)));
        return a;
    }

    private static double ReadReal(JsonNode node, string where)
    {
        if (node is JsonValue v)
        {
            if (v.GetValueKind() == System.Text.Json.JsonValueKind.Number
                && double.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
                return d;
            // Just these words are let through as text, so a quoted "12" is refused although
            // double.Parse would take it.
            if (TryText(v, out var s) && s is "NaN" or "Infinity" or "-Infinity" or "∞" or "-∞")
                return double.Parse(s, CultureInfo.InvariantCulture);
        }
        throw Wrong(where, "a number", node);
    }

    private static float[] Reals(JsonNode node, int count, string where)
    {
        if (node is not JsonArray a || a.Count != count)
            throw Wrong(where, $"an array of {count} numbers", node);
        var values = new float[count];
        // A JSON null inside the array arrives as a null node, which ReadReal cannot take, so it
        // is refused first and the whole array is shown in the message.
        for (int i = 0; i < count; i++)
            values[i] = a[i] == null ? throw Wrong(where, $"an array of {count} numbers", node) : (float)ReadReal(a[i]!, where);
        return values;
    }

    // Values parsed from text and values made in code are different JsonValue kinds; read both through their JSON.
    internal static bool TryText(JsonNode? node, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? text)
    {
        // Empty text still counts as text; callers that need a name check the length themselves.
        text = node is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.String ? v.GetValue<string>() : null;
        return text != null;
    }

    internal static bool TryLong(JsonNode? node, out long value)
    {
        value = 0;
        // Only a leading sign is allowed, so 1.5 and 1e3 in parsed JSON fail, as does a number
        // beyond the range of long. On failure the value is 0.
        return node is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number
            && long.TryParse(v.ToJsonString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, which lets callers use it in throw
    /// expressions.
    /// </summary>
    private static FormatException Wrong(string where, string expected, JsonNode node)
    {
        string text = node.ToJsonString();
        // Keeps a large node from flooding the message: 200 characters of JSON shrink to the first
        // 60 and three dots.
        if (text.Length > 60)
            text = text[..60] + "...";
        return new FormatException($"{where}: expected {expected}, found {text}");
    }
}
