using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua;

// The time limit of a call from the host: a script that loops for ever must not freeze the program.
public sealed unsafe partial class LuaState
{
    // How often the hook looks at the clock: well under a millisecond of interpreted code.
    private const int LimitHookInstructions = 100_000;

    // Counted on each outermost entry (one increment, nothing else on the hot path); the hook sees a new
    // value and starts that call's clock.
    private int _callSerial;
    private int _seenSerial = -1;
    private long _seenAt;
    private long _interruptPolledAt;
    private byte[]? _interrupted;

    /// <summary>A call from the host must run this long before <see cref="LuaStateOptions.Interrupt"/> is asked:
    /// ordinary calls never pay for it.</summary>
    public static readonly TimeSpan InterruptAfter = TimeSpan.FromMilliseconds(250);

    /// <summary>How often a long call asks <see cref="LuaStateOptions.Interrupt"/>.</summary>
    public static readonly TimeSpan InterruptPollInterval = TimeSpan.FromMilliseconds(50);

    /// <summary>Installs the count hook. Compiled code never runs hooks, so a limited state runs its scripts
    /// interpreted: a loop that can be stopped matters more than its speed.</summary>
    private void InstallCallLimit(IntPtr L)
    {
        fixed (byte* code = "jit.off()"u8)
        fixed (byte* name = "=[kestrel limit]\0"u8)
            luaL_loadbuffer(L, code, 9, name);
        CallTop(0, 0);
        LuaGuard.PushGuarded(L, &Overrun);
        RunPrelude(LimitHookSource, "=[kestrel limit]", 1);
        lua_pop(L, 1);
    }

    private static readonly string LimitHookSource = """
        local overrun = ...
        local getinfo, error, sethook = debug.getinfo, error, debug.sethook
        local hook, every
        hook = function()
          local message = overrun()
          if not message then
            if every then sethook(hook, "", COUNT) every = false end
            return
          end
          -- From here on the hook runs at every instruction, so a script that catches the error in a loop
          -- meets it again outside its pcall and the call ends.
          if not every then sethook(hook, "", 1) every = true end
          -- Name the running function and the one the host called (the outermost Lua frame).
          local here, outer = getinfo(2, "nSl"), nil
          local level = 2
          while true do
            local info = getinfo(level, "S")
            if not info then break end
            if info.what ~= "C" then outer = info end
            level = level + 1
          end
          local where = here and ((here.name or "?") .. " at " .. here.short_src .. ":" .. (here.currentline or 0)) or "?"
          local called = outer and (outer.short_src .. ":" .. outer.linedefined) or "?"
          error(message .. ": stopped in function " .. where .. " (called from the host as the function at " .. called .. ")", 2)
        end
        sethook(hook, "", COUNT)
        """.Replace("COUNT", LimitHookInstructions.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    [UnmanagedCallersOnly]
    private static int Overrun(IntPtr L)
    {
        try
        {
            var state = FromHandle(L);
            if (state?._options.CallTimeLimit is not { } limit || state._depth == 0)
                return 0;
            long now = Stopwatch.GetTimestamp();
            if (state._seenSerial != state._callSerial)
            {
                state._seenSerial = state._callSerial;
                state._seenAt = now;
                state._interrupted = null;
                return 0;
            }
            if (state._interrupted is { } interrupted)
            {
                // Stays stopped: a script that catches the error meets it again.
                PushBytes(L, interrupted);
                return 1;
            }
            var ran = Stopwatch.GetElapsedTime(state._seenAt, now);
            if (state._options.Interrupt is { } interrupt && ran >= InterruptAfter
                && Stopwatch.GetElapsedTime(state._interruptPolledAt, now) >= InterruptPollInterval)
            {
                state._interruptPolledAt = now;
                if (interrupt() is { } why)
                {
                    state._interrupted = System.Text.Encoding.UTF8.GetBytes(why);
                    PushBytes(L, state._interrupted);
                    return 1;
                }
            }
            if (ran <= limit)
                return 0;
            string text = string.Create(CultureInfo.InvariantCulture, $"a call from the host ran past its limit of {limit.TotalSeconds:0.###} s");
            PushBytes(L, System.Text.Encoding.UTF8.GetBytes(text));
            return 1;
        }
        catch
        {
            return 0;
        }
    }
}
