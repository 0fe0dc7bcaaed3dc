using System.Runtime.InteropServices;
using System.Text;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua.Modules.Pb;

/// <summary>
/// What "pb" and its submodules share in one Lua state: the current pb.State, the metatables of the
/// module's objects and reusable workers. It lives in a userdata in the registry (a GCHandle freed by
/// its __gc) and is upvalue 1 of every function, so coroutines of the state reach the same data.
/// </summary>
internal sealed unsafe class PbShared
{
    private static ReadOnlySpan<byte> RegistryKey => "kestrel.pb\0"u8;

    /// <summary>
    /// The state made the shared default by State:setdefault (reached through pb.unsafe.use "global").
    /// Per thread: every Lua state lives on the main thread, and states on other threads (tests) stay apart.
    /// </summary>
    [ThreadStatic] internal static PbState? ProcessDefault;

    public PbState? Current;
    public int CurrentRef = LUA_NOREF;
    public bool UseGlobal;
    public int StateMeta = LUA_NOREF, SliceMeta = LUA_NOREF, BufferMeta = LUA_NOREF, BlobMeta = LUA_NOREF;
    public int TypesIterator = LUA_NOREF, FieldsIterator = LUA_NOREF;
    /// <summary>Registry reference of the field-name cache (<see cref="PbKeys"/>).</summary>
    public int KeysRef = LUA_NOREF;
    /// <summary>What that table holds, so fetches of known names skip their type check.</summary>
    public PbKeyCache KeyCache { get; } = new();
    private readonly Stack<PbWorkers> _free = new();

    /// <summary>Workers for one call; nested calls from hooks get their own.</summary>
    public PbWorkers Rent() => _free.Count > 0 ? _free.Pop() : new PbWorkers();

    public void Return(PbWorkers w)
    {
        w.Sink.Env = 0;
        w.Source.HookEnv = 0;
        w.Sink.Keys = w.Source.Keys = 0;
        w.Sink.KeyCache = w.Source.KeyCache = null;
        if (w.Writer.Length > 1 << 16) w.Writer.Shrink();
        if (_free.Count < 4) _free.Push(w);
    }

    /// <summary>Pushes the shared userdata, creating it (and the metatables) on first use.</summary>
    public static void Push(IntPtr L)
    {
        fixed (byte* k = RegistryKey) lua_getfield(L, LUA_REGISTRYINDEX, k);
        if (lua_type(L, -1) == LUA_TUSERDATA) return;
        lua_pop(L, 1);
        var shared = new PbShared();
        var handle = (GCHandle*)lua_newuserdata(L, (nuint)sizeof(GCHandle));
        *handle = GCHandle.Alloc(shared);
        lua_createtable(L, 0, 1);
        lua_pushcclosure(L, &CollectHandle, 0);
        SetField(L, -2, "__gc");
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        fixed (byte* k = RegistryKey) lua_setfield(L, LUA_REGISTRYINDEX, k);
        int ud = lua_gettop(L);
        shared.StateMeta = PbStateObject.MakeMetatable(L, ud);
        shared.SliceMeta = PbSliceObject.MakeMetatable(L, ud);
        shared.BufferMeta = PbBufferObject.MakeMetatable(L, ud);
        shared.BlobMeta = PbUnsafe.MakeMetatable(L, ud);
        lua_newtable(L);
        shared.KeysRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, ud);
    }

    public static PbShared Of(IntPtr L)
    {
        var handle = (GCHandle*)lua_touserdata(L, lua_upvalueindex(1));
        if (handle == null || !handle->IsAllocated) throw new InvalidOperationException("pb is gone");
        return (PbShared)handle->Target!;
    }

    [UnmanagedCallersOnly]
    internal static int CollectHandle(IntPtr L)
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

    /// <summary>The current pb.State, made on first use (and after pb.state(nil)).</summary>
    public PbState State(IntPtr L)
    {
        if (Current is not null) return Current;
        PbStateObject.Push(L, this, new PbState());
        CurrentRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_rawgeti(L, LUA_REGISTRYINDEX, CurrentRef);
        Current = PbObjects.Get<PbState>(L, -1, StateMeta);
        lua_pop(L, 1);
        return Current!;
    }

    /// <summary>The types lookups use: the current state's, or the process default's under pb.unsafe.use "global".</summary>
    public PbSchema Schema(IntPtr L) => UseGlobal && ProcessDefault is { } g ? g.Schema : State(L).Schema;

    /// <summary>Pushes the current state's environment table (hooks, defaults, container metatables).</summary>
    public int PushEnv(IntPtr L)
    {
        State(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, CurrentRef);
        lua_getfenv(L, -1);
        lua_remove(L, -2);
        return lua_gettop(L);
    }

    /// <summary>Makes the value at idx the current state (nil: none, a new one is made when next needed).</summary>
    public void SetCurrent(IntPtr L, int idx)
    {
        if (CurrentRef != LUA_NOREF) luaL_unref(L, LUA_REGISTRYINDEX, CurrentRef);
        CurrentRef = LUA_NOREF;
        Current = null;
        if (lua_type(L, idx) == LUA_TNIL) return;
        lua_pushvalue(L, idx);
        CurrentRef = luaL_ref(L, LUA_REGISTRYINDEX);
        Current = PbObjects.Get<PbState>(L, idx, StateMeta);
    }
}

