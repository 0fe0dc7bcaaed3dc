namespace Kestrel.Lua.Modules.Pb;

/// <summary>The format letters of pb.typefmt, buffer:pack and slice:unpack, and the type names they stand for.</summary>
public static class PbTypeFormats
{
    private static readonly (string Name, char Format)[] s_types =
    [
        ("double", 'F'), ("float", 'f'), ("int64", 'I'), ("uint64", 'U'), ("int32", 'i'), ("fixed64", 'X'),
        ("fixed32", 'x'), ("bool", 'b'), ("string", 't'), ("group", 'g'), ("message", 'S'), ("bytes", 's'),
        ("uint32", 'u'), ("enum", 'v'), ("sfixed32", 'y'), ("sfixed64", 'Y'), ("sint32", 'j'), ("sint64", 'J'),
    ];

    /// <summary>The scalar type's name as descriptors and errors spell it.</summary>
    public static string NameOf(PbFieldType t) => (int)t is >= 1 and <= 18 ? s_types[(int)t - 1].Name : "<unknown>";

    /// <summary>A type name (or wire type name) to its letter, a letter to its type name; '!' when neither.</summary>
    public static string Convert(string s)
    {
        switch (s)
        {
            case "varint": return "v";
            case "64bit": return "q";
            case "32bit": return "d";
            case "gstart" or "gend": return "!";
        }
        if (s.Length == 1)
        {
            foreach (var (name, f) in s_types)
                if (f == s[0]) return name;
        }
        foreach (var (name, f) in s_types)
            if (name == s) return f.ToString();
        return "!";
    }
}
