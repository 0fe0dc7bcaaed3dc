using System.Collections;

namespace Kestrel.Stage;

/// <summary>Steps routines: those waiting for a frame in the routine phase, those waiting for the end of the
/// frame after render. Double-buffered lists, so stepping never allocates and a routine started or
/// rescheduled during a pass waits for the next one.</summary>
internal sealed class RoutineRunner
{
    private readonly StageHost _host;
    private List<Routine> _waiting = new();
    private List<Routine> _waitingSpare = new();
    private List<Routine> _endOfFrame = new();
    private List<Routine> _endOfFrameSpare = new();

    public RoutineRunner(StageHost host) => _host = host;

    public int Count => _waiting.Count + _endOfFrame.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        _host.AssertMainThread();
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            _host.Log.LogWarning($"routine not started: '{owner.Name}' is inactive or destroyed");
            r.IsDone = r.WasStopped = true;
            return r;
        }
        (owner.Routines ??= new List<Routine>()).Add(r);
        Step(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsDone)
            return;
        r.IsDone = r.WasStopped = true;
        r.Frames.Clear();
        r.Owner.Routines?.Remove(r);
    }

    public void StopAll(Behaviour owner)
    {
        var list = owner.Routines;
        if (list == null || list.Count == 0)
            return;
        foreach (var r in list.ToArray())
            Stop(r);
    }

    /// <summary>The routine phase: resume every routine whose wait is over.</summary>
    public void RunFramePhase() => Pass(ref _waiting, ref _waitingSpare, endOfFrame: false);

    public void RunEndOfFrame() => Pass(ref _endOfFrame, ref _endOfFrameSpare, endOfFrame: true);

    private void Pass(ref List<Routine> list, ref List<Routine> spare, bool endOfFrame)
    {
        if (list.Count == 0)
            return;
        var current = list;
        list = spare;
        spare = current;
        for (int i = 0; i < current.Count; i++)
        {
            var r = current[i];
            if (r.IsDone)
                continue;
            if (!endOfFrame && !Ready(r))
            {
                _waiting.Add(r);
                continue;
            }
            Step(r);
        }
        current.Clear();
    }

    private bool Ready(Routine r)
    {
        var time = _host.Time;
        if (time.FrameCount < r.ResumeFrame)
            return false;
        const double slack = 1e-9; // sums of frame deltas drift by a few ulps
        switch (r.WaitKind)
        {
            case null:
                return r.Awaited == null || r.Awaited.IsDone;
            case Wait.Kind.Seconds:
                return time.FrameTime + slack >= r.Deadline;
            case Wait.Kind.RealSeconds:
                return time.UnscaledTime + slack >= r.Deadline;
            case Wait.Kind.Until:
            case Wait.Kind.While:
                bool value;
                try
                {
                    value = r.Condition!();
                }
                catch (Exception ex)
                {
                    _host.Log.LogException(ex);
                    Stop(r);
                    return false;
                }
                return r.WaitKind == Wait.Kind.Until ? value : !value;
            default:
                return true;
        }
    }

    /// <summary>Runs the routine to its next wait (through nested routines) and files it under that wait.</summary>
    private void Step(Routine r)
    {
        while (!r.IsDone)
        {
            var top = r.Frames.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                _host.Log.LogException(ex);
                Stop(r);
                return;
            }
            if (r.IsDone)
                return; // stopped itself
            if (!moved)
            {
                r.Frames.Pop();
                if (r.Frames.Count == 0)
                {
                    r.IsDone = true;
                    r.Owner.Routines?.Remove(r);
                    return;
                }
                continue;
            }
            if (top.Current is IEnumerator nested && top.Current is not Routine)
            {
                r.Frames.Push(nested);
                continue;
            }
            Schedule(r, top.Current);
            return;
        }
    }

    private void Schedule(Routine r, object? yielded)
    {
        var time = _host.Time;
        r.ResumeFrame = time.FrameCount + 1;
        r.Condition = null;
        r.Awaited = null;
        switch (yielded)
        {
            case Wait w:
                r.WaitKind = w.What;
                r.Condition = w.Condition;
                if (w.What == Wait.Kind.Seconds)
                    r.Deadline = time.FrameTime + w.Duration;
                else if (w.What == Wait.Kind.RealSeconds)
                    r.Deadline = time.UnscaledTime + w.Duration;
                break;
            case IAsyncOperation op:
                r.WaitKind = null;
                r.Awaited = op;
                break;
            default:
                r.WaitKind = null;
                break;
        }
        if (r.WaitKind == Wait.Kind.EndOfFrame)
            _endOfFrame.Add(r);
        else
            _waiting.Add(r);
    }
}
