using System.Text;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua;

/// <summary>Binds a state's exported types into it: metatables, method tables, and a global per type.</summary>
/// <remarks>
/// What a script sees for an exported type Foo:
/// <list type="bullet">
/// <item>a global table <c>Foo</c> holding the static methods, <c>Foo.New(...)</c> and <c>Foo(...)</c> for the
/// constructors, static properties and fields read and assigned as <c>Foo.Member</c>;</item>
/// <item>instances with methods called as <c>obj:Method(...)</c> and properties and fields as <c>obj.Prop</c>;
/// assigning a read-only member or an unknown one is an error;</item>
/// <item>events as a method pair: <c>obj:add_Clicked(fn)</c> and <c>obj:remove_Clicked(fn)</c> (static events
/// <c>Foo.add_Changed(fn)</c>); removing takes the same function value that was added;</item>
/// <item>out and ref parameters as extra results after the return value, in parameter order;</item>
/// <item>members of an exported base class through the derived type;</item>
/// <item>an exported enum as a table of name to number.</item>
/// </list>
/// Overloads are chosen by argument count and Lua types, exact types first, then with Lua's own
/// conversions (numeric text, numbers as text, nil for references). A member with a single overload
/// of fixed arity behaves like a Lua function: missing arguments arrive as nil, extra ones are dropped.
/// <c>getmetatable(obj)</c> answers the type's Lua name; the metatable itself stays locked.
/// </remarks>
public static unsafe class LuaTypeBinder
{
    // Dispatch for members that are not plain methods is written in Lua: it is short, the JIT
    // compiles it, and errors it raises itself carry the script's position (level 2).
    private const string Helpers = """
        local setmetatable, getmetatable, next, rawset, error, tostring = setmetatable, getmetatable, next, rawset, error, tostring
        local B = {}

        function B.chain(t, base)
          if base ~= nil then setmetatable(t, { __index = base }) end
          return t
        end

        function B.instance(mt, name, methods, getters, setters)
          -- Without properties or fields to read, the methods table itself is the lookup: a method
          -- call then costs the JIT one table load instead of a call into a dispatch function.
          if next(getters) == nil and getmetatable(getters) == nil then
            mt.__index = methods
          else
            mt.__index = function(self, k)
              local m = methods[k]
              if m ~= nil then return m end
              local g = getters[k]
              if g ~= nil then return g(self) end
              return nil
            end
          end
          mt.__newindex = function(self, k, v)
            local s = setters[k]
            if s ~= nil then return s(self, v) end
            if getters[k] ~= nil or methods[k] ~= nil then
              error(name .. "." .. tostring(k) .. " is read-only", 2)
            end
            error(name .. " has no property or field '" .. tostring(k) .. "'", 2)
          end
          mt.__metatable = name
        end

        function B.class(name, cls, getters, setters, ctor, base)
          local meta = {}
          meta.__index = function(t, k)
            local g = getters[k]
            if g ~= nil then return g() end
            if base ~= nil and k ~= "New" then return base[k] end
            return nil
          end
          meta.__newindex = function(t, k, v)
            local s = setters[k]
            if s ~= nil then return s(v) end
            if getters[k] ~= nil then error(name .. "." .. tostring(k) .. " is read-only", 2) end
            rawset(t, k, v)
          end
          if ctor ~= nil then
            meta.__call = function(_, ...) return ctor(...) end
          end
          meta.__tostring = function() return "class " .. name end
          meta.__metatable = "class " .. name
          return setmetatable(cls, meta)
        end

        return B
        """;

