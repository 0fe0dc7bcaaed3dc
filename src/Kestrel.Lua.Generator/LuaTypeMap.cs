using System.Linq;
using Microsoft.CodeAnalysis;

namespace Kestrel.Lua.Generator;

/// <summary>
/// How one C# type crosses the Lua stack, as code templates. Readers are boolean expressions that
/// also declare the value ({0} stack index, {1} variable); Convert turns that variable into the
/// parameter's type; Push pushes an expression ({0}).
/// </summary>
internal sealed class Marshaller
{
    /// <summary>
    /// A null strict means the type cannot be read from Lua, and a null push means it cannot be
    /// sent there. A null loose only means there is no loose reader.
    /// </summary>
    public Marshaller(string typeName, string luaName, string? strict, string? loose, string convert, string? push, string? range = null)
    {
        Range = range;
        TypeName = typeName;
        LuaName = luaName;
        Strict = strict;
        Loose = loose;
        Convert = convert;
        Push = push;
    }

    /// <summary>Fully qualified C# type, for declared locals.</summary>
    public string TypeName { get; }
    /// <summary>What error messages call the expected Lua value.</summary>
    public string LuaName { get; }
    public string? Strict { get; }
    /// <summary>
    /// Can be null although Strict is set, as for vectors, colors and exported structs, so check it
    /// before use.
    /// </summary>
    public string? Loose { get; }
    /// <summary>
    /// Just "{0}" when the reader already yields the right type; enums add a cast and delegates
    /// wrap the LuaFunction that was read.
    /// </summary>
    public string Convert { get; }
    public string? Push { get; }

    /// <summary>A value read from Lua that holds a registry reference (table, function, delegate, object).</summary>
    public bool Lends { get; set; }

    /// <summary>For integer types: "min, maxExclusive" as double literals, to tell a value out of range from a wrong type.</summary>
    public string? Range { get; }

    /// <summary>
    /// Looks at Strict alone, so a true answer says nothing about Loose.
    /// </summary>
    public bool CanRead => Strict is not null;
    public bool CanPush => Push is not null;
}

internal static class LuaTypeMap
{
    /// <summary>
    /// The global:: prefix makes the emitted calls independent of the usings and names around them.
    /// </summary>
    private const string Arg = "global::Kestrel.Lua.LuaArg";
    private const string Objects = "global::Kestrel.Lua.LuaObjects";
    private const string Marshal = "global::Kestrel.Lua.LuaMarshal";

    public static readonly SymbolDisplayFormat Format = SymbolDisplayFormat.FullyQualifiedFormat;

    /// <summary>
    /// Gives keywords for built-in types and global:: names for others, the form the name cases in
    /// For compare against. string? and string get the same text.
    /// </summary>
    public static string Name(ITypeSymbol t) => t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(Format);

    /// <summary>
    /// The loose reader's name is the strict one with "Loose" in front, so a new reader name needs
    /// both methods on LuaArg.
    /// </summary>
    private static Marshaller Simple(string type, string luaName, string reader, string push) =>
        new(type, luaName, Arg + "." + reader + "(L, {0}, out var {1})", Arg + ".Loose" + reader + "(L, {0}, out var {1})", "{0}", push);

    /// <summary>
    /// Range has no setter, so a type with a range is rebuilt from the simple marshaller. float and
    /// double pass none.
    /// </summary>
    private static Marshaller Number(string type, string reader, string? range = null)
    {
        var m = Simple(type, "number", reader, Arg + ".PushNumber(L, {0})");
        return range is null ? m : new Marshaller(m.TypeName, m.LuaName, m.Strict, m.Loose, m.Convert, m.Push, range);
    }

