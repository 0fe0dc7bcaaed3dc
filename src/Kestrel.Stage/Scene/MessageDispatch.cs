/*
 * Delivers a named call to the behaviours of an object and, when broadcasting, to its active
 * descendants. Send checks the thread and starts Deliver, which walks the tree and counts
 * receivers. For each behaviour, Candidates supplies the cached methods of that name and Pick
 * chooses one to suit the argument. A count of zero is logged as an error only if the caller
 * requires a receiver.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrel.Stage;

/// <summary>Calls a method by name on an object's behaviours. The lookup is reflection, cached per type and name.</summary>
internal static class MessageDispatch
{
    /// <summary>
    /// Types without a matching method are cached too, as an empty array, so repeated misses stay
    /// cheap.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    public static void Send(SceneObject obj, string method, object? argument, bool requireReceiver, bool broadcast)
    {
        ArgumentNullException.ThrowIfNull(method);
        obj.Host.AssertMainThread();
        int received = Deliver(obj, method, argument, broadcast);
        if (received == 0 && requireReceiver)
            obj.Host.Log.LogError($"SendMessage '{method}' has no receiver on '{obj.Name}'");
    }

    private static int Deliver(SceneObject obj, string method, object? argument, bool broadcast)
    {
        // An inactive object ends the walk here, so its whole subtree is skipped.
        if (!obj.ActiveInHierarchy)
            return 0;
        int received = 0;
        // Walks a snapshot because a receiver may add or remove components; those destroyed
        // meanwhile are skipped below.
        foreach (var c in obj.ComponentList.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed)
                continue;
            var m = Pick(Cache.GetOrAdd((b.GetType(), method), static k => Candidates(k.Item1, k.Item2)), argument);
            if (m == null)
                continue;
            // Counted before the call, so a receiver that throws still counts as one.
            received++;
            try
            {
                m.Invoke(b, m.GetParameters().Length == 0 ? null : new[] { argument });
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                // Reflection wraps what the receiver threw; the inner exception is logged and
                // delivery continues.
                obj.Host.Log.LogException(ex.InnerException);
            }
        }
        if (broadcast)
            foreach (var child in obj.Transform.ChildList.ToArray())
                received += Deliver(child.SceneObject, method, argument, broadcast);
        return received;
    }

    /// <summary>A one-parameter overload that accepts the argument wins; otherwise the parameterless one.</summary>
    private static MethodInfo? Pick(MethodInfo[] candidates, object? argument)
    {
        MethodInfo? none = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            // With overloads M(), M(string) and M(int), the argument 5 picks M(int), while null
            // picks M(string) because int cannot hold null. No numeric widening applies: 5 does
            // not match a long parameter.
            if (ps.Length == 0)
                none ??= m;
            else if (argument == null ? !ps[0].ParameterType.IsValueType || Nullable.GetUnderlyingType(ps[0].ParameterType) != null
                     : ps[0].ParameterType.IsInstanceOfType(argument))
                return m;
        }
        return none;
    }

    /// <summary>
    /// Lists the most derived type's methods first, so Pick prefers them when several accept the
    /// argument.
    /// </summary>
    private static MethodInfo[] Candidates(Type type, string name)
    {
        var found = new List<MethodInfo>();
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.ContainsGenericParameters || m.GetParameters().Length > 1)
                    continue;
                // An override is found on the derived type already.
                if (found.Exists(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                    continue;
                found.Add(m);
            }
        }
        return found.ToArray();
    }
}
