/*
 * Checks that DisplayProbe.MissingExport reports a library lacking a needed symbol as text, and
 * returns null when the names are all present.
 */
using System.Runtime.InteropServices;
using Kestrel.Stage.Backends;

namespace Kestrel.Stage.Tests;

public class DisplayProbeTests
{
    [Fact]
    public void A_gl_library_without_the_glx_entry_points_is_a_message_not_an_exception()
    {
        // The C library stands in for a "libGL.so.1" that is not a real one.
        IntPtr libc = NativeLibrary.Load("libc.so.6");
        try
        {
            // malloc exists in the C library, so the message must name the second symbol, the one
            // not found.
            string? problem = DisplayProbe.MissingExport(libc, "libGL.so.1", "libgl1", "malloc", "glXQueryExtension");
            Assert.Equal("libGL.so.1 has no glXQueryExtension: it is not a usable OpenGL library; install the Debian package libgl1", problem);
            Assert.Null(DisplayProbe.MissingExport(libc, "libc.so.6", "libc6", "malloc", "free"));
        }
        finally
        {
            NativeLibrary.Free(libc);
        }
    }
}
