/*
 * Exposes protobuf encoding, decoding and schema queries to Lua as the "pb" module table. Preload
 * registers the openers, and an opener builds its table through OpenTable and Add, giving each
 * function the shared PbShared userdata as upvalue 1. A Lua call enters a small unmanaged method,
 * which hands a body method to PbGuard.Run; the body gets the Lua state and the PbShared, and
 * returns how many values it left on top of the stack as results. Bodies that encode, decode or
 * build defaults rent a set of workers through Workers, after their arguments are settled, and
 * give it back in a finally block. Schema, options, hooks and metatables belong to the current pb
 * state, which pb.state can swap.
 */
using System.Runtime.InteropServices;
using System.Text;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua.Modules.Pb;

/// <summary>The "pb" module: protocol-buffer encoding for Lua, written in C#.</summary>
/// <remarks>
/// Scripts are written against the usual protobuf module for Lua, so the functions, options, returned
/// values and error texts follow that module. Where it would accept damaged input silently or crash,
/// ours refuses with an error instead: damaged bytes in unknown fields, nesting past
/// <see cref="PbDecoder.MaxDepth"/>, outputs past <see cref="PbWireWriter.DefaultMaxBytes"/>.
/// Submodules: "pb.io", "pb.buffer", "pb.slice", "pb.conv", "pb.unsafe" (see <see cref="Preload"/>).
/// </remarks>
public static unsafe class PbModule
{
    /// <summary>The largest descriptor file pb.loadfile reads.</summary>
    public const int MaxFileBytes = 64 << 20;

    /// <summary>The module's opener (a lua_CFunction that leaves the module table on the stack), for package.preload.</summary>
    public static delegate* unmanaged<IntPtr, int> Opener => &Open;

    /// <summary>Registers "pb" and its submodules in package.preload.</summary>
    public static void Preload(IntPtr L)
    {
        // Leaves package at -2 and preload at -1 for the registrations; the pop of two at the end
        // takes both off again, so the caller's stack is unchanged.
        GetField(L, LUA_GLOBALSINDEX, "package");
        GetField(L, -1, "preload");
        void Add(string name, delegate* unmanaged<IntPtr, int> opener)
        {
            // The push puts the function above preload, which is why the table is addressed as -2.
            // SetField consumes the function, so preload is on top again for the next call.
            LuaGuard.PushGuarded(L, opener);
            SetField(L, -2, name);
        }
        Add("pb", &Open);
        Add("pb.io", &PbIo.Open);
        Add("pb.buffer", &PbBufferObject.Open);
        Add("pb.slice", &PbSliceObject.Open);
        Add("pb.conv", &PbConv.Open);
        Add("pb.unsafe", &PbUnsafe.Open);
        lua_pop(L, 2);
    }

    /// <summary>Builds a module table of guarded functions sharing upvalue 1; for every opener.</summary>
    internal static int OpenTable(IntPtr L, string name, Action<IntPtr, int, int> fill)
    {
        // Openers do not go through PbGuard.Run, so the catch here is what keeps a managed
        // exception from leaving an unmanaged entry point, which would end the process.
        try
        {
            lua_checkstack(L, 16);
            PbShared.Push(L);
            // Both positions are taken as absolute indexes because fill pushes and pops values
            // while it works, which would shift relative ones.
            int shared = lua_gettop(L);
            lua_createtable(L, 0, 24);
            int module = lua_gettop(L);
            fill(L, shared, module);
            // Taking the userdata out from below the table moves the table down to be the only
            // value left, matching the single result returned.
            lua_remove(L, shared);
            return 1;
        }
        catch (Exception e)
        {
            return LuaErrors.Fail(L, name + ": " + e.Message);
        }
    }

    /// <summary>Adds one guarded function to the module table.</summary>
    internal static void Add(IntPtr L, int shared, int module, string name, delegate* unmanaged<IntPtr, int> fn, int arguments = -1, int results = -1)
    {
        // The copy becomes the function's one upvalue and is consumed by the push, so the original
        // stays at its index for the next Add. The module table is addressed by absolute index for
        // the same reason.
        lua_pushvalue(L, shared);
        PbGuard.Push(L, fn, 1, arguments, results);
        SetField(L, module, name);
    }

