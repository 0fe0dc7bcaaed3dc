namespace Kestrel.Lua.Tests;

/// <summary>Host methods that, mishandled by the binding, take the whole process down.</summary>
[LuaExport]
public sealed class CrashProbe
{
    /// <summary>The state the child process runs its script in.</summary>
    public static LuaState? State;

    /// <summary>A new string on every call: each push allocates and may run a collection step.</summary>
    public string Text(int n) => "text " + n;

    /// <summary>More bytes than a Lua string can hold (left uninitialised, so the pages are never touched).</summary>
    public byte[] Huge() => GC.AllocateUninitializedArray<byte>(Array.MaxLength);

    /// <summary>Calls back into Lua: Lua -> C# -> Lua recursion when the function calls this again.</summary>
    public void Reenter(LuaFunction fn, int depth) => fn.Call(depth + 1);

    public void DisposeState() => State!.Dispose();
}
