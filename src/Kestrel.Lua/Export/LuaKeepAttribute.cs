namespace Kestrel.Lua;

/// <summary>
/// Marks a parameter of an exported method whose Lua function or table the method keeps after it
/// returns (a stored callback). Without it, tables and functions a script passes are lent for the
/// call and released when it returns; see also <see cref="LuaReference.Keep"/> and <see cref="LuaCallbacks.Keep"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class LuaKeepAttribute : Attribute
{
}
