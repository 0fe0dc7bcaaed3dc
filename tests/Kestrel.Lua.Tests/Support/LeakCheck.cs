namespace Kestrel.Lua.Tests;

/// <summary>
/// Records a state's registry references and live object handles, and asserts later that both came
/// back to those counts. Only Lua's collector runs in between, never .NET finalizers, so a reference
/// that is merely waiting for a release queue counts as leaked.
/// </summary>
internal sealed class LeakCheck
{
    private readonly LuaState _lua;
    private readonly int _references;
    private readonly int _handles;

    public LeakCheck(LuaState lua)
    {
        _lua = lua;
        lua.Collect();
        _references = lua.LiveReferences;
        _handles = LuaObjects.LiveHandleCount(lua.Handle);
    }

    public void AssertBack()
    {
        _lua.Collect();
        _lua.Collect();
        Assert.Equal(0, _lua.PendingReleases);
        Assert.Equal(_references, _lua.LiveReferences);
        Assert.Equal(_handles, LuaObjects.LiveHandleCount(_lua.Handle));
    }
}
