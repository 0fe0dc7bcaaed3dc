using System.ComponentModel;
using System.Runtime.CompilerServices;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua;

/// <summary>
/// The handlers Lua added to events, so that <c>remove_X(fn)</c> finds the delegate that
/// <c>add_X(fn)</c> made for the same function value. Kept per event owner (the object, or the
/// type for static events) and dropped with it.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class LuaEvents
{
    private sealed record Entry(string Event, IntPtr State, IntPtr Function, LuaFunction Handle, Delegate Handler);

    private static readonly ConditionalWeakTable<object, List<Entry>> s_handlers = new();

    /// <summary>Records that fn (the function at fnIdx) was added to owner's event as handler.</summary>
    public static void Add(IntPtr L, object owner, string eventName, int fnIdx, LuaFunction fn, Delegate handler)
    {
        var list = s_handlers.GetOrCreateValue(owner);
        lock (list) list.Add(new Entry(eventName, LuaStateData.KeyOf(L), lua_topointer(L, fnIdx), fn, handler));
    }

    /// <summary>Forgets every handler the state at L added to owner's events; those delegates then do nothing.</summary>
    internal static int Drop(IntPtr L, object owner)
    {
        if (!s_handlers.TryGetValue(owner, out var list)) return 0;
        IntPtr state = LuaStateData.KeyOf(L);
        var dropped = new List<Entry>();
        lock (list)
        {
            for (int i = list.Count - 1; i >= 0; i--)
                if (list[i].State == state)
                {
                    dropped.Add(list[i]);
                    list.RemoveAt(i);
                }
        }
        foreach (var e in dropped)
        {
            e.Handle.Silenced = true;
            e.Handle.Dispose();
        }
        return dropped.Count;
    }

    /// <summary>Forgets the latest handler made for the function at fnIdx and returns it, or null when there is none.</summary>
    public static Delegate? Remove(IntPtr L, object owner, string eventName, int fnIdx)
    {
        if (!s_handlers.TryGetValue(owner, out var list)) return null;
        IntPtr state = LuaStateData.KeyOf(L), fn = lua_topointer(L, fnIdx);
        Entry? found = null;
        lock (list)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var e = list[i];
                if (e.Event == eventName && e.State == state && e.Function == fn)
                {
                    found = e;
                    list.RemoveAt(i);
                    break;
                }
            }
        }
        if (found is null) return null;
        found.Handle.Dispose();
        return found.Handler;
    }
}
