using System.ComponentModel;

namespace Kestrel.Lua;

/// <summary>Names the generated class that lists an assembly's exported types (written by the generator).</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class LuaExportIndexAttribute(Type index) : Attribute
{
    /// <summary>A static class with a static <c>Types()</c> returning the assembly's <see cref="LuaTypeInfo"/>s.</summary>
    public Type Index { get; } = index;
}
