/*
 * Copies an object tree in two passes. CloneTree first makes the objects and components, recording
 * each source and its counterpart in a CopyMap; CopyFields then fills the fields, sending object
 * and component references through that map. Copy hooks run next, and only then is the root
 * released from suspension, which lets Lifecycle wake the active parts of the copy. The passes
 * cannot be merged: a field on the root may refer to a child that has not been cloned yet.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrel.Stage;

/// <summary>Deep copy of an object tree; the rules are stated on <see cref="StageHost.Instantiate"/>.
/// The copy is built under a suspended root, so no Awake sees references that are not remapped yet.</summary>
internal static class Instantiator
{
    /// <summary>
    /// Caches the reflected field list by component type, so later copies of that type skip the
    /// scan.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static SceneObject Copy(StageHost host, SceneObject template, Transform? parent)
    {
        host.AssertMainThread();
        if (template.IsDestroyed)
            throw new InvalidOperationException($"cannot copy '{template.Name}': it is destroyed");
        var map = new CopyMap();
        var pairs = new List<(Component From, Component To)>();
        SceneObject? root = null;
        try
        {
            // The ref argument hands back the root as soon as it exists, so the catch block can
            // destroy a partial tree even when CloneTree throws before returning.
            root = CloneTree(host, template, parent, suspended: true, map, pairs, ref root);
            foreach (var (from, to) in pairs)
                CopyFields(from, to, map);
        }
        catch
        {
            // A component type that cannot be made or a field that cannot be set: leave no half copy behind.
            // Nothing of the copy has awoken, so this runs no callbacks.
            if (root != null)
                host.Lifecycle.DestroyObject(root);
            throw;
        }
        foreach (var (from, to) in pairs)
        {
            if (to is not ICopyHook hook)
                continue;
            // By now the copy is complete, so a failing hook is only logged and the remaining
            // hooks still run.
            try
            {
                hook.OnCopied(from, map);
            }
            catch (Exception ex)
            {
                host.Log.LogException(ex);
            }
        }

        // RecomputeActive reads this flag, so it must be cleared first. An inactive template still
        // gives an inactive copy, whose behaviours do not awake yet.
        root.Suspended = false;
        host.Lifecycle.RecomputeActive(root);
        return root;
    }

    private static SceneObject CloneTree(StageHost host, SceneObject src, Transform? parent, bool suspended, CopyMap map,
        List<(Component, Component)> pairs, ref SceneObject? root)
    {
        var copy = new SceneObject(host, src.Name, parent, suspended)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        // Only the outermost call finds root null; nested calls leave it alone.
        root ??= copy;
        if (!src.ActiveSelf)
            copy.SetActive(false);
        copy.Transform.SetLocalPositionAndRotation(src.Transform.LocalPosition, src.Transform.LocalRotation);
        copy.Transform.LocalScale = src.Transform.LocalScale;
        map.Add(src, copy);
        map.Add(src.Transform, copy.Transform);

        foreach (var c in src.ComponentList)
        {
            // The new object's constructor has already made its Transform, so only its local
            // values are copied above.
            if (c is Transform || c.IsDestroyed)
                continue;
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.AttachSilently(nc);
            if (c is Behaviour b)
                ((Behaviour)nc).Enabled = b.Enabled;
            map.Add(c, nc);
            pairs.Add((c, nc));
        }
        foreach (var child in src.Transform.ChildList)
            CloneTree(host, child.SceneObject, copy.Transform, suspended: false, map, pairs, ref root);
        return copy;
    }

    private static void CopyFields(Component from, Component to, CopyMap map)
    {
        foreach (var f in Fields.GetOrAdd(from.GetType(), CopiedFields))
            f.SetValue(to, CopyValue(f.GetValue(from), map));
    }

    /// <summary>
    /// Arrays and exact List&lt;T&gt; values are rebuilt element by element, so a List of three
    /// components becomes a new List of three resolved references. Anything else, including a
    /// dictionary or a class derived from List&lt;T&gt;, is handed over as it is, so a reference
    /// type there is shared with the template.
    /// </summary>
    private static object? CopyValue(object? value, CopyMap map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                return map.Resolve(value);
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++)
                    copy.SetValue(CopyValue(array.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                    copy.Add(CopyValue(item, map));
                return copy;
            }
            default:
                return value;
        }
    }

    /// <summary>
    /// Walks up the base types one at a time because reflection on a derived type does not return
    /// private fields of its bases. SerializeField wins over NonSerialized when a field has both,
    /// and readonly fields are left out either way.
    /// </summary>
    internal static FieldInfo[] CopiedFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                bool marked = f.IsDefined(typeof(SerializeFieldAttribute), inherit: false);
                bool publicCopied = f.IsPublic && !f.IsDefined(typeof(NonSerializedAttribute), inherit: false);
                if ((marked || publicCopied) && !f.IsInitOnly)
                    fields.Add(f);
            }
        }
        return fields.ToArray();
    }
}
