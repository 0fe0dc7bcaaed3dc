/*
 * Keeps a list of pending calls, each a delegate bound to its owner with a due time. Schedule
 * resolves the method by reflection and adds an entry; RunDue later walks the list and makes the
 * calls that have come due. Cancelling only marks an entry, and the marked ones are removed at the
 * end of RunDue, so user code may schedule or cancel from inside a call without disturbing the
 * walk.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrel.Stage;

/// <summary>Delayed and repeating calls by method name, due in scaled time, run in the routine phase.</summary>
internal sealed class Invoker
{
    private sealed class Entry
    {
        public required Behaviour Owner;
        public required string Method;
        public required Action Call;
        public double Due;
        public double Rate;
        public bool Cancelled;
    }

    /// <summary>Most catch-up calls one repeating entry makes in a frame, so a long stall cannot spin.</summary>
    private const int MaxCatchUp = 64;
    /// <summary>
    /// A failed lookup is cached as null too, so reflection runs once per type and name.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private readonly StageHost _host;
    private readonly List<Entry> _entries = new();
    private bool _needsSweep;

    public Invoker(StageHost host) => _host = host;

    public void Schedule(Behaviour owner, string method, double delay, double rate)
    {
        ArgumentNullException.ThrowIfNull(method);
        _host.AssertMainThread();
        if (owner.IsDestroyed)
            return;
        var info = Methods.GetOrAdd((owner.GetType(), method), static key => Find(key.Item1, key.Item2));
        if (info == null)
        {
            _host.Log.LogError($"Invoke: {owner.GetType().Name} has no parameterless method '{method}'");
            return;
        }
        // A negative delay counts as zero, and a rate of zero or less makes a one-shot call.
        _entries.Add(new Entry
        {
            Owner = owner,
            Method = method,
            Call = info.CreateDelegate<Action>(owner),
            Due = _host.Time.Time + Math.Max(0, delay),
            Rate = rate,
        });
        owner.InvokeCount++;
    }

    public void Cancel(Behaviour owner, string? method)
    {
        // InvokeCount holds the owner's entries not yet cancelled, which spares owners without any
        // a scan of the list.
        if (owner.InvokeCount == 0)
            return;
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && (method == null || e.Method == method))
                Drop(e);
    }

    public bool IsInvoking(Behaviour owner, string method)
    {
        if (owner.InvokeCount == 0)
            return false;
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && e.Method == method)
                return true;
        return false;
    }

    public void RunDue()
    {
        if (_entries.Count == 0)
            return;
        double now = _host.Time.FrameTime + 1e-9;
        int n = _entries.Count; // entries added by a call wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            // With Due 1.0, Rate 0.25 and a frame time of 1.5, the calls for 1.0, 1.25 and 1.5 run
            // now and Due ends at 1.75. Whatever lies beyond the cap stays due and goes on next
            // frame.
            for (int k = 0; k < MaxCatchUp && !e.Cancelled && e.Due <= now; k++)
            {
                // Settled before the call, so an exception cannot make the same due time run
                // again, and a one-shot method may schedule itself anew.
                if (e.Rate > 0)
                    e.Due += e.Rate;
                else
                    Drop(e);
                try
                {
                    e.Call();
                }
                catch (Exception ex)
                {
                    _host.Log.LogException(ex);
                }
            }
        }
        if (_needsSweep)
        {
            _entries.RemoveAll(static e => e.Cancelled);
            _needsSweep = false;
        }
    }

    /// <summary>
    /// Callers check Cancelled first; dropping an entry twice would count InvokeCount down twice.
    /// </summary>
    private void Drop(Entry e)
    {
        e.Cancelled = true;
        e.Owner.InvokeCount--;
        _needsSweep = true;
    }

    /// <summary>
    /// Walks from the most derived class up to, but not including, Behaviour. DeclaredOnly at each
    /// level also brings in private methods of base classes, which a single lookup on the derived
    /// type would miss.
    /// </summary>
    private static MethodInfo? Find(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (m != null && m.ReturnType == typeof(void) && !m.ContainsGenericParameters)
                return m;
        }
        return null;
    }
}
