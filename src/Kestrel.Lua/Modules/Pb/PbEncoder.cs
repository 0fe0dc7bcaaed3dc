using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua.Modules.Pb;

/// <summary>Encodes values read from an <see cref="IPbSource"/> against loaded types.</summary>
/// <remarks>Error texts are those scripts of the usual module compare against.</remarks>
public sealed unsafe class PbEncoder(PbSchema schema, PbOptions options, PbWireWriter writer)
{
    /// <summary>Deeper nesting than this is refused; it also stops tables that contain themselves.</summary>
    public const int MaxDepth = 100;

    public PbSchema Schema { get; set; } = schema;
    public PbOptions Options { get; set; } = options;
    public PbWireWriter Writer { get; set; } = writer;

    private IPbSource _src = null!;
    // The source again when it is the Lua stack: the per-field and per-number reads go to the C API
    // directly instead of through the interface.
    private LuaPbSource? _lua;

    /// <summary>Appends the encoding of the table at handle to the writer.</summary>
    public void Encode(PbMessageType type, IPbSource source, int table)
    {
        var (old, oldLua) = (_src, _lua);
        _src = source;
        _lua = source as LuaPbSource;
        try
        {
            int v = _src.BeforeEncode(type, table);
            if (_src.Kind(v) != PbValueKind.Table) throw new PbException($"table expected, got {_src.TypeName(v)}");
            EncodeMessage(type, v, 1);
        }
        finally { (_src, _lua) = (old, oldLua); }
    }

    /// <summary>Appends one field with the value at handle v (pb.pack), as a table would hold it.</summary>
    public void EncodeField(PbMessageType owner, PbField f, IPbSource source, int v)
    {
        var (old, oldLua) = (_src, _lua);
        _src = source;
        _lua = source as LuaPbSource;
        try { EncodeFieldValue(owner, f, v, 1); }
        finally { (_src, _lua) = (old, oldLua); }
    }

    private void EncodeMessage(PbMessageType type, int table, int depth)
    {
        if (depth > MaxDepth) throw new PbException($"message nesting deeper than {MaxDepth} in {type.FullName} (does a table contain itself?)");
        if (!_src.Reserve(12)) throw new PbException("Lua stack overflow while encoding");
        if (_lua is { } lua)
        {
            // Each field's value is pushed at top + 1 and everything above top is dropped after it.
            IntPtr L = lua.L;
            int top = lua_gettop(L);
            foreach (var f in type.NumberOrder)
            {
                PbKeys.Push(L, lua.Keys, f, lua.KeyCache);
                lua_rawget(L, table);
                if (lua_type(L, top + 1) != LUA_TNIL) EncodeFieldValue(type, f, top + 1, depth);
                lua_settop(L, top);
            }
            return;
        }
        foreach (var f in type.NumberOrder)
        {
            int v = _src.GetField(table, f);
            if (v == 0) continue; // nothing was pushed
            EncodeFieldValue(type, f, v, depth);
            _src.SetTop(v - 1);
        }
    }

    /// <summary>The message type a message field refers to; null when not loaded (it then travels empty).</summary>
    private PbMessageType? MessageOf(PbField f) => f.Resolve(Schema) as PbMessageType;

    private bool Skipped(PbField f) => f.TypeName is not null && f.Resolve(Schema) is null && Schema.WasCleared(f.TypeName);

    private void EncodeFieldValue(PbMessageType owner, PbField f, int v, int depth)
    {
        if (f.Type == PbFieldType.Group) throw new PbException($"field '{f.Name}': groups are not supported");
        if (f.Type == 0) throw new PbException("unknown type <unknown>");
        if (Skipped(f)) return;
        if (f.IsRepeated)
        {
            if (_src.Kind(v) != PbValueKind.Table) throw new PbException($"table expected at field '{f.Name}', got {_src.TypeName(v)}");
            if (f.Type == PbFieldType.Message && MessageOf(f) is { IsMapEntry: true } entry)
                EncodeMap(f, entry, v, depth);
            else
                EncodeRepeated(owner, f, v, depth);
            return;
        }
        if (f.Type == PbFieldType.Message)
        {
            WriteMessage(f, v, depth);
            return;
        }
        // Proto3 fields without presence leave zero values off the wire.
        bool skipZero = owner.Proto3 && !f.Proto3Optional && f.OneofIndex < 0 && !Options.EncodeDefaults;
        int mark = Writer.Length;
        Writer.WriteTag(f.Number, PbField.WireTypeOf(f.Type));
        if (!WriteScalar(f, v) && skipZero) Writer.Truncate(mark);
    }

    private void WriteMessage(PbField f, int v, int depth)
    {
        var t = MessageOf(f);
        if (_lua is { HookEnv: 0 } lua && lua_type(lua.L, v) == LUA_TTABLE)
        {
            // Without hooks nothing is pushed here, and the nested message restores its own top.
            Writer.WriteTag(f.Number, PbWireType.LengthDelimited);
            int begun = Writer.BeginBlock();
            if (t is not null) EncodeMessage(t, v, depth + 1);
            Writer.EndBlock(begun);
            return;
        }
        int top = _src.Top;
        if (t is not null) v = _src.BeforeEncode(t, v);
        if (_src.Kind(v) != PbValueKind.Table) throw new PbException($"table expected at field '{f.Name}', got {_src.TypeName(v)}");
        Writer.WriteTag(f.Number, PbWireType.LengthDelimited);
        int start = Writer.BeginBlock();
        if (t is not null) EncodeMessage(t, v, depth + 1);
        Writer.EndBlock(start);
        _src.SetTop(top);
    }

