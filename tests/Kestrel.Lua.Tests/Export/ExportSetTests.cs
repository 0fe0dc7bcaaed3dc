/*
 * Checks that a Lua state gets global class tables for the types its options ask for, and that
 * asking for a type without an export fails while the state is being constructed. Globals
 * condenses four lookups into one string, so a case is a single comparison.
 */
namespace Kestrel.Lua.Tests.Export;

public class ExportSetTests
{
    private static string Globals(LuaState lua) =>
        (string)lua.DoString("return type(Probe) .. ' ' .. type(DerivedProbe) .. ' ' .. type(StringBuilder) .. ' ' .. type(ProbeKind)")[0]!;

    [Fact]
    public void A_state_binds_exactly_the_exports_its_options_name()
    {
        using (var none = new LuaState())
            Assert.Equal("nil nil nil nil", Globals(none));
        using (var all = TestStates.New())
            Assert.Equal("table table table table", Globals(all));
        // Listing a derived type does not bind its base as a global: DerivedProbe is a table while
        // Probe stays nil.
        using (var one = new LuaState(new LuaStateOptions { ExportTypes = [typeof(DerivedProbe)] }))
            Assert.Equal("nil table nil nil", Globals(one));
    }

    [Theory]
    [InlineData(typeof(ExportSetTests))]             // exported by nobody
    [InlineData(typeof(System.Text.StringBuilder))]  // listed by an assembly the options do not name
    public void Naming_a_type_no_named_assembly_exports_is_refused(Type type)
    {
        var e = Assert.Throws<ArgumentException>(() => new LuaState(new LuaStateOptions { ExportTypes = [type] }));
        Assert.Contains($"{type.FullName} is not exported to Lua", e.Message);
    }
}
