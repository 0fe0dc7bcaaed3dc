/*
 * Turns a processor architecture into a folder name by a fixed switch, without looking at the
 * disk, so a returned name does not prove that the folder exists.
 */
using System.Runtime.InteropServices;

namespace Kestrel.Lua.Interop;

/// <summary>Debian's multiarch folder name for a processor: where its C modules for Lua are installed.</summary>
internal static class DebianMultiarch
{
    /// <summary>
    /// Uses the process's architecture, not the machine's: an x86 process on an x64 system gets
    /// "i386-linux-gnu", since native modules must match the process that loads them.
    /// </summary>
    public static string Current => For(RuntimeInformation.ProcessArchitecture);

    /// <summary>
    /// Unlisted values do not throw but use the lowercased enum name, so Armv6 gives
    /// "armv6-linux-gnu".
    /// </summary>
    public static string For(Architecture architecture) => architecture switch
    {
        Architecture.X64 => "x86_64-linux-gnu",
        Architecture.X86 => "i386-linux-gnu",
        Architecture.Arm64 => "aarch64-linux-gnu",
        Architecture.Arm => "arm-linux-gnueabihf",
        Architecture.RiscV64 => "riscv64-linux-gnu",
        Architecture.LoongArch64 => "loongarch64-linux-gnu",
        Architecture.Ppc64le => "powerpc64le-linux-gnu",
        Architecture.S390x => "s390x-linux-gnu",
        _ => architecture.ToString().ToLowerInvariant() + "-linux-gnu",
    };
}
