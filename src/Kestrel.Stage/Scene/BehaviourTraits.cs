/*
 * Works out by reflection which hooks a behaviour type overrides and keeps the answer as flags per
 * type. Behaviour's constructor asks for them, so later instances of a type reuse the stored
 * result.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrel.Stage;

/// <summary>Which per-frame hooks a behaviour type overrides, found once per type, so the frame only calls
/// the behaviours that do something in a phase.</summary>
[Flags]
internal enum BehaviourTraits
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    Gui = 8,
    Drawable = 16,
    ApplicationEvents = 32,
}

internal static class BehaviourTraitCache
{
    private static readonly ConcurrentDictionary<Type, BehaviourTraits> Cache = new();

    /// <summary>
    /// Threads racing on a new type may each run Detect; it depends only on the type, so they
    /// agree.
    /// </summary>
    public static BehaviourTraits For(Type type) => Cache.GetOrAdd(type, Detect);

    private static BehaviourTraits Detect(Type type)
    {
        var t = BehaviourTraits.None;
        if (Overrides(type, "FixedUpdate")) t |= BehaviourTraits.FixedUpdate;
        if (Overrides(type, "Update")) t |= BehaviourTraits.Update;
        if (Overrides(type, "LateUpdate")) t |= BehaviourTraits.LateUpdate;
        if (Overrides(type, "OnGUI")) t |= BehaviourTraits.Gui;
        if (typeof(IDrawable).IsAssignableFrom(type)) t |= BehaviourTraits.Drawable;
        // One flag covers all three events, so overriding just OnApplicationQuit sets it too.
        if (Overrides(type, "OnApplicationPause", typeof(bool)) || Overrides(type, "OnApplicationFocus", typeof(bool))
            || Overrides(type, "OnApplicationQuit"))
            t |= BehaviourTraits.ApplicationEvents;
        return t;
    }

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
        // The base definition must be Behaviour's own virtual, so a method that merely hides
        // Update with "new" does not count. An override inherited from an intermediate class does.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
