/*
 * Turns descriptor bytes into PbMessageType and PbEnumType objects, plus a separate list of
 * extension fields. Read walks the top level and hands each length-delimited field 1 to ReadFile,
 * which notes where messages and enums lie and parses them once package and syntax are known;
 * ReadMessage then recurses into nested types. Fields go through two stages: ReadField gathers raw
 * values in any order, and MakeField turns them into a PbField when the syntax is settled. Readers
 * carry a base offset, so positions count from the start of the whole input at any depth. Tag
 * records the latest position in a per-thread field, so LastTagEnd must be read on the thread that
 * ran Read.
 */
using System.Text;

namespace Kestrel.Lua.Modules.Pb;

/// <summary>
/// Reads a serialized descriptor set (what the compiler writes with -o and --include_imports)
/// into types. Only the parts encoding needs are read; everything else is skipped.
/// </summary>
public static class PbDescriptorReader
{
    /// <summary>
    /// Bounds message recursion in ReadMessage and is also the nesting allowance handed to the wire
    /// reader when it skips a field.
    /// </summary>
    private const int MaxNesting = 100;

    // Where the last tag ended: pb.load reports that place (1-based) when the set is malformed.
    [ThreadStatic] private static int t_afterTag;

    /// <summary>The offset just past the last tag read by the most recent <see cref="Read(ReadOnlySpan{byte})"/>.</summary>
    public static int LastTagEnd => t_afterTag;

    /// <summary>
    /// Tags are read through here and not by calling ReadTag directly, or LastTagEnd would go
    /// stale. If ReadTag itself throws, the end of the previous tag stays recorded.
    /// </summary>
    private static (int, PbWireType) Tag(ref PbWireReader r)
    {
        var t = r.ReadTag();
        t_afterTag = r.Position;
        return t;
    }

    /// <summary>Parses the whole set first, so a malformed input adds nothing.</summary>
    public static List<PbType> Read(ReadOnlySpan<byte> data) => Read(data, null);

    /// <summary>As <see cref="Read(ReadOnlySpan{byte})"/>; fields of extend blocks go to extensions.</summary>
    public static List<PbType> Read(ReadOnlySpan<byte> data, List<PbField>? extensions)
    {
        // Without this reset, input that fails on its first tag would report a position left by an
        // earlier call on the same thread.
        t_afterTag = 0;
        var types = new List<PbType>();
        // With no list from the caller, extension fields are still parsed and checked, then
        // dropped with this temporary list.
        extensions ??= new List<PbField>();
        var r = new PbWireReader(data);
        while (!r.AtEnd)
        {
            var (field, wire) = Tag(ref r);
            // A field 1 with another wire type is skipped here, whereas the named fields further
            // down throw on a wrong wire type.
            if (field == 1 && wire == PbWireType.LengthDelimited)
            {
                var body = r.ReadLengthDelimited(out int at);
                ReadFile(body, at, types, extensions);
            }
            else
            {
                Skip(ref r, field, wire);
            }
        }
        return types;
    }

    private static void Skip(ref PbWireReader r, int field, PbWireType wire) => r.Skip(wire, field, MaxNesting);

    /// <summary>
    /// The wire type is checked before the payload is read, so the reported byte is the one just
    /// after the tag. Invalid UTF-8 does not throw: GetString puts replacement characters in its
    /// place.
    /// </summary>
    private static string Text(ref PbWireReader r, PbWireType wire, string what)
    {
        if (wire != PbWireType.LengthDelimited)
            throw new PbException($"descriptor field {what} has wire type {(int)wire} at byte {r.Position}", r.Position);
        return Encoding.UTF8.GetString(r.ReadLengthDelimited());
    }

    /// <summary>
    /// Returns the raw 64 bits; callers narrow them with a cast that keeps the low 32.
    /// </summary>
    private static ulong Varint(ref PbWireReader r, PbWireType wire, string what)
    {
        if (wire != PbWireType.Varint)
            throw new PbException($"descriptor field {what} has wire type {(int)wire} at byte {r.Position}", r.Position);
        return r.ReadVarint();
    }

