using System.Runtime.CompilerServices;
using System.Text;

namespace Kestrel.Lua.Modules.Pb;

/// <summary>Field types with the numbers the descriptor wire format uses.</summary>
public enum PbFieldType
{
    Double = 1, Float = 2, Int64 = 3, UInt64 = 4, Int32 = 5, Fixed64 = 6, Fixed32 = 7, Bool = 8,
    String = 9, Group = 10, Message = 11, Bytes = 12, UInt32 = 13, Enum = 14, SFixed32 = 15,
    SFixed64 = 16, SInt32 = 17, SInt64 = 18,
}

public enum PbLabel { Optional = 1, Required = 2, Repeated = 3 }

/// <summary>A loaded message or enum type. Names are full names with the leading dot.</summary>
public abstract class PbType(string fullName)
{
    public string FullName { get; } = fullName;

    private byte[]? _fullNameUtf8;
    /// <summary>The full name as UTF-8, for pushing as a Lua string without re-encoding.</summary>
    public byte[] FullNameUtf8 => _fullNameUtf8 ??= Encoding.UTF8.GetBytes(FullName);

    /// <summary>The last component of the full name.</summary>
    public string BaseName => FullName[(FullName.LastIndexOf('.') + 1)..];
}

public sealed class PbEnumType(string fullName) : PbType(fullName)
{
    public List<(string Name, int Number)> Values { get; } = new();
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> _byNumber = new();

    public void Add(string name, int number)
    {
        Values.Add((name, number));
        _byName.TryAdd(name, number);
        _byNumber[number] = name; // aliases: scripts written for the usual module see the last name declared
        _nameKeys.Remove(number);
    }

    public bool TryGetNumber(string name, out int number) => _byName.TryGetValue(name, out number);

    private readonly Dictionary<int, (byte[] Utf8, int KeyId)> _nameKeys = new();

    /// <summary>
    /// The name of a value as UTF-8 with a process-wide key id (see <see cref="PbField.KeyId"/>), so a
    /// state can keep it as one interned string instead of pushing the text again for every value.
    /// </summary>
    public bool TryNameKey(ulong value, out (byte[] Utf8, int KeyId) key)
    {
        key = default;
        if ((long)value is < int.MinValue or > int.MaxValue) return false;
        int n = (int)(long)value;
        if (_nameKeys.TryGetValue(n, out key)) return true;
        if (!_byNumber.TryGetValue(n, out var name)) return false;
        key = (Encoding.UTF8.GetBytes(name), PbField.NewKeyId());
        _nameKeys[n] = key;
        return true;
    }
    public string? NameOf(int number) => _byNumber.GetValueOrDefault(number);

    /// <summary>The name of a decoded value, which travels as 64 bits; only int32 values have names.</summary>
    public string? NameOf(ulong value) =>
        (long)value is >= int.MinValue and <= int.MaxValue ? _byNumber.GetValueOrDefault((int)(long)value) : null;
}

public sealed class PbMessageType(string fullName, bool proto3) : PbType(fullName)
{
    public bool Proto3 { get; } = proto3;
    public bool IsMapEntry { get; init; }
    private readonly List<PbField> _fields = new();

    /// <summary>Fields in declaration order.</summary>
    public IReadOnlyList<PbField> Fields => _fields;

    private PbField[]? _fieldArray;

    /// <summary>
    /// The fields as an array, for the decoder's walks over every field of every message: a foreach over
    /// the list interface would allocate an enumerator and dispatch twice per field. A snapshot, so a hook
    /// that changes the type mid-walk does not disturb the walk.
    /// </summary>
    internal PbField[] FieldArray => _fieldArray ??= _fields.ToArray();

    private PbField[]? _plainScalars, _containersAndMessages;

    /// <summary>Singular scalars without presence: the fields an absent value may read as a default for.</summary>
    internal PbField[] PlainScalars => _plainScalars ??= FieldArray.Where(f => !f.IsRepeated
        && f.Type is not (PbFieldType.Message or PbFieldType.Group or 0) && f.OneofIndex < 0 && !f.Proto3Optional).ToArray();