    [UnmanagedCallersOnly]
    private static int Open(IntPtr L) => OpenTable(L, "pb", static (L, shared, module) =>
    {
        // The userdata holds a GCHandle rather than the object itself; following its target gives
        // the managed PbShared that the bodies also receive.
        var s = (PbShared)((GCHandle*)lua_touserdata(L, shared))->Target!;
        if (s.TypesIterator == LUA_NOREF)
        {
            // The iterators are made once per state; pb.types and pb.fields hand out the same functions.
            lua_pushvalue(L, shared);
            // Each closure consumes the upvalue pushed before it, hence a fresh copy for each.
            // luaL_ref then pops the closure into the registry, leaving the stack as it was before
            // the pair.
            PbGuard.Push(L, &NextType, 1);
            s.TypesIterator = luaL_ref(L, LUA_REGISTRYINDEX);
            lua_pushvalue(L, shared);
            PbGuard.Push(L, &NextField, 1);
            s.FieldsIterator = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        Add(L, shared, module, "load", &Load);
        Add(L, shared, module, "loadfile", &LoadFile);
        // Three arguments and one result agree with the bodies of encode and decode, which set the
        // stack to three slots and return 1 whenever they succeed. Change these numbers and the
        // bodies together.
        Add(L, shared, module, "encode", &Encode, 3, 1);
        Add(L, shared, module, "decode", &Decode, 3, 1);
        Add(L, shared, module, "pack", &Pack);
        Add(L, shared, module, "unpack", &Unpack);
        Add(L, shared, module, "clear", &Clear);
        Add(L, shared, module, "types", &Types);
        Add(L, shared, module, "type", &Type);
        Add(L, shared, module, "fields", &Fields);
        Add(L, shared, module, "field", &Field);
        Add(L, shared, module, "typefmt", &TypeFmt);
        Add(L, shared, module, "enum", &Enum);
        Add(L, shared, module, "defaults", &Defaults);
        Add(L, shared, module, "hook", &Hook);
        Add(L, shared, module, "encode_hook", &EncodeHook);
        Add(L, shared, module, "option", &Option);
        Add(L, shared, module, "state", &State);
        Add(L, shared, module, "tohex", &ToHex);
        Add(L, shared, module, "fromhex", &FromHex);
        Add(L, shared, module, "result", &Result);
    });

    // --- arguments ---

    private static string TypeNameArg(IntPtr L, int idx)
    {
        // The type is tested exactly, so a number is refused rather than converted to text as
        // Lua's own conversion would do. The test also guarantees that the string read next is not
        // null.
        if (lua_type(L, idx) != LUA_TSTRING) throw new PbException($"bad argument #{idx} (string expected, got {TypeName(L, idx)})");
        return ToStringUtf8(L, idx)!;
    }

    /// <summary>A loaded type or the usual module's error for encode and decode.</summary>
    private static PbMessageType MessageArg(PbSchema schema, IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING) throw new PbException($"bad argument #{idx} (string expected, got {TypeName(L, idx)})");
        var name = ToBytes(L, idx);
        // The lookup uses the raw bytes, so the name is decoded to a string only for the error. An
        // enum's name fails the cast and gets the same error as an unknown name.
        return schema.FindCached(name) as PbMessageType
               ?? throw new PbException($"type '{Encoding.UTF8.GetString(name)}' does not exists");
    }

    /// <summary>A loaded type or the usual module's error for defaults and hooks.</summary>
    private static PbType FoundArg(PbSchema schema, IntPtr L, int idx) =>
        schema.Find(TypeNameArg(L, idx)) ?? throw new PbException($"bad argument #{idx} (type not found)");

