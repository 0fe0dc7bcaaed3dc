/*
 * Lets Lua scripts walk wire-format bytes by hand through a pb.Slice userdata, which keeps one
 * byte array and a stack of views into it. Load fills a slice from script arguments, EnterBody and
 * LeaveBody push and drop views, and UnpackBody hands the slice to PbFormat. Offsets are 0-based
 * with an exclusive end here, and LevelBody turns them into Lua's 1-based positions. The script
 * functions are stubs that run their bodies through PbGuard.Run, and the bodies report errors by
 * throwing PbException.
 */
using System.Runtime.InteropServices;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua.Modules.Pb;

/// <summary>
/// pb.Slice: reads the wire format by hand. It holds a copy of its data and a stack of views
/// (levels): enter() goes into a length-delimited value or a given range, leave() comes back.
/// </summary>
internal sealed unsafe class PbSliceObject
{
    /// <summary>A view: the cursor and the range [Start, End) it reads, as offsets into the data.</summary>
    public struct Level
    {
        public int Pos, Start, End;
    }

    /// <summary>Views nested deeper than this are refused, so a script cannot grow the stack without bound.</summary>
    public const int MaxLevels = 1000;

    public byte[] Data = [];
    private Level[] _levels = new Level[4];
    /// <summary>
    /// Stays at 1 or more, so Current has a view to return even on a new or emptied slice.
    /// </summary>
    private int _count = 1;

    /// <summary>
    /// The reference points into _levels, and Enter may replace that array, so finish writing
    /// through it before calling Enter.
    /// </summary>
    public ref Level Current => ref _levels[_count - 1];
    public int Count => _count;
    public ReadOnlySpan<byte> Unread => Data.AsSpan(Current.Pos, Current.End - Current.Pos);

    /// <summary>
    /// Keeps the array itself rather than copying it, so the caller must not change it afterwards.
    /// Older views are dropped because their offsets belong to the previous data.
    /// </summary>
    public void Reset(byte[] data, int start, int end)
    {
        Data = data;
        _count = 1;
        _levels[0] = new Level { Pos = start, Start = start, End = end };
    }

    public void Enter(int start, int end)
    {
        if (_count >= MaxLevels) throw new PbException($"slice nested deeper than {MaxLevels} levels");
        // Capacity doubles when full, so the fifth view grows the array from 4 to 8.
        if (_count == _levels.Length) Array.Resize(ref _levels, _count * 2);
        _levels[_count++] = new Level { Pos = start, Start = start, End = end };
    }

    /// <summary>
    /// Returns a copy of the view. Keep i below Count: slots above it can still hold views that
    /// were already left.
    /// </summary>
    public Level this[int i] => _levels[i];

    /// <summary>
    /// The bottom view is never removed: leaving 3 of 3 views still leaves a count of 1.
    /// </summary>
    public void Leave(int n) => _count = Math.Max(1, _count - n);

    public static int MakeMetatable(IntPtr L, int shared) =>
        PbObjects.MakeSizedMetatable(L, "pb.Slice", shared, AddMethods, &ToString, &Len);

    private static void AddMethods(IntPtr L, int shared, int t)
    {
        PbModule.Add(L, shared, t, "new", &New);
        PbModule.Add(L, shared, t, "delete", &Delete);
        PbModule.Add(L, shared, t, "reset", &ResetFn);
        PbModule.Add(L, shared, t, "level", &LevelFn);
        PbModule.Add(L, shared, t, "enter", &EnterFn);
        PbModule.Add(L, shared, t, "leave", &LeaveFn);
        PbModule.Add(L, shared, t, "unpack", &Unpack);
        PbModule.Add(L, shared, t, "result", &Result);
        PbModule.Add(L, shared, t, "tohex", &ToHex);
    }

    [UnmanagedCallersOnly]
    internal static int Open(IntPtr L) => PbModule.OpenTable(L, "pb.slice", static (L, shared, module) =>
    {
        // The module gets the same functions as the metatable, so slice.enter(s) and s:enter() run
        // the same code.
        AddMethods(L, shared, module);
        // slice(data) is slice.new(data).
        lua_createtable(L, 0, 1);
        lua_pushvalue(L, shared);
        // The closure takes the pushed shared value off the stack, which puts the new metatable at
        // -2 for SetField.
        PbGuard.Push(L, &Call, 1);
        SetField(L, -2, "__call");
        lua_setmetatable(L, module);
    });