    /// <summary>Repeated fields and singular message fields outside a oneof: those absent ones read as empty.</summary>
    internal PbField[] ContainersAndMessages => _containersAndMessages ??= FieldArray.Where(f => f.IsRepeated
        || f.Type == PbFieldType.Message && f.OneofIndex < 0).ToArray();
    public List<string> OneofNames { get; } = new();
    private readonly Dictionary<int, PbField> _byNumber = new();
    private readonly Dictionary<string, PbField> _byName = new(StringComparer.Ordinal);

    private PbField[]? _byNumberOrder;

    /// <summary>Fields by ascending number: the order encoding writes them in, as the compiler's own runtime does.</summary>
    public PbField[] NumberOrder => _byNumberOrder ??= Fields.OrderBy(f => f.Number).ToArray();

    public void Add(PbField field)
    {
        _byNumberOrder = null;
        _fieldArray = _plainScalars = _containersAndMessages = null;
        field.Index = _fields.Count;
        _fields.Add(field);
        _byNumber.TryAdd(field.Number, field);
        _small = null;
        _byName.TryAdd(field.Name, field);
    }

    public int IndexOf(PbField field) => _fields.IndexOf(field);

    /// <summary>Adds a field declared elsewhere (an extension), replacing one with the same number.</summary>
    public void AddOrReplace(PbField field)
    {
        if (_byNumber.TryGetValue(field.Number, out var old)) Remove(old);
        Add(field);
    }

    public bool Remove(PbField field)
    {
        if (!_fields.Remove(field)) return false;
        _byNumberOrder = null;
        _fieldArray = _plainScalars = _containersAndMessages = null;
        _byNumber.Remove(field.Number);
        _small = null;
        _byName.Remove(field.Name);
        for (int i = 0; i < _fields.Count; i++)
        {
            var f = _fields[i];
            f.Index = i;
            _byNumber.TryAdd(f.Number, f);
            _byName.TryAdd(f.Name, f);
        }
        return true;
    }

    /// <summary>Whether the oneof is one the compiler made for a proto3 "optional" field rather than one declared.</summary>
    public bool IsSyntheticOneof(int index)
    {
        bool any = false;
        foreach (var f in _fields)
        {
            if (f.OneofIndex != index) continue;
            if (!f.Proto3Optional) return false;
            any = true;
        }
        return any;
    }

    private byte[]?[]? _oneofKeys;

    /// <summary>The oneof's name as UTF-8 (the key decode sets to the member seen), or null for a synthetic one.</summary>
    public byte[]? OneofKey(int index)
    {
        if (index < 0 || index >= OneofNames.Count) return null;
        var keys = _oneofKeys ??= new byte[]?[OneofNames.Count];
        if (keys.Length != OneofNames.Count) keys = _oneofKeys = new byte[]?[OneofNames.Count];
        return keys[index] ??= IsSyntheticOneof(index) ? [] : Encoding.UTF8.GetBytes(OneofNames[index]);
    }

    // Field numbers are small in practice: an array indexed by number answers the decoder's lookup per
    // value without hashing. Rebuilt on first use after any change to the fields.
    private const int SmallNumbers = 64;
    private PbField?[]? _small;

    public PbField? FieldByNumber(int number)
    {
        var small = _small ??= BuildSmall();
        return (uint)number < SmallNumbers ? small[number] : _byNumber.GetValueOrDefault(number);
    }

    private PbField?[] BuildSmall()
    {
        var small = new PbField?[SmallNumbers];
        foreach (var (n, f) in _byNumber)
            if ((uint)n < SmallNumbers) small[n] = f;
        return small;
    }
    public PbField? FieldByName(string name) => _byName.GetValueOrDefault(name);
}