/// <summary>Userdata holding a GCHandle to a C# object, told apart by their metatables.</summary>
internal static unsafe class PbObjects
{
    /// <summary>Pushes a new userdata for obj with the metatable held by the registry reference.</summary>
    public static void Push(IntPtr L, object obj, int metaRef)
    {
        var handle = (GCHandle*)lua_newuserdata(L, (nuint)sizeof(GCHandle));
        *handle = GCHandle.Alloc(obj);
        lua_rawgeti(L, LUA_REGISTRYINDEX, metaRef);
        lua_setmetatable(L, -2);
    }

    /// <summary>The object of the userdata at idx when its metatable is the one given, else null.</summary>
    public static T? Get<T>(IntPtr L, int idx, int metaRef) where T : class
    {
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_getmetatable(L, idx) == 0) return null;
        lua_rawgeti(L, LUA_REGISTRYINDEX, metaRef);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        if (!same) return null;
        var handle = (GCHandle*)lua_touserdata(L, idx);
        return handle != null && handle->IsAllocated ? handle->Target as T : null;
    }

    /// <summary>
    /// Builds a metatable for objects: __gc frees the handle, __tostring names the kind, __index is a table
    /// of methods (made by the caller and on top of the stack). Returns its registry reference.
    /// </summary>
    public static int MakeMetatable(IntPtr L, string kind, int shared, delegate* unmanaged<IntPtr, int> tostring, int methods)
    {
        lua_createtable(L, 0, 4);
        int mt = lua_gettop(L);
        lua_pushcclosure(L, &PbShared.CollectHandle, 0);
        SetField(L, mt, "__gc");
        lua_pushvalue(L, shared);
        PbGuard.Push(L, tostring, 1);
        SetField(L, mt, "__tostring");
        PushString(L, kind);
        SetField(L, mt, "__name");
        if (methods != 0)
        {
            lua_pushvalue(L, methods);
            SetField(L, mt, "__index");
        }
        lua_pushvalue(L, mt);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, mt - 1);
        return r;
    }

    /// <summary>
    /// The metatable of a script-made object with a length (buffers, slices): the methods that
    /// <paramref name="addMethods"/> puts in a new table serve as __index, and __len is <paramref name="len"/>.
    /// </summary>
    public static int MakeSizedMetatable(IntPtr L, string kind, int shared, Action<IntPtr, int, int> addMethods,
        delegate* unmanaged<IntPtr, int> tostring, delegate* unmanaged<IntPtr, int> len)
    {
        lua_createtable(L, 0, 10);
        int methods = lua_gettop(L);
        addMethods(L, shared, methods);
        lua_pushvalue(L, shared);
        PbGuard.Push(L, len, 1, 2, 1);
        int lenAt = lua_gettop(L);
        int r = MakeMetatable(L, kind, shared, tostring, methods);
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        lua_pushvalue(L, lenAt);
        SetField(L, -2, "__len");
        lua_settop(L, methods - 1);
        return r;
    }

    /// <summary>"pb.Slice: 0x55d0c3a0" for the userdata at idx.</summary>
    public static void PushName(IntPtr L, string kind, int idx) =>
        PushString(L, $"{kind}: 0x{lua_topointer(L, idx):x8}");
}

