using Kestrel.Lua;

namespace Kestrel;

/// <summary>One client of the timer and its tick count.</summary>
[LuaExport]
public class TimerInfo
{
    public long tick;
    public bool stop;
    public bool delete;
    /// <summary>The client; it must implement <see cref="ITimerBehaviour"/> to be ticked.</summary>
    public object? target;
    public string className;

    public TimerInfo(string className, object? target)
    {
        this.className = className;
        this.target = target;
        delete = false;
    }
}
