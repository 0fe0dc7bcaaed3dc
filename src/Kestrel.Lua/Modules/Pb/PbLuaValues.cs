using Kestrel.Lua.Interop;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua.Modules.Pb;

/// <summary>
/// The encoder's view of the Lua stack. All access is raw (rawget, rawgeti, lua_next), so no
/// metamethod can run, and therefore nothing can raise, while C# frames are on the stack.
/// </summary>
internal sealed unsafe class LuaPbSource : IPbSource
{
    public IntPtr L;

    public int Top => lua_gettop(L);
    public void SetTop(int top) => lua_settop(L, top);
    public bool Reserve(int n) => lua_checkstack(L, n) != 0;

    public PbValueKind Kind(int v) => KindOf(L, v);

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
        // Converting a number in place would corrupt a pairs walk when it is a key; convert a copy.
        if (lua_type(L, v) == LUA_TNUMBER)
        {
            lua_pushvalue(L, v);
            v = lua_gettop(L);
        }
        return LuaNative.ToBytes(L, v);
    }

    public int GetField(int table, PbField field)
    {
        PushBytes(L, field.NameUtf8);
        lua_rawget(L, table);
        if (lua_type(L, -1) == LUA_TNIL)
        {
            lua_pop(L, 1);
            return 0;
        }
        return lua_gettop(L);
    }

    public int Length(int table) => (int)Math.Min(lua_objlen(L, table), int.MaxValue);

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

    public bool NextPair(int table, int keySlot) => lua_next(L, table) != 0;
}

/// <summary>The decoder's builder over the Lua stack; tables are written raw.</summary>
internal sealed unsafe class LuaPbSink : IPbSink
{
    public IntPtr L;

    public int Top => lua_gettop(L);
    public void SetTop(int top) => lua_settop(L, top);
    public bool Reserve(int n) => lua_checkstack(L, n) != 0;

    public void PushBoolean(bool b) => lua_pushboolean(L, b ? 1 : 0);
    public void PushNumber(double d) => lua_pushnumber(L, d);
    public void PushBytes(ReadOnlySpan<byte> bytes) => LuaNative.PushBytes(L, bytes);

    public int NewTable(int records = 0)
    {
        lua_createtable(L, 0, records);
        return lua_gettop(L);
    }

    public int GetOrCreateTable(int table, PbField field, out bool created, int records = 0)
    {
        LuaNative.PushBytes(L, field.NameUtf8);
        lua_rawget(L, table);
        created = lua_type(L, -1) != LUA_TTABLE;
        if (!created) return lua_gettop(L);
        lua_pop(L, 1);
        lua_createtable(L, 0, records);
        LuaNative.PushBytes(L, field.NameUtf8);
        lua_pushvalue(L, -2);
        lua_rawset(L, table);
        return lua_gettop(L);
    }

    public bool HasField(int table, PbField field)
    {
        LuaNative.PushBytes(L, field.NameUtf8);
        lua_rawget(L, table);
        bool has = lua_type(L, -1) != LUA_TNIL;
        lua_pop(L, 1);
        return has;
    }

    public void PushKey(PbField field) => LuaNative.PushBytes(L, field.NameUtf8);

    public void Append(int table)
    {
        int n = (int)lua_objlen(L, table);
        lua_rawseti(L, table, n + 1);
    }

    public void SetPair(int table) => lua_rawset(L, table);
}

/// <summary>Everything pb keeps for one Lua state: loaded types, options and reusable workers.</summary>
internal sealed class PbLuaState
{
    public PbSchema Schema { get; } = new();
    public PbOptions Options { get; } = new();
    public PbWireWriter Writer { get; } = new();
    public PbEncoder Encoder { get; }
    public PbDecoder Decoder { get; }
    public LuaPbSource Source { get; } = new();
    public LuaPbSink Sink { get; } = new();
    /// <summary>Registry references of the iterator functions pb.types and pb.fields hand out.</summary>
    public int TypesIterator { get; set; } = LUA_NOREF;
    public int FieldsIterator { get; set; } = LUA_NOREF;

    public PbLuaState()
    {
        Encoder = new PbEncoder(Schema, Options, Writer);
        Decoder = new PbDecoder(Schema, Options);
    }
}