/// <summary>
/// Exposes C# functions to Lua: failures come back as a marker and a message (never a longjmp through
/// managed frames), and a small Lua stub raises them. The stubs raise at level 0, so messages read
/// exactly as the usual module's (which carry no position).
/// </summary>
internal static unsafe class PbGuard
{
    /// <summary>Pushes fn (with upvalues taken from the stack) behind a stub; fixed counts let LuaJIT compile the stub.</summary>
    public static void Push(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int upvalues, int arguments = -1, int results = -1)
    {
        lua_pushcclosure(L, fn, upvalues);
        PushFactory(L, arguments, results);
        lua_insert(L, -2);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK)
        {
            // Out of memory while wrapping: leave the bare function; its failures then return as values.
            lua_pop(L, 1);
            lua_pushcclosure(L, fn, 0);
        }
    }

    private static void PushFactory(IntPtr L, int arguments, int results)
    {
        string key = $"kestrel.pb.guard.{arguments}.{results}";
        GetField(L, LUA_REGISTRYINDEX, key);
        if (lua_type(L, -1) == LUA_TFUNCTION) return;
        lua_pop(L, 1);
        byte[] code = Encoding.UTF8.GetBytes(Source(arguments, results));
        int status;
        fixed (byte* p = code)
        fixed (byte* name = "=[pb]\0"u8)
            status = luaL_loadbuffer(L, p, (nuint)code.Length, name);
        if (status == LUA_OK)
        {
            lua_pushlightuserdata(L, (void*)LuaErrors.Marker);
            status = lua_pcall(L, 1, 1, 0);
        }
        if (status != LUA_OK) throw new InvalidOperationException("pb: cannot build its stubs: " + ToStringUtf8(L, -1));
        lua_pushvalue(L, -1);
        SetField(L, LUA_REGISTRYINDEX, key);
    }

    private static string Source(int arguments, int results)
    {
        if (arguments < 0 || results < 0)
        {
            return """
                local marker = ...
                local error = error
                local function check(first, ...)
                  if first == marker then error((...), 0) end
                  return first, ...
                end
                return function(cfn)
                  return function(...) return check(cfn(...)) end
                end
                """;
        }
        string args = string.Join(", ", Enumerable.Range(1, arguments).Select(i => "a" + i));
        string locals = string.Join(", ", Enumerable.Range(1, Math.Max(2, results)).Select(i => "r" + i));
        string returned = string.Join(", ", Enumerable.Range(1, results).Select(i => "r" + i));
        return $$"""
            local marker = ...
            local error = error
            return function(cfn)
              return function({{args}})
                local {{locals}} = cfn({{args}})
                if r1 == marker then error(r2, 0) end
                return {{returned}}
              end
            end
            """;
    }

    /// <summary>Runs a body, turning any exception into a failure the stub raises.</summary>
    public static int Run(IntPtr L, delegate*<IntPtr, PbShared, int> body)
    {
        try
        {
            return body(L, PbShared.Of(L));
        }
        catch (Exception e)
        {
            return LuaErrors.Fail(L, e.Message);
        }
    }
}
