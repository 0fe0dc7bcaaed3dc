namespace Kestrel.Lua.Prelude;

/// <summary>Lua helpers the runtime calls through registry references; none of them is visible to scripts.</summary>
internal static class PreludeCore
{
    public const string ChunkName = "=[kestrel core]";

    // Returns a table of functions; LuaState keeps a reference to each.
    // traceback: the error handler of every call made from C#; it returns {message, traceback}
    //   so C# gets both without parsing.
    // index/newindex: table access that may run metamethods, called protected from C#.
    // lookup: "A.b.c" from the globals; nil as soon as a step is missing or cannot be indexed.
    // makeprint: print that hands each line to a C# sink.
    public const string Source = """
        local type, tostring, pcall, select = type, tostring, pcall, select
        local traceback = debug.traceback
        local gmatch, concat = string.gmatch, table.concat
        local collectgarbage = collectgarbage
        local G = _G
        local M = {}

        function M.traceback(e)
          local msg
          local te = type(e)
          if te == "string" then
            msg = e
          elseif te == "number" or te == "boolean" or te == "nil" then
            msg = tostring(e)
          else
            local ok, s = pcall(tostring, e)
            msg = (ok and type(s) == "string") and s or ("(error object is a " .. te .. " value)")
          end
          return { msg, traceback("", 2) }
        end

        function M.index(t, k) return t[k] end
        function M.newindex(t, k, v) t[k] = v end

        function M.lookup(name)
          local v = G
          for part in gmatch(name, "[^%.]+") do
            local tv = type(v)
            if tv ~= "table" and tv ~= "userdata" then return nil end
            v = v[part]
            if v == nil then return nil end
          end
          return v
        end

        function M.gc(what, n) return collectgarbage(what, n) end

        function M.makeprint(sink)
          return function(...)
            local n = select("#", ...)
            local parts = {}
            for i = 1, n do parts[i] = tostring((select(i, ...))) end
            sink(concat(parts, "\t", 1, n))
          end
        end

        return M
        """;
}
