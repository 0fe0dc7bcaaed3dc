namespace Kestrel.Lua.Prelude;

/// <summary>
/// Closes the ways a script could make LuaJIT raise where no Lua frame can catch it. Run once per
/// state with (report, hostMetatables) before any script.
/// </summary>
/// <remarks>
/// LuaJIT rethrows an error raised by a __gc finalizer from whatever allocation ran the collection
/// step. When that allocation is made by C# (a pushed string, a new userdata), the error would have
/// to unwind through managed frames, which it cannot: the runtime panics and the process ends. So
/// every finalizer a script can install goes through <c>protect</c>, which catches the error and
/// hands it to report (logged). Scripts install finalizers through newproxy metatables, ffi.gc,
/// ffi.metatype and debug.setmetatable on a userdata; getmetatable of a proxy, and debug.getmetatable
/// of any userdata, return a stand-in whose writes reach the real metatable with __gc protected.
/// (The registry itself, from debug.getregistry, stays reachable: a script that digs a metatable
/// out of it can still write a raw __gc.)
/// <para>
/// Host objects keep their metatables: debug.setmetatable refuses to change one (their __gc frees
/// the GCHandle) or to give one to any other value (a method call would read a foreign userdata's
/// memory as a host object's).
/// </para>
/// </remarks>
internal static class PreludeSafety
{
    public const string ChunkName = "=[kestrel safety]";

    public const string Source = """
        local report, hostmeta = ...
        local type, pcall, error, rawget, rawset, setmetatable, pairs = type, pcall, error, rawget, rawset, setmetatable, pairs
        local getmeta, setmeta = debug.getmetatable, debug.setmetatable
        local rawnewproxy = newproxy
        local safe = setmetatable({}, { __mode = "k" })
        local standins = setmetatable({}, { __mode = "k" })   -- stand-in -> real metatable

        local function protect(f)
          if type(f) ~= "function" or safe[f] then return f end
          local g = function(o)
            local ok, err = pcall(f, o)
            if not ok then pcall(report, err) end
          end
          safe[g] = true
          return g
        end

        -- A __gc added later to a metatable without one of its own is protected too.
        local watch = { __newindex = function(mt, k, v)
          if k == "__gc" then v = protect(v) end
          rawset(mt, k, v)
        end }

        local function protectField(mt)
          if type(mt) == "table" then
            local gc = rawget(mt, "__gc")
            if gc ~= nil then rawset(mt, "__gc", protect(gc)) end
            if getmeta(mt) == nil then setmeta(mt, watch) end
          end
        end

        -- A stand-in has no keys of its own, so every assignment to it goes through __newindex.
        local function standin(real)
          local s = setmetatable({}, {
            __index = real,
            __newindex = function(_, k, v)
              if k == "__gc" then v = protect(v) end
              rawset(real, k, v)
            end,
          })
          standins[s] = real
          rawset(real, "__metatable", s)
          return s
        end

        if rawnewproxy ~= nil then
          newproxy = function(arg)
            local u = rawnewproxy(arg)
            if arg == true then standin(getmeta(u)) end
            return u
          end
        end

        -- Host metatables are shown read-only: their __gc frees the object's handle.
        local readonly = setmetatable({}, { __mode = "k" })
        local function frozen(real)
          local s = readonly[real]
          if s == nil then
            s = setmetatable({}, {
              __index = real,
              __newindex = function() error("the metatable of a host object cannot be changed", 2) end,
            })
            readonly[real] = s
          end
          return s
        end

        -- A userdata's metatable is handed out as a stand-in (made on first request), so that no
        -- script writes a raw __gc into it, whether the userdata came from newproxy or a C module.
        debug.getmetatable = function(v)
          local mt = getmeta(v)
          if type(v) ~= "userdata" or type(mt) ~= "table" then return mt end
          if hostmeta[mt] then return frozen(mt) end
          local s = rawget(mt, "__metatable")
          if standins[s] == mt then return s end
          if s ~= nil then return mt end -- locked by its owner: leave it as it is
          protectField(mt)
          return standin(mt)
        end

        debug.setmetatable = function(v, mt)
          local old = getmeta(v)
          if old ~= nil and hostmeta[old] then error("cannot change the metatable of a host object", 2) end
          if mt ~= nil and hostmeta[mt] then error("a host object's metatable cannot be given to another value", 2) end
          if standins[mt] then mt = standins[mt] end
          for real, s in pairs(readonly) do
            if s == mt then error("a host object's metatable cannot be given to another value", 2) end
          end
          if type(v) == "userdata" then protectField(mt) end
          return setmeta(v, mt)
        end

        local ok, ffi = pcall(require, "ffi")
        if ok and type(ffi) == "table" then
          local gc, metatype = ffi.gc, ffi.metatype
          ffi.gc = function(cd, f) return gc(cd, protect(f)) end
          ffi.metatype = function(ct, mt)
            protectField(mt)
            return metatype(ct, mt)
          end
        end
        """;
}