    private static PbSliceObject Self(IntPtr L, PbShared s, int idx = 1) =>
        PbObjects.Get<PbSliceObject>(L, idx, s.SliceMeta) ?? throw new PbException($"bad argument #{idx} (pb.Slice expected, got {TypeName(L, idx)})");

    /// <summary>Sets the slice to the data at idx (string, buffer or slice), viewed from i to j as string.sub takes them.</summary>
    private static void Load(IntPtr L, PbShared s, PbSliceObject sl, int idx)
    {
        if (lua_isnoneornil(L, idx))
        {
            // Without data the slice is empty, and any range arguments are ignored.
            sl.Reset([], 0, 0);
            return;
        }
        // The copy detaches the slice from the Lua string or buffer, whose memory may change or go
        // away later.
        byte[] data = PbModule.DataArg(L, s, idx).ToArray();
        // The range is worked out before Reset, so an error raised here leaves the slice as it
        // was.
        var (a, b) = PbModule.SubRange(data.Length, L, idx + 1, idx + 2);
        sl.Reset(data, a, b);
    }

    [UnmanagedCallersOnly] private static int New(IntPtr L) => PbGuard.Run(L, &NewBody);

    private static int NewBody(IntPtr L, PbShared s)
    {
        var sl = new PbSliceObject();
        Load(L, s, sl, 1);
        PbObjects.Push(L, sl, s.SliceMeta);
        return 1;
    }

    [UnmanagedCallersOnly] private static int Call(IntPtr L) => PbGuard.Run(L, &CallBody);

    private static int CallBody(IntPtr L, PbShared s)
    {
        var sl = new PbSliceObject();
        // Lua passes the called module table as argument 1, so the data is argument 2 and its
        // range arguments 3 and 4.
        Load(L, s, sl, 2);
        PbObjects.Push(L, sl, s.SliceMeta);
        return 1;
    }

    /// <summary>A slice made on the fly for slice.unpack on a string or buffer.</summary>
    public static PbSliceObject For(IntPtr L, PbShared s, int idx)
    {
        var sl = PbObjects.Get<PbSliceObject>(L, idx, s.SliceMeta);
        // An existing slice is returned itself, not a copy, so cursor moves made through it stay
        // visible to the script.
        if (sl is not null) return sl;
        var data = PbModule.DataArg(L, s, idx).ToArray();
        sl = new PbSliceObject();
        sl.Reset(data, 0, data.Length);
        return sl;
    }

    [UnmanagedCallersOnly] private static int Delete(IntPtr L) => PbGuard.Run(L, &DeleteBody);

    private static int DeleteBody(IntPtr L, PbShared s)
    {
        // Only the contents are dropped; the userdata stays a valid, empty slice that reset can
        // fill again.
        Self(L, s).Reset([], 0, 0);
        return 0;
    }

    [UnmanagedCallersOnly] private static int ResetFn(IntPtr L) => PbGuard.Run(L, &ResetBody);

    private static int ResetBody(IntPtr L, PbShared s)
    {
        Load(L, s, Self(L, s), 2);
        lua_settop(L, 1);
        return 1;
    }

    [UnmanagedCallersOnly] private static int Len(IntPtr L) => PbGuard.Run(L, &LenBody);

    private static int LenBody(IntPtr L, PbShared s)
    {
        var sl = Self(L, s);
        // The length counts unread bytes from the cursor, so it shrinks as the view is read.
        lua_pushnumber(L, sl.Current.End - sl.Current.Pos);
        return 1;
    }

    [UnmanagedCallersOnly] private static int ToString(IntPtr L) => PbGuard.Run(L, &ToStringBody);

    private static int ToStringBody(IntPtr L, PbShared s)
    {
        PbObjects.PushName(L, "pb.Slice", 1);
        return 1;
    }

    [UnmanagedCallersOnly] private static int LevelFn(IntPtr L) => PbGuard.Run(L, &LevelBody);