    private void EncodeRepeated(PbMessageType owner, PbField f, int list, int depth)
    {
        int n = _src.Length(list);
        if (f.Packed)
        {
            // An empty list leaves the field off the wire, as a default value does; encode_default_values writes
            // it as a zero-length run.
            if (n == 0 && !Options.EncodeDefaults) return;
            Writer.WriteTag(f.Number, PbWireType.LengthDelimited);
            int start = Writer.BeginBlock();
            // Each element leaves at most what it pushed above this top, so the top is read once.
            int top = _src.Top;
            if (_lua is { } lua)
            {
                IntPtr L = lua.L;
                for (int i = 1; i <= n; i++)
                {
                    lua_rawgeti(L, list, i);
                    WriteScalar(f, top + 1);
                    lua_settop(L, top);
                }
            }
            else
            {
                for (int i = 1; i <= n; i++)
                {
                    WriteScalar(f, _src.GetIndex(list, i));
                    _src.SetTop(top);
                }
            }
            Writer.EndBlock(start);
            return;
        }
        int itemsTop = _src.Top;
        for (int i = 1; i <= n; i++)
        {
            int v;
            if (_lua is { } lua)
            {
                lua_rawgeti(lua.L, list, i);
                v = itemsTop + 1;
            }
            else v = _src.GetIndex(list, i);
            if (f.Type == PbFieldType.Message) WriteMessage(f, v, depth);
            else
            {
                Writer.WriteTag(f.Number, PbField.WireTypeOf(f.Type));
                WriteScalar(f, v);
            }
            _src.SetTop(itemsTop);
        }
    }

    private void EncodeMap(PbField f, PbMessageType entry, int map, int depth)
    {
        var keyField = entry.FieldByNumber(1) ?? throw new PbException($"map entry {entry.FullName} has no key");
        var valueField = entry.FieldByNumber(2) ?? throw new PbException($"map entry {entry.FullName} has no value");
        int top = _src.Top;
        int key = _src.BeginPairs();
        while (_src.NextPair(map, key))
        {
            int value = key + 1;
            Writer.WriteTag(f.Number, PbWireType.LengthDelimited);
            int start = Writer.BeginBlock();
            Writer.WriteTag(1, PbField.WireTypeOf(keyField.Type));
            WriteScalar(keyField, key);
            if (valueField.Type == PbFieldType.Message) WriteMessage(valueField, value, depth);
            else
            {
                Writer.WriteTag(2, PbField.WireTypeOf(valueField.Type));
                WriteScalar(valueField, value);
            }
            Writer.EndBlock(start);
            _src.SetTop(key);
        }
        _src.SetTop(top);
    }

    /// <summary>Writes one scalar value without its tag; returns false when the value is the type's zero.</summary>
    private bool WriteScalar(PbField f, int v)
    {
        switch (f.Type)
        {
            case PbFieldType.Double:
            {
                double d = Number(f, v);
                ulong bits = BitConverter.DoubleToUInt64Bits(d);
                Writer.WriteFixed64(bits);
                return bits != 0;
            }
            case PbFieldType.Float:
            {
                uint bits = BitConverter.SingleToUInt32Bits((float)Number(f, v));
                Writer.WriteFixed32(bits);
                return bits != 0;
            }
            case PbFieldType.Bool:
            {
                bool b = _lua is { } lua && lua_type(lua.L, v) == LUA_TBOOLEAN ? lua_toboolean(lua.L, v) != 0 : _src.Kind(v) switch
                {
                    PbValueKind.Boolean => _src.ToBoolean(v),
                    PbValueKind.Number => _src.ToNumber(v) != 0,
                    _ => throw new PbException($"boolean expected for field '{f.Name}', got {_src.TypeName(v)}"),
                };
                Writer.WriteVarint(b ? 1UL : 0UL);
                return b;
            }
            case PbFieldType.String:
            case PbFieldType.Bytes:
            {
                ReadOnlySpan<byte> bytes;
                if (_lua is { } lua && lua_type(lua.L, v) == LUA_TSTRING)
                {
                    byte* p = PbRaw.StringBytes(lua.L, v, out nuint len);
                    bytes = new ReadOnlySpan<byte>(p, checked((int)len));
                }
                else
                {
                    if (_src.Kind(v) != PbValueKind.String) throw new PbException($"string expected for field '{f.Name}', got {_src.TypeName(v)}");
                    bytes = _src.ToBytes(v);
                }
                Writer.WriteBytes(bytes);
                return bytes.Length != 0;
            }
            case PbFieldType.Enum:
            {
                // Only a hook pushes anything here; without hooks the stack is left alone.
                int top = _src.HasHooks ? _src.Top : 0;
                ulong n = EnumNumber(f, v);
                if (top != 0) _src.SetTop(top);
                Writer.WriteVarint(n);
                return n != 0;
            }
        }
        ulong x = Integer(f, v);
        switch (f.Type)
        {
            case PbFieldType.Int32: Writer.WriteVarint((ulong)(long)(int)x); return (uint)x != 0;
            case PbFieldType.UInt32: Writer.WriteVarint((uint)x); return (uint)x != 0;
            case PbFieldType.SInt32:
            {
                int n = (int)x;
                Writer.WriteVarint((uint)((n << 1) ^ (n >> 31)));
                return n != 0;
            }
            case PbFieldType.SInt64:
            {
                long n = (long)x;
                Writer.WriteVarint((ulong)((n << 1) ^ (n >> 63)));
                return n != 0;
            }
            case PbFieldType.Fixed32:
            case PbFieldType.SFixed32: Writer.WriteFixed32((uint)x); return (uint)x != 0;
            case PbFieldType.Fixed64:
            case PbFieldType.SFixed64: Writer.WriteFixed64(x); return x != 0;
            default: Writer.WriteVarint(x); return x != 0; // int64, uint64
        }
    }

