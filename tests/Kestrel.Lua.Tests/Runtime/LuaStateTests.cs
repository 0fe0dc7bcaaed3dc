/*
 * Exercises LuaState from the host's side: running files and strings, search paths and require,
 * looking up functions by dotted name, garbage collection, redirected print, and use after
 * disposal. Tests that need script files create them with Write in a temporary directory that
 * belongs to the test instance. xUnit makes one instance per test and disposes it afterwards, so
 * files from one test are not seen by another.
 */
namespace Kestrel.Lua.Tests.Runtime;

public sealed class LuaStateTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-lua-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Writes a script below the temporary directory and returns its full path. Parent folders are
    /// created first, so a name such as "Logic/HallManager.lua" works.
    /// </summary>
    private string Write(string relative, string code)
    {
        string path = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, code);
        return path;
    }

    [Fact]
    public void Runs_files_and_strings_and_returns_their_results()
    {
        using var lua = new LuaState();
        string file = Write("main.lua", "local a, b = ... ; counter = (counter or 0) + 1; return 'file', counter");
        Assert.Equal(new object?[] { "file", 1L }, lua.DoFile(file));
        // The file runs afresh on each DoFile, while the global counter lives on in the state: 1,
        // then 2, which the string below still sees.
        Assert.Equal(new object?[] { "file", 2L }, lua.DoFile(file));
        Assert.Equal(new object?[] { 2L, 0.5, "x" }, lua.DoString("return counter, 1/2, 'x'"));
        // A chunk without a return gives an empty array, not null.
        Assert.Empty(lua.DoString("local x = 1"));
    }

    [Fact]
    public void Load_errors_name_the_file()
    {
        using var lua = new LuaState();
        string bad = Write("bad.lua", "local x = = 1");
        var syntax = Assert.Throws<LuaScriptException>(() => lua.DoFile(bad));
        Assert.Equal(bad, syntax.File);
        // Lua shortens long chunk names in its messages, so the end of the path is looked for
        // here, while File holds the path in full.
        Assert.Contains("bad.lua:1:", syntax.LuaMessage);
        Assert.Contains("'='", syntax.Message); // what is wrong, as Lua says it
        Assert.StartsWith($"cannot load {bad}:", syntax.Message);

        string missing = Path.Combine(_dir, "nope.lua");
        // A file that cannot be opened surfaces as the same exception type as a syntax error, so a
        // caller has one type to catch.
        var gone = Assert.Throws<LuaScriptException>(() => lua.DoFile(missing));
        Assert.Contains("nope.lua", gone.Message);
        Assert.Equal(6, gone.Status);

        var chunk = Assert.Throws<LuaScriptException>(() => lua.DoString("return +", "snippet"));
        Assert.Contains("snippet:1:", chunk.LuaMessage);
    }

    [Fact]
    public void Search_paths_drive_require_and_can_be_removed()
    {
        using var lua = new LuaState();
        Write("Logic/HallManager.lua", "return { name = 'hall' }");
        // Without a search path the module is not found, and this failure must not be remembered,
        // since the same name is required again below.
        Assert.Throws<LuaScriptException>(() => lua.Require("Logic.HallManager"));
        // The two spellings differ by the trailing slash and count as one entry.
        lua.AddSearchPath(_dir + "/");
        lua.AddSearchPath(_dir);
        Assert.Single(lua.SearchPaths);
        // The dot in the module name stands for a folder: Logic.HallManager is found as
        // Logic/HallManager.lua.
        using (var module = (LuaTable)lua.Require("Logic.HallManager")!)
            Assert.Equal("hall", module["name"]);
        Assert.Equal(Path.Combine(_dir, "Logic/HallManager.lua"), lua.FindFile("Logic/HallManager"));
        Assert.Null(lua.FindFile("../outside"));

        lua.RemoveSearchPath(_dir);
        // A different module is asked for because require returns one already loaded from
        // package.loaded without searching the paths again.
        var ex = Assert.Throws<LuaScriptException>(() => lua.Require("Logic.Other"));
        Assert.Contains("module 'Logic.Other' not found", ex.LuaMessage);
        Assert.DoesNotContain(_dir, (string)lua.DoString("return package.path")[0]!);
    }

    [Fact]
    public void Paths_come_from_options()
    {
        using var lua = new LuaState(new LuaStateOptions { SearchPaths = [_dir], CPath = "/nowhere/?.so" });
        var r = lua.DoString("return package.path, package.cpath");
        // Paths from the options come ahead of the default ones, whereas CPath replaces
        // package.cpath as a whole.
        Assert.StartsWith(_dir + "/?.lua;", (string)r[0]!);
        Assert.EndsWith(LuaStateOptions.DebianPath, (string)r[0]!);
        Assert.Equal("/nowhere/?.so", r[1]);
    }

    [Fact]
    public void GetFunction_resolves_dotted_names_once()
    {
        using var lua = new LuaState();
        lua.DoString("""
            HallManager = { Sub = {} }
            function HallManager.OnInitOK(a, b) return a + b end
            function HallManager.Sub.Deep() return 'deep' end
            HallManager.notAFunction = 3
            """);
        var fn = lua.GetFunction("HallManager.OnInitOK");
        Assert.NotNull(fn);
        // The lookup is cached by name, so the same LuaFunction object comes back; this is why
        // disposing it below does not end its use.
        Assert.Same(fn, lua.GetFunction("HallManager.OnInitOK"));
        Assert.Equal(7, fn!.Invoke<int, int, int>(3, 4));
        fn.Dispose(); // cached: still usable
        Assert.Equal(9, fn.Invoke<int, int, int>(4, 5));
        Assert.Equal(new object?[] { "deep" }, lua.Call("HallManager.Sub.Deep"));

        // A name that does not lead to a function gives null instead of an exception, whether the
        // last part is missing, the value is a number, the path runs through a number, or the
        // first table does not exist.
        Assert.Null(lua.GetFunction("HallManager.Missing"));
        Assert.Null(lua.GetFunction("HallManager.notAFunction"));
        Assert.Null(lua.GetFunction("HallManager.notAFunction.x"));
        Assert.Null(lua.GetFunction("Nobody.Home"));
        Assert.Null(lua.Call("Nobody.Home"));

        using var table = lua.GetTable("HallManager.Sub");
        Assert.NotNull(table);
        Assert.Null(lua.GetTable("HallManager.OnInitOK"));
    }

    [Fact]
    public void Collector_runs_on_request()
    {
        using var lua = new LuaState();
        // junk is a global so that its 20000 small tables stay reachable until it is set to nil.
        lua.DoString("junk = {} for i = 1, 20000 do junk[i] = {i} end");
        long before = lua.MemoryBytes;
        lua.DoString("junk = nil");
        lua.Collect();
        // Half is a loose bound that leaves room for what the state itself keeps in use.
        Assert.True(lua.MemoryBytes < before / 2, $"{lua.MemoryBytes} vs {before}");
        lua.Step();
    }

    [Fact]
    public void Print_can_be_redirected()
    {
        var lines = new List<string>();
        using var lua = new LuaState(new LuaStateOptions { Print = lines.Add });
        lua.DoString("print('a', 1, nil, true) print() print(('z'):rep(3))");
        // One print call gives one line, with values joined by tabs and no line ending; print
        // without arguments gives an empty line.
        Assert.Equal(["a\t1\tnil\ttrue", "", "zzz"], lines);
    }

    [Fact]
    public void FromHandle_finds_the_state_from_a_coroutine()
    {
        using var lua = new LuaState();
        using var other = new LuaState();
        Assert.Same(lua, LuaState.FromHandle(lua.Handle));
        Assert.Same(other, LuaState.FromHandle(other.Handle));
        // lua_newthread leaves the new thread on the stack, which keeps it from being collected
        // while its handle is in use. Clearing the stack below lets it go.
        IntPtr co = Interop.LuaNative.lua_newthread(lua.Handle);
        Assert.Same(lua, LuaState.FromHandle(co));
        Interop.LuaNative.lua_settop(lua.Handle, 0);
    }

    [Fact]
    public void A_disposed_state_refuses_work_instead_of_crashing()
    {
        var lua = new LuaState();
        lua.Dispose();
        // A second Dispose must do nothing.
        lua.Dispose();
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1"));
        Assert.Throws<ObjectDisposedException>(() => lua.GetFunction("print"));
        Assert.Throws<ObjectDisposedException>(() => lua.Require("cjson"));
        Assert.Throws<ObjectDisposedException>(() => lua.Collect());
        Assert.Throws<ObjectDisposedException>(() => new LuaLooper(lua));
        // Unlike the calls above, draining releases on a disposed state does not throw; it reports
        // that nothing was released.
        Assert.Equal(0, lua.DrainReleases());
    }
}