    /// <summary>level(): how many views; level(n): the n-th view's cursor, start and end (1-based, negative n from the top).</summary>
    private static int LevelBody(IntPtr L, PbShared s)
    {
        var sl = Self(L, s);
        if (lua_isnoneornil(L, 2))
        {
            lua_pushnumber(L, sl.Count);
            return 1;
        }
        long n = (long)lua_tonumber(L, 2);
        // With 3 views, -1 becomes 3 (the top) and -3 becomes 1 (the bottom).
        if (n < 0) n += sl.Count + 1;
        // Zero or a level out of range returns no values instead of raising an error.
        if (n < 1 || n > sl.Count) return 0;
        var lv = sl[(int)n - 1];
        lua_pushnumber(L, lv.Pos + 1);
        lua_pushnumber(L, lv.Start + 1);
        // End needs no + 1: the exclusive 0-based end equals the 1-based position of the last
        // byte. A view [1, 4) reports start 2 and end 4.
        lua_pushnumber(L, lv.End);
        return 3;
    }

    [UnmanagedCallersOnly] private static int EnterFn(IntPtr L) => PbGuard.Run(L, &EnterBody);

    /// <summary>enter(): into the length-delimited value at the cursor; enter(i, j): into that range of the current view.</summary>
    private static int EnterBody(IntPtr L, PbShared s)
    {
        var sl = Self(L, s);
        ref var cur = ref sl.Current;
        if (lua_isnoneornil(L, 2) && lua_isnoneornil(L, 3))
        {
            // Passing cur.Pos as base offset makes the reader's positions offsets into Data. The
            // reader has its own cursor, so a failed read leaves the view unmoved.
            var r = new PbWireReader(sl.Data.AsSpan(cur.Pos, cur.End - cur.Pos), cur.Pos);
            int at = cur.Pos;
            int start;
            ReadOnlySpan<byte> payload;
            try
            {
                payload = r.ReadLengthDelimited(out start);
            }
            catch (PbException)
            {
                throw new PbException($"bytes wireformat expected at offset {at + 1}", at);
            }
            // The outer view moves past the value before the inner one opens, so leave() resumes
            // after it. For bytes 03 61 62 63 at offset 0, the outer cursor becomes 4 and the new
            // view is [1, 4).
            cur.Pos = r.Position;
            sl.Enter(start, start + payload.Length);
        }
        else
        {
            // The range counts from the start of the view, not from its cursor, and the outer
            // cursor does not move.
            var (a, b) = PbModule.SubRange(cur.End - cur.Start, L, 2, 3);
            sl.Enter(cur.Start + a, cur.Start + b);
        }
        lua_settop(L, 1);
        return 1;
    }

    [UnmanagedCallersOnly] private static int LeaveFn(IntPtr L) => PbGuard.Run(L, &LeaveBody);

    private static int LeaveBody(IntPtr L, PbShared s)
    {
        var sl = Self(L, s);
        long n = lua_isnoneornil(L, 2) ? 1 : (long)lua_tonumber(L, 2);
        // Asking for exactly Count levels is accepted and returns to the bottom view; zero or a
        // negative n changes nothing.
        if (n > sl.Count) throw new PbException($"level ({n}) exceed max level {sl.Count}");
        if (n > 0) sl.Leave((int)n);
        lua_settop(L, 1);
        // Returns the slice, kept at index 1, followed by the number of views left.
        lua_pushnumber(L, sl.Count);
        return 2;
    }

    [UnmanagedCallersOnly] private static int Unpack(IntPtr L) => PbGuard.Run(L, &UnpackBody);

    private static int UnpackBody(IntPtr L, PbShared s)
    {
        var sl = For(L, s, 1);
        if (lua_type(L, 2) != LUA_TSTRING) throw new PbException($"bad argument #2 to 'unpack' (string expected, got {TypeName(L, 2)})");
        var fmt = ToBytes(L, 2).ToArray();
        return PbFormat.Unpack(L, sl, fmt, 3, s.State(L).Options.Int64);
    }

    [UnmanagedCallersOnly] private static int Result(IntPtr L) => PbGuard.Run(L, &ResultBody);

    private static int ResultBody(IntPtr L, PbShared s)
    {
        // The range applies to the unread bytes only, and the cursor stays where it is, so
        // repeated calls give the same bytes.
        var data = Self(L, s).Unread;
        var (a, b) = PbModule.SubRange(data.Length, L, 2, 3);
        PushBytes(L, data[a..b]);
        return 1;
    }

    [UnmanagedCallersOnly] private static int ToHex(IntPtr L) => PbGuard.Run(L, &ToHexBody);

    private static int ToHexBody(IntPtr L, PbShared s)
    {
        var data = Self(L, s).Unread;
        var (a, b) = PbModule.SubRange(data.Length, L, 2, 3);
        PbModule.PushHex(L, data[a..b]);
        return 1;
    }
}
