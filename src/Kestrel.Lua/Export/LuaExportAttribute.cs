namespace Kestrel.Lua;

/// <summary>
/// Makes a class, struct or enum visible to Lua as a global of its class name (or <see cref="Name"/>).
/// Wrappers are generated at build time; nothing is looked up by reflection at call time.
/// </summary>
/// <remarks>
/// Public constructors, methods, properties, fields and events are exported; how scripts use them
/// is described on <see cref="LuaTypeBinder"/>. Types that cross: bool, every integer width, float,
/// double, char (a one-character string), string, byte[] (a Lua string), other arrays (Lua
/// sequences), enums (numbers), nullable values (nil for null), Vector2/3/4, Quaternion,
/// <see cref="LuaColor"/>, <see cref="LuaTable"/>, <see cref="LuaFunction"/>, object, any class or
/// interface (as its userdata; unexported lists and dictionaries return as table copies), exported structs (copied), and Action/Func delegates (up to four parameters)
/// built from a Lua function. A member using anything else is skipped with an Info diagnostic
/// (KLUA001), visible in a build's error log.
/// <para>
/// Tables, functions and Action/Func delegates that a script passes to a method are lent for the
/// call: their registry references are released when it returns. A method that keeps one marks the
/// parameter <see cref="LuaKeepAttribute"/> (or calls <see cref="LuaReference.Keep"/> or
/// <see cref="LuaCallbacks.Keep"/>); handlers added to events are kept until removed or until the
/// owner's Lua side is dropped (<see cref="LuaState.DropObject"/>). A state binds the exported types
/// its <see cref="LuaStateOptions"/> name.
/// </para>
/// </remarks>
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
