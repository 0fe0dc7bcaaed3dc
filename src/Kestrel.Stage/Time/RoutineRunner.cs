/*
 * Drives enumerator bodies as routines, one stretch between waits at a time. Start hands a new
 * routine to Step, which runs it to its first wait; Schedule records that wait on the Routine and
 * files it in one of three lists. The Run methods walk those lists through Pass, which sends
 * routines that may go on back to Step. Stop only marks a routine done and disposes its bodies, so
 * its list entry stays until the next pass skips it. The owner's Routines list holds the live
 * routines, which lets them be stopped by name or all together.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrel.Stage;

/// <summary>Steps routines: those waiting for a frame in the routine phase, those waiting for the end of the
/// frame after render, those waiting for a fixed step after each one. Double-buffered lists, so stepping never
/// allocates and a routine started or rescheduled during a pass waits for the next one.</summary>
internal sealed class RoutineRunner
{
    private readonly StageHost _host;
    /// <summary>
    /// Each spare list is empty between passes; Pass relies on this when it swaps the pair.
    /// </summary>
    private List<Routine> _waiting = new();
    private List<Routine> _waitingSpare = new();
    private List<Routine> _endOfFrame = new();
    private List<Routine> _endOfFrameSpare = new();
    private List<Routine> _fixedStep = new();
    private List<Routine> _fixedStepSpare = new();
    /// <summary>
    /// Shared by all runners in the process and keyed by the owner's runtime type, so reflection
    /// runs once for each type and name, even when nothing is found.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Methods = new();

    public RoutineRunner(StageHost host) => _host = host;

    /// <summary>
    /// A routine stopped while waiting is still counted until the next pass over its list.
    /// </summary>
    public int Count => _waiting.Count + _endOfFrame.Count + _fixedStep.Count;

    /// <summary>Starts the routine returned by the owner's method of that name: an instance method returning
    /// IEnumerator that takes no parameter, or one parameter the argument fits.</summary>
    public Routine Start(Behaviour owner, string method, object? argument)
    {
        ArgumentNullException.ThrowIfNull(method);
        _host.AssertMainThread();
        // Candidates come most derived class first, and the first one that fits wins.
        foreach (var m in Methods.GetOrAdd((owner.GetType(), method), static key => Candidates(key.Item1, key.Item2)))
        {
            var ps = m.GetParameters();
            if (!Fits(ps, argument))
                continue;
            object?[] args = ps.Length == 0 ? Array.Empty<object?>() : new[] { argument };
            IEnumerator body;
            try
            {
                // For an iterator method this only creates the enumerator; its code first runs in
                // Step. Reflection wraps what a method throws, so the catch below logs the inner
                // exception.
                body = (IEnumerator)m.Invoke(owner, args)!;
            }
            catch (TargetInvocationException ex)
            {
                _host.Log.LogException(ex.InnerException ?? ex);
                return Stopped(owner, method);
            }
            return Start(owner, body, method);
        }
        _host.Log.LogError($"StartRoutine: {owner.GetType().Name} has no routine method '{method}' taking {(argument == null ? "no argument" : argument.GetType().Name)}");
        return Stopped(owner, method);
    }

    /// <summary>Stops the owner's routines started by that method name.</summary>
    public void Stop(Behaviour owner, string method)
    {
        var list = owner.Routines;
        if (list == null || list.Count == 0)
            return;
        // Iterates over a copy because Stop removes the routine from this same list.
        foreach (var r in list.ToArray())
            if (r.MethodName == method)
                Stop(r);
    }

    /// <summary>
    /// No numeric conversion is made: an int argument of 5 fits an int or object parameter but not
    /// a long. A null argument fits an empty parameter list, a reference type or a nullable value
    /// type.
    /// </summary>
    private static bool Fits(ParameterInfo[] ps, object? argument)
    {
        if (ps.Length == 0)
            return argument == null;
        var type = ps[0].ParameterType;
        return argument == null ? !type.IsValueType || Nullable.GetUnderlyingType(type) != null : type.IsInstanceOfType(argument);
    }

    /// <summary>
    /// Gives callers a handle that is already done instead of null, so a routine that yields it
    /// goes on in the next frame.
    /// </summary>
    private static Routine Stopped(Behaviour owner, string? method) =>
        new(owner, Enumerable.Empty<object>().GetEnumerator()) { MethodName = method, IsDone = true, WasStopped = true };

    private static MethodInfo[] Candidates(Type type, string name)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public
            | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var found = new List<MethodInfo>();
        // Walks the bases one level at a time because reflection on a derived type leaves out
        // private methods declared in its bases. Behaviour's own methods are excluded.
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
            foreach (var m in t.GetMethods(Flags))
                if (m.Name == name && typeof(IEnumerator).IsAssignableFrom(m.ReturnType) && !m.ContainsGenericParameters && m.GetParameters().Length <= 1)
                    found.Add(m);
        return found.ToArray();
    }

    public Routine Start(Behaviour owner, IEnumerator body, string? method = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        _host.AssertMainThread();
        var r = new Routine(owner, body) { MethodName = method };
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            _host.Log.LogWarning($"routine not started: '{owner.Name}' is inactive or destroyed");
            r.IsDone = r.WasStopped = true;
            return r;
        }
        (owner.Routines ??= new List<Routine>()).Add(r);
        // The body runs to its first wait before Start returns, so the handle may already be done.
        // It is registered with the owner first, so a stop made by the body itself can find it.
        Step(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsDone)
            return;
        // Set before any body is disposed, so a finally block that stops this routine again
        // returns at once.
        r.IsDone = r.WasStopped = true;
        // A stopped body's finally blocks still run (they release what it held), innermost first.
        while (r.Frames.Count > 0)
        {
            if (r.Frames.Pop() is IDisposable body)
            {
                try
                {
                    body.Dispose();
                }
                catch (Exception ex)
                {
                    _host.Log.LogException(ex);
                }
            }
        }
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
    public void RunFramePhase() => Pass(ref _waiting, ref _waitingSpare, checkWait: true);

    public void RunEndOfFrame() => Pass(ref _endOfFrame, ref _endOfFrameSpare, checkWait: false);

    /// <summary>After each fixed step: resume the routines waiting for one.</summary>
    public void RunAfterFixedStep() => Pass(ref _fixedStep, ref _fixedStepSpare, checkWait: false);

    /// <summary>
    /// The swap makes Step and Schedule add to the other list while this one is walked, so a
    /// routine that waits again is not reached twice. Must not be re-entered for the same pair, as
    /// that would swap the walked list back in.
    /// </summary>
    private void Pass(ref List<Routine> list, ref List<Routine> spare, bool checkWait)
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
            if (checkWait && !Ready(r))
            {
                // Only the frame phase checks waits, so the list to return to is always _waiting.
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
        // Without this, a routine that yields null before the routine phase of frame 10 would
        // resume in that same frame; its ResumeFrame is 11.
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
                    // The stopped routine is still put back by Pass, and the next pass drops it.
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
                // Ends the whole routine: outer bodies are disposed, and the exception is not
                // passed to them.
                Stop(r);
                return;
            }
            // Stop has emptied Frames by now, so going on to Pop would throw.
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
                // The outer body continues at once, so finishing a nested body costs no extra
                // frame.
                continue;
            }
            if (top.Current is IEnumerator nested && top.Current is not Routine)
            {
                // The nested body also starts at once, and the outer one stays beneath it until it
                // ends.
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
                // With 0.02 s frames, a 0.05 s wait yielded at 1.00 has its deadline at 1.05 and
                // resumes at 1.06, the first frame to reach it.
                if (w.What == Wait.Kind.Seconds)
                    r.Deadline = time.FrameTime + w.Duration;
                else if (w.What == Wait.Kind.RealSeconds)
                    r.Deadline = time.UnscaledTime + w.Duration;
                break;
            case IAsyncOperation op:
                r.WaitKind = null;
                r.Awaited = op;
                break;
            // Null or any other value waits one frame.
            default:
                r.WaitKind = null;
                break;
        }
        // These two lists are passed without Ready, so ResumeFrame does not hold them back and
        // they can resume within the current frame.
        if (r.WaitKind == Wait.Kind.EndOfFrame)
            _endOfFrame.Add(r);
        else if (r.WaitKind == Wait.Kind.FixedStep)
            _fixedStep.Add(r);
        else
            _waiting.Add(r);
    }
}