    /// <summary>
    /// Gives the payload and, in at, its offset in the whole input, which the caller passes on as
    /// the base offset of the next reader.
    /// </summary>
    private static ReadOnlySpan<byte> Nested(ref PbWireReader r, PbWireType wire, string what, out int at)
    {
        if (wire != PbWireType.LengthDelimited)
            throw new PbException($"descriptor field {what} has wire type {(int)wire} at byte {r.Position}", r.Position);
        return r.ReadLengthDelimited(out at);
    }

    /// <summary>
    /// A place inside the enclosing body, relative to its start. A ReadOnlySpan cannot be stored in
    /// a List, so the offset and length are kept and the body is sliced again later.
    /// </summary>
    private readonly record struct Span(int Offset, int Length);

    private static void ReadFile(ReadOnlySpan<byte> data, int baseOffset, List<PbType> types, List<PbField> extensions)
    {
        // The syntax may follow the messages, so messages are remembered and read afterwards.
        string package = "";
        // Stays false unless the syntax text is exactly "proto3", so a set without a syntax field
        // is read with proto2 rules.
        bool proto3 = false;
        var messages = new List<Span>();
        var enums = new List<Span>();
        var extends = new List<RawField>();
        var r = new PbWireReader(data, baseOffset);
        while (!r.AtEnd)
        {
            var (field, wire) = Tag(ref r);
            switch (field)
            {
                case 2: package = Text(ref r, wire, "package"); break;
                // Example: with baseOffset 10 and a payload of 8 bytes at 25, Span(15, 8) is
                // stored; later data.Slice(15, 8) is read with base offset 10 + 15 = 25 again.
                case 4: { var s = Nested(ref r, wire, "message_type", out int at); messages.Add(new Span(at - baseOffset, s.Length)); break; }
                case 5: { var s = Nested(ref r, wire, "enum_type", out int at); enums.Add(new Span(at - baseOffset, s.Length)); break; }
                // Raw reading does not depend on the syntax, so it can happen at once; only
                // MakeField has to wait for the end of the loop.
                case 7: { var s = Nested(ref r, wire, "extension", out int at); extends.Add(ReadField(s, at)); break; }
                case 12: proto3 = Text(ref r, wire, "syntax") == "proto3"; break;
                default: Skip(ref r, field, wire); break;
            }
        }
        // Full names start with a dot: package "a.b" gives ".a.b.Foo", and no package gives
        // ".Foo".
        string scope = package.Length == 0 ? "" : "." + package;
        foreach (var e in enums)
            types.Add(ReadEnum(data.Slice(e.Offset, e.Length), baseOffset + e.Offset, scope));
        foreach (var m in messages)
            ReadMessage(data.Slice(m.Offset, m.Length), baseOffset + m.Offset, scope, proto3, types, extensions, 1);
        foreach (var f in extends) extensions.Add(MakeField(f, proto3, "extension"));
    }

    private static PbField MakeField(RawField f, bool proto3, string owner)
    {
        // Type 0, a field whose type was not given, is let through: the set still loads, and the
        // decoder throws only when such a field turns up in data.
        if (f.Type is < 0 or > 18) throw new PbException($"field {owner}.{f.Name} has unknown type {f.Type}");
        var ft = (PbFieldType)f.Type;
        bool repeated = f.Label == (int)PbLabel.Repeated;
        // An explicit packed option wins; without one, packable repeated fields are packed in
        // proto3 and not in proto2. So a proto3 repeated int32 is packed unless it says
        // packed=false.
        bool packed = repeated && f.Type != 0 && PbField.IsPackable(ft) && (f.Packed ?? proto3);
        return new PbField
        {
            Name = f.Name, Number = f.Number, Label = f.Label is >= 1 and <= 3 ? (PbLabel)f.Label : PbLabel.Optional,
            Type = ft, TypeName = string.IsNullOrEmpty(f.TypeName) ? null : PbSchema.Normalize(f.TypeName!),
            DefaultValue = f.Default, Packed = packed, OneofIndex = f.OneofIndex, Proto3Optional = f.Proto3Optional,
            Extendee = string.IsNullOrEmpty(f.Extendee) ? null : PbSchema.Normalize(f.Extendee!),
        };
    }

