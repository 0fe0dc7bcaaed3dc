using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrel.Stage;

/// <summary>
/// Delivers contact callbacks by name (OnCollisionEnter/Stay/Exit taking a <see cref="Collision"/>, OnTriggerEnter/
/// Stay/Exit taking the other <see cref="Collider"/>, or either without a parameter) to the behaviours of a
/// collider's object. The methods are found once per type and called through delegates, so a resting pile of
/// bodies reports its stays without allocating.
/// </summary>
internal static class ContactDispatch
{
    public enum Kind { CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

    private static readonly string[] Names =
        ["OnCollisionEnter", "OnCollisionStay", "OnCollisionExit", "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit"];

    private static readonly ConcurrentDictionary<Type, Action<Behaviour, object>?[]> Cache = new();

    public static void Collide(StageHost host, Collider self, Collision info, Kind kind) => Deliver(host, self, info, kind);

    public static void Trigger(StageHost host, Collider self, Collider other, Kind kind) => Deliver(host, self, other, kind);

    /// <summary>To the collider's object and, for a collider below its rigid body, to the body's object too.</summary>
    private static void Deliver(StageHost host, Collider self, object argument, Kind kind)
    {
        if (self.IsDestroyed || !self.IsAttached)
            return;
        var obj = self.SceneObject;
        DeliverTo(host, obj, argument, kind);
        if (self.Link?.Owner is { } owner && owner != obj)
            DeliverTo(host, owner, argument, kind);
    }

    private static void DeliverTo(StageHost host, SceneObject obj, object argument, Kind kind)
    {
        if (obj.IsDestroyed)
            return;
        var components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.IsDestroyed)
                continue;
            var handlers = HandlersOf(b.GetType());
            if (handlers[(int)kind] is not { } call)
                continue;
            try
            {
                call(b, argument);
            }
            catch (Exception ex)
            {
                host.Log.LogException(ex);
            }
        }
    }

    // A resting pile reports every contact every step, to objects whose behaviours are nearly always the
    // same two or three types (collider, body, the game's own): the last two types looked up are kept per
    // thread, in front of the shared table's hashing.
    [ThreadStatic] private static Type? t_type0, t_type1;
    [ThreadStatic] private static Action<Behaviour, object>?[]? t_handlers0, t_handlers1;

    private static Action<Behaviour, object>?[] HandlersOf(Type type)
    {
        if (ReferenceEquals(type, t_type0)) return t_handlers0!;
        if (ReferenceEquals(type, t_type1)) return t_handlers1!;
        var handlers = Cache.GetOrAdd(type, Find);
        (t_type1, t_handlers1) = (t_type0, t_handlers0);
        (t_type0, t_handlers0) = (type, handlers);
        return handlers;
    }

    private static Action<Behaviour, object>?[] Find(Type type)
    {
        var result = new Action<Behaviour, object>?[Names.Length];
        for (int k = 0; k < Names.Length; k++)
        {
            var argType = k < 3 ? typeof(Collision) : typeof(Collider);
            var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var withArg = type.GetMethod(Names[k], flags, [argType]);
            var bare = withArg == null ? type.GetMethod(Names[k], flags, Type.EmptyTypes) : null;
            var method = withArg ?? bare;
            if (method == null || method.ReturnType != typeof(void))
                continue;
            var make = typeof(ContactDispatch).GetMethod(withArg != null ? nameof(WithArgument) : nameof(Bare), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(withArg != null ? [type, argType] : [type]);
            result[k] = (Action<Behaviour, object>)make.Invoke(null, [method])!;
        }
        return result;
    }

    private static Action<Behaviour, object> WithArgument<T, TArg>(MethodInfo m) where T : Behaviour
    {
        var d = m.CreateDelegate<Action<T, TArg>>();
        return (b, a) => d((T)b, (TArg)a);
    }

    private static Action<Behaviour, object> Bare<T>(MethodInfo m) where T : Behaviour
    {
        var d = m.CreateDelegate<Action<T>>();
        return (b, _) => d((T)b);
    }
}
