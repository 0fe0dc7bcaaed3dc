/*
 * Gives Lua scripts a byte buffer object whose functions are reachable both as methods on the
 * object and as fields of the module table, since AddMethods fills both. Each unmanaged entry
 * point only hands its body to PbGuard.Run, because a body may throw PbException and no exception
 * may leave an UnmanagedCallersOnly method. Bodies that change a buffer find it through Self and
 * write to its Writer, while result and tohex read their bytes through PbModule.DataArg.
 */
using System.Runtime.InteropServices;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua.Modules.Pb;

/// <summary>pb.Buffer: builds the wire format by hand (pack) or collects what pb.encode and pb.pack write into it.</summary>
internal sealed unsafe class PbBufferObject
{
    /// <summary>Bounded like every pb output, so a script cannot grow it without limit.</summary>
    public PbWireWriter Writer { get; } = new();

    public static int MakeMetatable(IntPtr L, int shared) =>
        PbObjects.MakeSizedMetatable(L, "pb.Buffer", shared, AddMethods, &ToString, &Len);

    private static void AddMethods(IntPtr L, int shared, int t)
    {
        PbModule.Add(L, shared, t, "new", &New);
        PbModule.Add(L, shared, t, "delete", &Delete);
        PbModule.Add(L, shared, t, "reset", &ResetFn);
        PbModule.Add(L, shared, t, "pack", &Pack);
        PbModule.Add(L, shared, t, "result", &Result);
        PbModule.Add(L, shared, t, "tohex", &ToHex);
    }

    [UnmanagedCallersOnly]
    internal static int Open(IntPtr L) => PbModule.OpenTable(L, "pb.buffer", static (L, shared, module) =>
    {
        AddMethods(L, shared, module);
        // buffer(...) is buffer.new(...).
        lua_createtable(L, 0, 1);
        // The copy of shared is the closure's one upvalue: Push takes it off the stack and leaves
        // the function, so SetField finds the new metatable at -2.
        lua_pushvalue(L, shared);
        PbGuard.Push(L, &Call, 1);
        SetField(L, -2, "__call");
        lua_setmetatable(L, module);
    });

    /// <summary>
    /// Gives null when the value is not a pb.Buffer, and the caller decides what that means: an
    /// error in delete and reset, the function form in pack, zero in Len.
    /// </summary>
    private static PbBufferObject? Self(IntPtr L, PbShared s, int idx = 1) => PbObjects.Get<PbBufferObject>(L, idx, s.BufferMeta);

    /// <summary>Replaces the content with the concatenation of the values from idx on.</summary>
    private static void Fill(IntPtr L, PbShared s, PbBufferObject b, int idx)
    {
        b.Writer.Reset();
        // With idx above the top nothing is appended, so the buffer ends up empty.
        for (int top = lua_gettop(L); idx <= top; idx++)
        {
            // A number is appended as its text, so 1 followed by "a" gives "1a". ToBytes turns the
            // stack slot itself into a string, which keeps the span valid during the write.
            if (lua_type(L, idx) == LUA_TNUMBER) b.Writer.WriteRaw(ToBytes(L, idx));
            else b.Writer.WriteRaw(PbModule.DataArg(L, s, idx));
        }
    }

    [UnmanagedCallersOnly] private static int New(IntPtr L) => PbGuard.Run(L, &NewBody);

    private static int NewBody(IntPtr L, PbShared s)
    {
        var b = new PbBufferObject();
        Fill(L, s, b, 1);
        PbObjects.Push(L, b, s.BufferMeta);
        return 1;
    }

    [UnmanagedCallersOnly] private static int Call(IntPtr L) => PbGuard.Run(L, &CallBody);

    private static int CallBody(IntPtr L, PbShared s)
    {
        var b = new PbBufferObject();
        // __call receives the called table as argument 1, so the content starts at 2: buffer("a",
        // "b") holds "ab".
        Fill(L, s, b, 2);
        PbObjects.Push(L, b, s.BufferMeta);
        return 1;
    }

