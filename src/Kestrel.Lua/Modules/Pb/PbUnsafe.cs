using System.Runtime.InteropServices;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua.Modules.Pb;

/// <summary>
/// "pb.unsafe" without raw pointers. touserdata(string) gives a userdata holding a copy of the bytes
/// (and its length) instead of the address of the string; decode and slice take only such userdata, and
/// never more bytes than it holds, so no call can read memory it was not given. Anything else that
/// touserdata gets (files, other userdata) comes back as a null pointer that decode and slice refuse.
/// use("global") makes lookups use the state set with State:setdefault, use("local") the current one.
/// </summary>
internal static unsafe class PbUnsafe
{
    private sealed class Blob(byte[] bytes)
    {
        public byte[] Bytes { get; } = bytes;
    }

    public static int MakeMetatable(IntPtr L, int shared) => PbObjects.MakeMetatable(L, "pb.Bytes", shared, &ToString, 0);

    [UnmanagedCallersOnly]
    internal static int Open(IntPtr L) => PbModule.OpenTable(L, "pb.unsafe", static (L, shared, module) =>
    {
        PbModule.Add(L, shared, module, "decode", &Decode);
        PbModule.Add(L, shared, module, "slice", &Slice);
        PbModule.Add(L, shared, module, "touserdata", &ToUserdata);
        PbModule.Add(L, shared, module, "use", &Use);
        PbModule.Add(L, shared, module, "load", &Load);
    });

    [UnmanagedCallersOnly] private static int ToString(IntPtr L) => PbGuard.Run(L, &ToStringBody);

    private static int ToStringBody(IntPtr L, PbShared s)
    {
        PbObjects.PushName(L, "pb.Bytes", 1);
        return 1;
    }

    /// <summary>The bytes of the blob at idx, at most len of them.</summary>
    private static byte[] BlobArg(IntPtr L, PbShared s, int idx, int lenIdx)
    {
        if (lua_type(L, idx) is not (LUA_TUSERDATA or LUA_TLIGHTUSERDATA)) throw new PbException($"userdata expected, got {TypeName(L, idx)}");
        var blob = PbObjects.Get<Blob>(L, idx, s.BlobMeta) ?? throw new PbException("userdata expected, got userdata");
        double len = lua_tonumber(L, lenIdx);
        if (len < 0 || len > blob.Bytes.Length) throw new PbException($"length {len} is beyond the {blob.Bytes.Length} bytes given");
        return (int)len == blob.Bytes.Length ? blob.Bytes : blob.Bytes[..(int)len];
    }

    [UnmanagedCallersOnly] private static int ToUserdata(IntPtr L) => PbGuard.Run(L, &ToUserdataBody);

    private static int ToUserdataBody(IntPtr L, PbShared s)
    {
        if (lua_type(L, 1) == LUA_TSTRING)
        {
            var bytes = ToBytes(L, 1).ToArray();
            PbObjects.Push(L, new Blob(bytes), s.BlobMeta);
            lua_pushnumber(L, bytes.Length);
            return 2;
        }
        lua_pushlightuserdata(L, null);
        lua_pushnumber(L, 0);
        return 2;
    }

    [UnmanagedCallersOnly] private static int Decode(IntPtr L) => PbGuard.Run(L, &DecodeBody);

    private static int DecodeBody(IntPtr L, PbShared s)
    {
        var bytes = BlobArg(L, s, 2, 3);
        lua_settop(L, 1);
        PushBytes(L, bytes);
        GetField(L, LUA_REGISTRYINDEX, "_LOADED");
        GetField(L, -1, "pb");
        lua_remove(L, -2);
        if (lua_type(L, -1) != LUA_TTABLE) throw new PbException("pb.unsafe.decode needs require \"pb\" first");
        GetField(L, -1, "decode");
        lua_remove(L, -2);
        lua_insert(L, 1);
        if (lua_pcall(L, 2, 1, 0) != LUA_OK) throw new PbException(ToStringUtf8(L, -1) ?? "decode failed");
        return 1;
    }

    [UnmanagedCallersOnly] private static int Load(IntPtr L) => PbGuard.Run(L, &LoadBody);

    /// <summary>load(blob, len): pb.load of the blob's first len bytes.</summary>
    private static int LoadBody(IntPtr L, PbShared s) => PbModule.LoadBytes(L, s, BlobArg(L, s, 1, 2));

    [UnmanagedCallersOnly] private static int Slice(IntPtr L) => PbGuard.Run(L, &SliceBody);

    private static int SliceBody(IntPtr L, PbShared s)
    {
        var bytes = BlobArg(L, s, 1, 2);
        var sl = new PbSliceObject();
        sl.Reset(bytes, 0, bytes.Length);
        PbObjects.Push(L, sl, s.SliceMeta);
        return 1;
    }

    [UnmanagedCallersOnly] private static int Use(IntPtr L) => PbGuard.Run(L, &UseBody);

    private static int UseBody(IntPtr L, PbShared s)
    {
        string mode = ToStringUtf8(L, 1) ?? "";
        if (mode is not ("global" or "local")) throw new PbException($"bad argument #1 to 'use' (invalid option '{mode}')");
        s.UseGlobal = mode == "global";
        lua_pushboolean(L, 1);
        return 1;
    }
}
