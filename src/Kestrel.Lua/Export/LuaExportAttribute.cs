namespace Kestrel.Lua;

/// <summary>
/// Makes a class, struct or enum visible to Lua as a global of its class name (or <see cref="Name"/>).
/// Wrappers are generated at build time; nothing is looked up by reflection at call time.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface, Inherited = false)]
public sealed class LuaExportAttribute : Attribute
{
    public string? Name { get; set; }
}

/// <summary>Exports a type of another assembly (the stage's scene objects, say) from the assembly that carries this attribute.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExportTypeAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
    public string? Name { get; set; }
}

/// <summary>Keeps a public member of an exported type out of Lua.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class LuaHideAttribute : Attribute
{
}
