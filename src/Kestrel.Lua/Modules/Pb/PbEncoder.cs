namespace Kestrel.Lua.Modules.Pb;

/// <summary>Encodes values read from an <see cref="IPbSource"/> against loaded types.</summary>
public sealed class PbEncoder(PbSchema schema, PbOptions options, PbWireWriter writer)
{
    /// <summary>Deeper nesting than this is refused; it also stops tables that contain themselves.</summary>
    public const int MaxDepth = 100;

    private IPbSource _src = null!;

    /// <summary>Appends the encoding of the table at handle to the writer.</summary>
    public void Encode(PbMessageType type, IPbSource source, int table)
    {
        _src = source;
        try { EncodeMessage(type, table, 1); }
        finally { _src = null!; }
    }

    private void EncodeMessage(PbMessageType type, int table, int depth)
    {
        if (depth > MaxDepth) throw new PbException($"message nesting deeper than {MaxDepth} in {type.FullName} (does a table contain itself?)");
        if (!_src.Reserve(8)) throw new PbException("Lua stack overflow while encoding");
        foreach (var f in type.NumberOrder)
        {
            int v = _src.GetField(table, f);
            if (v == 0) continue; // nothing was pushed
            EncodeField(type, f, v, depth);
            _src.SetTop(v - 1);
        }
    }

    private PbType Referenced(PbField f)
    {
        return f.Resolve(schema) ?? throw new PbException($"type {f.TypeName} of field {f.Name} is not loaded");
    }

    private string Where(PbMessageType owner, PbField f) => owner.FullName[1..] + "." + f.Name;

    private void EncodeField(PbMessageType owner, PbField f, int v, int depth)
    {
        if (f.Type == PbFieldType.Group) throw new PbException($"field {Where(owner, f)}: groups are not supported");
        if (f.IsRepeated)
        {
            if (_src.Kind(v) != PbValueKind.Table) throw Mismatch(owner, f, "table", v);
            if (f.Type == PbFieldType.Message && Referenced(f) is PbMessageType { IsMapEntry: true } entry)
                EncodeMap(owner, f, entry, v, depth);
            else
                EncodeRepeated(owner, f, v, depth);
            return;
        }
        if (f.Type == PbFieldType.Message)
        {
            var t = Referenced(f) as PbMessageType ?? throw new PbException($"field {Where(owner, f)}: {f.TypeName} is not a message");
            if (_src.Kind(v) != PbValueKind.Table) throw Mismatch(owner, f, "table", v);
            writer.WriteTag(f.Number, PbWireType.LengthDelimited);
            int start = writer.BeginBlock();
            EncodeMessage(t, v, depth + 1);
            writer.EndBlock(start);
            return;
        }
        // Proto3 fields without presence leave zero values off the wire.
        bool skipZero = owner.Proto3 && !f.Proto3Optional && f.OneofIndex < 0 && !options.EncodeDefaults;
        int mark = writer.Length;
        writer.WriteTag(f.Number, PbField.WireTypeOf(f.Type));
        if (!WriteScalar(owner, f, v) && skipZero) writer.Truncate(mark);
    }

    private void EncodeRepeated(PbMessageType owner, PbField f, int list, int depth)
    {
        int n = _src.Length(list);
        if (n == 0) return;
        if (f.Packed)
        {
            writer.WriteTag(f.Number, PbWireType.LengthDelimited);
            int start = writer.BeginBlock();
            for (int i = 1; i <= n; i++)
            {
                int top = _src.Top;
                WriteScalar(owner, f, _src.GetIndex(list, i));
                _src.SetTop(top);
            }
            writer.EndBlock(start);
            return;
        }
        PbMessageType? msg = f.Type == PbFieldType.Message
            ? Referenced(f) as PbMessageType ?? throw new PbException($"field {Where(owner, f)}: {f.TypeName} is not a message")
            : null;
        for (int i = 1; i <= n; i++)
        {
            int top = _src.Top;
            int v = _src.GetIndex(list, i);
            if (msg is not null)
            {
                if (_src.Kind(v) != PbValueKind.Table) throw Mismatch(owner, f, "table", v);
                writer.WriteTag(f.Number, PbWireType.LengthDelimited);
                int start = writer.BeginBlock();
                EncodeMessage(msg, v, depth + 1);
                writer.EndBlock(start);
            }
            else
            {
                writer.WriteTag(f.Number, PbField.WireTypeOf(f.Type));
                WriteScalar(owner, f, v);
            }
            _src.SetTop(top);
        }
    }

