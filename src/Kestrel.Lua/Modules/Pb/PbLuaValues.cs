using System.Text;
using Kestrel.Lua.Interop;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua.Modules.Pb;

/// <summary>
/// Slots of a pb.State's environment table, where its Lua-side data lives: hooks by type name, default
/// tables by type name, and the metatables of decoded maps and arrays.
/// </summary>
internal static class PbEnv
{
    public const int DecodeHooks = 1, EncodeHooks = 2, Defaults = 3, MapMeta = 4, ArrayMeta = 5;
}

/// <summary>
/// The encoder's view of the Lua stack. Table access is raw (rawget, rawgeti, lua_next), so no
/// metamethod runs; encode hooks run under lua_pcall and their errors come back as exceptions.
/// </summary>
internal sealed unsafe class LuaPbSource : IPbSource
{
    public IntPtr L;
    /// <summary>Stack slot of the state's environment table while encode hooks are on; 0 otherwise.</summary>
    public int HookEnv;
    /// <summary>Stack slot of the field-name cache (<see cref="PbKeys"/>), or 0.</summary>
    public int Keys;
    public PbKeyCache? KeyCache;

    public int Top => lua_gettop(L);
    public void SetTop(int top) => lua_settop(L, top);
    public bool Reserve(int n) => PbRaw.lua_checkstack(L, n) != 0;
    public bool HasHooks => HookEnv != 0;

    public PbValueKind Kind(int v) => KindOf(L, v);
    public string TypeName(int v) => LuaNative.TypeName(L, v);

    internal static PbValueKind KindOf(IntPtr L, int v) => lua_type(L, v) switch
    {
        LUA_TNIL or LUA_TNONE => PbValueKind.Nil,
        LUA_TBOOLEAN => PbValueKind.Boolean,
        LUA_TNUMBER => PbValueKind.Number,
        LUA_TSTRING => PbValueKind.String,
        LUA_TTABLE => PbValueKind.Table,
        _ => PbValueKind.Other,
    };

    public bool ToBoolean(int v) => lua_toboolean(L, v) != 0;
    public double ToNumber(int v) => lua_tonumber(L, v);

    public ReadOnlySpan<byte> ToBytes(int v)
    {
        int type = lua_type(L, v);
        if (type == LUA_TSTRING)
        {
            byte* p = PbRaw.StringBytes(L, v, out nuint len);
            return new ReadOnlySpan<byte>(p, checked((int)len));
        }
        // Converting a number in place would corrupt a pairs walk when it is a key; convert a copy.
        if (type == LUA_TNUMBER)
        {
            lua_pushvalue(L, v);
            v = lua_gettop(L);
        }
        return LuaNative.ToBytes(L, v);
    }

    public int GetField(int table, PbField field)
    {
        PbKeys.Push(L, Keys, field, KeyCache);
        lua_rawget(L, table);
        if (lua_type(L, -1) == LUA_TNIL)
        {
            lua_pop(L, 1);
            return 0;
        }
        return lua_gettop(L);
    }

    public int Length(int table) =>
        (int)Math.Min(lua_type(L, table) == LUA_TTABLE ? PbRaw.TableLength(L, table) : lua_objlen(L, table), int.MaxValue);

    public int GetIndex(int table, int i)
    {
        lua_rawgeti(L, table, i);
        return lua_gettop(L);
    }

    public int BeginPairs()
    {
        lua_pushnil(L);
        return lua_gettop(L);
    }

    public bool NextPair(int table, int keySlot) => PbRaw.lua_next(L, table) != 0;

    public int BeforeEncode(PbType type, int v)
    {
        if (HookEnv == 0) return v;
        return PbHooks.Call(L, HookEnv, PbEnv.EncodeHooks, type, v) ? lua_gettop(L) : v;
    }
}

/// <summary>
/// Field names as Lua strings, cached in a table by <see cref="PbField.KeyId"/>: fetching one is a raw
/// index (no allocation), where pushing the name would hash and intern it again for every value.
/// </summary>
internal static unsafe class PbKeys
{
    public const int MaxCached = 1 << 20;

    public static void Push(IntPtr L, int keys, PbField f, PbKeyCache? cache)
    {
        // A name already cached is one fetch; the field's bytes are only needed to store it the first time.
        int id = f.KeyId;
        if (keys != 0 && cache is not null && id <= MaxCached && cache.Has(id))
        {
            lua_rawgeti(L, keys, id);
            return;
        }
        Push(L, keys, id, f.NameUtf8, cache);
    }

