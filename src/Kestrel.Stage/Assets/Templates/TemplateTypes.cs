using System.Reflection;

namespace Kestrel.Stage;

/// <summary>Component types marked [TemplateComponent], by their template name. Thread-safe.</summary>
public static class TemplateTypes
{
    private static readonly object Lock = new();
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Clashing = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = new();

    /// <summary>The template name of a marked type; null for an unmarked one.</summary>
    public static string? NameOf(Type type)
    {
        var mark = type.GetCustomAttribute<TemplateComponentAttribute>(inherit: false);
        return mark == null ? null : mark.Name ?? type.Name;
    }

    /// <summary>The marked component type of that name in the loaded assemblies.</summary>
    /// <exception cref="InvalidOperationException">Two marked types share the name.</exception>
    public static Type? Find(string name)
    {
        lock (Lock)
        {
            // Assemblies load over a run, so a miss rescans what has appeared since.
            if (!ByName.ContainsKey(name))
                ScanNewAssembliesLocked();
            if (Clashing.Contains(name))
                throw new InvalidOperationException($"two component types are named '{name}' in templates");
            return ByName.GetValueOrDefault(name);
        }
    }

    private static void ScanNewAssembliesLocked()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!Scanned.Add(assembly) || assembly.IsDynamic)
                continue;
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).ToArray()!;
            }
            foreach (var type in types)
            {
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || NameOf(type) is not { } name)
                    continue;
                if (ByName.TryGetValue(name, out var other) && other != type)
                    Clashing.Add(name);
                else
                    ByName[name] = type;
            }
        }
    }
}