    private void EncodeMap(PbMessageType owner, PbField f, PbMessageType entry, int map, int depth)
    {
        var keyField = entry.FieldByNumber(1) ?? throw new PbException($"map entry {entry.FullName} has no key");
        var valueField = entry.FieldByNumber(2) ?? throw new PbException($"map entry {entry.FullName} has no value");
        int top = _src.Top;
        int key = _src.BeginPairs();
        while (_src.NextPair(map, key))
        {
            int value = key + 1;
            writer.WriteTag(f.Number, PbWireType.LengthDelimited);
            int start = writer.BeginBlock();
            writer.WriteTag(1, PbField.WireTypeOf(keyField.Type));
            WriteScalar(entry, keyField, key);
            if (valueField.Type == PbFieldType.Message)
            {
                var vt = Referenced(valueField) as PbMessageType ?? throw new PbException($"map value {valueField.TypeName} is not a message");
                if (_src.Kind(value) != PbValueKind.Table) throw Mismatch(owner, f, "table", value);
                writer.WriteTag(2, PbWireType.LengthDelimited);
                int inner = writer.BeginBlock();
                EncodeMessage(vt, value, depth + 1);
                writer.EndBlock(inner);
            }
            else
            {
                writer.WriteTag(2, PbField.WireTypeOf(valueField.Type));
                WriteScalar(entry, valueField, value);
            }
            writer.EndBlock(start);
            _src.SetTop(key);
        }
        _src.SetTop(top);
    }

    /// <summary>Writes one scalar value without its tag; returns false when the value is the type's zero.</summary>
    private bool WriteScalar(PbMessageType owner, PbField f, int v)
    {
        switch (f.Type)
        {
            case PbFieldType.Double:
            {
                double d = Number(owner, f, v);
                ulong bits = BitConverter.DoubleToUInt64Bits(d);
                writer.WriteFixed64(bits);
                return bits != 0;
            }
            case PbFieldType.Float:
            {
                uint bits = BitConverter.SingleToUInt32Bits((float)Number(owner, f, v));
                writer.WriteFixed32(bits);
                return bits != 0;
            }
            case PbFieldType.Bool:
            {
                bool b = _src.Kind(v) switch
                {
                    PbValueKind.Boolean => _src.ToBoolean(v),
                    PbValueKind.Number => _src.ToNumber(v) != 0,
                    _ => throw Mismatch(owner, f, "boolean", v),
                };
                writer.WriteVarint(b ? 1UL : 0UL);
                return b;
            }
            case PbFieldType.String:
            case PbFieldType.Bytes:
            {
                var k = _src.Kind(v);
                if (k is not (PbValueKind.String or PbValueKind.Number)) throw Mismatch(owner, f, "string", v);
                var bytes = _src.ToBytes(v);
                writer.WriteBytes(bytes);
                return bytes.Length != 0;
            }
            case PbFieldType.Enum:
            {
                int n = EnumNumber(owner, f, v);
                writer.WriteVarint((ulong)(long)n);
                return n != 0;
            }
        }
        ulong x = Integer(owner, f, v);
        switch (f.Type)
        {
            case PbFieldType.Int32: writer.WriteVarint((ulong)(long)(int)x); return (uint)x != 0;
            case PbFieldType.UInt32: writer.WriteVarint((uint)x); return (uint)x != 0;
            case PbFieldType.SInt32:
            {
                int n = (int)x;
                writer.WriteVarint((uint)((n << 1) ^ (n >> 31)));
                return n != 0;
            }
            case PbFieldType.SInt64:
            {
                long n = (long)x;
                writer.WriteVarint((ulong)((n << 1) ^ (n >> 63)));
                return n != 0;
            }
            case PbFieldType.Fixed32:
            case PbFieldType.SFixed32: writer.WriteFixed32((uint)x); return (uint)x != 0;
            case PbFieldType.Fixed64:
            case PbFieldType.SFixed64: writer.WriteFixed64(x); return x != 0;
            default: writer.WriteVarint(x); return x != 0; // int64, uint64
        }
    }