    /// <summary>Pushes the name cached under id, storing it on first use; with a cache, a known id costs one call.</summary>
    public static void Push(IntPtr L, int keys, int id, byte[] utf8, PbKeyCache? cache)
    {
        if (keys == 0 || id > MaxCached)
        {
            PushBytes(L, utf8);
            return;
        }
        lua_rawgeti(L, keys, id);
        if (cache is not null && cache.Has(id)) return;
        if (lua_type(L, -1) == LUA_TSTRING)
        {
            cache?.Mark(id);
            return;
        }
        lua_pop(L, 1);
        PushBytes(L, utf8);
        lua_pushvalue(L, -1);
        PbRaw.lua_rawseti(L, keys, id);
        cache?.Mark(id);
    }
}

/// <summary>
/// Which names a state's key table already holds. The table only ever gains entries, so an id seen
/// there once is there for good and the type check of every later fetch can be skipped.
/// </summary>
internal sealed class PbKeyCache
{
    private ulong[] _bits = new ulong[64];

    public bool Has(int id)
    {
        int w = id >> 6;
        return (uint)w < (uint)_bits.Length && (_bits[w] & (1UL << (id & 63))) != 0;
    }

    public void Mark(int id)
    {
        int w = id >> 6;
        if (w >= _bits.Length) Array.Resize(ref _bits, Math.Max(w + 1, _bits.Length * 2));
        _bits[w] |= 1UL << (id & 63);
    }
}

/// <summary>Calls the hooks scripts set with pb.hook and pb.encode_hook.</summary>
internal static unsafe class PbHooks
{
    /// <summary>
    /// Calls the hook for the type with the value at v. True leaves its (non-nil) result on top; false
    /// leaves the stack as it was (no hook, or the hook returned nothing).
    /// </summary>
    public static bool Call(IntPtr L, int env, int slot, PbType type, int v)
    {
        if (lua_checkstack(L, 4) == 0) throw new PbException("Lua stack overflow in a hook");
        lua_rawgeti(L, env, slot);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            return false;
        }
        PushBytes(L, type.FullNameUtf8);
        lua_rawget(L, -2);
        if (lua_type(L, -1) != LUA_TFUNCTION)
        {
            lua_pop(L, 2);
            return false;
        }
        lua_remove(L, -2);
        lua_pushvalue(L, v);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK)
        {
            string message = ToStringUtf8(L, -1) ?? "error in hook (" + LuaNative.TypeName(L, -1) + ")";
            lua_pop(L, 1);
            throw new PbException(message);
        }
        if (lua_type(L, -1) == LUA_TNIL)
        {
            lua_pop(L, 1);
            return false;
        }
        return true;
    }
}

/// <summary>The decoder's builder over the Lua stack; tables are written raw.</summary>
internal sealed unsafe class LuaPbSink : IPbSink
{
    public IntPtr L;
    /// <summary>Stack slot of the state's environment table when any of the extras below is on; 0 otherwise.</summary>
    public int Env;
    public bool Hooks;
    /// <summary>Stack slot of the field-name cache (<see cref="PbKeys"/>), or 0.</summary>
    public int Keys;
    /// <summary>What that table is known to hold (the state's own), or null to check each fetch.</summary>
    public PbKeyCache? KeyCache;
    public bool DefaultMetatables;
    public bool MapMeta;
    public bool ArrayMeta;
    /// <summary>Builds the defaults tables of types (for the use_default_metatable option and pb.defaults).</summary>
    public PbDecoder? Decoder;

    public int Top => lua_gettop(L);
    public void SetTop(int top) => lua_settop(L, top);
    public bool Reserve(int n) => PbRaw.lua_checkstack(L, n) != 0;

    public void PushBoolean(bool b) => lua_pushboolean(L, b ? 1 : 0);
    public void PushNumber(double d) => lua_pushnumber(L, d);
    public void PushBytes(ReadOnlySpan<byte> bytes) => LuaNative.PushBytes(L, bytes);
    public void PushName(ReadOnlySpan<byte> utf8) => LuaNative.PushBytes(L, utf8);
    public void PushCachedName(byte[] utf8, int keyId) => PbKeys.Push(L, Keys, keyId, utf8, KeyCache);
    public void PushValue(int handle) => lua_pushvalue(L, handle);

    public int NewTable(int records = 0)
    {
        lua_createtable(L, 0, records);
        return lua_gettop(L);
    }

    public int GetOrCreateTable(int table, PbField field, out bool created, int records = 0)
    {
        PbKeys.Push(L, Keys, field, KeyCache);
        lua_rawget(L, table);
        created = lua_type(L, -1) != LUA_TTABLE;
        if (!created) return lua_gettop(L);
        lua_pop(L, 1);
        lua_createtable(L, field.IsRepeated ? 4 : 0, records);
        PbKeys.Push(L, Keys, field, KeyCache);
        lua_pushvalue(L, -2);
        PbRaw.lua_rawset(L, table);
        return lua_gettop(L);
    }

