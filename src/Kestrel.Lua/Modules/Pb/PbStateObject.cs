/*
 * Exposes a PbState to Lua as a pb.State userdata and lets scripts choose the process-wide default
 * state. MakeMetatable builds the type with its setdefault method, and Push then creates instances
 * using the metatable held in PbShared. Each instance gets its own environment table for hooks and
 * defaults.
 */
using System.Runtime.InteropServices;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua.Modules.Pb;

/// <summary>The pb.State userdata: a <see cref="PbState"/> whose environment table holds its Lua-side data.</summary>
internal static unsafe class PbStateObject
{
    public static int MakeMetatable(IntPtr L, int shared)
    {
        lua_createtable(L, 0, 1);
        int methods = lua_gettop(L);
        lua_pushvalue(L, shared);
        PbGuard.Push(L, &SetDefault, 1);
        SetField(L, methods, "setdefault");
        int r = PbObjects.MakeMetatable(L, "pb.State", shared, &ToString, methods);
        // Drops the methods table and anything above it, leaving the caller's stack as it was.
        lua_settop(L, methods - 1);
        return r;
    }

    /// <summary>Pushes a new state userdata with its environment table.</summary>
    public static void Push(IntPtr L, PbShared shared, PbState state)
    {
        PbObjects.Push(L, state, shared.StateMeta);
        lua_createtable(L, 5, 0);
        lua_newtable(L);
        lua_rawseti(L, -2, PbEnv.DecodeHooks);
        lua_newtable(L);
        lua_rawseti(L, -2, PbEnv.EncodeHooks);
        lua_newtable(L);
        lua_rawseti(L, -2, PbEnv.Defaults);
        // Pops the environment table, so the new userdata is left on top for the caller.
        lua_setfenv(L, -2);
    }

    [UnmanagedCallersOnly] private static int ToString(IntPtr L) => PbGuard.Run(L, &ToStringBody);

    private static int ToStringBody(IntPtr L, PbShared s)
    {
        PbObjects.PushName(L, "pb.State", 1);
        return 1;
    }

    [UnmanagedCallersOnly] private static int SetDefault(IntPtr L) => PbGuard.Run(L, &SetDefaultBody);

    private static int SetDefaultBody(IntPtr L, PbShared s)
    {
        // The field is static, so one default serves every Lua state in the process. A wrong
        // argument throws before the assignment and keeps the earlier default.
        PbShared.ProcessDefault = PbObjects.Get<PbState>(L, 1, s.StateMeta)
            ?? throw new PbException($"pb.State expected, got {TypeName(L, 1)}");
        return 0;
    }
}
