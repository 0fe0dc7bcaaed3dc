using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// One registration of the notification bus: a Lua function (with an optional sender table passed first)
/// or a host callback. Disposing it releases the Lua references it holds.
/// </summary>
[LuaExport]
public sealed class NotifyEvent : IDisposable
{
    private readonly Action<List<object?>?>? _callback;
    private bool _released;

    public NotifyEvent(string type, [LuaKeep] LuaTable? sender, [LuaKeep] LuaFunction? func)
    {
        Type = type ?? throw new ArgumentNullException(nameof(type));
        Sender = sender;
        Func = func;
    }

    public NotifyEvent(string type, [LuaKeep] LuaTable? sender) : this(type, sender, null)
    {
    }

    public NotifyEvent(string type, Action<List<object?>?> callback)
    {
        Type = type ?? throw new ArgumentNullException(nameof(type));
        _callback = callback ?? throw new ArgumentNullException(nameof(callback));
    }

    public string Type { get; }
    public LuaTable? Sender { get; }
    public LuaFunction? Func { get; }

    /// <summary>Calls the Lua function (sender first when set), then the host callback with a new list of the arguments.</summary>
    public void Event(object?[]? args)
    {
        if (Func != null)
        {
            int n = args?.Length ?? 0;
            if (Sender != null)
            {
                var withSender = new object?[n + 1];
                withSender[0] = Sender;
                args?.CopyTo(withSender, 1);
                Func.Call(withSender);
            }
            else
            {
                Func.Call(args ?? []);
            }
        }
        _callback?.Invoke(args == null ? null : new List<object?>(args));
    }

    public override string ToString() => Type + " [ " + (Sender?.ToString() ?? "null") + " ] ";

    public void Dispose()
    {
        if (_released)
            return;
        _released = true;
        Util.Log("NotifyEvent release ");
        Func?.Dispose();
        Sender?.Dispose();
    }
}
