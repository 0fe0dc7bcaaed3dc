namespace Kestrel.Lua.Tests;

/// <summary>State options the tests share.</summary>
internal static class TestStates
{
    /// <summary>Binds the exported fixtures of this test assembly.</summary>
    public static LuaStateOptions Exporting => new() { ExportAssemblies = [typeof(TestStates).Assembly] };

    public static LuaState New() => new(Exporting);
}