    [UnmanagedCallersOnly] private static int Delete(IntPtr L) => PbGuard.Run(L, &DeleteBody);

    private static int DeleteBody(IntPtr L, PbShared s)
    {
        var b = Self(L, s) ?? throw new PbException($"bad argument #1 (pb.Buffer expected, got {TypeName(L, 1)})");
        // Acts on the Writer only; the userdata in the script still refers to this object.
        b.Writer.Shrink();
        return 0;
    }

    [UnmanagedCallersOnly] private static int ResetFn(IntPtr L) => PbGuard.Run(L, &ResetBody);

    private static int ResetBody(IntPtr L, PbShared s)
    {
        var b = Self(L, s) ?? throw new PbException($"bad argument #1 (pb.Buffer expected, got {TypeName(L, 1)})");
        Fill(L, s, b, 2);
        // Drops the content arguments so that the buffer itself is on top as the single result.
        lua_settop(L, 1);
        return 1;
    }

    [UnmanagedCallersOnly] private static int Pack(IntPtr L) => PbGuard.Run(L, &PackBody);

    /// <summary>b:pack(fmt, ...) appends and returns b; buffer.pack(fmt, ...) returns the bytes.</summary>
    private static int PackBody(IntPtr L, PbShared s)
    {
        var b = Self(L, s);
        // In b:pack(fmt, x) the format is argument 2 and the values start at 3; in
        // buffer.pack(fmt, x) these are 1 and 2.
        int fmtIdx = b is null ? 1 : 2;
        if (lua_type(L, fmtIdx) != LUA_TSTRING) throw new PbException($"bad argument #{fmtIdx} to 'pack' (string expected, got {TypeName(L, fmtIdx)})");
        var fmt = ToBytes(L, fmtIdx).ToArray();
        if (b is not null)
        {
            PbFormat.Pack(L, s, b.Writer, fmt, fmtIdx + 1);
            lua_settop(L, 1);
            return 1;
        }
        var w = s.Rent();
        try
        {
            w.Writer.Reset();
            PbFormat.Pack(L, s, w.Writer, fmt, fmtIdx + 1);
            // Lua copies the bytes here, so the finally block can hand the writer back afterwards;
            // it does so too when Pack throws.
            PushBytes(L, w.Writer.Written);
            return 1;
        }
        finally
        {
            s.Return(w);
        }
    }

    [UnmanagedCallersOnly] private static int Result(IntPtr L) => PbGuard.Run(L, &ResultBody);

    private static int ResultBody(IntPtr L, PbShared s)
    {
        var data = PbModule.DataArg(L, s, 1);
        var (a, e) = PbModule.SubRange(data.Length, L, 2, 3);
        PushBytes(L, data[a..e]);
        return 1;
    }

    [UnmanagedCallersOnly] private static int ToHex(IntPtr L) => PbGuard.Run(L, &ToHexBody);

    private static int ToHexBody(IntPtr L, PbShared s)
    {
        var data = PbModule.DataArg(L, s, 1);
        var (a, e) = PbModule.SubRange(data.Length, L, 2, 3);
        PbModule.PushHex(L, data[a..e]);
        return 1;
    }

    [UnmanagedCallersOnly] private static int Len(IntPtr L) => PbGuard.Run(L, &LenBody);

    private static int LenBody(IntPtr L, PbShared s)
    {
        // A value that is not a buffer has length 0 rather than raising an error.
        lua_pushnumber(L, Self(L, s)?.Writer.Length ?? 0);
        return 1;
    }

    [UnmanagedCallersOnly] private static int ToString(IntPtr L) => PbGuard.Run(L, &ToStringBody);

    private static int ToStringBody(IntPtr L, PbShared s)
    {
        PbObjects.PushName(L, "pb.Buffer", 1);
        return 1;
    }
}