    /// <summary>The bytes of a string, pb.Buffer or pb.Slice (its unread part); valid while the value is on the stack.</summary>
    internal static ReadOnlySpan<byte> DataArg(IntPtr L, PbShared s, int idx)
    {
        // A number is not taken as a string here. It ends in the throw below, as does a userdata
        // that is neither a buffer nor a slice.
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING: return ToBytes(L, idx);
            case LUA_TUSERDATA:
                if (PbObjects.Get<PbBufferObject>(L, idx, s.BufferMeta) is { } b) return b.Writer.Written;
                if (PbObjects.Get<PbSliceObject>(L, idx, s.SliceMeta) is { } sl) return sl.Unread;
                break;
        }
        throw new PbException($"string/buffer/slice expected, got {TypeName(L, idx)}");
    }

    /// <summary>Whether the value at idx is data pb can read (string, buffer or slice).</summary>
    internal static bool IsData(IntPtr L, PbShared s, int idx) =>
        lua_type(L, idx) == LUA_TSTRING || PbObjects.Get<PbBufferObject>(L, idx, s.BufferMeta) is not null
                                        || PbObjects.Get<PbSliceObject>(L, idx, s.SliceMeta) is not null;

    /// <summary>The 0-based range [start, end) that string.sub(s, i, j) would take from len bytes.</summary>
    internal static (int Start, int End) SubRange(int len, IntPtr L, int iIdx, int jIdx)
    {
        // Anything but a number selects the default, 1 for the start and -1 for the end. With 5
        // bytes, i = 2 and j = -2 give j = 5 - 2 + 1 = 4 and the range (1, 4), which is three
        // bytes.
        long i = lua_type(L, iIdx) == LUA_TNUMBER ? (long)lua_tonumber(L, iIdx) : 1;
        long j = lua_type(L, jIdx) == LUA_TNUMBER ? (long)lua_tonumber(L, jIdx) : -1;
        // A start before the first byte is clamped: with 5 bytes, -10 gives max(-4, 1) = 1. A
        // start past the end is not clamped, but is then greater than j.
        if (i < 0) i = Math.Max(len + i + 1, 1);
        else if (i == 0) i = 1;
        if (j < 0) j = len + j + 1;
        else if (j > len) j = len;
        // Ranges that cross give (0, 0), so callers can slice without a check: otherwise 1 <= i <=
        // j <= len holds, and only the start needs shifting to 0-based.
        return i > j ? (0, 0) : ((int)i - 1, (int)j);
    }

    // --- workers ---

    /// <summary>Prepares workers for one call against the current state; the caller returns them.</summary>
    private static PbWorkers Workers(IntPtr L, PbShared s, out PbState state)
    {
        // Leaves the keys table, and the environment table when one is needed, on the Lua stack.
        // The workers remember them by absolute index, so callers settle their arguments first and
        // must not cut the stack below these tables until the work is done.
        state = s.State(L);
        var w = s.Rent();
        var schema = s.Schema(L);
        // Each setting is assigned on every call, so nothing depends on what a rented set was last
        // used for. A new setting on the workers needs an assignment here too.
        w.Encoder.Schema = w.Decoder.Schema = schema;
        w.Encoder.Options = w.Decoder.Options = state.Options;
        // Points the encoder back at the workers' own writer, because encode and pack replace it
        // with a pb.Buffer's writer when the script passes one.
        w.Encoder.Writer = w.Writer;
        w.Source.L = w.Sink.L = L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.KeysRef);
        w.Source.Keys = w.Sink.Keys = lua_gettop(L);
        w.Source.KeyCache = w.Sink.KeyCache = s.KeyCache;
        var o = state.Options;
        w.Sink.Hooks = o.Hooks;
        w.Sink.DefaultMetatables = o.Defaults == PbDefaultsMode.Metatable;
        w.Sink.MapMeta = state.HasMapMeta;
        w.Sink.ArrayMeta = state.HasArrayMeta;
        w.Sink.Decoder = w.Decoder;
        // The environment table is pushed only if a hook or metatable feature may read it.
        // Otherwise the index is 0, which is no valid stack slot and so marks its absence;
        // DefaultsBody tests for it.
        w.Sink.Env = w.Sink.Hooks || w.Sink.DefaultMetatables || w.Sink.MapMeta || w.Sink.ArrayMeta ? s.PushEnv(L) : 0;
        // Encode hooks use the same table, so a copy already pushed for the sink is reused instead
        // of taking a second slot.
        w.Source.HookEnv = o.EncodeHooks ? (w.Sink.Env != 0 ? w.Sink.Env : s.PushEnv(L)) : 0;
        return w;
    }

    // --- load ---

    [UnmanagedCallersOnly] private static int Load(IntPtr L) => PbGuard.Run(L, &LoadBody);

    private static int LoadBody(IntPtr L, PbShared s) => LoadBytes(L, s, DataArg(L, s, 1));

    /// <summary>true and the offset past the set (1-based), or false and where reading stopped.</summary>
    internal static int LoadBytes(IntPtr L, PbShared s, ReadOnlySpan<byte> data)
    {
        var schema = s.Schema(L);
        List<PbType> types;
        var extensions = new List<PbField>();
        try
        {
            // The whole set is parsed into lists before the schema is touched, so bytes that fail
            // to parse add no types or extensions.
            types = PbDescriptorReader.Read(data, extensions);
        }
        catch (PbException)
        {
            lua_pushboolean(L, 0);
            // Adds 1 to turn the reader's 0-based offset into a Lua position. It must be read
            // before another descriptor is parsed, as it is kept on the reader class and not in a
            // result.
            lua_pushnumber(L, PbDescriptorReader.LastTagEnd + 1);
            return 2;
        }
        // Types go in first, so those of this set are already in the schema when its extensions
        // are added.
        foreach (var t in types) schema.Add(t);
        foreach (var f in extensions) schema.AddExtension(f);
        lua_pushboolean(L, 1);
        // For 10 bytes this is 11, the position just after the data.
        lua_pushnumber(L, data.Length + 1);
        return 2;
    }

    [UnmanagedCallersOnly] private static int LoadFile(IntPtr L) => PbGuard.Run(L, &LoadFileBody);

    private static int LoadFileBody(IntPtr L, PbShared s)
    {
        string path = TypeNameArg(L, 1);
        byte[] data;
        try
        {
            // A file that can't be read gives nil and a message, while one that is read but
            // doesn't parse gives false and an offset from LoadBytes. Exceptions outside the
            // filter pass on to PbGuard.Run.
            data = PbIo.ReadFile(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            lua_pushnil(L);
            PushString(L, PbIo.Describe(path, e));
            return 2;
        }
        return LoadBytes(L, s, data);
    }

    // --- encode / decode ---

    [UnmanagedCallersOnly] private static int Encode(IntPtr L) => PbGuard.Run(L, &EncodeBody);

    private static int EncodeBody(IntPtr L, PbShared s)
    {
        var type = MessageArg(s.Schema(L), L, 1);
        if (lua_type(L, 2) != LUA_TTABLE) throw new PbException($"bad argument #2 to 'encode' (table expected, got {TypeName(L, 2)})");
        // Only a pb.Buffer in the third place changes where the output goes. Other values there
        // are ignored, and the result is a string.
        var buffer = lua_type(L, 3) == LUA_TUSERDATA ? PbObjects.Get<PbBufferObject>(L, 3, s.BufferMeta) : null;
        // Pads with nil or drops extras so that exactly three slots are in use, and whatever
        // Workers pushes starts at index 4.
        lua_settop(L, 3);
        var w = Workers(L, s, out _);
        try
        {
            // A buffer is appended to, keeping what it already holds. The workers' own writer is
            // reused between calls, so it has to be emptied first.
            if (buffer is not null) w.Encoder.Writer = buffer.Writer;
            else w.Writer.Reset();
            // Remembers where this call's output begins. With 20 bytes already in a buffer the
            // mark is 20, and a failure cuts back to those 20.
            int mark = w.Encoder.Writer.Length;
            try
            {
                w.Encoder.Encode(type, w.Source, 2);
            }
            catch
            {
                w.Encoder.Writer.Truncate(mark); // a failed encode leaves a buffer as it was
                throw;
            }
            // Drops the workers' tables and brings argument 3 to the top. With a buffer that is
            // the buffer itself, which becomes the result; without one the encoded string is
            // pushed above it.
            lua_settop(L, 3);
            if (buffer is null) PushBytes(L, w.Writer.Written);
            return 1;
        }
        finally
        {
            s.Return(w);
        }
    }

    [UnmanagedCallersOnly] private static int Decode(IntPtr L) => PbGuard.Run(L, &DecodeBody);

    private static int DecodeBody(IntPtr L, PbShared s)
    {
        var type = MessageArg(s.Schema(L), L, 1);
        // Missing or nil data is decoded as an empty message. Otherwise the span refers to
        // argument 2, which stays in its slot during decoding.
        var data = lua_isnoneornil(L, 2) ? default : DataArg(L, s, 2);
        int t3 = lua_type(L, 3);
        // Lua numbers "no value" as -1 and nil as 0, so the comparison lets both through as "no
        // table given" and refuses every other non-table.
        if (t3 != LUA_TTABLE && t3 > LUA_TNIL) throw new PbException($"bad argument #3 to 'decode' (table expected, got {TypeName(L, 3)})");
        lua_settop(L, 3);
        var w = Workers(L, s, out _);
        try
        {
            if (t3 != LUA_TTABLE)
            {
                // The new table is moved down into slot 3, so the decoder and the return below use
                // the same index whether or not the script gave a table. The tables pushed by
                // Workers keep their positions.
                lua_createtable(L, 0, w.Decoder.SizeHint(type));
                lua_replace(L, 3);
            }
            w.Decoder.Decode(type, data, w.Sink, 3, fresh: t3 != LUA_TTABLE);
            lua_settop(L, 3);
            return 1;
        }
        finally
        {
            s.Return(w);
        }
    }

    [UnmanagedCallersOnly] private static int Pack(IntPtr L) => PbGuard.Run(L, &PackBody);

    /// <summary>pb.pack(type, [buffer,] values...): the values of the fields in number order.</summary>
    private static int PackBody(IntPtr L, PbShared s)
    {
        var type = MessageArg(s.Schema(L), L, 1);
        var buffer = lua_type(L, 2) == LUA_TUSERDATA ? PbObjects.Get<PbBufferObject>(L, 2, s.BufferMeta) : null;
        // With a buffer in the second place the values start at argument 3, otherwise at 2. The
        // last index has to be taken before Workers pushes its tables, or these would count as
        // values.
        int first = buffer is null ? 2 : 3;
        int last = lua_gettop(L);
        var w = Workers(L, s, out _);
        int top = lua_gettop(L); // above the hooks' table, when Workers pushed it
        try
        {
            if (buffer is not null) w.Encoder.Writer = buffer.Writer;
            else w.Writer.Reset();
            int mark = w.Encoder.Writer.Length;
            // Values pair with fields by position, not by field number. For fields numbered 1, 2
            // and 5, the values a, nil, c write a as field 1, skip field 2 and write c as field 5.
            // Surplus values are ignored, and fields without a value are left out.
            var fields = type.NumberOrder;
            for (int i = 0; i < fields.Length && first + i <= last; i++)
            {
                int arg = first + i;
                if (lua_type(L, arg) == LUA_TNIL) continue;
                try
                {
                    w.Encoder.EncodeField(type, fields[i], w.Source, arg);
                }
                catch (PbException e)
                {
                    // Cuts back to the start of the call, so fields already written by this pack
                    // are dropped along with the failing one. The new message names the argument
                    // by its Lua position.
                    w.Encoder.Writer.Truncate(mark);
                    throw new PbException($"bad argument #{arg} to 'pack' ({e.Message})");
                }
                // Clears whatever encoding one field left on the stack, so a type with many fields
                // doesn't make it grow.
                lua_settop(L, top);
            }
            lua_settop(L, top);
            // The top of the stack holds the workers' tables here, so a buffer is pushed again
            // from its argument slot to become the result.
            if (buffer is null) PushBytes(L, w.Writer.Written);
            else lua_pushvalue(L, 2);
            return 1;
        }
        finally
        {
            s.Return(w);
        }
    }

    [UnmanagedCallersOnly] private static int Unpack(IntPtr L) => PbGuard.Run(L, &UnpackBody);

    /// <summary>pb.unpack(type, data): the values of the fields in number order, defaults for absent ones.</summary>
    private static int UnpackBody(IntPtr L, PbShared s)
    {
        var schema = s.Schema(L);
        // Both argument orders are in use (type first, as pb.pack, and data first).
        int typeArg = 1, dataArg = 2;
        // The type is taken to be first unless argument 1 is not a string, or names no type while
        // argument 2 is a string that does. If both name types the first wins, and if neither does
        // the error is about the first.
        if (lua_type(L, 1) != LUA_TSTRING || (schema.Find(ToStringUtf8(L, 1)!) is null && lua_type(L, 2) == LUA_TSTRING
                                              && schema.Find(ToStringUtf8(L, 2)!) is not null))
            (typeArg, dataArg) = (2, 1);
        var type = MessageArg(schema, L, typeArg);
        var data = lua_isnoneornil(L, dataArg) ? default : DataArg(L, s, dataArg);
        lua_settop(L, 2);
        var w = Workers(L, s, out var state);
        try
        {
            var fields = type.NumberOrder;
            // Every field becomes one result on the Lua stack, so room is reserved for all of
            // them, plus working space, before the first is pushed.
            if (lua_checkstack(L, fields.Length + 16) == 0) throw new PbException("too many fields to unpack");
            int t = w.Sink.NewTable();
            w.Decoder.Decode(type, data, w.Sink, t, fresh: true, bare: true);
            // Absent fields are returned as nil unless the options ask for defaults. The metatable
            // mode counts as asking, since separate results have no table through which a
            // metatable could supply them.
            bool defaults = state.Options.FillsDefaults(type) || state.Options.Defaults == PbDefaultsMode.Metatable;
            int results = lua_gettop(L);
            foreach (var f in fields)
            {
                // The name is replaced by its value, so each turn leaves exactly one more value on
                // the stack.
                PushBytes(L, f.NameUtf8);
                lua_rawget(L, t);
                if (lua_type(L, -1) == LUA_TNIL && defaults)
                {
                    lua_pop(L, 1);
                    // A nil takes the place when there is no default to push, since a missing
                    // value would shift all later results by one.
                    if (!w.Decoder.PushAbsent(type, f, w.Sink)) lua_pushnil(L);
                }
            }
            // Counts what was pushed above the recorded top, which is one result per field.
            return lua_gettop(L) - results;
        }
        finally
        {
            s.Return(w);
        }
    }

    // --- schema ---

    [UnmanagedCallersOnly] private static int Clear(IntPtr L) => PbGuard.Run(L, &ClearBody);

    private static int ClearBody(IntPtr L, PbShared s)
    {
        var schema = s.Schema(L);
        // With no name the whole schema is cleared; a name alone removes that type, and a name
        // with a field removes just the field. A field given for an enum or an unknown type is
        // ignored without an error.
        if (lua_isnoneornil(L, 1))
        {
            schema.Clear();
            return 0;
        }
        string name = TypeNameArg(L, 1);
        if (lua_isnoneornil(L, 2)) schema.Remove(name);
        else if (schema.Find(name) is PbMessageType t) schema.RemoveField(t, TypeNameArg(L, 2));
        return 0;
    }

    private static int PushTypeInfo(IntPtr L, PbType t)
    {
        // The full name has to come first: in a for loop Lua passes the first result back to
        // NextType as the previous type. The count is returned so that callers can return it
        // directly.
        PushBytes(L, t.FullNameUtf8);
        PushString(L, t.BaseName);
        PushString(L, t switch
        {
            PbEnumType => "enum",
            PbMessageType { IsMapEntry: true } => "map",
            _ => "message",
        });
        return 3;
    }

    [UnmanagedCallersOnly] private static int Types(IntPtr L) => PbGuard.Run(L, &TypesBody);

    private static int TypesBody(IntPtr L, PbShared s)
    {
        // Follows Lua's generic for: the iterator, a state value it doesn't use, and nil as the
        // starting control value.
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.TypesIterator);
        lua_pushnil(L);
        lua_pushnil(L);
        return 3;
    }

    [UnmanagedCallersOnly] private static int NextType(IntPtr L) => PbGuard.Run(L, &NextTypeBody);

    private static int NextTypeBody(IntPtr L, PbShared s)
    {
        // The iterator keeps no position of its own; the previous type's full name arrives as
        // argument 2, and nil starts from the beginning. Returning no values ends the loop.
        string? prev = lua_type(L, 2) == LUA_TSTRING ? ToStringUtf8(L, 2) : null;
        var t = s.Schema(L).Next(prev);
        return t is null ? 0 : PushTypeInfo(L, t);
    }

    [UnmanagedCallersOnly] private static int Type(IntPtr L) => PbGuard.Run(L, &TypeBody);

    private static int TypeBody(IntPtr L, PbShared s)
    {
        var t = s.Schema(L).Find(TypeNameArg(L, 1));
        return t is null ? 0 : PushTypeInfo(L, t);
    }

    /// <summary>name, number, type, default, label, and for oneof members the oneof's name and index.</summary>
    private static int PushFieldInfo(IntPtr L, PbMessageType owner, PbField f)
    {
        PushBytes(L, f.NameUtf8);
        lua_pushnumber(L, f.Number);
        PushString(L, f.TypeDisplayName);
        // The default is given as text whatever the field's type, with nil when none is declared.
        if (f.DefaultValue is null) lua_pushnil(L);
        else PushString(L, f.DefaultValue);
        PushString(L, f.IsRepeated ? f.Packed ? "packed" : "repeated" : "optional");
        // Fields outside a oneof return five values, as does an index the owner has no name for.
        // The index is reported 0-based, as it is used on the list: a member of the second oneof
        // returns seven values ending in 1.
        if (f.OneofIndex < 0 || f.OneofIndex >= owner.OneofNames.Count) return 5;
        PushString(L, owner.OneofNames[f.OneofIndex]);
        lua_pushnumber(L, f.OneofIndex);
        return 7;
    }

    [UnmanagedCallersOnly] private static int Fields(IntPtr L) => PbGuard.Run(L, &FieldsBody);

    private static int FieldsBody(IntPtr L, PbShared s)
    {
        var t = s.Schema(L).Find(TypeNameArg(L, 1)) ?? throw new PbException($"type '{ToStringUtf8(L, 1)}' does not exists");
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.FieldsIterator);
        // The full name is the loop's state value, so Lua passes it to NextField as argument 1 on
        // every step, and the type is looked up afresh each time.
        PushBytes(L, t.FullNameUtf8);
        lua_pushnil(L);
        return 3;
    }

    [UnmanagedCallersOnly] private static int NextField(IntPtr L) => PbGuard.Run(L, &NextFieldBody);

    private static int NextFieldBody(IntPtr L, PbShared s)
    {
        var found = s.Schema(L).Find(TypeNameArg(L, 1));
        string? prev = lua_type(L, 2) == LUA_TSTRING ? ToStringUtf8(L, 2) : null;
        if (found is PbEnumType e)
        {
            // FindIndex gives -1 for an unknown name, so 0 after a previous name means it wasn't
            // found and the loop ends. With values A, B and C, B gives 2 and returns C, while C
            // gives 3, equal to the count, and ends the loop.
            int k = prev is null ? 0 : e.Values.FindIndex(v => v.Name == prev) + 1;
            if (prev is not null && k == 0) return 0;
            if (k >= e.Values.Count) return 0;
            PushString(L, e.Values[k].Name);
            lua_pushnumber(L, e.Values[k].Number);
            return 2;
        }
        if (found is not PbMessageType t) return 0;
        int i = 0;
        if (prev is not null)
        {
            var pf = t.FieldByName(prev);
            // If the previous field is no longer known, for example because the loop body cleared
            // it, the loop ends.
            if (pf is null) return 0;
            i = t.IndexOf(pf) + 1;
        }
        return i < t.Fields.Count ? PushFieldInfo(L, t, t.Fields[i]) : 0;
    }

    [UnmanagedCallersOnly] private static int Field(IntPtr L) => PbGuard.Run(L, &FieldBody);

    /// <summary>pb.field(type, name or number); for enums, the value's name and number.</summary>
    private static int FieldBody(IntPtr L, PbShared s)
    {
        var found = s.Schema(L).Find(TypeNameArg(L, 1));
        int kind = lua_type(L, 2);
        if (kind != LUA_TSTRING && kind != LUA_TNUMBER) throw new PbException($"bad argument #2 to 'field' (string/number expected, got {TypeName(L, 2)})");
        if (found is PbEnumType e)
        {
            // Values are tried in list order, so where two names share a number, asking by number
            // returns the earlier. Numbers are compared unrounded: 1.5 matches nothing.
            foreach (var (name, number) in e.Values)
            {
                if (kind == LUA_TSTRING ? name != ToStringUtf8(L, 2) : number != lua_tonumber(L, 2)) continue;
                PushString(L, name);
                lua_pushnumber(L, number);
                return 2;
            }
            return 0;
        }
        if (found is not PbMessageType t) return 0;
        var f = kind == LUA_TNUMBER ? t.FieldByNumber((int)lua_tonumber(L, 2)) : t.FieldByName(ToStringUtf8(L, 2)!);
        return f is null ? 0 : PushFieldInfo(L, t, f);
    }

    [UnmanagedCallersOnly] private static int TypeFmt(IntPtr L) => PbGuard.Run(L, &TypeFmtBody);

    private static int TypeFmtBody(IntPtr L, PbShared s)
    {
        string name = TypeNameArg(L, 1);
        // pb.field gives message and enum fields their type's name; those map as their kind does.
        string result = s.Schema(L).Find(name) switch
        {
            PbMessageType => "message",
            PbEnumType => "v",
            _ => PbTypeFormats.Convert(name),
        };
        PushString(L, result);
        return 1;
    }

    [UnmanagedCallersOnly] private static int Enum(IntPtr L) => PbGuard.Run(L, &EnumBody);

    private static int EnumBody(IntPtr L, PbShared s)
    {
        if (FoundArg(s.Schema(L), L, 1) is not PbEnumType t) throw new PbException($"bad argument #1 to 'enum' (enum type expected)");
        switch (lua_type(L, 2))
        {
            case LUA_TNUMBER:
            {
                // Going through long keeps the sign: -1 becomes a ulong with all 64 bits set,
                // whereas converting a negative double straight to ulong gives no dependable
                // value.
                var name = t.NameOf((ulong)(long)lua_tonumber(L, 2));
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
            default: throw new PbException($"bad argument #2 to 'enum' (number/string expected, got {TypeName(L, 2)})");
        }
    }

    [UnmanagedCallersOnly] private static int Defaults(IntPtr L) => PbGuard.Run(L, &DefaultsBody);

    /// <summary>
    /// pb.defaults(type): the type's defaults table (also the metatable of decoded tables under
    /// "use_default_metatable"); with a table, sets it; with nil or any other value, drops the cached one.
    /// "*map" and "*array" get or set the metatables of decoded maps and arrays.
    /// Returns the table that was in place.
    /// </summary>
    private static int DefaultsBody(IntPtr L, PbShared s)
    {
        // Counted before anything is pushed, because an absent second argument only reads the
        // table while an explicit nil also drops it.
        int nargs = lua_gettop(L);
        string name = TypeNameArg(L, 1);
        var state = s.State(L);
        if (name is "*map" or "*array")
        {
            int slot = name == "*map" ? PbEnv.MapMeta : PbEnv.ArrayMeta;
            int env = s.PushEnv(L);
            // The old metatable is pushed before the slot is overwritten. The store pops only its
            // own copy of the new one, so the old one is left on top as the result.
            lua_rawgeti(L, env, slot);
            if (nargs >= 2)
            {
                if (lua_type(L, 2) != LUA_TTABLE && lua_type(L, 2) != LUA_TNIL) throw new PbException($"bad argument #2 to 'defaults' (table expected, got {TypeName(L, 2)})");
                lua_pushvalue(L, 2);
                lua_rawseti(L, env, slot);
                // Workers reads these flags to decide whether the environment table is needed, so
                // they must change together with the slot.
                bool set = lua_type(L, 2) == LUA_TTABLE;
                if (slot == PbEnv.MapMeta) state.HasMapMeta = set;
                else state.HasArrayMeta = set;
            }
            return 1;
        }
        var t = FoundArg(s.Schema(L), L, 1) as PbMessageType ?? throw new PbException("bad argument #1 to 'defaults' (type not found)");
        if (nargs >= 2 && lua_type(L, 2) == LUA_TTABLE)
        {
            int env = s.PushEnv(L);
            lua_rawgeti(L, env, PbEnv.Defaults);
            PushBytes(L, t.FullNameUtf8);
            // Stack here: the defaults table, then the old entry. Pushing the name and the new
            // table puts the defaults table at -4, and the store pops those two, leaving the old
            // entry on top to be returned.
            lua_rawget(L, -2);
            PushBytes(L, t.FullNameUtf8);
            lua_pushvalue(L, 2);
            lua_rawset(L, -4);
            return 1;
        }
        var w = Workers(L, s, out _);
        try
        {
            // Workers pushes the environment table only when the options or metatables call for
            // it, but this path uses it in any case.
            if (w.Sink.Env == 0) w.Sink.Env = s.PushEnv(L);
            w.Sink.PushDefaultsTable(t);
            // The table is pushed before its cached entry is set to nil, so the script still
            // receives the one being dropped.
            if (nargs >= 2)
            {
                lua_rawgeti(L, w.Sink.Env, PbEnv.Defaults);
                PushBytes(L, t.FullNameUtf8);
                lua_pushnil(L);
                lua_rawset(L, -3);
                lua_pop(L, 1);
            }
            return 1;
        }
        finally
        {
            s.Return(w);
        }
    }

    [UnmanagedCallersOnly] private static int Hook(IntPtr L) => PbGuard.Run(L, &HookBody);
    [UnmanagedCallersOnly] private static int EncodeHook(IntPtr L) => PbGuard.Run(L, &EncodeHookBody);

    private static int HookBody(IntPtr L, PbShared s) => SetHook(L, s, PbEnv.DecodeHooks);
    private static int EncodeHookBody(IntPtr L, PbShared s) => SetHook(L, s, PbEnv.EncodeHooks);

    /// <summary>Gets (one argument) or sets (a function, or nil to remove) a hook; returns the one in place before.</summary>
    private static int SetHook(IntPtr L, PbShared s, int slot)
    {
        int nargs = lua_gettop(L);
        var t = FoundArg(s.Schema(L), L, 1);
        // The argument is checked before any table is touched, so a refused call leaves the hook
        // as it was. One argument only reads the hook, while an explicit nil removes it.
        if (nargs >= 2 && lua_type(L, 2) != LUA_TFUNCTION && lua_type(L, 2) != LUA_TNIL)
            throw new PbException($"bad argument #2 (function expected, got {TypeName(L, 2)})");
        int env = s.PushEnv(L);
        lua_rawgeti(L, env, slot);
        int hooks = lua_gettop(L);
        // Hooks are keyed by the type's own full name, not by the text the script passed, so every
        // spelling the schema accepts reaches the same entry. Storing a hook doesn't turn hooks
        // on; Workers takes that from the options.
        PushBytes(L, t.FullNameUtf8);
        lua_rawget(L, hooks);
        if (nargs >= 2)
        {
            PushBytes(L, t.FullNameUtf8);
            lua_pushvalue(L, 2);
            lua_rawset(L, hooks);
        }
        return 1;
    }

    [UnmanagedCallersOnly] private static int State(IntPtr L) => PbGuard.Run(L, &StateBody);

    /// <summary>pb.state(): the current state; pb.state(st or nil): makes st (or a fresh one, later) current.</summary>
    private static int StateBody(IntPtr L, PbShared s)
    {
        int nargs = lua_gettop(L);
        if (nargs >= 1 && lua_type(L, 1) != LUA_TNIL && PbObjects.Get<PbState>(L, 1, s.StateMeta) is null)
            throw new PbException($"bad argument #1 to 'state' (pb.State expected, got {TypeName(L, 1)})");
        // Called for its effect, so that a current state exists before its registry reference is
        // read. That state is pushed before the switch below, which makes the result the one that
        // was current until now.
        s.State(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.CurrentRef);
        if (nargs >= 1) s.SetCurrent(L, 1);
        return 1;
    }

    // --- helpers ---

    [UnmanagedCallersOnly] private static int ToHex(IntPtr L) => PbGuard.Run(L, &ToHexBody);

    private static int ToHexBody(IntPtr L, PbShared s)
    {
        var data = DataArg(L, s, 1);
        // The optional second and third arguments pick a range as in string.sub: for the bytes 0A
        // 01 FF, a start of 2 gives "01 FF".
        var (a, b) = SubRange(data.Length, L, 2, 3);
        PushHex(L, data[a..b]);
        return 1;
    }

    /// <summary>"0A 01 FF": upper-case digits, a space between bytes.</summary>
    internal static void PushHex(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // Without this case the size below would be 0 * 3 - 1 = -1, and the allocation would
        // throw.
        if (bytes.Length == 0)
        {
            PushBytes(L, default);
            return;
        }
        // Two digits per byte and a space between neighbours: 3 bytes take 8 characters. The
        // bounds test in the loop leaves out the space after the last byte.
        var o = new byte[bytes.Length * 3 - 1];
        for (int i = 0; i < bytes.Length; i++)
        {
            o[i * 3] = (byte)"0123456789ABCDEF"[bytes[i] >> 4];
            o[i * 3 + 1] = (byte)"0123456789ABCDEF"[bytes[i] & 15];
            if (i * 3 + 2 < o.Length) o[i * 3 + 2] = (byte)' ';
        }
        PushBytes(L, o);
    }

    [UnmanagedCallersOnly] private static int FromHex(IntPtr L) => PbGuard.Run(L, &FromHexBody);

    private static int FromHexBody(IntPtr L, PbShared s)
    {
        var text = DataArg(L, s, 1);
        var o = new byte[text.Length / 2 + 1];
        // Here half holds the first digit of an unfinished pair, with -1 for none because 0 is a
        // digit itself. Whitespace is skipped without resetting it, so "4 1" reads as the single
        // byte 41.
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
        // A digit still waiting has no partner: "0A 1" ends here with half = 1 and is refused.
        if (half >= 0) throw new PbException("odd number of hex digits");
        PushBytes(L, o.AsSpan(0, n));
        return 1;
    }

    [UnmanagedCallersOnly] private static int Result(IntPtr L) => PbGuard.Run(L, &ResultBody);

    private static int ResultBody(IntPtr L, PbShared s)
    {
        var data = DataArg(L, s, 1);
        // Selects the range as ToHexBody does, but returns the bytes themselves as a Lua string.
        var (a, b) = SubRange(data.Length, L, 2, 3);
        PushBytes(L, data[a..b]);
        return 1;
    }

    [UnmanagedCallersOnly] private static int Option(IntPtr L) => PbGuard.Run(L, &OptionBody);

    private static int OptionBody(IntPtr L, PbShared s)
    {
        string name = TypeNameArg(L, 1);
        // Options belong to the current state, so switching with pb.state switches them too.
        // Workers reads them on each call, so a change applies from the next encode or decode.
        if (!s.State(L).Options.Apply(name)) throw new PbException($"bad argument #1 to 'option' (invalid option '{name}')");
        return 0;
    }
}
