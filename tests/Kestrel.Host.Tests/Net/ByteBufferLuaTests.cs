/*
 * Writes a message body from Lua through the lowercase ByteBuffer aliases, reads it back with a
 * second buffer in the same order, and checks that reading past the end raises an error the script
 * can catch.
 */
using Kestrel.Lua;

namespace Kestrel.Host.Tests.Net;

public class ByteBufferLuaTests
{
    [Fact]
    public void Scripts_build_and_read_bodies_with_the_lowercase_aliases_and_see_read_errors()
    {
        using var lua = new LuaState(StageExports.StateOptions([]));
        var results = lua.DoString("""
            local w = ByteBuffer.New()
            w:pushbyte(1) w:pushbool(false) w:pushword(513) w:pushshort(2) w:pushdword(4000000000)
            w:pushint(-7) w:pushscore(123456789012) w:pushfloat(0.5) w:pushdouble(0.25)
            w:pushstring("hé") w:pushstring("ab", 3)
            local r = ByteBuffer.New(w:ToBytes())
            local out = { r:readbyte(), r:readbool(), r:readword(), r:readshort(), r:readdword(),
              r:readint(), r:readscore(), r:readfloat(), r:readdouble(), r:readstring(), r:readstring(6),
              w:getlen(), r:getcurlen() }
            local ok, err = pcall(function() return r:readbyte() end)
            out[#out + 1] = ok
            out[#out + 1] = tostring(err):find("beyond the end") ~= nil
            return unpack(out)
            """);

        // Lua numbers may arrive as long, int or double, so they are made double before comparing.
        // The score comes back as a string. getcurlen gives 45 after the last read, and the next
        // readbyte fails.
        Assert.Equal(new object?[] { 1.0, false, 513.0, 2.0, 4000000000.0, -7.0, "123456789012", 0.5, 0.25, "hé", "ab",
            43.0, 45.0, false, true }, results.Select(v => v is long l ? (double)l : v is int i ? (double)i : v).ToArray());
    }
}