    private double Number(PbMessageType owner, PbField f, int v)
    {
        switch (_src.Kind(v))
        {
            case PbValueKind.Number: return _src.ToNumber(v);
            case PbValueKind.String when PbInt64Text.TryParseDouble(_src.ToBytes(v), out double d): return d;
            default: throw Mismatch(owner, f, "number", v);
        }
    }

    /// <summary>An integer as 64 two's-complement bits; numbers are truncated, text may exceed what a double holds.</summary>
    private ulong Integer(PbMessageType owner, PbField f, int v)
    {
        switch (_src.Kind(v))
        {
            case PbValueKind.Number:
            {
                double d = _src.ToNumber(v);
                if (double.IsNaN(d) || double.IsInfinity(d))
                    throw new PbException($"field {Where(owner, f)}: {d} is not an integer");
                d = Math.Truncate(d);
                if (d >= 9223372036854775808.0)
                {
                    if (d >= 18446744073709551616.0) throw new PbException($"field {Where(owner, f)}: {d} does not fit 64 bits");
                    return (ulong)d;
                }
                if (d < -9223372036854775808.0) throw new PbException($"field {Where(owner, f)}: {d} does not fit 64 bits");
                return (ulong)(long)d;
            }
            case PbValueKind.String:
            {
                var text = _src.ToBytes(v);
                if (PbInt64Text.TryParse(text, out ulong bits)) return bits;
                if (PbInt64Text.TryParseDouble(text, out double d) && !double.IsNaN(d) && Math.Abs(d) < 9.2e18)
                    return (ulong)(long)Math.Truncate(d);
                throw new PbException($"field {Where(owner, f)}: integer expected, got string \"{Preview(text)}\"");
            }
            default: throw Mismatch(owner, f, "integer", v);
        }
    }

    private int EnumNumber(PbMessageType owner, PbField f, int v)
    {
        var kind = _src.Kind(v);
        if (kind == PbValueKind.String)
        {
            var text = _src.ToBytes(v);
            var et = Referenced(f) as PbEnumType ?? throw new PbException($"field {Where(owner, f)}: {f.TypeName} is not an enum");
            string name = System.Text.Encoding.UTF8.GetString(text);
            if (et.TryGetNumber(name, out int n)) return n;
            if (PbInt64Text.TryParse(text, out ulong bits)) return (int)bits;
            throw new PbException($"field {Where(owner, f)}: \"{Preview(text)}\" is not a value of {et.FullName[1..]}");
        }
        if (kind == PbValueKind.Number) return (int)Integer(owner, f, v);
        throw Mismatch(owner, f, "enum name or number", v);
    }

    private PbException Mismatch(PbMessageType owner, PbField f, string expected, int v)
    {
        string got = _src.Kind(v) switch
        {
            PbValueKind.Nil => "nil", PbValueKind.Boolean => "boolean", PbValueKind.Number => "number",
            PbValueKind.String => "string", PbValueKind.Table => "table", _ => "other value",
        };
        return new PbException($"field {Where(owner, f)}: {expected} expected, got {got}");
    }

    private static string Preview(ReadOnlySpan<byte> text)
    {
        var s = System.Text.Encoding.UTF8.GetString(text[..Math.Min(text.Length, 40)]);
        return text.Length > 40 ? s + "..." : s;
    }
}
