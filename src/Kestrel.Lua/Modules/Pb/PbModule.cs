using System.Runtime.InteropServices;
using System.Text;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua.Modules.Pb;

/// <summary>The "pb" module: protocol-buffer encoding for Lua, written in C#.</summary>
/// <remarks>
/// Every function carries the state's <see cref="PbLuaState"/> as upvalue 1 (a userdata holding a
/// GCHandle, freed by its __gc), so coroutines of the state reach the same types and options.
/// Functions reach Lua through <see cref="LuaGuard.PushGuarded(IntPtr, delegate* unmanaged{IntPtr, int}, int)"/>
/// and report failures with <see cref="LuaErrors.Fail(IntPtr, string)"/>; nothing here raises.
/// pb.load and pb.decode report bad input as return values (false or nil plus a message) instead.
/// <para>What scripts can rely on:</para>
/// <list type="bullet">
/// <item>pb.load(bytes) / pb.loadfile(path): true and the bytes read, or false, a message and the byte
/// position. A malformed set loads nothing; types may reference types loaded later.</item>
/// <item>64-bit integers decode as numbers while a double holds them exactly ("int64_as_number"), or while
/// they fit 32 bits ("int64_as_string", "int64_as_hexstring"); beyond that as decimal or "0x" text.
/// Encoding takes numbers or such text (an optional leading '#' is ignored).</item>
/// <item>Absent singular scalars read as their defaults in proto3 messages ("auto_default_values"), always
/// ("use_default_values") or never ("no_default_values"); fields with presence (oneof members, proto3
/// optional) never do. pb.defaults(type[, table]) fills those values into a new or given table.</item>
/// <item>Encoding writes fields in number order and leaves proto3 zero values off the wire unless
/// "encode_default_values" is set; fields the type does not declare are ignored.</item>
/// <item>pb.type reports map entry types as "map".</item>
/// </list>
/// </remarks>
public static unsafe class PbModule
{
    /// <summary>The largest descriptor file pb.loadfile reads.</summary>
    public const int MaxFileBytes = 64 << 20;

    /// <summary>The module's opener (a lua_CFunction that leaves the module table on the stack), for package.preload.</summary>
    public static delegate* unmanaged<IntPtr, int> Opener => &Open;

    [UnmanagedCallersOnly]
    private static int Open(IntPtr L)
    {
        try
        {
            return OpenCore(L);
        }
        catch (Exception e)
        {
            return LuaErrors.Fail(L, "pb: " + e.Message);
        }
    }

    private static int OpenCore(IntPtr L)
    {
        lua_checkstack(L, 8);
        var state = new PbLuaState();
        var handle = (GCHandle*)lua_newuserdata(L, (nuint)sizeof(GCHandle));
        *handle = GCHandle.Alloc(state);
        lua_createtable(L, 0, 1);
        lua_pushcclosure(L, &Collect, 0);
        SetField(L, -2, "__gc");
        lua_setmetatable(L, -2);
        int ud = lua_gettop(L);

        // The iterators are made once per state; pb.types and pb.fields hand out the same functions.
        lua_pushvalue(L, ud);
        LuaGuard.PushGuarded(L, &NextType, 1);
        state.TypesIterator = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pushvalue(L, ud);
        LuaGuard.PushGuarded(L, &NextField, 1);
        state.FieldsIterator = luaL_ref(L, LUA_REGISTRYINDEX);

        lua_createtable(L, 0, 16);
        int module = lua_gettop(L);
        void Add(string name, delegate* unmanaged<IntPtr, int> fn)
        {
            lua_pushvalue(L, ud);
            LuaGuard.PushGuarded(L, fn, 1);
            SetField(L, module, name);
        }
        Add("load", &Load);
        Add("loadfile", &LoadFile);
        Add("encode", &Encode);
        Add("decode", &Decode);
        Add("clear", &Clear);
        Add("types", &Types);
        Add("type", &Type);
        Add("fields", &Fields);
        Add("field", &Field);
        Add("enum", &Enum);
        Add("defaults", &Defaults);
        Add("tohex", &ToHex);
        Add("fromhex", &FromHex);
        Add("option", &Option);
        lua_remove(L, ud);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int Collect(IntPtr L)
    {
        try
        {
            var handle = (GCHandle*)lua_touserdata(L, 1);
            if (handle != null && handle->IsAllocated) handle->Free();
        }
        catch
        {
            // A finalizer has nowhere to report to; the handle is lost at worst.
        }
        return 0;
    }

    private static PbLuaState StateOf(IntPtr L)
    {
        var handle = (GCHandle*)lua_touserdata(L, lua_upvalueindex(1));
        if (handle == null || !handle->IsAllocated) throw new InvalidOperationException("pb state is gone");
        return (PbLuaState)handle->Target!;
    }

    /// <summary>Runs a function body, turning any exception into a Lua error at the caller.</summary>
    private static int Guard(IntPtr L, string name, delegate*<IntPtr, PbLuaState, int> body)
    {
        try
        {
            return body(L, StateOf(L));
        }
        catch (Exception e)
        {
            return LuaErrors.Fail(L, $"pb.{name}: {e.Message}");
        }
    }

    private static string TypeNameArg(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING) throw new PbException($"type name expected as argument {idx}, got {TypeName(L, idx)}");
        return ToStringUtf8(L, idx)!;
    }

