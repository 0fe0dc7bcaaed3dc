/*
 * Keeps an ordered list of script folders and mirrors it into Lua's package.path, so require and
 * FindFile go through these folders in the same order. Adding or removing a folder changes the
 * list first, then rewrites the whole path string from it. FindFile works from the list and the
 * disk alone, without touching the Lua stack.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Kestrel.Lua.Interop;
using Kestrel.Lua.Modules.Pb;
using Kestrel.Lua.Prelude;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua;

// Search folders for require and FindFile.
public sealed unsafe partial class LuaState
{
    // --- search paths -------------------------------------------------------------------

    /// <summary>Adds dir/?.lua to package.path, ahead of the default templates (no-op when present).</summary>
    public void AddSearchPath(string dir)
    {
        Enter();
        dir = TrimDir(dir);
        if (_searchPaths.Contains(dir)) return;
        _searchPaths.Add(dir);
        UpdatePackagePath();
    }

    /// <summary>Takes dir/?.lua off package.path.</summary>
    public void RemoveSearchPath(string dir)
    {
        Enter();
        if (_searchPaths.Remove(TrimDir(dir))) UpdatePackagePath();
    }

    /// <summary>The search folders in the order they are searched.</summary>
    public IReadOnlyList<string> SearchPaths => _searchPaths;

    /// <summary>The first search folder's "name.lua" (dots in name are folders), or null.</summary>
    public string? FindFile(string name)
    {
        string relative = name.EndsWith(".lua", StringComparison.Ordinal)
            ? name
            : name.Replace('.', '/') + ".lua";
        foreach (var dir in _searchPaths)
        {
            string full = Path.GetFullPath(Path.Combine(dir, relative));
            // The trailing separator keeps "/a/bc" from matching root "/a/b"; with dir "/s", the
            // name "../x.lua" resolves to "/x.lua" and is skipped.
            string root = Path.GetFullPath(dir) + Path.DirectorySeparatorChar;
            if (full.StartsWith(root, StringComparison.Ordinal) && File.Exists(full)) return full;
        }
        return null;
    }

    private static string TrimDir(string dir)
    {
        // "lua/" and "lua" become one entry, so the duplicate check and removal match either
        // spelling.
        string d = dir.TrimEnd('/');
        return d.Length == 0 ? "/" : d;
    }

    /// <summary>
    /// Folders "a" and "b" give "a/?.lua;b/?.lua;" followed by the configured path; edits a script
    /// made to package.path are overwritten.
    /// </summary>
    private void UpdatePackagePath()
    {
        var sb = new StringBuilder();
        foreach (var dir in _searchPaths) sb.Append(dir).Append("/?.lua;");
        sb.Append(_options.Path);
        SetPackageString("path", sb.ToString());
    }

    /// <summary>
    /// Does nothing when the global package is not a table; the stack ends level either way.
    /// </summary>
    private void SetPackageString(string field, string value)
    {
        IntPtr L = _L;
        PushRawGlobal(L, "package");
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            return;
        }
        PushString(L, field);
        PushString(L, value);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>
    /// Raw access, so no metamethod on the globals table can run or raise an error outside a
    /// protected call.
    /// </summary>
    private static void PushRawGlobal(IntPtr L, string name)
    {
        PushString(L, name);
        lua_rawget(L, LUA_GLOBALSINDEX);
    }
}
