using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The named-event bus shared by the host and the scripts. Listeners of a name are called in registration
/// order with the posted values. Main thread only; no lock.
/// </summary>
[LuaExport]
public sealed class NotifacitionCenter
{
    private static NotifacitionCenter? s_instance;
    private readonly Dictionary<string, EventListenerDelegate> _notifications = new(StringComparer.Ordinal);

    private NotifacitionCenter()
    {
    }

    public static NotifacitionCenter getInstance() => s_instance ??= new NotifacitionCenter();

    /// <summary>Registers a Lua listener (called with the sender table first when one is given); returns its handle.</summary>
    public Delegate registerObserver(string type, [LuaKeep] LuaTable? table, [LuaKeep] LuaFunction? func) => Register(new NotifyEvent(type, table, func));

    /// <summary>Registers a host listener taking a list of the posted values; returns its handle.</summary>
    public EventListenerDelegate registerObserver(string type, Action<List<object?>?> callback) => Register(new NotifyEvent(type, callback));

    private EventListenerDelegate Register(NotifyEvent evt)
    {
        EventListenerDelegate handle = evt.Event;
        Util.Log("NotifacitionCenter: 添加监视" + evt.Type);
        _notifications[evt.Type] = _notifications.TryGetValue(evt.Type, out var existing)
            ? (EventListenerDelegate)Delegate.Combine(existing, handle)
            : handle;
        return handle;
    }

    /// <summary>Removes every listener of the name.</summary>
    public void removeObserver(string key)
    {
        Util.Log("NotifacitionCenter: 移除监视" + key);
        if (_notifications.Remove(key, out var listeners))
            Release(listeners);
    }

    /// <summary>Removes one listener handle from the name.</summary>
    public void removeObserver(string key, Delegate listener)
    {
        if (listener == null || !_notifications.TryGetValue(key, out var existing))
            return;
        var rest = (EventListenerDelegate?)Delegate.Remove(existing, listener);
        if (ReferenceEquals(rest, existing))
            return;
        if (rest == null)
            _notifications.Remove(key);
        else
            _notifications[key] = rest;
        Release(listener);
    }

    public void removeAllObservers()
    {
        var all = _notifications.Values.ToList();
        _notifications.Clear();
        foreach (var listeners in all)
            Release(listeners);
    }

    /// <summary>Calls every listener of the name with the values; a failing listener ends this post and is swallowed.</summary>
    public void postNotification(string key, object?[]? args)
    {
        if (!_notifications.TryGetValue(key, out var listeners))
            return;
        try
        {
            listeners(args);
        }
        catch (Exception ex)
        {
            // The poster cannot act on a listener's failure; it still goes to the log, not nowhere.
            Util.LogWarning("NotifacitionCenter: a listener of " + key + " failed: " + ex.Message);
        }
    }

    /// <summary>Calls every listener of the event's name with no values; a listener's failure reaches the poster.</summary>
    public void postNotification(NotifyEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        if (!_notifications.TryGetValue(evt.Type, out var listeners))
            return;
        try
        {
            listeners([]);
        }
        catch (Exception ex)
        {
            throw new InvalidOperationException("Error dispatching event" + evt.Type + ": " + ex.Message, ex);
        }
    }

    /// <summary>Listeners registered under the name.</summary>
    public int ListenerCount(string key) => _notifications.TryGetValue(key, out var d) ? d.GetInvocationList().Length : 0;

    private static void Release(Delegate listeners)
    {
        foreach (var d in listeners.GetInvocationList())
            if (d.Target is NotifyEvent evt && !StillListening(evt))
                evt.Dispose();
    }

    // A handle registered twice stays listening after one removal; keep its references until the last goes.
    private static bool StillListening(NotifyEvent evt) =>
        s_instance != null && s_instance._notifications.Values.Any(d => d.GetInvocationList().Any(x => x.Target == evt));

    /// <summary>Drops the shared instance and every registration, so a test starts empty.</summary>
    internal static void ResetForTests()
    {
        s_instance?.removeAllObservers();
        s_instance = null;
    }
}
