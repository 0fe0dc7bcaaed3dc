/*
 * Smoke-tests the native modules that a plain LuaState offers through require: JSON, LPeg,
 * sockets, bit operations, FFI and protobuf. A test opens its own state, runs one chunk and
 * compares the returned values. Lua numbers without a fraction arrive as long and others as
 * double, hence literals such as 3L beside 1.5.
 */
namespace Kestrel.Lua.Tests.Modules;

public class ModuleTests
{
    [Fact]
    public void Cjson_encodes_and_decodes()
    {
        using var lua = new LuaState();
        var r = lua.DoString("""
            local cjson = require "cjson"
            local t = cjson.decode('{"a":[1,2,{"b":"中"}],"n":null,"f":1.5}')
            return t.a[3].b, t.n == cjson.null, t.f, cjson.encode({ 1, 2, "x" }), pcall(cjson.decode, "{bad")
            """);
        // pcall stands last in the return list, so it adds two results: false here at index 4 and
        // the message at index 5.
        Assert.Equal(new object?[] { "中", true, 1.5, "[1,2,\"x\"]", false }, r[..5]);
        Assert.Contains("Expected", (string)r[5]!);
    }

    [Fact]
    public void Cjson_safe_returns_errors_instead_of_raising()
    {
        using var lua = new LuaState();
        // With this variant bad input yields nil and a message, so no pcall is needed.
        var r = lua.DoString("""
            local safe = require "cjson.safe"
            local v, err = safe.decode("{bad")
            return v, type(err), safe.decode("[3]")[1]
            """);
        Assert.Equal(new object?[] { null, "string", 3L }, r);
    }

    [Fact]
    public void Lpeg_matches_grammars()
    {
        using var lua = new LuaState();
        // The trailing -1 demands the end of the subject. "10,20,30" matches as three numbers with
        // sum 60, whereas "1,,2" stops after the 1 and the whole match gives nil.
        var r = lua.DoString("""
            local lpeg = require "lpeg"
            local digit = lpeg.R("09")
            local number = lpeg.C(digit ^ 1) / tonumber
            local list = lpeg.Ct(number * ("," * number) ^ 0) * -1
            local t = list:match("10,20,30")
            return #t, t[1] + t[2] + t[3], list:match("1,,2"), lpeg.version()
            """);
        Assert.Equal(new object?[] { 3L, 60L, null }, r[..3]);
        Assert.IsType<string>(r[3]);
    }

    [Fact]
    public void Socket_core_echoes_over_loopback_tcp()
    {
        using var lua = new LuaState();
        // Port 0 lets the system pick a free port, which getsockname then reports. One thread can
        // play both sides because the listen backlog completes the connection before accept is
        // called. The five-second timeouts turn a lost message into a failure instead of a hang.
        var r = lua.DoString("""
            local socket = require "socket.core"
            local server = assert(socket.tcp())
            assert(server:bind("127.0.0.1", 0))
            assert(server:listen(1))
            local _, port = server:getsockname()
            local client = assert(socket.tcp())
            client:settimeout(5)
            assert(client:connect("127.0.0.1", port))
            server:settimeout(5)
            local peer = assert(server:accept())
            peer:settimeout(5)
            assert(client:send("ping\n"))
            local line = assert(peer:receive("*l"))
            assert(peer:send(line:upper() .. "\n"))
            local reply = assert(client:receive("*l"))
            client:close(); peer:close(); server:close()
            local t = socket.gettime()
            return reply, type(t) == "number" and t > 1e9, socket.dns.toip("localhost") ~= nil
            """);
        Assert.Equal(new object?[] { "PING", true, true }, r);
    }

    [Fact]
    public void Bit_and_ffi_are_loaded()
    {
        using var lua = new LuaState();
        // FFI arrays count from 0, so p.b[2] is the third byte, 3, and p.a + p.b[2] is 10. The
        // struct holds 4 + 3 bytes and is padded to 8 to keep the int32 aligned.
        var r = lua.DoString("""
            local bit = require "bit"
            local ffi = require "ffi"
            ffi.cdef[[ size_t strlen(const char *s); typedef struct { int32_t a; uint8_t b[3]; } pair_t; ]]
            local p = ffi.new("pair_t", { 7, { 1, 2, 3 } })
            return bit.band(0xff, 0x0f), bit.lshift(1, 10), bit.tohex(255, 2), bit.bxor(5, 3),
                   tonumber(ffi.C.strlen("hello")), p.a + p.b[2], ffi.sizeof("pair_t"), ffi.os, ffi.arch
            """);
        // The last two values tie this test to 64-bit Linux on x64.
        Assert.Equal(new object?[] { 15L, 1024L, "ff", 6L, 5L, 10L, 8L, "Linux", "x64" }, r);
    }

    [Fact]
    public void Pb_is_preloaded()
    {
        using var lua = new LuaState();
        var r = lua.DoString("""
            local pb = require "pb"
            return type(pb.encode), type(pb.decode), type(pb.load), pb.tohex("\1\255")
            """);
        Assert.Equal("function", r[0]);
        Assert.Equal("function", r[1]);
        Assert.Equal("function", r[2]);
        // Upper-casing accepts hex digits in either case; byte 255 is FF.
        Assert.Equal("01 FF", ((string)r[3]!).ToUpperInvariant());
    }

    [Fact]
    public void Every_listed_module_loads()
    {
        using var lua = new LuaState();
        foreach (var name in Kestrel.Lua.Modules.LuaModules.All)
            Assert.NotNull(lua.Require(name));
    }
}