    /// <summary>The marshaller for t, or null when t cannot cross.</summary>
    public static Marshaller? For(ITypeSymbol t, ExportSet known)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return Simple("bool", "boolean", "Bool", Arg + ".PushBool(L, {0})");
            case SpecialType.System_SByte: return Number("sbyte", "SByte", "-128.0, 128.0");
            case SpecialType.System_Byte: return Number("byte", "Byte", "0.0, 256.0");
            case SpecialType.System_Int16: return Number("short", "Int16", "-32768.0, 32768.0");
            case SpecialType.System_UInt16: return Number("ushort", "UInt16", "0.0, 65536.0");
            case SpecialType.System_Int32: return Number("int", "Int32", "-2147483648.0, 2147483648.0");
            case SpecialType.System_UInt32: return Number("uint", "UInt32", "0.0, 4294967296.0");
            case SpecialType.System_Int64: return Number("long", "Int64", "-9223372036854775808.0, 9223372036854775808.0");
            case SpecialType.System_UInt64: return Number("ulong", "UInt64", "0.0, 18446744073709551616.0");
            case SpecialType.System_Single: return Number("float", "Single");
            case SpecialType.System_Double: return Number("double", "Double");
            case SpecialType.System_String: return Simple("string", "string", "String", Arg + ".PushString(L, {0})");
            case SpecialType.System_Char: return Simple("char", "string", "Char", Arg + ".PushChar(L, {0})");
            case SpecialType.System_Object:
                return new Marshaller("object", "any", Arg + ".Any(L, {0}, out var {1})",
                    Arg + ".LooseAny(L, {0}, out var {1})", "{0}", Arg + ".PushAny(L, {0})") { Lends = true };
            case SpecialType.System_Void:
                return null;
        }

        if (t is IArrayTypeSymbol arr)
        {
            if (arr.Rank != 1) return null;
            if (arr.ElementType.SpecialType == SpecialType.System_Byte)
                return Simple("byte[]", "string", "Bytes", Arg + ".PushBytes(L, {0})");
            return ForArray(arr, known);
        }

        if (t is not INamedTypeSymbol nt || t.TypeKind == TypeKind.Error) return null;
        string name = Name(nt);

        if (nt.TypeKind == TypeKind.Enum)
        {
            var under = nt.EnumUnderlyingType;
            if (under is null) return null;
            var u = For(under, known);
            if (u is null) return null;
            return new Marshaller(name, "number", u.Strict, u.Loose, "((" + name + "){0})",
                Arg + ".PushNumber(L, (double)(" + u.TypeName + "){0})");
        }

        if (ForList(nt, known) is { } list) return list;
        if (ForMap(nt, known) is { } map) return map;

        switch (name)
        {
            case "global::System.DateTime":
                return Simple(name, "number", "DateTime", Arg + ".PushDateTime(L, {0})");
            case "global::System.Numerics.Vector2": return Value(name, "Vector2");
            case "global::System.Numerics.Vector3": return Value(name, "Vector3");
            case "global::System.Numerics.Vector4": return Value(name, "Vector4");
            case "global::System.Numerics.Quaternion": return Value(name, "Quaternion");
            case "global::Kestrel.Lua.LuaColor":
                return new Marshaller(name, "Color", Marshal + ".TryGetColor(L, {0}, out var {1})", null, "{0}", Marshal + ".PushColor(L, {0})");
            case "global::Kestrel.Lua.LuaTable":
                return new Marshaller(name, "table", Arg + ".Table(L, {0}, out var {1})",
                    Arg + ".LooseTable(L, {0}, out var {1})", "{0}", Arg + ".PushAny(L, {0})") { Lends = true };
            case "global::Kestrel.Lua.LuaFunction":
                return new Marshaller(name, "function", Arg + ".Function(L, {0}, out var {1})",
                    Arg + ".LooseFunction(L, {0}, out var {1})", "{0}", Arg + ".PushAny(L, {0})") { Lends = true };
        }

        if (nt.IsGenericType && nt.ConstructedFrom.SpecialType == SpecialType.System_Nullable_T) return ForNullable(nt, known);
        if (nt.IsRefLikeType || nt.TypeKind == TypeKind.Pointer) return null;

        if (nt.TypeKind == TypeKind.Delegate) return ForAction(nt, known);

        if (nt.TypeKind == TypeKind.Struct)
        {
            if (!known.IsExported(nt)) return null;
            return new Marshaller(name, known.LuaName(nt)!, Objects + ".TryGetValue<" + name + ">(L, {0}, out var {1})",
                null, "{0}", Objects + ".Push(L, (object){0})");
        }

        if (nt.TypeKind == TypeKind.Class || nt.TypeKind == TypeKind.Interface)
        {
            if (!known.Accessible(nt) || nt.TypeArguments.Any(a => a is ITypeParameterSymbol)) return null;
            // Collections nobody exported come back as Lua tables (copies), the rest as userdata.
            bool collection = !known.IsExported(nt) && (nt.AllInterfaces.Concat(new[] { nt }).Any(i =>
                i.ToDisplayString() is "System.Collections.IList" or "System.Collections.IDictionary"));
            return new Marshaller(name, known.LuaName(nt) ?? nt.Name, Objects + ".TryGet<" + name + ">(L, {0}, out var {1})",
                Arg + ".LooseObject<" + name + ">(L, {0}, out var {1})", "{0}",
                collection ? Arg + ".PushAny(L, {0})" : Objects + ".Push(L, {0})");
        }
        return null;
    }

    /// <summary>
    /// Doubles the braces of finished code so that it survives one more string.Format when placed
    /// inside another template.
    /// </summary>
    private static string Esc(string s) => s.Replace("{", "{{").Replace("}", "}}");

    /// <summary>Other arrays cross as Lua sequences; elements use their own marshaller through static lambdas (cached, no allocation).</summary>
    private static Marshaller? ForArray(IArrayTypeSymbol arr, ExportSet known)
    {
        // Arrays of arrays do not cross, not even byte[][], although byte[] does by itself.
        if (arr.ElementType is IArrayTypeSymbol) return null;
        var el = For(arr.ElementType, known);
        if (el is null) return null;
        string e = Name(arr.ElementType);
        string? strict = null, loose = null, push = null;
        // The two directions are independent: Action[] can be read but has no push template,
        // because delegates cannot be pushed. Both readers share one strict element reader, so
        // looseness applies to the table and not to its elements.
        if (el.CanRead)
        {
            string reader = ElementReader(el, e);
            strict = $"{Arg}.Array<{e}>(L, {{0}}, {reader}, out var {{1}})";
            loose = $"{Arg}.LooseArray<{e}>(L, {{0}}, {reader}, out var {{1}})";
        }
        if (el.CanPush)
            push = $"{Arg}.PushArray<{e}>(L, {{0}}, {ElementPusher(el, e)})";
        return new Marshaller(Name(arr), "table", strict, loose, "{0}", push);
    }

    /// <summary>
    /// Needs el.CanRead. The element template is filled at once with i and e, then escaped; the
    /// four braces here become two in the template and one in the emitted code. For int the result
    /// is a lambda that tests "Int32(L, i, out var e)", sets v = e and returns true, or else sets
    /// the default and returns false.
    /// </summary>
    private static string ElementReader(Marshaller el, string type) =>
        $"static (global::System.IntPtr L, int i, out {type} v) => {{{{ if ({Esc(string.Format(el.Strict!, "i", "e"))}) {{{{ v = {Esc(string.Format(el.Convert, "e"))}; return true; }}}} v = default; return false; }}}}";

    /// <summary>
    /// Needs el.CanPush. For int it gives "static (global::System.IntPtr L, int x) =&gt;
    /// global::Kestrel.Lua.LuaArg.PushNumber(L, x)".
    /// </summary>
    private static string ElementPusher(Marshaller el, string type) =>
        $"static (global::System.IntPtr L, {type} x) => {Esc(string.Format(el.Push!, "x"))}";

    /// <summary>
    /// List&lt;T&gt; and the list interfaces an array fills: a Lua sequence read as an array (copied into a new List&lt;T&gt;),
    /// pushed as a sequence copy, so a script passes and assigns plain tables.
    /// </summary>
    private static Marshaller? ForList(INamedTypeSymbol nt, ExportSet known)
    {
        if (!nt.IsGenericType || nt.TypeArguments.Length != 1 || known.IsExported(nt)) return null;
        string def = nt.ConstructedFrom.ToDisplayString(Format);
        bool isList = def == "global::System.Collections.Generic.List<T>";
        if (!isList && def is not ("global::System.Collections.Generic.IList<T>" or "global::System.Collections.Generic.IReadOnlyList<T>"
                or "global::System.Collections.Generic.ICollection<T>" or "global::System.Collections.Generic.IReadOnlyCollection<T>"
                or "global::System.Collections.Generic.IEnumerable<T>"))
            return null;
        var elementType = nt.TypeArguments[0];
        if (elementType is ITypeParameterSymbol) return null;
        var el = For(elementType, known);
        if (el is null || !el.CanRead || !el.CanPush) return null;
        string e = Name(elementType);
        string reader = ElementReader(el, e);
        return new Marshaller(Name(nt), "table", $"{Arg}.Array<{e}>(L, {{0}}, {reader}, out var {{1}})",
            $"{Arg}.LooseArray<{e}>(L, {{0}}, {reader}, out var {{1}})", isList ? $"{Arg}.ToList<{e}>({{0}})" : "{0}",
            $"{Arg}.PushList<{e}>(L, {{0}}, {ElementPusher(el, e)})");
    }

    /// <summary>Dictionary&lt;K, V&gt; read from any Lua table by its pairs; pushed as before (a table copy).</summary>
    private static Marshaller? ForMap(INamedTypeSymbol nt, ExportSet known)
    {
        if (!nt.IsGenericType || nt.TypeArguments.Length != 2 || known.IsExported(nt)) return null;
        if (nt.ConstructedFrom.ToDisplayString(Format) != "global::System.Collections.Generic.Dictionary<TKey, TValue>") return null;
        var key = For(nt.TypeArguments[0], known);
        var value = For(nt.TypeArguments[1], known);
        if (key is null || value is null || !key.CanRead || !value.CanRead || key.Lends || value.Lends) return null;
        string k = Name(nt.TypeArguments[0]), v = Name(nt.TypeArguments[1]);
        string readers = $"{ElementReader(key, k)}, {ElementReader(value, v)}";
        return new Marshaller(Name(nt), "table", $"{Arg}.Map<{k}, {v}>(L, {{0}}, {readers}, out var {{1}})",
            $"{Arg}.LooseMap<{k}, {v}>(L, {{0}}, {readers}, out var {{1}})", "{0}", $"{Arg}.PushAny(L, {{0}})");
    }

    /// <summary>T? of a value type that crosses: nil stands for null.</summary>
    private static Marshaller? ForNullable(INamedTypeSymbol nt, ExportSet known)
    {
        var inner = nt.TypeArguments[0];
        var el = For(inner, known);
        // Unlike an array, a nullable must work in both directions or it does not cross at all.
        if (el is null || !el.CanRead || !el.CanPush) return null;
        string t = Name(inner);
        string reader = ElementReader(el, t);
        // Strict and loose call the same Maybe with the same element reader; only the flag, false
        // or true, tells them apart. Error messages use the inner type's Lua name.
        return new Marshaller(Name(nt), el.LuaName, $"{Arg}.Maybe<{t}>(L, {{0}}, {reader}, false, out var {{1}})",
            $"{Arg}.Maybe<{t}>(L, {{0}}, {reader}, true, out var {{1}})", "{0}", $"{Arg}.PushMaybe<{t}>(L, {{0}}, {ElementPusher(el, t)})");
    }

    /// <summary>
    /// Method names are built from the kind: "Vector3" gives LuaMarshal.TryGetVector3 and
    /// PushVector3. There is no loose form.
    /// </summary>
    private static Marshaller Value(string type, string kind) =>
        new(type, kind, Marshal + ".TryGet" + kind + "(L, {0}, out var {1})", null, "{0}", Marshal + ".Push" + kind + "(L, {0})");

    /// <summary>System.Action&lt;T1..T4&gt; and Func&lt;T1..T4, TResult&gt; parameters, built from a Lua function.</summary>
    private static Marshaller? ForAction(INamedTypeSymbol nt, ExportSet known)
    {
        // The definition prints as "global::System.Action<T>" whatever its arguments, so the
        // prefix test covers each arity. The "<" in it keeps out other types whose names merely
        // begin with Action or Func.
        var def = nt.ConstructedFrom.ToDisplayString(Format);
        bool isAction = def == "global::System.Action" || def.StartsWith("global::System.Action<");
        bool isFunc = def.StartsWith("global::System.Func<");
        if (!isAction && !isFunc) return null;
        var args = nt.TypeArguments;
        // Func's last type argument is its result: Func<int, string> has the single input int.
        var inputs = isFunc ? args.Take(args.Length - 1).ToList() : args.ToList();
        if (inputs.Count > 4) return null;
        // Directions are reversed here because C# calls into Lua: inputs are pushed and the result
        // is read back. Action<Action<int>> is therefore refused, as its input is a delegate and
        // has no push template.
        if (inputs.Any(a => For(a, known) is not { CanPush: true })) return null;
        if (isFunc && For(args[args.Length - 1], known) is not { CanRead: true }) return null;
        // A plain Action must yield "ToAction({0})", since empty angle brackets would not compile.
        string typeArgs = args.Length == 0 ? "" : "<" + string.Join(", ", args.Select(Name)) + ">";
        string make = isFunc ? "ToFunc" : "ToAction";
        // The reader produces a LuaFunction, and Convert makes the delegate from it, for example
        // "LuaCallbacks.ToFunc<int, string>({0})". Push is null, so delegates travel only from Lua
        // to C#.
        return new Marshaller(Name(nt), "function", Arg + ".Function(L, {0}, out var {1})",
            Arg + ".LooseFunction(L, {0}, out var {1})", "global::Kestrel.Lua.LuaCallbacks." + make + typeArgs + "({0})", null) { Lends = true };
    }
}
