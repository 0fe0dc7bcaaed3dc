namespace Kestrel.Lua;

/// <summary>
/// What generated code registers for one exported type. Every function is an
/// <c>[UnmanagedCallersOnly]</c> lua_CFunction, stored as a pointer.
/// Calling convention of the entries (stack index 1 first):
/// <list type="bullet">
/// <item>Methods: (self, args...) -> results</item>
/// <item>StaticMethods and Constructors: (args...) -> results</item>
/// <item>Getters: (self) -> value; Setters: (self, value) -> nothing</item>
/// <item>StaticGetters: () -> value; StaticSetters: (value) -> nothing</item>
/// <item>Events: a pair of Methods (or StaticMethods) "add_Name" and "remove_Name" taking the Lua function</item>
/// </list>
/// A function that fails returns <see cref="LuaErrors.Fail(IntPtr, string)"/>'s result instead of raising.
/// </summary>
public sealed class LuaTypeInfo
{
    public required string Name { get; init; }
    public required Type Type { get; init; }
    /// <summary>The nearest exported base class; its members are inherited by lookup.</summary>
    public Type? BaseType { get; init; }
    public bool IsEnum { get; init; }

    public IntPtr Constructor { get; init; }
    public Dictionary<string, IntPtr> Methods { get; } = new();
    public Dictionary<string, IntPtr> StaticMethods { get; } = new();
    public Dictionary<string, IntPtr> Getters { get; } = new();
    public Dictionary<string, IntPtr> Setters { get; } = new();
    public Dictionary<string, IntPtr> StaticGetters { get; } = new();
    public Dictionary<string, IntPtr> StaticSetters { get; } = new();
    /// <summary>
    /// Call shapes of the functions above that have one: the binder wraps those in a fixed-shape
    /// guard stub (see <see cref="LuaGuard"/>), which LuaJIT compiles, instead of the vararg one.
    /// </summary>
    public Dictionary<IntPtr, LuaCallShape> Shapes { get; } = new();
    /// <summary>Fast-call entries of methods marked [LuaFastCall], keyed by their ordinary wrapper (see <see cref="LuaFfi"/>).</summary>
    public Dictionary<IntPtr, LuaFfiEntry> Ffi { get; } = new();
    /// <summary>Enum members by name, as their integer values.</summary>
    public Dictionary<string, long> EnumValues { get; } = new();
}

/// <summary>
/// How many arguments (self included) and results a wrapper always has; -1 where it varies.
/// A fixed argument count means the function gets exactly that many values, nil for missing ones.
/// </summary>
public readonly record struct LuaCallShape(int Arguments, int Results);
