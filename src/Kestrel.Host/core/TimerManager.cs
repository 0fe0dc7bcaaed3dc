using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Ticks its clients every <see cref="Interval"/> seconds, in registration order. A record marked for
/// deletion is skipped, and removed at the end of the tick that saw the mark unless revived before.
/// </summary>
[LuaExport]
public class TimerManager : Manager
{
    private float interval;
    private readonly List<TimerInfo> objects = new();

    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    /// <summary>The clients in registration order.</summary>
    public IReadOnlyList<TimerInfo> Objects => objects;

    protected override void Start()
    {
        StartTimer(AppConst.TimerInterval);
    }

    /// <summary>Restarts the repeating tick: the first one at once, then every <paramref name="value"/> seconds.</summary>
    public void StartTimer(float value)
    {
        if (!(value > 0))
            throw new ArgumentOutOfRangeException(nameof(value), "the timer interval must be positive");
        interval = value;
        CancelInvoke(nameof(Run));
        InvokeRepeating(nameof(Run), 0, value);
    }

    public void StopTimer()
    {
        CancelInvoke(nameof(Run));
    }

    public void AddTimerEvent(TimerInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (!objects.Contains(info))
            objects.Add(info);
    }

    public void RemoveTimerEvent(TimerInfo info)
    {
        if (info != null && objects.Contains(info))
            info.delete = true;
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (info != null && objects.Contains(info))
            info.stop = true;
    }

    /// <summary>Clears the deletion mark only; a stopped record stays stopped.</summary>
    public void ResumeTimerEvent(TimerInfo info)
    {
        if (info != null && objects.Contains(info))
            info.delete = false;
    }

    private void Run()
    {
        if (objects.Count == 0)
            return;
        // By index: a client may add records while it is ticked; they are ticked from the next pass.
        int n = objects.Count;
        for (int i = 0; i < n && i < objects.Count; i++)
        {
            var info = objects[i];
            if (info.delete || info.stop)
                continue;
            if (info.target is not ITimerBehaviour timer)
                continue;
            try
            {
                timer.TimerUpdate();
            }
            catch (Exception ex)
            {
                Log.LogException(ex);
            }
            info.tick++;
        }
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            if (objects[i].delete)
                objects.RemoveAt(i);
        }
    }
}