public sealed class PbField
{
    public required string Name { get; init; }
    public required int Number { get; init; }
    public required PbLabel Label { get; init; }
    /// <summary>The field's type; 0 when the descriptor named none (such a field can carry no value).</summary>
    public required PbFieldType Type { get; init; }
    /// <summary>Full name of the message or enum type for those fields, as the descriptor gives it.</summary>
    public string? TypeName { get; init; }
    /// <summary>The proto2 explicit default, in the descriptor's text form.</summary>
    public string? DefaultValue { get; init; }
    /// <summary>Resolved packing: the explicit option, otherwise packed for proto3 repeated scalars.</summary>
    public bool Packed { get; init; }
    /// <summary>Index into the owner's oneof names, or -1.</summary>
    public int OneofIndex { get; init; } = -1;
    /// <summary>Proto3 "optional": the field tracks presence, so zero values are still written.</summary>
    public bool Proto3Optional { get; init; }

    private static int s_keys;
    private int _keyId;
    /// <summary>A process-wide number for the field, under which Lua states cache its name as a string.</summary>
    public int KeyId => _keyId != 0 ? _keyId : _keyId = NewKeyId();

    /// <summary>A fresh number in the same space, for other names states cache (enum value names).</summary>
    internal static int NewKeyId() => Interlocked.Increment(ref s_keys);

    private byte[]? _nameUtf8;
    /// <summary>The name as UTF-8 bytes, for pushing as a Lua string without re-encoding.</summary>
    public byte[] NameUtf8 => _nameUtf8 ??= Encoding.UTF8.GetBytes(Name);

    public bool IsRepeated => Label == PbLabel.Repeated;

    /// <summary>The type full name this field extends, for fields declared in an extend block.</summary>
    public string? Extendee { get; init; }

    /// <summary>Position in the owner's declaration order.</summary>
    public int Index { get; internal set; }

    // Referenced types are resolved lazily against the schema version, so files may be loaded in any order.
    private int _resolvedVersion = -1;
    private PbType? _resolved;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal PbType? Resolve(PbSchema schema)
    {
        if (TypeName is null) return null;
        if (_resolvedVersion != schema.Version)
        {
            _resolved = schema.Find(TypeName);
            _resolvedVersion = schema.Version;
        }
        return _resolved;
    }

    /// <summary>Scalar types that may travel packed (everything with a fixed or varint wire type).</summary>
    public static bool IsPackable(PbFieldType t) =>
        t is not (PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message or PbFieldType.Group);

    /// <summary>The wire type a single value of t uses.</summary>
    // Indexed by field type (0 and unknown types read as varint, as the switch this replaces did).
    private static readonly PbWireType[] s_wireOf =
    [
        PbWireType.Varint, PbWireType.Fixed64, PbWireType.Fixed32, PbWireType.Varint, PbWireType.Varint,
        PbWireType.Varint, PbWireType.Fixed64, PbWireType.Fixed32, PbWireType.Varint, PbWireType.LengthDelimited,
        PbWireType.StartGroup, PbWireType.LengthDelimited, PbWireType.LengthDelimited, PbWireType.Varint,
        PbWireType.Varint, PbWireType.Fixed32, PbWireType.Fixed64, PbWireType.Varint, PbWireType.Varint,
    ];

    // Asked for every value read or written: a table load, inlined.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static PbWireType WireTypeOf(PbFieldType t)
    {
        var table = s_wireOf;
        return (uint)t < (uint)table.Length ? table[(int)t] : PbWireType.Varint;
    }

    /// <summary>The type name scripts see: the scalar's name, or the referenced full name.</summary>
    public string TypeDisplayName => TypeName ?? Type switch
    {
        PbFieldType.Double => "double", PbFieldType.Float => "float", PbFieldType.Int64 => "int64",
        PbFieldType.UInt64 => "uint64", PbFieldType.Int32 => "int32", PbFieldType.Fixed64 => "fixed64",
        PbFieldType.Fixed32 => "fixed32", PbFieldType.Bool => "bool", PbFieldType.String => "string",
        PbFieldType.Group => "group", PbFieldType.Message => "message", PbFieldType.Bytes => "bytes",
        PbFieldType.UInt32 => "uint32", PbFieldType.Enum => "enum", PbFieldType.SFixed32 => "sfixed32",
        PbFieldType.SFixed64 => "sfixed64", PbFieldType.SInt32 => "sint32", PbFieldType.SInt64 => "sint64",
        _ => "<unknown>",
    };