    private static PbType TypeArg(PbLuaState s, IntPtr L, int idx)
    {
        string name = TypeNameArg(L, idx);
        return s.Schema.Find(name) ?? throw new PbException($"unknown type '{name}'");
    }

    private static PbMessageType MessageArg(PbLuaState s, IntPtr L, int idx)
    {
        var t = TypeArg(s, L, idx);
        return t as PbMessageType ?? throw new PbException($"'{t.FullName[1..]}' is an enum, not a message");
    }

    // --- load ---

    [UnmanagedCallersOnly] private static int Load(IntPtr L) => Guard(L, "load", &LoadBody);

    private static int LoadBody(IntPtr L, PbLuaState s)
    {
        if (lua_type(L, 1) != LUA_TSTRING) throw new PbException($"string expected, got {TypeName(L, 1)}");
        return LoadBytes(L, s, ToBytes(L, 1));
    }

    private static int LoadBytes(IntPtr L, PbLuaState s, ReadOnlySpan<byte> data)
    {
        List<PbType> types;
        try
        {
            types = PbDescriptorReader.Read(data);
        }
        catch (PbException e)
        {
            lua_pushboolean(L, 0);
            PushString(L, e.Message);
            lua_pushnumber(L, e.Position);
            return 3;
        }
        foreach (var t in types) s.Schema.Add(t);
        lua_pushboolean(L, 1);
        lua_pushnumber(L, data.Length);
        return 2;
    }

    [UnmanagedCallersOnly] private static int LoadFile(IntPtr L) => Guard(L, "loadfile", &LoadFileBody);

