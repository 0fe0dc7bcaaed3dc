namespace Kestrel.Lua.Modules.Pb;

public enum PbValueKind { Nil, Boolean, Number, String, Table, Other }

/// <summary>
/// Where the encoder reads values from: a stack of values addressed by handles (positive slots),
/// the way the Lua stack works. Every read is raw (no metamethods run), and the encoder releases
/// what it pushed by restoring <see cref="Top"/>.
/// </summary>
public interface IPbSource
{
    int Top { get; }
    void SetTop(int top);
    /// <summary>Makes room for n more values; false when the stack cannot grow.</summary>
    bool Reserve(int n);
    PbValueKind Kind(int v);
    /// <summary>The value's type name as Lua's type() gives it, for error messages.</summary>
    string TypeName(int v);
    bool ToBoolean(int v);
    double ToNumber(int v);
    /// <summary>The bytes of a string or number value; valid until the stack is restored below the call's top.</summary>
    ReadOnlySpan<byte> ToBytes(int v);
    /// <summary>Pushes table[field name] and returns its handle, or returns 0 (pushing nothing) when it is nil.</summary>
    int GetField(int table, PbField field);
    /// <summary>The length of the table's array part (the # operator without metamethods).</summary>
    int Length(int table);
    /// <summary>Pushes table[i] and returns its handle.</summary>
    int GetIndex(int table, int i);
    /// <summary>Pushes the start of a pairs walk and returns the key slot.</summary>
    int BeginPairs();
    /// <summary>
    /// With the stack at keySlot, advances the walk: true leaves the key at keySlot and its value at
    /// keySlot + 1; false ends the walk with the stack at keySlot - 1.
    /// </summary>
    bool NextPair(int table, int keySlot);
    /// <summary>
    /// Called before a message or enum value is encoded: returns v, or the handle of a value pushed to
    /// encode instead.
    /// </summary>
    int BeforeEncode(PbType type, int v);
    /// <summary>Whether <see cref="BeforeEncode"/> may push anything (false spares reading the top around it).</summary>
    bool HasHooks => true;
}

/// <summary>Where the decoder builds values: pushes, then stores the top into a table.</summary>
public interface IPbSink
{
    int Top { get; }
    void SetTop(int top);
    bool Reserve(int n);
    void PushBoolean(bool b);
    void PushNumber(double d);
    void PushBytes(ReadOnlySpan<byte> bytes);
    /// <summary>Pushes a new table with room for the given number of named entries and returns its handle.</summary>
    int NewTable(int records = 0);
    /// <summary>Pushes table[field name] when it is a table, otherwise stores a new table there and pushes that.</summary>
    int GetOrCreateTable(int table, PbField field, out bool created, int records = 0);
    /// <summary>As <see cref="GetOrCreateTable"/> for a list about to receive <paramref name="items"/> values.</summary>
    int GetOrCreateList(int table, PbField field, out bool created, int items) => GetOrCreateTable(table, field, out created);
    /// <summary>
    /// Stores a new table (room for narr items and records entries) as the field of a table known not to hold
    /// it, and pushes it.
    /// </summary>
    int NewFieldTable(int table, PbField field, int narr, int records) => GetOrCreateTable(table, field, out _, records);
    bool HasField(int table, PbField field);
    /// <summary>Pushes the field's name as a key, for a value pushed next and stored with <see cref="SetPair"/>.</summary>
    void PushKey(PbField field);
    /// <summary>Pops the top value into table[#table + 1].</summary>
    void Append(int table);
    /// <summary>The length of the table's array part.</summary>
    int Length(int table);
    /// <summary>Pops the top value into table[i] (runs of values count their own positions).</summary>
    void SetIndex(int table, int i);
    /// <summary>Pops a value and the key under it into table[key].</summary>
    void SetPair(int table);
    /// <summary>Pushes a UTF-8 key (a oneof's name).</summary>
    void PushName(ReadOnlySpan<byte> utf8);
    /// <summary>Pushes a name that has a process-wide key id (an enum value's), which a sink may keep ready.</summary>
    void PushCachedName(byte[] utf8, int keyId) => PushName(utf8);
    /// <summary>Gives a table made for a map or repeated field the metatable scripts chose for those.</summary>
    void MarkContainer(int table, bool map);
    /// <summary>
    /// Called when a message table a script will see is complete: may set its metatable, or replace the value
    /// at the handle (a hook's result), which it then reports with true.
    /// </summary>
    bool FinishMessage(PbMessageType type, int table);
    /// <summary>As <see cref="FinishMessage"/> for values built from defaults: the metatable only, never a hook.</summary>
    void MarkDefaults(PbMessageType type, int table);
    /// <summary>Pushes a copy of the value at the handle.</summary>
    void PushValue(int handle);
    /// <summary>Called with a decoded enum value on top: may replace it.</summary>
    void FinishEnum(PbEnumType type);
}

public enum PbInt64Mode { Number, String, HexString }

/// <summary>
/// How decoded messages get the values of absent fields: copied in for proto3 only (Auto), always (Use),
/// never (None), or through the type's defaults table set as metatable (Metatable).
/// </summary>
public enum PbDefaultsMode { Auto, Use, None, Metatable }

/// <summary>The switches scripts set with pb.option.</summary>
public sealed class PbOptions
{
    public bool EnumAsName { get; set; } = true;
    public PbInt64Mode Int64 { get; set; } = PbInt64Mode.Number;
    public PbDefaultsMode Defaults { get; set; } = PbDefaultsMode.Auto;
    public bool EncodeDefaults { get; set; }
    /// <summary>Fields are always written by number; the switch is kept so scripts may set it.</summary>
    public bool EncodeOrder { get; set; }
    public bool DecodeDefaultArray { get; set; }
    public bool DecodeDefaultMessage { get; set; }
    public bool Hooks { get; set; }
    public bool EncodeHooks { get; set; }

    /// <summary>Applies a named option; false when the name is not one.</summary>
    public bool Apply(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64 = PbInt64Mode.Number; break;
            case "int64_as_string": Int64 = PbInt64Mode.String; break;
            case "int64_as_hexstring": Int64 = PbInt64Mode.HexString; break;
            case "auto_default_values": Defaults = PbDefaultsMode.Auto; break;
            case "use_default_values": Defaults = PbDefaultsMode.Use; break;
            case "no_default_values": Defaults = PbDefaultsMode.None; break;
            case "use_default_metatable": Defaults = PbDefaultsMode.Metatable; break;
            case "encode_default_values": EncodeDefaults = true; break;
            case "no_encode_default_values": EncodeDefaults = false; break;
            case "encode_order": EncodeOrder = true; break;
            case "no_encode_order": EncodeOrder = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            case "enable_hooks": Hooks = true; break;
            case "disable_hooks": Hooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            default: return false;
        }
        return true;
    }

    /// <summary>Whether absent scalars are copied into decoded tables of the type.</summary>
    public bool FillsDefaults(PbMessageType t) =>
        Defaults == PbDefaultsMode.Use || (Defaults == PbDefaultsMode.Auto && t.Proto3);

    /// <summary>Whether absent repeated and map fields decode as empty tables.</summary>
    public bool FillsArrays(PbMessageType t) => DecodeDefaultArray || (t.Proto3 && Defaults != PbDefaultsMode.None);
}
