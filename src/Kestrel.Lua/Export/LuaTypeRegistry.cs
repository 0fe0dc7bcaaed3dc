namespace Kestrel.Lua;

/// <summary>
/// Process-wide list of exported types. Generated module initializers call <see cref="Register"/>;
/// every state created afterwards binds all registered types as globals.
/// </summary>
/// <remarks>
/// An assembly's types register when the runtime initializes its module (on first use of it), so
/// a state binds only the exporting assemblies already in use when it is created.
/// </remarks>
public static class LuaTypeRegistry
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<Type, LuaTypeInfo> s_types = new();

    public static void Register(LuaTypeInfo info)
    {
        lock (s_lock) s_types[info.Type] = info;
    }

    public static LuaTypeInfo? Find(Type type)
    {
        lock (s_lock) return s_types.GetValueOrDefault(type);
    }

    public static IReadOnlyList<LuaTypeInfo> All
    {
        get { lock (s_lock) return s_types.Values.ToArray(); }
    }
}