    private static PbEnumType ReadEnum(ReadOnlySpan<byte> data, int baseOffset, string scope)
    {
        string name = "";
        // Values wait in a list because the name may come after them, and the type needs its full
        // name when constructed.
        var values = new List<(string, int)>();
        var r = new PbWireReader(data, baseOffset);
        while (!r.AtEnd)
        {
            var (field, wire) = Tag(ref r);
            if (field == 1) name = Text(ref r, wire, "enum name");
            else if (field == 2)
            {
                var body = Nested(ref r, wire, "enum value", out int at);
                values.Add(ReadEnumValue(body, at));
            }
            else Skip(ref r, field, wire);
        }
        if (name.Length == 0) throw new PbException($"enum without a name at byte {baseOffset}", baseOffset);
        var type = new PbEnumType(scope + "." + name);
        foreach (var (n, v) in values) type.Add(n, v);
        return type;
    }

    private static (string, int) ReadEnumValue(ReadOnlySpan<byte> data, int baseOffset)
    {
        string name = "";
        int number = 0;
        var r = new PbWireReader(data, baseOffset);
        while (!r.AtEnd)
        {
            var (field, wire) = Tag(ref r);
            if (field == 1) name = Text(ref r, wire, "enum value name");
            else if (field == 2) number = (int)Varint(ref r, wire, "enum value number");
            else Skip(ref r, field, wire);
        }
        return (name, number);
    }

    /// <summary>
    /// Field values as read, with the initial values standing for absent tags. A null Packed means
    /// the option was not given, which MakeField must tell apart from false, and OneofIndex -1
    /// means the field is in no oneof.
    /// </summary>
    private sealed class RawField
    {
        public string Name = "";
        public int Number;
        public int Label = 1;
        public int Type;
        public string? TypeName;
        public string? Default;
        public bool? Packed;
        public int OneofIndex = -1;
        public bool Proto3Optional;
        public string? Extendee;
    }

    private static void ReadMessage(ReadOnlySpan<byte> data, int baseOffset, string scope, bool proto3, List<PbType> types,
        List<PbField> extensions, int depth)
    {
        // File-level messages start at depth 1, so 100 levels pass and the 101st throws. This
        // keeps deep input from overflowing the stack, which .NET cannot catch.
        if (depth > MaxNesting) throw new PbException($"messages nested too deeply at byte {baseOffset}", baseOffset);
        string name = "";
        bool mapEntry = false;
        var fields = new List<RawField>();
        var oneofs = new List<string>();
        var nested = new List<Span>();
        var enums = new List<Span>();
        var extends = new List<RawField>();
        var r = new PbWireReader(data, baseOffset);
        while (!r.AtEnd)
        {
            var (field, wire) = Tag(ref r);
            switch (field)
            {
                case 1: name = Text(ref r, wire, "message name"); break;
                case 2: { var s = Nested(ref r, wire, "field", out int at); fields.Add(ReadField(s, at)); break; }
                case 6: { var s = Nested(ref r, wire, "extension", out int at); extends.Add(ReadField(s, at)); break; }
                case 3: { var s = Nested(ref r, wire, "nested_type", out int at); nested.Add(new Span(at - baseOffset, s.Length)); break; }
                case 4: { var s = Nested(ref r, wire, "enum_type", out int at); enums.Add(new Span(at - baseOffset, s.Length)); break; }
                case 7: { var s = Nested(ref r, wire, "options", out int at); mapEntry = ReadBoolOption(s, at, 7); break; }
                // Order matters, since a field's oneof_index is a position in this list. A
                // declaration without a name still adds an empty entry, so later indexes do not
                // shift.
                case 8: { var s = Nested(ref r, wire, "oneof_decl", out int at); oneofs.Add(ReadOneofName(s, at)); break; }
                default: Skip(ref r, field, wire); break;
            }
        }
        if (name.Length == 0) throw new PbException($"message without a name at byte {baseOffset}", baseOffset);
        // Built only after the loop, because name, options and fields may come in any order. Its
        // full name then becomes the scope of nested types: ".a.Outer" gives ".a.Outer.Inner".
        var type = new PbMessageType(scope + "." + name, proto3) { IsMapEntry = mapEntry };
        type.OneofNames.AddRange(oneofs);
        foreach (var f in fields) type.Add(MakeField(f, proto3, type.FullName));
        types.Add(type);
        foreach (var e in enums)
            types.Add(ReadEnum(data.Slice(e.Offset, e.Length), baseOffset + e.Offset, type.FullName));
        foreach (var m in nested)
            ReadMessage(data.Slice(m.Offset, m.Length), baseOffset + m.Offset, type.FullName, proto3, types, extensions, depth + 1);
        foreach (var f in extends) extensions.Add(MakeField(f, proto3, type.FullName));
    }