    private static int LoadFileBody(IntPtr L, PbLuaState s)
    {
        if (lua_type(L, 1) != LUA_TSTRING) throw new PbException($"file name expected, got {TypeName(L, 1)}");
        string path = ToStringUtf8(L, 1)!;
        byte[] data;
        try
        {
            using var f = File.OpenRead(path);
            if (f.Length > MaxFileBytes) throw new IOException($"{path} is larger than {MaxFileBytes} bytes");
            data = new byte[f.Length];
            f.ReadExactly(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            lua_pushboolean(L, 0);
            PushString(L, e.Message);
            return 2;
        }
        return LoadBytes(L, s, data);
    }

    // --- encode / decode ---

    [UnmanagedCallersOnly] private static int Encode(IntPtr L) => Guard(L, "encode", &EncodeBody);

    private static int EncodeBody(IntPtr L, PbLuaState s)
    {
        var type = MessageArg(s, L, 1);
        if (lua_type(L, 2) != LUA_TTABLE) throw new PbException($"table expected as argument 2, got {TypeName(L, 2)}");
        lua_settop(L, 2);
        s.Writer.Reset();
        s.Source.L = L;
        s.Encoder.Encode(type, s.Source, 2);
        lua_settop(L, 2);
        PushBytes(L, s.Writer.Written);
        if (s.Writer.Length > 1 << 16) s.Writer.Shrink();
        return 1;
    }

    [UnmanagedCallersOnly] private static int Decode(IntPtr L) => Guard(L, "decode", &DecodeBody);

    private static int DecodeBody(IntPtr L, PbLuaState s)
    {
        var type = MessageArg(s, L, 1);
        int t2 = lua_type(L, 2);
        if (t2 != LUA_TSTRING && t2 > LUA_TNIL) throw new PbException($"string expected as argument 2, got {TypeName(L, 2)}");
        int t3 = lua_type(L, 3);
        if (t3 != LUA_TTABLE && t3 > LUA_TNIL) throw new PbException($"table expected as argument 3, got {TypeName(L, 3)}");
        lua_settop(L, 3);
        if (t3 != LUA_TTABLE)
        {
            lua_createtable(L, 0, s.Decoder.SizeHint(type));
            lua_replace(L, 3);
        }
        s.Sink.L = L;
        try
        {
            s.Decoder.Decode(type, t2 == LUA_TSTRING ? ToBytes(L, 2) : default, s.Sink, 3, fresh: t3 != LUA_TTABLE);
        }
        catch (PbException e)
        {
            lua_settop(L, 3);
            lua_pushnil(L);
            PushString(L, e.Message);
            return 2;
        }
        lua_settop(L, 3);
        return 1;
    }

    // --- schema ---

    [UnmanagedCallersOnly] private static int Clear(IntPtr L) => Guard(L, "clear", &ClearBody);

    private static int ClearBody(IntPtr L, PbLuaState s)
    {
        if (lua_isnoneornil(L, 1)) s.Schema.Clear();
        else s.Schema.Remove(TypeNameArg(L, 1));
        return 0;
    }

    private static int PushTypeInfo(IntPtr L, PbType t)
    {
        PushString(L, t.FullName);
        PushString(L, t.BaseName);
        PushString(L, t switch
        {
            PbEnumType => "enum",
            PbMessageType { IsMapEntry: true } => "map",
            _ => "message",
        });
        return 3;
    }

    [UnmanagedCallersOnly] private static int Types(IntPtr L) => Guard(L, "types", &TypesBody);

    private static int TypesBody(IntPtr L, PbLuaState s)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.TypesIterator);
        lua_pushnil(L);
        lua_pushnil(L);
        return 3;
    }

    [UnmanagedCallersOnly] private static int NextType(IntPtr L) => Guard(L, "types", &NextTypeBody);

    private static int NextTypeBody(IntPtr L, PbLuaState s)
    {
        string? prev = lua_type(L, 2) == LUA_TSTRING ? ToStringUtf8(L, 2) : null;
        var t = s.Schema.Next(prev);
        return t is null ? 0 : PushTypeInfo(L, t);
    }

    [UnmanagedCallersOnly] private static int Type(IntPtr L) => Guard(L, "type", &TypeBody);

    private static int TypeBody(IntPtr L, PbLuaState s)
    {
        var t = s.Schema.Find(TypeNameArg(L, 1));
        return t is null ? 0 : PushTypeInfo(L, t);
    }

    /// <summary>name, number, type, default, label, and for oneof members the oneof's name and index.</summary>
    private static int PushFieldInfo(IntPtr L, PbMessageType owner, PbField f)
    {
        PushString(L, f.Name);
        lua_pushnumber(L, f.Number);
        PushString(L, f.TypeDisplayName);
        if (f.DefaultValue is null) lua_pushnil(L);
        else PushString(L, f.DefaultValue);
        PushString(L, f.LabelName);
        if (f.OneofIndex < 0 || f.OneofIndex >= owner.OneofNames.Count) return 5;
        PushString(L, owner.OneofNames[f.OneofIndex]);
        lua_pushnumber(L, f.OneofIndex);
        return 7;
    }

    [UnmanagedCallersOnly] private static int Fields(IntPtr L) => Guard(L, "fields", &FieldsBody);

    private static int FieldsBody(IntPtr L, PbLuaState s)
    {
        var t = MessageArg(s, L, 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.FieldsIterator);
        PushString(L, t.FullName);
        lua_pushnil(L);
        return 3;
    }

    [UnmanagedCallersOnly] private static int NextField(IntPtr L) => Guard(L, "fields", &NextFieldBody);

    private static int NextFieldBody(IntPtr L, PbLuaState s)
    {
        if (s.Schema.Find(TypeNameArg(L, 1)) is not PbMessageType t) return 0;
        int i = 0;
        if (lua_type(L, 2) == LUA_TSTRING)
        {
            var prev = t.FieldByName(ToStringUtf8(L, 2)!);
            if (prev is null) return 0;
            i = t.IndexOf(prev) + 1;
        }
        return i < t.Fields.Count ? PushFieldInfo(L, t, t.Fields[i]) : 0;
    }

    [UnmanagedCallersOnly] private static int Field(IntPtr L) => Guard(L, "field", &FieldBody);

    private static int FieldBody(IntPtr L, PbLuaState s)
    {
        if (s.Schema.Find(TypeNameArg(L, 1)) is not PbMessageType t) return 0;
        if (lua_type(L, 2) != LUA_TSTRING) throw new PbException($"field name expected as argument 2, got {TypeName(L, 2)}");
        var f = t.FieldByName(ToStringUtf8(L, 2)!);
        return f is null ? 0 : PushFieldInfo(L, t, f);
    }

    [UnmanagedCallersOnly] private static int Enum(IntPtr L) => Guard(L, "enum", &EnumBody);

    private static int EnumBody(IntPtr L, PbLuaState s)
    {
        if (TypeArg(s, L, 1) is not PbEnumType t) throw new PbException($"'{ToStringUtf8(L, 1)}' is not an enum");
        switch (lua_type(L, 2))
        {
            case LUA_TNUMBER:
            {
                var name = t.NameOf((int)lua_tonumber(L, 2));
                if (name is null) return 0;
                PushString(L, name);
                return 1;
            }
            case LUA_TSTRING:
            {
                if (!t.TryGetNumber(ToStringUtf8(L, 2)!, out int n)) return 0;
                lua_pushnumber(L, n);
                return 1;
            }
            default: throw new PbException($"enum name or number expected as argument 2, got {TypeName(L, 2)}");
        }
    }

    [UnmanagedCallersOnly] private static int Defaults(IntPtr L) => Guard(L, "defaults", &DefaultsBody);

    private static int DefaultsBody(IntPtr L, PbLuaState s)
    {
        var t = MessageArg(s, L, 1);
        int t2 = lua_type(L, 2);
        if (t2 != LUA_TTABLE && t2 > LUA_TNIL) throw new PbException($"table expected as argument 2, got {TypeName(L, 2)}");
        lua_settop(L, 2);
        if (t2 != LUA_TTABLE)
        {
            lua_createtable(L, 0, t.Fields.Count);
            lua_replace(L, 2);
        }
        s.Sink.L = L;
        s.Decoder.FillDefaults(t, s.Sink, 2);
        lua_settop(L, 2);
        return 1;
    }

    // --- helpers ---

    [UnmanagedCallersOnly] private static int ToHex(IntPtr L) => Guard(L, "tohex", &ToHexBody);

    private static int ToHexBody(IntPtr L, PbLuaState s)
    {
        if (lua_type(L, 1) != LUA_TSTRING) throw new PbException($"string expected, got {TypeName(L, 1)}");
        var bytes = ToBytes(L, 1);
        if (bytes.Length == 0)
        {
            PushBytes(L, default);
            return 1;
        }
        var o = new byte[bytes.Length * 3 - 1];
        for (int i = 0; i < bytes.Length; i++)
        {
            o[i * 3] = (byte)"0123456789ABCDEF"[bytes[i] >> 4];
            o[i * 3 + 1] = (byte)"0123456789ABCDEF"[bytes[i] & 15];
            if (i * 3 + 2 < o.Length) o[i * 3 + 2] = (byte)' ';
        }
        PushBytes(L, o);
        return 1;
    }

    [UnmanagedCallersOnly] private static int FromHex(IntPtr L) => Guard(L, "fromhex", &FromHexBody);

    private static int FromHexBody(IntPtr L, PbLuaState s)
    {
        if (lua_type(L, 1) != LUA_TSTRING) throw new PbException($"string expected, got {TypeName(L, 1)}");
        var text = ToBytes(L, 1);
        var o = new byte[text.Length / 2 + 1];
        int n = 0, half = -1;
        foreach (byte c in text)
        {
            if (c is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') continue;
            int d = PbInt64Text.HexDigit(c);
            if (d < 0) throw new PbException($"'{(char)c}' is not a hex digit");
            if (half < 0) half = d;
            else
            {
                o[n++] = (byte)(half << 4 | d);
                half = -1;
            }
        }
        if (half >= 0) throw new PbException("odd number of hex digits");
        PushBytes(L, o.AsSpan(0, n));
        return 1;
    }

    [UnmanagedCallersOnly] private static int Option(IntPtr L) => Guard(L, "option", &OptionBody);

    private static int OptionBody(IntPtr L, PbLuaState s)
    {
        if (lua_type(L, 1) != LUA_TSTRING) throw new PbException($"option name expected, got {TypeName(L, 1)}");
        string name = ToStringUtf8(L, 1)!;
        if (!s.Options.Apply(name)) throw new PbException($"unknown option '{name}'");
        return 0;
    }
}