    public string LabelName => Label switch
    {
        PbLabel.Repeated => Packed ? "packed" : "repeated",
        PbLabel.Required => "required",
        _ => "optional",
    };
}

/// <summary>All types loaded into one Lua state, in load order.</summary>
public sealed class PbSchema
{
    private readonly Dictionary<string, PbType> _types = new(StringComparer.Ordinal);
    private readonly List<PbType?> _order = new();
    private readonly Dictionary<string, int> _position = new(StringComparer.Ordinal);
    // Names cleared after being loaded: fields of these types are skipped rather than read as empty messages.
    private readonly HashSet<string> _cleared = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<PbField>> _extensions = new(StringComparer.Ordinal);

    /// <summary>Bumped on every change so fields re-resolve their referenced types.</summary>
    public int Version { get; private set; }

    public int Count => _types.Count;

    /// <summary>Full name with the leading dot; scripts may leave it off.</summary>
    public static string Normalize(string name) => name.StartsWith('.') ? name : "." + name;

    public PbType? Find(string name) => _types.GetValueOrDefault(Normalize(name));

    // The last name looked up by its bytes: scripts encode and decode the same few types in loops.
    private byte[] _lastName = [];
    private PbType? _lastType;
    private int _lastVersion = -1;

    /// <summary>As <see cref="Find"/>, for a name given as UTF-8; repeated lookups of one name allocate nothing.</summary>
    public PbType? FindCached(ReadOnlySpan<byte> name)
    {
        if (_lastVersion == Version && name.SequenceEqual(_lastName)) return _lastType;
        var t = Find(Encoding.UTF8.GetString(name));
        _lastName = name.ToArray();
        _lastType = t;
        _lastVersion = Version;
        return t;
    }

    /// <summary>Adds or replaces a type; a replaced type keeps its place in the listing.</summary>
    public void Add(PbType type)
    {
        if (_types.ContainsKey(type.FullName))
        {
            _order[_position[type.FullName]] = type;
        }
        else
        {
            _position[type.FullName] = _order.Count;
            _order.Add(type);
        }
        _types[type.FullName] = type;
        _cleared.Remove(type.FullName);
        if (type is PbMessageType m && _extensions.TryGetValue(type.FullName, out var ext))
            foreach (var f in ext) m.AddOrReplace(f);
        Version++;
    }

    /// <summary>Adds a field to another type; it joins that type now or whenever the type is loaded.</summary>
    public void AddExtension(PbField field)
    {
        string target = Normalize(field.Extendee!);
        if (!_extensions.TryGetValue(target, out var list)) _extensions[target] = list = new();
        list.RemoveAll(f => f.Number == field.Number);
        list.Add(field);
        if (_types.GetValueOrDefault(target) is PbMessageType m) m.AddOrReplace(field);
        Version++;
    }

    /// <summary>Removes one field of a message type, extensions included.</summary>
    public bool RemoveField(PbMessageType type, string fieldName)
    {
        var f = type.FieldByName(fieldName);
        if (f is null) return false;
        type.Remove(f);
        if (_extensions.TryGetValue(type.FullName, out var list)) list.Remove(f);
        Version++;
        return true;
    }

    /// <summary>True for a name that was loaded and then cleared (and not loaded again).</summary>
    public bool WasCleared(string fullName) => _cleared.Contains(fullName);

    public bool Remove(string name)
    {
        name = Normalize(name);
        if (!_types.Remove(name)) return false;
        _order[_position[name]] = null;
        _position.Remove(name);
        _cleared.Add(name);
        Version++;
        return true;
    }

    public void Clear()
    {
        _types.Clear();
        _order.Clear();
        _position.Clear();
        _cleared.Clear();
        _extensions.Clear();
        Version++;
    }

    /// <summary>The type listed after the one named (the first when name is null), for iterators.</summary>
    public PbType? Next(string? name)
    {
        int i = 0;
        if (name is not null)
        {
            if (!_position.TryGetValue(Normalize(name), out int at)) return null;
            i = at + 1;
        }
        for (; i < _order.Count; i++)
            if (_order[i] is { } t) return t;
        return null;
    }
}
