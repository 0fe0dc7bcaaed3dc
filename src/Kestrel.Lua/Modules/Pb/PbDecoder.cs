using System.Runtime.CompilerServices;
using System.Text;
using Kestrel.Lua.Interop;

namespace Kestrel.Lua.Modules.Pb;

/// <summary>Decodes the wire format into an <see cref="IPbSink"/> against loaded types.</summary>
/// <remarks>Re-entrant: a hook may decode again while a decode is running.</remarks>
public sealed class PbDecoder(PbSchema schema, PbOptions options)
{
    public const int MaxDepth = 100;

    public PbSchema Schema { get; set; } = schema;
    public PbOptions Options { get; set; } = options;

    private IPbSink _sink = null!;
    // The sink again when it is the Lua stack: the per-value pushes and stores then go to it directly
    // instead of through the interface.
    private LuaPbSink? _lua;

    private void SetSink(IPbSink sink)
    {
        _sink = sink;
        _lua = sink as LuaPbSink;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushNumber(double d)
    {
        if (_lua is { } lua) LuaNative.lua_pushnumber(lua.L, d);
        else _sink.PushNumber(d);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushBoolean(bool b)
    {
        if (_lua is { } lua) LuaNative.lua_pushboolean(lua.L, b ? 1 : 0);
        else _sink.PushBoolean(b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushKey(PbField f)
    {
        if (_lua is { } lua) lua.PushKey(f);
        else _sink.PushKey(f);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SetPair(int table)
    {
        if (_lua is { } lua) PbRaw.lua_rawset(lua.L, table);
        else _sink.SetPair(table);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SetIndex(int table, int i)
    {
        if (_lua is { } lua) PbRaw.lua_rawseti(lua.L, table, i);
        else _sink.SetIndex(table, i);
    }
    // Set while building values scripts did not send (defaults of absent fields): hooks stay out of those.
    private bool _quiet;
    // Types whose default message is being built, so a type containing itself stops instead of recursing forever.
    private readonly HashSet<PbMessageType> _defaultChain = new();

    /// <summary>Decodes data into the table at handle (fields merge into what it holds).</summary>
    /// <param name="fresh">The table is new and empty, so no field needs looking up before defaults are stored.</param>
    /// <param name="bare">Top level only: no defaults, empty containers or hook (pb.unpack fills those itself).</param>
    public void Decode(PbMessageType type, ReadOnlySpan<byte> data, IPbSink sink, int table, bool fresh = false, bool bare = false)
    {
        var (oldSink, oldQuiet) = (_sink, _quiet);
        SetSink(sink);
        _quiet = false;
        try
        {
            DecodeMessage(type, data, 0, table, 1, fresh, bare);
            if (!bare) sink.FinishMessage(type, table);
        }
        finally
        {
            SetSink(oldSink);
            _quiet = oldQuiet;
        }
    }

    /// <summary>Stores the value of every absent singular scalar field that has one in the table.</summary>
    public void FillDefaults(PbMessageType type, IPbSink sink, int table)
    {
        var old = _sink;
        SetSink(sink);
        try { ApplyDefaults(type, table, default); }
        finally { SetSink(old); }
    }

    /// <summary>
    /// Pushes what pb.unpack returns for an absent field: the default of its type (a message's own decoded
    /// defaults for message and map fields), or nothing when the field has none. Returns whether it pushed.
    /// </summary>
    public bool PushAbsent(PbMessageType owner, PbField f, IPbSink sink)
    {
        var (oldSink, oldQuiet) = (_sink, _quiet);
        SetSink(sink);
        _quiet = true;
        try
        {
            if (f.Type == PbFieldType.Message)
            {
                if (Resolve(f) is not PbMessageType mt) return false;
                int t = _sink.NewTable(SizeHint(mt));
                DecodeMessage(mt, default, 0, t, 1, true, false);
                _sink.MarkDefaults(mt, t);
                return true;
            }
            if (f.Type is PbFieldType.Group or 0 || !HasDefault(f, owner.Proto3)) return false;
            PushDefault(f, owner.Proto3);
            return true;
        }
        finally
        {
            SetSink(oldSink);
            _quiet = oldQuiet;
        }
    }

    /// <summary>The referenced type, or null when it is not loaded.</summary>
    private PbType? Resolve(PbField f) => f.Resolve(Schema);

    /// <summary>A cleared type's fields read as unknown fields; one never loaded reads as an empty message.</summary>
    private bool Skipped(PbField f) => f.TypeName is not null && Resolve(f) is null && Schema.WasCleared(f.TypeName);

    /// <param name="fresh">The table was made by this decode, so only fields seen here can be present.</param>
    private void DecodeMessage(PbMessageType type, ReadOnlySpan<byte> data, int offset, int table, int depth, bool fresh, bool bare)
    {
        if (depth > MaxDepth) throw new PbException($"message nesting deeper than {MaxDepth} at offset {offset + 1}", offset);
        if (!_sink.Reserve(12)) throw new PbException("Lua stack overflow while decoding");
        bool fill = !bare && Options.FillsDefaults(type);
        bool arrays = !bare && Options.FillsArrays(type);
        bool messages = !bare && Options.DecodeDefaultMessage;
        int count = type.FieldArray.Length;
        // Knowing which fields this message set spares a table lookup per field: before the first store
        // of a message or list field, and for each absent field afterwards.
        Span<bool> seen = fresh ? (count <= 256 ? stackalloc bool[count] : new bool[count]) : default;
        var r = new PbWireReader(data, offset);
        // Every field leaves the stack as it found it, so its top is read once for the whole message.
        int top = _sink.Top;
        // The list of the repeated field read last stays on the stack (at top + 1) while its elements
        // follow one another, so each element is one store instead of a lookup of the list and its length.
        PbField? runField = null;
        int runLength = 0;
        while (!r.AtEnd)
        {
            var (number, wire, tagAt) = r.ReadTagAnyWire();
            int afterTag = r.Position;
            var f = type.FieldByNumber(number);
            if ((int)wire > 5)
            {
                // A field of a type the schema never named, met with a wire type that names none either.
                if (f is { Type: 0 }) throw new PbException($"unknown type <unknown> ({(int)f.Type})", tagAt);
                throw PbWireReader.InvalidWire(wire, tagAt);
            }
            if (f is null || f.Type == PbFieldType.Group || Skipped(f))
            {
                r.Skip(wire, number, MaxDepth - depth);
                continue;
            }
            if (f.Type == 0) throw WrongWire(f, PbWireType.Varint, wire, afterTag, false, unknownType: true);
            var native = PbField.WireTypeOf(f.Type);
            if (runField is not null)
            {
                if (f == runField && wire == native && f.Type != PbFieldType.Message)
                {
                    PushScalar(f, ref r);
                    SetIndex(top + 1, ++runLength);
                    continue;
                }
                if (f == runField && wire == native && Resolve(f) is PbMessageType { IsMapEntry: false } element)
                {
                    var payload = r.ReadLengthDelimited(out int at);
                    DecodeNested(element, payload, at, depth);
                    SetIndex(top + 1, ++runLength);
                    _sink.SetTop(top + 1);
                    continue;
                }
                runField = null;
                _sink.SetTop(top);
            }
            // A singular scalar is a key, a value and one store: nothing is left to pop.
            bool balanced = false;
            if (f.IsRepeated)
            {
                var resolved = f.Type == PbFieldType.Message ? Resolve(f) : null;
                if (resolved is PbMessageType { IsMapEntry: true } entry)
                {
                    if (wire != PbWireType.LengthDelimited) throw WrongWire(f, native, wire, afterTag, true);
                    var payload = r.ReadLengthDelimited(out int at);
                    int map = Container(table, f, true);
                    DecodeMapEntry(entry, payload, at, map, depth);
                }
                else if (wire == PbWireType.LengthDelimited && PbField.IsPackable(f.Type))
                {
                    var payload = r.ReadLengthDelimited(out int at);
                    if (!payload.IsEmpty)
                    {
                        int list = _sink.GetOrCreateList(table, f, out bool made, PackedCount(f.Type, payload));
                        if (made) _sink.MarkContainer(list, false);
                        int n = _sink.Length(list);
                        var pr = new PbWireReader(payload, at);
                        while (!pr.AtEnd)
                        {
                            PushScalar(f, ref pr);
                            SetIndex(list, ++n);
                        }
                    }
                }
                else if (wire == native)
                {
                    int list = Known(seen, f) ? NewContainer(table, f, false) : Container(table, f, false);
                    if (f.Type == PbFieldType.Message)
                    {
                        var payload = r.ReadLengthDelimited(out int at);
                        DecodeNested(resolved as PbMessageType, payload, at, depth);
                    }
                    else PushScalar(f, ref r);
                    _sink.Append(list);
                    if (list == top + 1 && (resolved is null || resolved is PbMessageType))
                    {
                        runField = f;
                        runLength = _sink.Length(list);
                        _sink.SetTop(list);
                        balanced = true;
                    }
                }
                else throw WrongWire(f, native, wire, afterTag, true);
            }
            else
            {
                if (wire != native) throw WrongWire(f, native, wire, afterTag, false);
                if (f.Type == PbFieldType.Message)
                {
                    var payload = r.ReadLengthDelimited(out int at);
                    if (Resolve(f) is PbMessageType mt)
                    {
                        // A repeated occurrence of a singular message merges into the first.
                        bool created = Known(seen, f);
                        int sub = created ? _sink.NewFieldTable(table, f, 0, SizeHint(mt)) : _sink.GetOrCreateTable(table, f, out created, SizeHint(mt));
                        DecodeMessage(mt, payload, at, sub, depth + 1, created, false);
                        if (FinishMessage(mt, sub))
                        {
                            PushKey(f);
                            _sink.PushValue(sub);
                            SetPair(table);
                        }
                    }
                    else _sink.GetOrCreateTable(table, f, out _); // its type is not loaded: an empty message
                }
                else
                {
                    PushKey(f);
                    PushScalar(f, ref r);
                    SetPair(table);
                    balanced = true;
                }
            }
            if ((uint)f.Index < (uint)seen.Length) seen[f.Index] = true;
            if (f.OneofIndex >= 0 && type.OneofKey(f.OneofIndex) is { Length: > 0 } key)
            {
                _sink.PushName(key);
                _sink.PushName(f.NameUtf8);
                SetPair(table);
            }
            if (!balanced) _sink.SetTop(top);
        }
        if (runField is not null) _sink.SetTop(top);
        if (fill) ApplyDefaults(type, table, fresh ? seen : null);
        if (arrays || messages) FillAbsent(type, table, fresh ? seen : null, arrays, messages, depth);
    }

    /// <summary>Pushes a decoded element message (an empty table when its type is not loaded).</summary>
    private void DecodeNested(PbMessageType? mt, ReadOnlySpan<byte> payload, int at, int depth)
    {
        if (mt is null)
        {
            _sink.NewTable();
            return;
        }
        int item;
        if (_lua is { } lua)
        {
            LuaNative.lua_createtable(lua.L, 0, SizeHint(mt));
            item = LuaNative.lua_gettop(lua.L);
        }
        else item = _sink.NewTable(SizeHint(mt));
        DecodeMessage(mt, payload, at, item, depth + 1, true, false);
        FinishMessage(mt, item);
        _sink.SetTop(item);
    }

    private bool FinishMessage(PbMessageType mt, int table)
    {
        if (_lua is { Hooks: false, DefaultMetatables: false }) return false;
        if (_quiet)
        {
            _sink.MarkDefaults(mt, table);
            return false;
        }
        return _sink.FinishMessage(mt, table);
    }

    /// <summary>How many values a packed run holds (a bound for malformed data), so its list is sized once.</summary>
    private static int PackedCount(PbFieldType type, ReadOnlySpan<byte> payload)
    {
        var wire = PbField.WireTypeOf(type);
        if (wire == PbWireType.Fixed32) return payload.Length / 4;
        if (wire == PbWireType.Fixed64) return payload.Length / 8;
        // Each varint ends with the one byte of it whose high bit is clear.
        int n = 0;
        foreach (byte b in payload) if (b < 0x80) n++;
        return n;
    }

    /// <summary>Whether the field is known to be absent from the table: it is fresh and the field not yet met.</summary>
    private static bool Known(Span<bool> seen, PbField f) => (uint)f.Index < (uint)seen.Length && !seen[f.Index];

    /// <summary>A new list or map stored in a table known not to hold the field.</summary>
    private int NewContainer(int table, PbField f, bool map)
    {
        int t = _sink.NewFieldTable(table, f, map ? 0 : 4, 0);
        _sink.MarkContainer(t, map);
        return t;
    }

    private int Container(int table, PbField f, bool map)
    {
        int t = _sink.GetOrCreateTable(table, f, out bool created);
        if (created) _sink.MarkContainer(t, map);
        return t;
    }

    /// <summary>Empty tables for absent repeated and map fields, default messages for absent message fields.</summary>
    private void FillAbsent(PbMessageType type, int table, Span<bool> seen, bool arrays, bool messages, int depth)
    {
        var fields = type.ContainersAndMessages;
        if (fields.Length == 0) return;
        int top = _sink.Top;
        foreach (var f in fields)
        {
            if (f.IsRepeated)
            {
                if (!arrays || (uint)f.Index < (uint)seen.Length && seen[f.Index] || f.Type == PbFieldType.Message && Skipped(f)) continue;
                Container(table, f, f.Type == PbFieldType.Message && Resolve(f) is PbMessageType { IsMapEntry: true });
            }
            else if (!messages || f.Type != PbFieldType.Message || f.OneofIndex >= 0) continue;
            else if (!((uint)f.Index < (uint)seen.Length ? seen[f.Index] : _sink.HasField(table, f)) && Resolve(f) is PbMessageType mt
                && _defaultChain.Add(mt))
            {
                try
                {
                    int sub = _sink.GetOrCreateTable(table, f, out _, SizeHint(mt));
                    DecodeMessage(mt, default, 0, sub, depth + 1, true, false);
                    if (FinishMessage(mt, sub))
                    {
                        PushKey(f);
                        _sink.PushValue(sub);
                        SetPair(table);
                    }
                }
                finally
                {
                    _defaultChain.Remove(mt);
                }
            }
            _sink.SetTop(top);
        }
    }

    private void DecodeMapEntry(PbMessageType entry, ReadOnlySpan<byte> data, int offset, int map, int depth)
    {
        var keyField = entry.FieldByNumber(1) ?? throw new PbException($"map entry {entry.FullName} has no key");
        var valueField = entry.FieldByNumber(2) ?? throw new PbException($"map entry {entry.FullName} has no value");
        // Key and value may come in either order (or not at all), so find both before pushing.
        int keyStart = -1, keyEnd = -1, valueStart = -1, valueEnd = -1;
        var r = new PbWireReader(data, offset);
        while (!r.AtEnd)
        {
            var (number, wire) = r.ReadTag();
            var f = number == 1 ? keyField : number == 2 ? valueField : null;
            if (f is not null && wire != PbField.WireTypeOf(f.Type)) throw WrongWire(f, PbField.WireTypeOf(f.Type), wire, r.Position, false);
            int start = r.Position - offset;
            r.Skip(wire, number, MaxDepth - depth);
            int end = r.Position - offset;
            if (number == 1) (keyStart, keyEnd) = (start, end);
            else if (number == 2) (valueStart, valueEnd) = (start, end);
        }
        int top = _sink.Top;
        if (keyStart < 0) PushDefault(keyField, true);
        else
        {
            var kr = new PbWireReader(data[keyStart..keyEnd], offset + keyStart);
            PushScalar(keyField, ref kr);
        }
        if (valueField.Type == PbFieldType.Message)
        {
            var mt = Resolve(valueField) as PbMessageType;
            if (valueStart >= 0)
            {
                var vr = new PbWireReader(data[valueStart..valueEnd], offset + valueStart);
                var payload = vr.ReadLengthDelimited(out int at);
                DecodeNested(mt, payload, at, depth);
            }
            else DecodeNested(mt, default, 0, depth);
        }
        else if (valueStart < 0) PushDefault(valueField, true);
        else
        {
            var vr = new PbWireReader(data[valueStart..valueEnd], offset + valueStart);
            PushScalar(valueField, ref vr);
        }
        SetPair(map);
        _sink.SetTop(top);
    }

    /// <summary>Room for every field when defaults will fill them, so the table is not rehashed as it grows.</summary>
    public int SizeHint(PbMessageType t) => Options.FillsDefaults(t) ? Math.Min(t.Fields.Count, 64) : 0;

    /// <param name="seen">Fields set by the decode of a fresh table; empty to look each one up instead.</param>
    private void ApplyDefaults(PbMessageType type, int table, Span<bool> seen)
    {
        // Fields with presence (oneof members, proto3 optional) stay absent; so do messages and lists.
        foreach (var f in type.PlainScalars)
        {
            if ((uint)f.Index < (uint)seen.Length && seen[f.Index]) continue;
            if (!HasDefault(f, type.Proto3)) continue;
            if ((uint)f.Index >= (uint)seen.Length && _sink.HasField(table, f)) continue;
            PushKey(f);
            PushDefault(f, type.Proto3);
            SetPair(table);
        }
    }

    private static string ScalarName(PbFieldType t) => t switch
    {
        PbFieldType.Message => "message", PbFieldType.Enum => "enum", PbFieldType.Group => "group",
        0 => "<unknown>",
        _ => PbTypeFormats.NameOf(t),
    };

    private void PushScalar(PbField f, ref PbWireReader r)
    {
        switch (f.Type)
        {
            case PbFieldType.Double: PushNumber(BitConverter.UInt64BitsToDouble(r.ReadFixed64())); break;
            case PbFieldType.Float: PushNumber(BitConverter.UInt32BitsToSingle(r.ReadFixed32())); break;
            case PbFieldType.Bool: PushBoolean(r.ReadVarint() != 0); break;
            case PbFieldType.Int32: PushNumber((int)r.ReadVarint()); break;
            case PbFieldType.UInt32: PushNumber((uint)r.ReadVarint()); break;
            case PbFieldType.SInt32:
            {
                uint z = (uint)r.ReadVarint();
                PushNumber((int)(z >> 1) ^ -(int)(z & 1));
                break;
            }
            case PbFieldType.Fixed32: PushNumber(r.ReadFixed32()); break;
            case PbFieldType.SFixed32: PushNumber((int)r.ReadFixed32()); break;
            case PbFieldType.Int64: PushInt64(r.ReadVarint(), true); break;
            case PbFieldType.UInt64: PushInt64(r.ReadVarint(), false); break;
            case PbFieldType.SInt64:
            {
                ulong z = r.ReadVarint();
                PushInt64((z >> 1) ^ (ulong)-(long)(z & 1), true);
                break;
            }
            case PbFieldType.Fixed64: PushInt64(r.ReadFixed64(), false); break;
            case PbFieldType.SFixed64: PushInt64(r.ReadFixed64(), true); break;
            case PbFieldType.String:
            case PbFieldType.Bytes: _sink.PushBytes(r.ReadLengthDelimited()); break;
            case PbFieldType.Enum: PushEnum(f, r.ReadVarint()); break;
            default: throw new PbException($"field '{f.Name}': {f.TypeDisplayName} is not a scalar");
        }
    }

    /// <summary>A name when the option asks for one and the value has one, else the value (as unsigned 64 bits).</summary>
    private void PushEnum(PbField f, ulong value)
    {
        var et = Resolve(f) as PbEnumType;
        if (Options.EnumAsName && et is not null && et.TryNameKey(value, out var key))
        {
            if (_lua is { } lua) PbKeys.Push(lua.L, lua.Keys, key.KeyId, key.Utf8, lua.KeyCache);
            else _sink.PushCachedName(key.Utf8, key.KeyId);
        }
        else PushInt64(value, false);
        if (et is not null && !_quiet && _lua is not { Hooks: false }) _sink.FinishEnum(et);
    }

    /// <summary>64-bit values: numbers in the number mode; in the text modes, numbers while they fit 32 bits, else '#' text.</summary>
    private void PushInt64(ulong bits, bool signed) => PushInt64(_sink, Options.Int64, bits, signed);

    public static void PushInt64(IPbSink sink, PbInt64Mode mode, ulong bits, bool signed)
    {
        if (mode == PbInt64Mode.Number)
        {
            sink.PushNumber(signed ? (long)bits : (double)bits);
            return;
        }
        if (signed ? (long)bits is >= int.MinValue and <= uint.MaxValue : bits <= uint.MaxValue)
        {
            sink.PushNumber(signed ? (long)bits : (double)bits);
            return;
        }
        Span<byte> buf = stackalloc byte[26];
        buf[0] = (byte)'#';
        int n = PbInt64Text.Format(bits, signed, mode == PbInt64Mode.HexString, buf[1..]);
        sink.PushBytes(buf[..(n + 1)]);
    }

    private void PushText(string s)
    {
        Span<byte> buf = stackalloc byte[256];
        if (Encoding.UTF8.GetMaxByteCount(s.Length) <= buf.Length)
        {
            int n = Encoding.UTF8.GetBytes(s, buf);
            _sink.PushBytes(buf[..n]);
        }
        else _sink.PushBytes(Encoding.UTF8.GetBytes(s));
    }

    /// <summary>
    /// Whether an absent field has a value to read as: every proto3 scalar does (its zero); a proto2 one only
    /// through a [default] that fits its type.
    /// </summary>
    private bool HasDefault(PbField f, bool proto3)
    {
        if (proto3) return true;
        string? d = f.DefaultValue;
        if (d is null) return false;
        return f.Type switch
        {
            PbFieldType.Bool => d is "true" or "false",
            PbFieldType.String or PbFieldType.Bytes => true,
            PbFieldType.Double or PbFieldType.Float => d is "inf" or "-inf" or "nan" || PbInt64Text.TryParseDouble(Encoding.ASCII.GetBytes(d), out _),
            PbFieldType.Enum => Resolve(f) is PbEnumType et && et.TryGetNumber(d, out _),
            _ => PbInt64Text.TryParse(Encoding.ASCII.GetBytes(d), out _),
        };
    }

    /// <summary>The value an absent field reads as: its explicit default, else the type's zero.</summary>
    private void PushDefault(PbField f, bool zeroIfNone)
    {
        string? d = f.DefaultValue;
        switch (f.Type)
        {
            case PbFieldType.Bool: PushBoolean(d == "true"); return;
            case PbFieldType.String: PushText(d ?? ""); return;
            case PbFieldType.Bytes: _sink.PushBytes(d is null ? [] : Unescape(d)); return;
            case PbFieldType.Double:
            case PbFieldType.Float: PushNumber(d is null ? 0 : ParseFloat(d)); return;
            case PbFieldType.Enum:
            {
                var et = Resolve(f) as PbEnumType;
                int n = d is not null && et is not null && et.TryGetNumber(d, out int named) ? named : 0;
                if (Options.EnumAsName && et is not null && et.TryNameKey((ulong)(long)n, out var key)) _sink.PushCachedName(key.Utf8, key.KeyId);
                else PushInt64((ulong)(long)n, false);
                return;
            }
        }
        ulong bits = 0;
        if (d is not null && !PbInt64Text.TryParse(Encoding.ASCII.GetBytes(d), out bits)) bits = 0;
        switch (f.Type)
        {
            case PbFieldType.Int64 or PbFieldType.SInt64 or PbFieldType.SFixed64: PushInt64(bits, true); break;
            case PbFieldType.UInt64 or PbFieldType.Fixed64: PushInt64(bits, false); break;
            case PbFieldType.UInt32 or PbFieldType.Fixed32: PushNumber((uint)bits); break;
            default: PushNumber((int)bits); break;
        }
    }

    private static double ParseFloat(string d) => d switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => PbInt64Text.TryParseDouble(Encoding.ASCII.GetBytes(d), out double v) ? v : 0,
    };

    /// <summary>Bytes defaults arrive C-escaped (\n, \\, \ooo octal, \xhh).</summary>
    internal static byte[] Unescape(string s)
    {
        var src = Encoding.UTF8.GetBytes(s);
        var o = new List<byte>(src.Length);
        for (int i = 0; i < src.Length; i++)
        {
            byte c = src[i];
            if (c != '\\' || i + 1 >= src.Length) { o.Add(c); continue; }
            byte e = src[++i];
            switch ((char)e)
            {
                case 'n': o.Add((byte)'\n'); break;
                case 'r': o.Add((byte)'\r'); break;
                case 't': o.Add((byte)'\t'); break;
                case 'a': o.Add(7); break;
                case 'b': o.Add(8); break;
                case 'f': o.Add(12); break;
                case 'v': o.Add(11); break;
                case 'x':
                {
                    int v = 0, k = 0;
                    while (k < 2 && i + 1 < src.Length && PbInt64Text.HexDigit(src[i + 1]) >= 0) { v = v * 16 + PbInt64Text.HexDigit(src[++i]); k++; }
                    o.Add((byte)v);
                    break;
                }
                case >= '0' and <= '7':
                {
                    int v = e - '0', k = 1;
                    while (k < 3 && i + 1 < src.Length && src[i + 1] is >= (byte)'0' and <= (byte)'7') { v = v * 8 + (src[++i] - '0'); k++; }
                    o.Add((byte)v);
                    break;
                }
                default: o.Add(e); break;
            }
        }
        return o.ToArray();
    }

    private static PbException WrongWire(PbField f, PbWireType expected, PbWireType got, int afterTag, bool repeated, bool unknownType = false)
    {
        string want = unknownType ? "<unknown>" : PbWireReader.WireName(expected);
        return new($"type mismatch for {(repeated ? "repeated " : "")}field '{f.Name}' at offset {afterTag + 1}, " +
                   $"{want} expected for type {ScalarName(f.Type)}, got {PbWireReader.WireName(got)}", afterTag);
    }
}
