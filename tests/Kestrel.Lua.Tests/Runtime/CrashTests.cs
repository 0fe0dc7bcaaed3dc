/*
 * Checks that scripts which strain the boundary between Lua and C# end in a Lua error or a log
 * line and leave the process alive. The tests pass a script to Survives, which runs it through
 * ChildLua and returns the combined output for checks on the message. CrashProbe is a global the
 * scripts use to reach C# methods.
 */
namespace Kestrel.Lua.Tests.Runtime;

/// <summary>Scripts that used to end the process; each runs in a child so a regression cannot take the test host with it.</summary>
public sealed class CrashTests : IDisposable
{
    private readonly ChildLua _child = new();

    public void Dispose() => _child.Dispose();

    /// <summary>
    /// The exit code and the marker are both needed: the marker shows that the script reached its
    /// end, and the code shows that shutdown afterwards went well too. Both streams are returned,
    /// so callers need not know where a message was written.
    /// </summary>
    private string Survives(string script, int? stackKb = null)
    {
        var (code, stdout, stderr) = _child.Run(script + "\nprint('survived')", stackKb);
        Assert.True(code == 0 && stdout.Contains("survived"), $"exit {code}\nstdout: {stdout}\nstderr: {stderr}");
        return stdout + stderr;
    }

    [Theory]
    [InlineData("local p = newproxy(true) getmetatable(p).__gc = function() error('finalizer failed') end")]
    [InlineData("local p = newproxy(true) local mt = getmetatable(p) mt.__gc = print mt.__gc = function() error('finalizer failed') end")]
    [InlineData("local ffi = require 'ffi' local c = ffi.gc(ffi.new('int[1]'), function() error('finalizer failed') end)")]
    [InlineData("local u = newproxy(false) debug.setmetatable(u, { __gc = function() error('finalizer failed') end })")]
    [InlineData("local f = io.tmpfile() debug.getmetatable(f).__gc = function() error('finalizer failed') end")]
    public void A_raising_finalizer_run_by_an_allocation_in_csharp_is_logged(string install)
    {
        // The do block ends the scope of the object, leaving it open to collection. The many probe
        // calls then give the collector chances to run its finalizer during a call into C#, before
        // the explicit full collection.
        string output = Survives($$"""
            local probe = CrashProbe()
            do {{install}} end
            for i = 1, 300000 do local s = probe:Text(i) end
            collectgarbage()
            """);
        Assert.Contains("error in __gc finalizer:", output);
        Assert.Contains("finalizer failed", output);
    }

    [Fact]
    public void A_string_longer_than_lua_allows_is_a_lua_error()
    {
        string output = Survives("""
            local ok, err = pcall(function() return CrashProbe():Huge() end)
            print(ok, err)
            """);
        Assert.Contains("false", output);
        Assert.Contains("too many for a Lua string", output);
    }

    [Fact]
    public void Lua_csharp_lua_recursion_stops_with_a_lua_error_on_a_small_stack()
    {
        // The printed values show that the call failed, that the message did not grow huge with
        // the nesting, and that recursion got past level 10. The parentheses keep only the first
        // result of find, a position, which \d+ matches; a different error would print nil. The
        // small stack makes the limit matter early.
        string output = Survives("""
            local probe = CrashProbe()
            local deepest = 0
            local function f(n) deepest = n probe:Reenter(f, n) end
            local ok, err = pcall(f, 0)
            print(ok, #err < 20000, deepest > 10, (err:find('C stack overflow', 1, true)))
            """, stackKb: 1536);
        Assert.Matches(@"false\ttrue\ttrue\t\d+", output);
    }

    [Fact]
    public void A_method_disposing_the_state_it_runs_in_is_refused()
    {
        // The refusal must be an ordinary error that pcall can catch, and the state must still
        // work to print the marker afterwards.
        string output = Survives("""
            local ok, err = pcall(function() CrashProbe():DisposeState() end)
            print(ok, err)
            """);
        Assert.Contains("cannot be disposed while a call into it is running", output);
    }

    [Fact]
    public void A_foreign_userdata_given_a_host_metatable_is_refused()
    {
        // Here io.stdout is a userdata that did not come from the host. The second line calls a
        // host method on it after the refused change, and the process must survive that as well.
        string output = Survives("""
            local mt = debug.getmetatable(CrashProbe())
            print(pcall(debug.setmetatable, io.stdout, mt))
            print(pcall(function() return io.stdout:Text(1) end))
            """);
        Assert.Contains("metatable cannot be given to another value", output);
    }
}
