namespace Kestrel.Lua.Modules.Pb;

/// <summary>The "pb" module: protocol-buffer encoding for Lua, written in C#.</summary>
public static unsafe class PbModule
{
    /// <summary>The module's opener (a lua_CFunction that leaves the module table on the stack), for package.preload.</summary>
    public static delegate* unmanaged<IntPtr, int> Opener => throw new NotImplementedException();
}
