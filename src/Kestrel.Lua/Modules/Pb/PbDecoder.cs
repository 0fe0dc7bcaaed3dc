using System.Text;

namespace Kestrel.Lua.Modules.Pb;

/// <summary>Decodes the wire format into an <see cref="IPbSink"/> against loaded types.</summary>
public sealed class PbDecoder(PbSchema schema, PbOptions options)
{
    public const int MaxDepth = 100;

    private IPbSink _sink = null!;

    /// <summary>Decodes data into the table at handle (fields merge into what it holds).</summary>
    /// <param name="fresh">The table is new and empty, so no field needs looking up before defaults are stored.</param>
    public void Decode(PbMessageType type, ReadOnlySpan<byte> data, IPbSink sink, int table, bool fresh = false)
    {
        _sink = sink;
        try { DecodeMessage(type, data, 0, table, 1, fresh); }
        finally { _sink = null!; }
    }

    /// <summary>Stores the value of every absent singular scalar field of the type in the table.</summary>
    public void FillDefaults(PbMessageType type, IPbSink sink, int table)
    {
        _sink = sink;
        try { ApplyDefaults(type, table, null); }
        finally { _sink = null!; }
    }

    private PbType Referenced(PbField f) =>
        f.Resolve(schema) ?? throw new PbException($"type {f.TypeName} of field {f.Name} is not loaded");

    private PbMessageType MessageOf(PbField f) =>
        Referenced(f) as PbMessageType ?? throw new PbException($"field {f.Name}: {f.TypeName} is not a message");