    /// <summary>Numbers, and strings the way Lua reads them as numbers ('#' integer text too).</summary>
    private double Number(PbField f, int v)
    {
        if (_lua is { } lua && lua_type(lua.L, v) == LUA_TNUMBER) return lua_tonumber(lua.L, v);
        switch (_src.Kind(v))
        {
            case PbValueKind.Number: return _src.ToNumber(v);
            case PbValueKind.String:
            {
                var text = _src.ToBytes(v);
                if (PbInt64Text.TryParseDouble(text, out double d)) return d;
                if (PbInt64Text.TryParse(text, out ulong bits)) return (long)bits;
                break;
            }
        }
        throw new PbException($"number expected for field '{f.Name}', got {_src.TypeName(v)}");
    }

    /// <summary>An integer as 64 two's-complement bits; numbers are truncated, text may exceed what a double holds.</summary>
    private ulong Integer(PbField f, int v)
    {
        if (_lua is { } lua && lua_type(lua.L, v) == LUA_TNUMBER) return FromDouble(lua_tonumber(lua.L, v));
        switch (_src.Kind(v))
        {
            case PbValueKind.Number: return FromDouble(_src.ToNumber(v));
            case PbValueKind.String:
            {
                var text = _src.ToBytes(v);
                if (PbInt64Text.TryParse(text, out ulong bits)) return bits;
                if (PbInt64Text.TryParseDouble(text, out double d)) return FromDouble(d);
                break;
            }
        }
        // 64-bit fields also take '#'-prefixed integer text, and their message says so.
        bool wide = f.Type is PbFieldType.Int64 or PbFieldType.UInt64 or PbFieldType.SInt64 or PbFieldType.Fixed64 or PbFieldType.SFixed64;
        throw new PbException($"{(wide ? "number/'#number'" : "number")} expected for field '{f.Name}', got {_src.TypeName(v)}");
    }

    /// <summary>Truncates a double to 64 bits: unsigned above the signed range, refused beyond both.</summary>
    public static ulong FromDouble(double d)
    {
        // Whole numbers within the signed range, nearly every value a script sends, need no more than this.
        long whole = (long)d;
        if (whole == d && whole != long.MinValue && whole != long.MaxValue) return (ulong)whole;
        return FromDoubleSlow(d);
    }

    private static ulong FromDoubleSlow(double d)
    {
        if (double.IsNaN(d) || double.IsInfinity(d)) throw new PbException("number has no integer representation");
        d = Math.Truncate(d);
        if (d >= 9223372036854775808.0)
        {
            if (d >= 18446744073709551616.0) throw new PbException("number has no integer representation");
            return (ulong)d;
        }
        if (d < -9223372036854775808.0) throw new PbException("number has no integer representation");
        return (ulong)(long)d;
    }

    /// <summary>A name of the enum, or a number (text included) as unsigned 64 bits; may leave a hook's value pushed.</summary>
    private ulong EnumNumber(PbField f, int v)
    {
        if (_lua is { HookEnv: 0 } lua && lua_type(lua.L, v) == LUA_TNUMBER) return FromDouble(lua_tonumber(lua.L, v));
        var et = f.Resolve(Schema) as PbEnumType;
        if (et is not null) v = _src.BeforeEncode(et, v);
        var kind = _src.Kind(v);
        if (kind == PbValueKind.String)
        {
            var text = _src.ToBytes(v);
            string name = System.Text.Encoding.UTF8.GetString(text);
            if (et is not null && et.TryGetNumber(name, out int n)) return (ulong)(long)n;
            if (PbInt64Text.TryParse(text, out ulong bits)) return bits;
            throw new PbException($"can not encode unknown enum '{name}' at field '{f.Name}'");
        }
        if (kind == PbValueKind.Number) return FromDouble(_src.ToNumber(v));
        throw new PbException($"number/string expected at field '{f.Name}', got {_src.TypeName(v)}");
    }
}
