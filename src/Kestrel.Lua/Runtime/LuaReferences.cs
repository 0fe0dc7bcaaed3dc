namespace Kestrel.Lua;

/// <summary>A Lua table held from C# through a registry reference.</summary>
public sealed class LuaTable : IDisposable
{
    public void Dispose() => throw new NotImplementedException();
}

/// <summary>A Lua function held from C# through a registry reference.</summary>
public sealed class LuaFunction : IDisposable
{
    public void Dispose() => throw new NotImplementedException();
}
