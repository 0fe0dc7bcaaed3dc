using System.Reflection;

namespace Kestrel.Lua;

/// <summary>How a <see cref="LuaState"/> is set up.</summary>
public sealed class LuaStateOptions
{
    /// <summary>Debian's folder of Lua 5.1 C modules (cjson, lpeg, socket), for this processor.</summary>
    public static readonly string DebianCPath = $"/usr/lib/{Interop.DebianMultiarch.Current}/lua/5.1/?.so";

    /// <summary>Debian's folder of Lua 5.1 modules written in Lua.</summary>
    public const string DebianPath = "/usr/share/lua/5.1/?.lua;/usr/share/lua/5.1/?/init.lua";

    /// <summary>package.cpath: ';'-separated templates for C modules.</summary>
    public string CPath { get; init; } = DebianCPath;

    /// <summary>package.path templates searched after the search folders.</summary>
    public string Path { get; init; } = DebianPath;

    /// <summary>Folders searched first for "name.lua" (see <see cref="LuaState.AddSearchPath"/>).</summary>
    public IReadOnlyList<string> SearchPaths { get; init; } = [];

    /// <summary>Where the state reports errors nobody else can take (a failing __gc finalizer); stderr when unset.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>When set, Lua's print hands each line here instead of writing to the process's stdout.</summary>
    public Action<string>? Print { get; init; }

    /// <summary>
    /// When set, a call from the host into Lua that runs longer is stopped with a Lua error naming the
    /// running function (raised by an instruction-count hook, so the caller gets an ordinary script error).
    /// Compiled code runs no hooks, so a limited state runs its scripts interpreted.
    /// </summary>
    public TimeSpan? CallTimeLimit { get; init; }

    /// <summary>
    /// With <see cref="CallTimeLimit"/>: asked (on the state's thread, from the same hook, at most every
    /// <see cref="LuaState.InterruptPollInterval"/>) once a call from the host has run
    /// <see cref="LuaState.InterruptAfter"/>; a text stops that call at once with it, as the limit would. So a
    /// program being closed need not wait out the limit of a script that never returns.
    /// </summary>
    public Func<string?>? Interrupt { get; init; }

    /// <summary>Assemblies whose exported types the state binds as globals (see <see cref="LuaExports.Of"/>).</summary>
    public IReadOnlyList<Assembly> ExportAssemblies { get; init; } = [];

    /// <summary>Single exported types to bind besides those of <see cref="ExportAssemblies"/>.</summary>
    public IReadOnlyList<Type> ExportTypes { get; init; } = [];

    /// <summary>
    /// Set up the export runtime at all (on by default). Off, host objects cannot be pushed (they
    /// arrive as nil); with no assemblies or types named, objects still cross as plain "object" userdata.
    /// </summary>
    public bool BindExportedTypes { get; init; } = true;
}