    /// <param name="fresh">The table was made by this decode, so only fields seen here can be present.</param>
    private void DecodeMessage(PbMessageType type, ReadOnlySpan<byte> data, int offset, int table, int depth, bool fresh)
    {
        if (depth > MaxDepth) throw new PbException($"message nesting deeper than {MaxDepth} at byte {offset}", offset);
        if (!_sink.Reserve(8)) throw new PbException("Lua stack overflow while decoding");
        // Knowing which fields this message set spares a table lookup per absent field when filling defaults.
        bool fill = options.FillsDefaults(type);
        int count = type.Fields.Count;
        Span<bool> seen = fill && fresh ? (count <= 256 ? stackalloc bool[count] : new bool[count]) : default;
        var r = new PbWireReader(data, offset);
        while (!r.AtEnd)
        {
            int tagAt = r.Position;
            var (number, wire) = r.ReadTag();
            var f = type.FieldByNumber(number);
            if (f is null || f.Type == PbFieldType.Group)
            {
                r.Skip(wire, number, MaxDepth - depth);
                continue;
            }
            int top = _sink.Top;
            var native = PbField.WireTypeOf(f.Type);
            if (f.IsRepeated)
            {
                if (f.Type == PbFieldType.Message && Referenced(f) is PbMessageType { IsMapEntry: true } entry)
                {
                    if (wire != PbWireType.LengthDelimited) throw WrongWire(type, f, wire, tagAt);
                    var payload = r.ReadLengthDelimited(out int at);
                    int map = _sink.GetOrCreateTable(table, f, out _);
                    DecodeMapEntry(entry, payload, at, map, depth);
                }
                else if (wire == PbWireType.LengthDelimited && PbField.IsPackable(f.Type))
                {
                    var payload = r.ReadLengthDelimited(out int at);
                    int list = _sink.GetOrCreateTable(table, f, out _);
                    var pr = new PbWireReader(payload, at);
                    while (!pr.AtEnd)
                    {
                        PushScalar(f, ref pr);
                        _sink.Append(list);
                    }
                }
                else if (wire == native)
                {
                    int list = _sink.GetOrCreateTable(table, f, out _);
                    if (f.Type == PbFieldType.Message)
                    {
                        var payload = r.ReadLengthDelimited(out int at);
                        var mt = MessageOf(f);
                        int item = _sink.NewTable(SizeHint(mt));
                        DecodeMessage(mt, payload, at, item, depth + 1, fresh: true);
                        _sink.SetTop(item);
                    }
                    else PushScalar(f, ref r);
                    _sink.Append(list);
                }
                else throw WrongWire(type, f, wire, tagAt);
            }
            else
            {
                if (wire != native) throw WrongWire(type, f, wire, tagAt);
                if (f.Type == PbFieldType.Message)
                {
                    var payload = r.ReadLengthDelimited(out int at);
                    // A repeated occurrence of a singular message merges into the first.
                    var mt = MessageOf(f);
                    int sub = _sink.GetOrCreateTable(table, f, out bool created, SizeHint(mt));
                    DecodeMessage(mt, payload, at, sub, depth + 1, created);
                }
                else
                {
                    _sink.PushKey(f);
                    PushScalar(f, ref r);
                    _sink.SetPair(table);
                    if (!seen.IsEmpty) seen[f.Index] = true;
                }
            }
            _sink.SetTop(top);
        }
        if (fill) ApplyDefaults(type, table, fresh ? seen : null);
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
            int tagAt = r.Position;
            var (number, wire) = r.ReadTag();
            var f = number == 1 ? keyField : number == 2 ? valueField : null;
            if (f is not null && wire != PbField.WireTypeOf(f.Type)) throw WrongWire(entry, f, wire, tagAt);
            int start = r.Position - offset;
            r.Skip(wire, number, MaxDepth - depth);
            int end = r.Position - offset;
            if (number == 1) (keyStart, keyEnd) = (start, end);
            else if (number == 2) (valueStart, valueEnd) = (start, end);
        }
        int top = _sink.Top;
        if (keyStart < 0) PushDefault(keyField);
        else
        {
            var kr = new PbWireReader(data[keyStart..keyEnd], offset + keyStart);
            PushScalar(keyField, ref kr);
        }
        if (valueField.Type == PbFieldType.Message)
        {
            var mt = MessageOf(valueField);
            int item = _sink.NewTable(SizeHint(mt));
            if (valueStart >= 0)
            {
                var vr = new PbWireReader(data[valueStart..valueEnd], offset + valueStart);
                var payload = vr.ReadLengthDelimited(out int at);
                DecodeMessage(mt, payload, at, item, depth + 1, fresh: true);
            }
            _sink.SetTop(item);
        }
        else if (valueStart < 0) PushDefault(valueField);
        else
        {
            var vr = new PbWireReader(data[valueStart..valueEnd], offset + valueStart);
            PushScalar(valueField, ref vr);
        }
        _sink.SetPair(map);
        _sink.SetTop(top);
    }

    /// <param name="seen">Fields set by the decode of a fresh table; null to look each one up instead.</param>
    /// <summary>Room for every field when defaults will fill them, so the table is not rehashed as it grows.</summary>
    public int SizeHint(PbMessageType t) => options.FillsDefaults(t) ? Math.Min(t.Fields.Count, 64) : 0;

    private void ApplyDefaults(PbMessageType type, int table, Span<bool> seen)
    {
        foreach (var f in type.Fields)
        {
            // Fields with presence (oneof members, proto3 optional) stay absent; so do messages and lists.
            if (f.IsRepeated || f.Type is PbFieldType.Message or PbFieldType.Group || f.OneofIndex >= 0 || f.Proto3Optional) continue;
            if (seen.IsEmpty ? _sink.HasField(table, f) : seen[f.Index]) continue;
            _sink.PushKey(f);
            PushDefault(f);
            _sink.SetPair(table);
        }
    }

    private void PushScalar(PbField f, ref PbWireReader r)
    {
        switch (f.Type)
        {
            case PbFieldType.Double: _sink.PushNumber(BitConverter.UInt64BitsToDouble(r.ReadFixed64())); break;
            case PbFieldType.Float: _sink.PushNumber(BitConverter.UInt32BitsToSingle(r.ReadFixed32())); break;
            case PbFieldType.Bool: _sink.PushBoolean(r.ReadVarint() != 0); break;
            case PbFieldType.Int32: _sink.PushNumber((int)r.ReadVarint()); break;
            case PbFieldType.UInt32: _sink.PushNumber((uint)r.ReadVarint()); break;
            case PbFieldType.SInt32:
            {
                uint z = (uint)r.ReadVarint();
                _sink.PushNumber((int)(z >> 1) ^ -(int)(z & 1));
                break;
            }
            case PbFieldType.Fixed32: _sink.PushNumber(r.ReadFixed32()); break;
            case PbFieldType.SFixed32: _sink.PushNumber((int)r.ReadFixed32()); break;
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
            case PbFieldType.Enum: PushEnum(f, (int)r.ReadVarint()); break;
            default: throw new PbException($"field {f.Name}: {f.TypeDisplayName} is not a scalar");
        }
    }

    private void PushEnum(PbField f, int number)
    {
        if (options.EnumAsName && f.Resolve(schema) is PbEnumType et && et.NameOf(number) is { } name)
        {
            PushText(name);
            return;
        }
        _sink.PushNumber(number);
    }

    /// <summary>Numbers while a double holds them (per the option), text beyond that so no digit is lost.</summary>
    private void PushInt64(ulong bits, bool signed)
    {
        double asDouble = signed ? (long)bits : (double)bits;
        bool small = options.Int64 == PbInt64Mode.Number
            ? (signed ? (long)bits is >= -(1L << 53) and <= 1L << 53 : bits <= 1UL << 53)
            : (signed ? (long)bits is >= int.MinValue and <= uint.MaxValue : bits <= uint.MaxValue);
        if (small)
        {
            _sink.PushNumber(asDouble);
            return;
        }
        Span<byte> buf = stackalloc byte[24];
        int n = PbInt64Text.Format(bits, signed, options.Int64 == PbInt64Mode.HexString, buf);
        _sink.PushBytes(buf[..n]);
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

    /// <summary>The value an absent field reads as: its explicit default, else the type's zero.</summary>
    private void PushDefault(PbField f)
    {
        string? d = f.DefaultValue;
        switch (f.Type)
        {
            case PbFieldType.Bool: _sink.PushBoolean(d == "true"); return;
            case PbFieldType.String: PushText(d ?? ""); return;
            case PbFieldType.Bytes: _sink.PushBytes(d is null ? [] : Unescape(d)); return;
            case PbFieldType.Double:
            case PbFieldType.Float: _sink.PushNumber(d is null ? 0 : ParseFloat(d)); return;
            case PbFieldType.Enum:
            {
                var et = f.Resolve(schema) as PbEnumType;
                if (d is not null && et is not null && et.TryGetNumber(d, out int n)) PushEnum(f, n);
                else if (et is not null && et.Values.Count > 0) PushEnum(f, et.Default.Number);
                else _sink.PushNumber(0);
                return;
            }
        }
        ulong bits = 0;
        if (d is not null && !PbInt64Text.TryParse(Encoding.ASCII.GetBytes(d), out bits)) bits = 0;
        switch (f.Type)
        {
            case PbFieldType.Int64 or PbFieldType.SInt64 or PbFieldType.SFixed64: PushInt64(bits, true); break;
            case PbFieldType.UInt64 or PbFieldType.Fixed64: PushInt64(bits, false); break;
            case PbFieldType.UInt32 or PbFieldType.Fixed32: _sink.PushNumber((uint)bits); break;
            default: _sink.PushNumber((int)bits); break;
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

    private static PbException WrongWire(PbMessageType owner, PbField f, PbWireType wire, int at) =>
        new($"field {owner.FullName[1..]}.{f.Name} ({f.TypeDisplayName}) cannot have wire type {(int)wire}, at byte {at}", at);
}
