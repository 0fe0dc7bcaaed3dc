namespace Kestrel.Lua;

/// <summary>
/// Lets Lua call a method (or every method of a type) straight through LuaJIT's ffi instead of a
/// lua_CFunction: about a tenth of the cost for calls made many times a frame.
/// </summary>
/// <remarks>
/// Applies to a method with a single overload of fixed arity whose parameters and result are numbers,
/// booleans or (parameters only) exported classes; anything else keeps the ordinary wrapper. The
/// method must never call back into Lua, directly or through an event, a callback or a destroy: a
/// C function that LuaJIT's ffi calls cannot use the Lua state that called it. A fast call that
/// tries is refused with a Lua error before it touches the state. Values a fast call cannot take
/// (a numeric string, nil, a fraction for an integer, a destroyed object) go to the ordinary wrapper,
/// which converts or refuses them exactly as it does without the fast path.
/// </remarks>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface, Inherited = false)]
public sealed class LuaFastCallAttribute : Attribute
{
}
