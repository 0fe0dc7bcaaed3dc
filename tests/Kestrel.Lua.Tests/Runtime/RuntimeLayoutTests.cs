/*
 * Checks two pure decisions about the native runtime: which Debian multiarch folder a processor
 * maps to, and whether the room near the library's code is enough to keep the JIT on.
 */
using System.Runtime.InteropServices;
using Kestrel.Lua.Interop;

namespace Kestrel.Lua.Tests.Runtime;

public class RuntimeLayoutTests
{
    [Theory]
    [InlineData(Architecture.X64, "/usr/lib/x86_64-linux-gnu/lua/5.1/?.so")]
    [InlineData(Architecture.Arm64, "/usr/lib/aarch64-linux-gnu/lua/5.1/?.so")]
    [InlineData(Architecture.Arm, "/usr/lib/arm-linux-gnueabihf/lua/5.1/?.so")]
    public void The_c_module_path_follows_the_processor(Architecture architecture, string cpath)
    {
        Assert.Equal(cpath, $"/usr/lib/{DebianMultiarch.For(architecture)}/lua/5.1/?.so");
        Assert.Contains($"/{DebianMultiarch.For(RuntimeInformation.ProcessArchitecture)}/", LuaStateOptions.DebianCPath);
    }

    [Fact]
    public void Turning_the_jit_off_gives_its_reason()
    {
        // A null reason means the JIT stays on. The argument is in bytes, so 100 << 20 is
        // 104,857,600 and must be reported as 100 MB.
        Assert.Null(LuaPlacement.JitOffReason(512UL << 20));
        string? reason = LuaPlacement.JitOffReason(100UL << 20);
        Assert.NotNull(reason);
        Assert.Contains("JIT turned off", reason);
        Assert.Contains("only 100 MB", reason);
    }
}