    /// <summary>Called once by a new state after its libraries and prelude are open; returns the state's export data.</summary>
    internal static LuaStateData BindAll(IntPtr L, IReadOnlyList<LuaTypeInfo> infos)
    {
        int top = lua_gettop(L);
        var data = LuaStateData.Create(L);
        try
        {
            PushSentinel(L, data);

            lua_createtable(L, 0, 0);
            lua_createtable(L, 0, 1);
            PushString(L, "v");
            SetField(L, -2, "__mode");
            lua_setmetatable(L, -2);
            data.CacheRef = luaL_ref(L, LUA_REGISTRYINDEX);

            LoadHelpers(L);
            int helpers = lua_gettop(L);

            data.AddBound(CreateBound(L, helpers, null, typeof(object), "object", null), fallback: true);

            var byType = infos.ToDictionary(i => i.Type);
            var tables = new Dictionary<Type, MemberTables>();
            foreach (var info in infos.OrderBy(i => Depth(i.Type)))
            {
                if (info.IsEnum) { BindEnum(L, info); continue; }
                var baseInfo = NearestBase(info, byType);
                MemberTables? baseTables = baseInfo is not null ? tables.GetValueOrDefault(baseInfo.Type) : null;
                var t = new MemberTables();
                var bound = CreateBound(L, helpers, info, info.Type, info.Name, baseTables, t);
                tables[info.Type] = t;
                data.AddBound(bound);
                BindClass(L, helpers, info, t, baseTables);
            }
            foreach (var t in tables.Values) t.Release(L);
            return data;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Registry references to a bound type's member tables, kept while derived types chain to them.</summary>
    private sealed class MemberTables
    {
        public int Methods = LUA_NOREF, Getters = LUA_NOREF, Setters = LUA_NOREF;
        public int StaticGetters = LUA_NOREF, StaticSetters = LUA_NOREF, Class = LUA_NOREF;

        public void Release(IntPtr L)
        {
            foreach (int r in new[] { Methods, Getters, Setters, StaticGetters, StaticSetters, Class })
                if (r != LUA_NOREF) luaL_unref(L, LUA_REGISTRYINDEX, r);
        }
    }

    private static int Depth(Type t)
    {
        int d = 0;
        for (var b = t.BaseType; b is not null; b = b.BaseType) d++;
        return d;
    }

    private static LuaTypeInfo? NearestBase(LuaTypeInfo info, Dictionary<Type, LuaTypeInfo> byType)
    {
        if (info.BaseType is not null && byType.TryGetValue(info.BaseType, out var declared)) return declared;
        for (var b = info.Type.BaseType; b is not null; b = b.BaseType)
            if (byType.TryGetValue(b, out var found) && !found.IsEnum) return found;
        return null;
    }

    private static void LoadHelpers(IntPtr L)
    {
        var code = Encoding.UTF8.GetBytes(Helpers);
        var name = "=[export]\0"u8;
        int rc;
        fixed (byte* c = code)
        fixed (byte* n = name)
            rc = luaL_loadbuffer(L, c, (nuint)code.Length, n);
        if (rc == LUA_OK) rc = lua_pcall(L, 0, 1, 0);
        if (rc != LUA_OK)
        {
            string msg = ToStringUtf8(L, -1) ?? "unknown error";
            throw new InvalidOperationException("export helpers failed to load: " + msg);
        }
    }

    /// <summary>A registry-held userdata whose __gc tells the runtime that the state is closing.</summary>
    private static void PushSentinel(IntPtr L, LuaStateData data)
    {
        var p = (IntPtr*)lua_newuserdata(L, (nuint)sizeof(IntPtr));
        *p = data.Key;
        lua_createtable(L, 0, 1);
        lua_pushcfunction(L, &CloseState);
        SetField(L, -2, "__gc");
        lua_setmetatable(L, -2);
        luaL_ref(L, LUA_REGISTRYINDEX);
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static int CloseState(IntPtr L)
    {
        try
        {
            var p = (IntPtr*)lua_touserdata(L, 1);
            if (p != null) LuaStateData.Remove(*p);
        }
        catch
        {
            // Nothing to report to during close.
        }
        return 0;
    }

    private static void PushTable(IntPtr L, LuaTypeInfo? info, Dictionary<string, IntPtr>? fns)
    {
        lua_createtable(L, 0, fns?.Count ?? 0);
        if (fns is null) return;
        foreach (var (name, fn) in fns)
        {
            PushFunction(L, info, fn);
            SetField(L, -2, name);
        }
    }

    /// <summary>Pushes fn behind the stub that raises its failures at the script's position.</summary>
    private static void PushFunction(IntPtr L, LuaTypeInfo? info, IntPtr fn)
    {
        var f = (delegate* unmanaged<IntPtr, int>)fn;
        if (info is not null && info.Shapes.TryGetValue(fn, out var shape))
            LuaGuard.PushGuarded(L, f, 0, shape.Arguments, shape.Results);
        else
            LuaGuard.PushGuarded(L, f);
        if (info is not null && info.Ffi.TryGetValue(fn, out var fast)) LuaFfiShims.WrapTop(L, fast);
    }

    /// <summary>Chains the table on top to the base table held by baseRef, then leaves it on top.</summary>
    private static void Chain(IntPtr L, int helpers, int baseRef)
    {
        if (baseRef == LUA_NOREF) return;
        GetField(L, helpers, "chain");
        lua_insert(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, baseRef);
        lua_pcall(L, 2, 1, 0);
    }

    private static int RefTop(IntPtr L)
    {
        lua_pushvalue(L, -1);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private static BoundType CreateBound(IntPtr L, int helpers, LuaTypeInfo? info, Type type, string name,
        MemberTables? baseTables, MemberTables? own = null)
    {
        // metatable
        lua_createtable(L, 0, 8);
        int mt = lua_gettop(L);
        lua_pushcfunction(L, &LuaObjects.Collect);
        SetField(L, mt, "__gc");
        lua_pushcfunction(L, &LuaObjects.ToText);
        SetField(L, mt, "__tostring");
        lua_pushcfunction(L, &LuaObjects.Equal);
        SetField(L, mt, "__eq");
        PushString(L, name);
        SetField(L, mt, "__name");

        GetField(L, helpers, "instance");
        lua_pushvalue(L, mt);
        PushString(L, name);
        PushTable(L, info, info?.Methods);
        Chain(L, helpers, baseTables?.Methods ?? LUA_NOREF);
        if (own is not null) own.Methods = RefTop(L);
        PushTable(L, info, info?.Getters);
        Chain(L, helpers, baseTables?.Getters ?? LUA_NOREF);
        if (own is not null) own.Getters = RefTop(L);
        PushTable(L, info, info?.Setters);
        Chain(L, helpers, baseTables?.Setters ?? LUA_NOREF);
        if (own is not null) own.Setters = RefTop(L);
        if (lua_pcall(L, 5, 0, 0) != LUA_OK)
            throw new InvalidOperationException($"binding {name} failed: {ToStringUtf8(L, -1)}");

        GetField(L, LUA_REGISTRYINDEX, LuaState.HostMetatablesKey);
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            lua_pushvalue(L, mt);
            lua_pushboolean(L, 1);
            lua_rawset(L, -3);
        }
        lua_pop(L, 1);

        IntPtr ptr = lua_topointer(L, mt);
        int mtRef = luaL_ref(L, LUA_REGISTRYINDEX);
        return new BoundType(info, type, name, mtRef, ptr);
    }

    private static void BindClass(IntPtr L, int helpers, LuaTypeInfo info, MemberTables own, MemberTables? baseTables)
    {
        GetField(L, helpers, "class");
        PushString(L, info.Name);

        PushTable(L, info, info.StaticMethods);
        if (info.Constructor != IntPtr.Zero)
        {
            PushFunction(L, info, info.Constructor);
            SetField(L, -2, "New");
        }
        lua_pushvalue(L, -1);
        own.Class = luaL_ref(L, LUA_REGISTRYINDEX);

        PushTable(L, info, info.StaticGetters);
        Chain(L, helpers, baseTables?.StaticGetters ?? LUA_NOREF);
        own.StaticGetters = RefTop(L);
        PushTable(L, info, info.StaticSetters);
        Chain(L, helpers, baseTables?.StaticSetters ?? LUA_NOREF);
        own.StaticSetters = RefTop(L);

        if (info.Constructor != IntPtr.Zero) GetField(L, -3, "New");
        else lua_pushnil(L);
        if (baseTables is not null) lua_rawgeti(L, LUA_REGISTRYINDEX, baseTables.Class);
        else lua_pushnil(L);

        if (lua_pcall(L, 6, 1, 0) != LUA_OK)
            throw new InvalidOperationException($"binding {info.Name} failed: {ToStringUtf8(L, -1)}");
        SetGlobal(L, info.Name);
    }

    private static void BindEnum(IntPtr L, LuaTypeInfo info)
    {
        lua_createtable(L, 0, info.EnumValues.Count);
        foreach (var (name, value) in info.EnumValues)
        {
            lua_pushnumber(L, value);
            SetField(L, -2, name);
        }
        SetGlobal(L, info.Name);
    }
}
