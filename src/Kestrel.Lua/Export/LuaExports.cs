using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrel.Lua;

/// <summary>
/// The exported types of an assembly, read from the index the generator writes into it. A state binds
/// exactly the assemblies and types its <see cref="LuaStateOptions"/> name; nothing registers itself.
/// </summary>
public static class LuaExports
{
    private static readonly ConcurrentDictionary<Assembly, IReadOnlyList<LuaTypeInfo>> s_byAssembly = new();

    /// <summary>Every type the assembly exports (its own [LuaExport] types and those it lists with LuaExportType); empty when none.</summary>
    public static IReadOnlyList<LuaTypeInfo> Of(Assembly assembly) => s_byAssembly.GetOrAdd(assembly, Read);

    /// <summary>The export of one type, from its own assembly's index or from one of <paramref name="listing"/>.</summary>
    /// <exception cref="ArgumentException">No index names the type.</exception>
    public static LuaTypeInfo Find(Type type, IEnumerable<Assembly> listing)
    {
        foreach (var assembly in listing.Prepend(type.Assembly))
            foreach (var info in Of(assembly))
                if (info.Type == type) return info;
        throw new ArgumentException($"{type.FullName} is not exported to Lua: mark it [LuaExport], or list it with [assembly: LuaExportType] in an assembly the state names");
    }

    /// <summary>The set a state binds: every type of the assemblies, then the single types (first one wins per type).</summary>
    internal static List<LuaTypeInfo> Resolve(IReadOnlyList<Assembly> assemblies, IReadOnlyList<Type> types)
    {
        var seen = new HashSet<Type>();
        var all = new List<LuaTypeInfo>();
        foreach (var a in assemblies)
            foreach (var info in Of(a))
                if (seen.Add(info.Type)) all.Add(info);
        foreach (var t in types)
            if (!seen.Contains(t))
            {
                var info = Find(t, assemblies);
                seen.Add(t);
                all.Add(info);
            }
        return all;
    }

    private static IReadOnlyList<LuaTypeInfo> Read(Assembly assembly)
    {
        var index = assembly.GetCustomAttribute<LuaExportIndexAttribute>()?.Index;
        var types = index?.GetMethod("Types", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static);
        if (types is null) return [];
        return (LuaTypeInfo[])types.Invoke(null, null)!;
    }
}