    public int GetOrCreateList(int table, PbField field, out bool created, int items)
    {
        PbKeys.Push(L, Keys, field, KeyCache);
        lua_rawget(L, table);
        created = lua_type(L, -1) != LUA_TTABLE;
        if (!created) return lua_gettop(L);
        lua_pop(L, 1);
        lua_createtable(L, Math.Clamp(items, 4, 1 << 16), 0);
        PbKeys.Push(L, Keys, field, KeyCache);
        lua_pushvalue(L, -2);
        PbRaw.lua_rawset(L, table);
        return lua_gettop(L);
    }

    public int NewFieldTable(int table, PbField field, int narr, int records)
    {
        lua_createtable(L, narr, records);
        PbKeys.Push(L, Keys, field, KeyCache);
        lua_pushvalue(L, -2);
        PbRaw.lua_rawset(L, table);
        return lua_gettop(L);
    }

    public bool HasField(int table, PbField field)
    {
        PbKeys.Push(L, Keys, field, KeyCache);
        lua_rawget(L, table);
        bool has = lua_type(L, -1) != LUA_TNIL;
        lua_pop(L, 1);
        return has;
    }

    public void PushKey(PbField field) => PbKeys.Push(L, Keys, field, KeyCache);

    // Every table these are given is one the decoder made or found as a table (see GetOrCreateTable).
    public void Append(int table)
    {
        int n = (int)PbRaw.TableLength(L, table);
        PbRaw.lua_rawseti(L, table, n + 1);
    }

    public int Length(int table) => (int)PbRaw.TableLength(L, table);
    public void SetIndex(int table, int i) => PbRaw.lua_rawseti(L, table, i);

    public void SetPair(int table) => PbRaw.lua_rawset(L, table);

    public void MarkContainer(int table, bool map)
    {
        if (!(map ? MapMeta : ArrayMeta)) return;
        lua_rawgeti(L, Env, map ? PbEnv.MapMeta : PbEnv.ArrayMeta);
        if (lua_type(L, -1) == LUA_TTABLE) lua_setmetatable(L, table);
        else lua_pop(L, 1);
    }

    public void MarkDefaults(PbMessageType type, int table)
    {
        if (!DefaultMetatables) return;
        PushDefaultsTable(type);
        lua_setmetatable(L, table);
    }

    /// <summary>
    /// Pushes the type's defaults table from the state's cache, building it on first use: the values
    /// absent fields read as, and __index pointing at itself so it can serve as a metatable.
    /// </summary>
    public void PushDefaultsTable(PbMessageType type)
    {
        if (lua_checkstack(L, 6) == 0) throw new PbException("Lua stack overflow while building defaults");
        lua_rawgeti(L, Env, PbEnv.Defaults);
        int cache = lua_gettop(L);
        LuaNative.PushBytes(L, type.FullNameUtf8);
        lua_rawget(L, cache);
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            lua_remove(L, cache);
            return;
        }
        lua_pop(L, 1);
        int t = NewTable(type.Fields.Count + 1);
        Decoder!.FillDefaults(type, this, t);
        PushBytes("__index"u8);
        lua_pushvalue(L, t);
        lua_rawset(L, t);
        LuaNative.PushBytes(L, type.FullNameUtf8);
        lua_pushvalue(L, t);
        lua_rawset(L, cache);
        lua_remove(L, cache);
    }

    public bool FinishMessage(PbMessageType type, int table)
    {
        MarkDefaults(type, table);
        if (!Hooks || !PbHooks.Call(L, Env, PbEnv.DecodeHooks, type, table)) return false;
        lua_replace(L, table);
        return true;
    }

    public void FinishEnum(PbEnumType type)
    {
        if (!Hooks) return;
        int v = lua_gettop(L);
        if (PbHooks.Call(L, Env, PbEnv.DecodeHooks, type, v)) lua_replace(L, v);
    }
}

/// <summary>A writer, encoder, decoder and their Lua views: one set per call in progress (hooks may call again).</summary>
internal sealed class PbWorkers
{
    public PbWireWriter Writer { get; } = new();
    public PbEncoder Encoder { get; }
    public PbDecoder Decoder { get; }
    public LuaPbSource Source { get; } = new();
    public LuaPbSink Sink { get; } = new();

    public PbWorkers()
    {
        var schema = new PbSchema();
        var options = new PbOptions();
        Encoder = new PbEncoder(schema, options, Writer);
        Decoder = new PbDecoder(schema, options);
    }
}

/// <summary>One pb.State: a database of loaded types with the options that shape encoding and decoding.</summary>
public sealed class PbState
{
    public PbSchema Schema { get; } = new();
    public PbOptions Options { get; } = new();
    /// <summary>Whether scripts set a metatable for decoded maps ("*map") or arrays ("*array").</summary>
    public bool HasMapMeta { get; set; }
    public bool HasArrayMeta { get; set; }
}
