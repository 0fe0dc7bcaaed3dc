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
        local type, tostring, pcall, select, next, getmetatable = type, tostring, pcall, select, next, getmetatable
        local traceback = debug.traceback
        local gmatch, concat = string.gmatch, table.concat
        local collectgarbage = collectgarbage
        local G = _G
        local M = {}

        -- A table without __tostring is shown by its fields ("{ code = 42 }"), so error({code = 42})
        -- says what went wrong instead of "table: 0x...".
        local function fields(t)
          local parts, n = {}, 0
          for k, v in next, t do
            n = n + 1
            if n > 8 then parts[n] = "..." break end
            local tv = type(v)
            local shown = (tv == "string") and string.format("%q", v) or
              ((tv == "number" or tv == "boolean") and tostring(v) or tv)
            parts[n] = (type(k) == "string" and k or "[" .. tostring(k) .. "]") .. " = " .. shown
          end
          return n == 0 and "{}" or "{ " .. concat(parts, ", ") .. " }"
        end

        function M.traceback(e)
          local msg
          local te = type(e)
          if te == "string" then
            msg = e
          elseif te == "nil" then
            msg = "error raised without a message (nil)"
          elseif te == "number" or te == "boolean" then
            msg = tostring(e)
          else
            local mt = getmetatable(e)
            if te == "table" and (type(mt) ~= "table" or mt.__tostring == nil) then
              local ok, s = pcall(fields, e)
              msg = "error object: " .. (ok and s or "table")
            else
              local ok, s = pcall(tostring, e)
              msg = (ok and type(s) == "string") and s or ("(error object is a " .. te .. " value)")
            end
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