    private static RawField ReadField(ReadOnlySpan<byte> data, int baseOffset)
    {
        var f = new RawField();
        var r = new PbWireReader(data, baseOffset);
        while (!r.AtEnd)
        {
            var (field, wire) = Tag(ref r);
            switch (field)
            {
                case 1: f.Name = Text(ref r, wire, "field name"); break;
                case 2: f.Extendee = Text(ref r, wire, "field extendee"); break;
                case 3: f.Number = (int)Varint(ref r, wire, "field number"); break;
                case 4: f.Label = (int)Varint(ref r, wire, "field label"); break;
                case 5: f.Type = (int)Varint(ref r, wire, "field type"); break;
                case 6: f.TypeName = Text(ref r, wire, "field type_name"); break;
                case 7: f.Default = Text(ref r, wire, "field default_value"); break;
                case 8:
                {
                    var s = Nested(ref r, wire, "field options", out int at);
                    // Assigned only when the option is present, so other field options leave
                    // Packed null and the syntax default applies.
                    if (TryReadBoolOption(s, at, 2, out bool packed)) f.Packed = packed;
                    break;
                }
                case 9: f.OneofIndex = (int)Varint(ref r, wire, "field oneof_index"); break;
                case 17: f.Proto3Optional = Varint(ref r, wire, "field proto3_optional") != 0; break;
                default: Skip(ref r, field, wire); break;
            }
        }
        if (f.Name.Length == 0) throw new PbException($"field without a name at byte {baseOffset}", baseOffset);
        // A missing number is still 0 and is refused here, as is one that turns negative in the
        // cast, such as 2^31.
        if (f.Number <= 0) throw new PbException($"field {f.Name} has invalid number {f.Number} at byte {baseOffset}", baseOffset);
        return f;
    }

    private static string ReadOneofName(ReadOnlySpan<byte> data, int baseOffset)
    {
        string name = "";
        var r = new PbWireReader(data, baseOffset);
        while (!r.AtEnd)
        {
            var (field, wire) = Tag(ref r);
            if (field == 1) name = Text(ref r, wire, "oneof name");
            else Skip(ref r, field, wire);
        }
        return name;
    }

    /// <summary>
    /// Treats an absent option as false, which suits map_entry; packed needs the three-way answer
    /// of TryReadBoolOption.
    /// </summary>
    private static bool ReadBoolOption(ReadOnlySpan<byte> data, int baseOffset, int number) =>
        TryReadBoolOption(data, baseOffset, number, out bool v) && v;

    /// <summary>
    /// Returns whether the option was present, with its value in the out parameter. The last
    /// occurrence wins, and one with a wrong wire type is skipped as if absent.
    /// </summary>
    private static bool TryReadBoolOption(ReadOnlySpan<byte> data, int baseOffset, int number, out bool value)
    {
        value = false;
        bool found = false;
        var r = new PbWireReader(data, baseOffset);
        while (!r.AtEnd)
        {
            var (field, wire) = Tag(ref r);
            if (field == number && wire == PbWireType.Varint)
            {
                value = r.ReadVarint() != 0;
                found = true;
            }
            else Skip(ref r, field, wire);
        }
        return found;
    }
}
