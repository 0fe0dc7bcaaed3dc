namespace Kestrel.Lua.Prelude;

/// <summary>
/// The frame beats scripts subscribe to: UpdateBeat, LateUpdateBeat and FixedUpdateBeat.
/// </summary>
/// <remarks>
/// Script API (the same for the three beats):
/// <code>
/// UpdateBeat:Add(fn, self)     -- fn(self, dt) each frame; without self: fn(dt). A pair added twice runs once.
/// UpdateBeat:Remove(fn, self)  -- takes the pair off; safe from inside a handler
/// UpdateBeat:Count()           -- handlers subscribed
/// UpdateBeat:Clear()
/// </code>
/// UpdateBeat passes the frame's delta time, FixedUpdateBeat the fixed step, LateUpdateBeat nothing.
/// Handlers added during a beat first run on the next beat; handlers removed during a beat do not run
/// again, not even later in the same beat. An error in one handler does not stop the others: the
/// looper reports it and goes on.
/// </remarks>
internal static class PreludeBeats
{
    public const string ChunkName = "=[kestrel beats]";

    public const string Source = """
        local handler = ...
        local setmetatable, type, xpcall, error = setmetatable, type, xpcall, error
        local NOSELF = {}

        local Beat = {}
        Beat.__index = Beat

        function Beat.New(name)
          return setmetatable({ name = name, fns = {}, objs = {}, n = 0, firing = false, dirty = false, errors = {} }, Beat)
        end

        function Beat:Add(fn, obj)
          if fn == nil then error(self.name .. "Beat:Add: the handler is nil", 2) end
          if obj == nil then obj = NOSELF end
          local fns, objs = self.fns, self.objs
          for i = 1, self.n do
            if fns[i] == fn and objs[i] == obj then return end
          end
          local n = self.n + 1
          self.n = n
          fns[n] = fn
          objs[n] = obj
        end

        local function compact(self)
          local fns, objs, n, j = self.fns, self.objs, self.n, 0
          for i = 1, n do
            if fns[i] then
              j = j + 1
              fns[j] = fns[i]
              objs[j] = objs[i]
            end
          end
          for i = j + 1, n do fns[i] = nil; objs[i] = nil end
          self.n = j
          self.dirty = false
        end

        function Beat:Remove(fn, obj)
          if obj == nil then obj = NOSELF end
          local fns, objs = self.fns, self.objs
          for i = 1, self.n do
            if fns[i] == fn and objs[i] == obj then
              fns[i] = false
              self.dirty = true
              break
            end
          end
          if self.dirty and not self.firing then compact(self) end
        end

        function Beat:Count()
          local c = 0
          for i = 1, self.n do if self.fns[i] then c = c + 1 end end
          return c
        end

        function Beat:Clear()
          for i = 1, self.n do self.fns[i] = false end
          self.dirty = true
          if not self.firing then compact(self) end
        end

        -- Returns how many handlers failed; their {message, traceback} pairs are in self.errors.
        function Beat:Fire(...)
          local fns, objs, errors = self.fns, self.objs, self.errors
          local failed = 0
          local n = self.n
          self.firing = true
          for i = 1, n do
            local fn = fns[i]
            if fn then
              local obj = objs[i]
              local ok, err
              if obj == NOSELF then ok, err = xpcall(fn, handler, ...)
              else ok, err = xpcall(fn, handler, obj, ...) end
              if not ok then
                failed = failed + 1
                errors[failed] = err
              end
            end
          end
          self.firing = false
          if self.dirty then compact(self) end
          for i = failed + 1, #errors do errors[i] = nil end
          return failed
        end

        function Beat:__tostring() return self.name .. "Beat" end

        local update, late, fixed = Beat.New("Update"), Beat.New("LateUpdate"), Beat.New("FixedUpdate")
        UpdateBeat, LateUpdateBeat, FixedUpdateBeat = update, late, fixed

        return {
          update = function(dt) return update:Fire(dt) end,
          late = function() return late:Fire() end,
          fixed = function(dt) return fixed:Fire(dt) end,
          errors = function(which)
            local beat = (which == 0 and update) or (which == 1 and late) or fixed
            return beat.errors
          end,
        }
        """;
}
