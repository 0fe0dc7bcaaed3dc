/*
 * Pins what Lua scripts see when they encode, decode and inspect protobuf data, down to exact
 * bytes and error texts. Most tests hand a chunk to PbScript, and the chunk does its own checking
 * with helpers such as eq, fails and roundtrip. The constructor loads both schemas first, and
 * xUnit builds a new instance for each case, so options, hooks and cleared types do not reach the
 * next case. Inside a chunk the order of lines matters, because an option or hook stays in force
 * for the calls after it. The last tests pass bytes between C# and Lua through globals.
 */
namespace Kestrel.Lua.Tests.Pb;

/// <summary>
/// What scripts written for the usual protobuf module for Lua rely on, area by area: each case is a Lua
/// chunk run against two small schemas (one proto2, one proto3) in a fresh state.
/// </summary>
public sealed class PbBehaviourTests : IDisposable
{
    /// <summary>
    /// Field numbers here are part of the tests, since several chunks spell out raw tags. Defaults
    /// mixes fields with and without an explicit default, including an explicit false, so a chunk
    /// can tell "declared" from "zero". ONE and FIRST share number 1 to show which alias decoding
    /// picks. Packed has the same element type in both wire forms. Number 100 is used by two
    /// extensions without a clash, because each extends a different message.
    /// </summary>
    private const string Two = """
        syntax = "proto2";
        package two;
        enum Color { RED = 0; GREEN = 1; BLUE = 2; }
        enum Alias { option allow_alias = true; ZERO = 0; ONE = 1; TWO = 2; FIRST = 1; }
        message Types {
          optional double dv = 1; optional float fv = 2; optional int64 i64v = 3; optional uint64 u64v = 4;
          optional int32 i32v = 5; optional fixed64 f64v = 6; optional fixed32 f32v = 7; optional bool bv = 8;
          optional string sv = 9; optional bytes btv = 12; optional uint32 u32v = 13; optional sfixed32 sf32v = 15;
          optional sfixed64 sf64v = 16; optional sint32 s32v = 17; optional sint64 s64v = 18;
          optional Color color = 19; repeated Alias aliases = 20;
        }
        message Defaults {
          optional int32 foo = 1;
          optional int32 dint = 10 [default = 777];
          optional bool dbool = 11 [default = true];
          optional string dstr = 12 [default = "foo"];
          optional float dnum = 13 [default = 0.125];
          optional Color color = 14 [default = GREEN];
          optional bool dfalse = 15 [default = false];
          repeated int32 array = 17;
          optional uint32 duint = 18 [default = 666];
        }
        message Packed { repeated int64 packs = 1 [packed = true]; repeated int64 plain = 2; }
        message Map2 { map<string, int32> map = 1; }
        message Ext {
          optional int32 id = 1;
          extensions 100 to max;
          extend Other { optional string nested_ext = 100; }
        }
        message Other { optional uint32 id = 1; extensions 100 to max; }
        extend Ext { optional string ext_name = 100; }
        """;

    /// <summary>
    /// Person declares its fields out of numeric order, so pack and unpack show that positional
    /// values follow field numbers: name, age, address, contacts, book, friends. Friend and Loop
    /// contain themselves, and Nest3 leads through Nest2 and Nest1 to Empty, for default messages
    /// at depth. Choice sets a real oneof beside a proto3 optional field, which the protobuf
    /// compiler represents as a oneof of its own. Wide gathers the 64-bit kinds and an enum, where
    /// Lua numbers lose precision.
    /// </summary>
    private const string Three = """
        syntax = "proto3";
        package three;
        enum Type { NONE = 0; HOME = 1; WORK = 2; }
        message Phone { string name = 1; int64 number = 2; Type type = 3; }
        message Friend { string name = 1; repeated Friend friends = 2; }
        message Person {
          repeated Friend friends = 200;
          map<string, Phone> book = 100;
          string name = 1; int32 age = 2; string address = 3; repeated Phone contacts = 4;
        }
        message Empty {}
        message Nums { repeated int32 list = 1; map<string, int32> map = 2; map<int64, Empty> msgs = 3; }
        message Nest1 { Empty nest = 1; }
        message Nest2 { Nest1 nest = 1; }
        message Nest3 { Nest2 nest = 1; }
        message Loop { Loop self = 1; int32 v = 2; }
        message Choice {
          oneof body { uint32 foo = 1; string bar = 2; Empty m = 3; }
          optional int32 opt = 4;
        }
        message Wide { uint64 u = 1; int64 i = 2; sint64 s = 3; fixed64 f = 4; Type t = 5; }
        """;

    /// <summary>
    /// Owned by this instance and disposed with it, which ends the Lua state that the chunks
    /// changed.
    /// </summary>
    private readonly PbScript _pb = new();

    public PbBehaviourTests()
    {
        // The file names matter later: the tests that call Decode and Encode refer to the schemas
        // as "two.proto" and "three.proto".
        _pb.Load(Two, "two.proto");
        _pb.Load(Three, "three.proto");
    }

    public void Dispose() => _pb.Dispose();

    /// <summary>
    /// Round trips use values that survive: 0.125 and 0.5 are exact in binary, and integers beyond
    /// 2^53 round alike on both sides of the comparison. An enum decodes to its name, but a number
    /// without a name, such as 123 or 23, stays a number in both directions. Under enum_as_value
    /// "BLUE" goes in and 2 comes out. In the error cases text is accepted where a number is due if
    /// Lua can convert it, so "12" passes and "abc" fails, while a number is refused for a string
    /// field.
    /// </summary>
    [Theory]
    [InlineData("""
        roundtrip("two.Types", { dv = 0.125, fv = 0.5, i64v = -12345678901234567, u64v = 12345678901234567,
          i32v = -2101112222, u32v = 2101112222, f64v = 12345678901234567, f32v = 1231231234, bv = true,
          sv = "foo", btv = "b\0r", sf32v = -123, sf64v = -456, s32v = -1234, s64v = -4321 })
        """)]
    [InlineData("""
        roundtrip("two.Types", { color = "BLUE" })
        roundtrip("two.Types", { color = 123 })
        pb.option "enum_as_value"
        roundtrip("two.Types", { color = "BLUE" }, { color = 2 })
        pb.option "enum_as_name"
        -- An alias decodes to the name declared last for its number.
        roundtrip("two.Types", { aliases = { "ZERO", "FIRST", "TWO", 23, "ONE" } }, { aliases = { "ZERO", "FIRST", "TWO", 23, "FIRST" } })
        eq(0, pb.enum("two.Color", "RED")) eq("GREEN", pb.enum("two.Color", 1)) eq(nil, pb.enum("two.Color", 9))
        """)]
    [InlineData("""
        fails("string expected for field 'sv', got number", pb.encode, "two.Types", { sv = 1 })
        fails("string expected for field 'sv', got boolean", pb.encode, "two.Types", { sv = true })
        fails("number expected for field 'i32v', got string", pb.encode, "two.Types", { i32v = "abc" })
        -- 64-bit fields also take '#' integer text, and say so.
        fails("number/'#number' expected for field 'i64v', got string", pb.encode, "two.Types", { i64v = "abc" })
        fails("number/'#number' expected for field 's64v', got boolean", pb.encode, "two.Types", { s64v = true })
        fails("number/string expected at field 'color', got boolean", pb.encode, "two.Types", { color = true })
        fails("can not encode unknown enum 'foo' at field 'color'", pb.encode, "two.Types", { color = "foo" })
        fails("number has no integer representation", pb.encode, "two.Types", { i64v = 0/0 })
        -- Numeric text is a number, as Lua converts it; keys the type does not declare are ignored.
        eq({ i32v = 12, dv = 1.5 }, pb.decode("two.Types", pb.encode("two.Types", { i32v = "12", dv = "1.5", extra = 1 })))
        """)]
    public void Types(string lua) => _pb.Run(lua);

    /// <summary>
    /// A defaults table is its own __index, so it can serve as a metatable; chunks remove that link
    /// before comparing. The table is cached: "clear" still returns the old one with "GREEN", and
    /// the next call builds one with 1. Under use_default_metatable an absent field is missing from
    /// the table itself, so rawget gives nil, yet reading it gives 0. Bytes "\10\1x" are the tag of
    /// field 1, length 1 and the text x. Setting "*array" or "*map" returns the previous metatable,
    /// and passing nil removes it.
    /// </summary>
    [Theory]
    [InlineData("""
        local d = pb.defaults "two.Defaults"
        eq(d, d.__index)
        d.__index = nil
        eq({ dint = 777, dbool = true, dstr = "foo", dnum = 0.125, color = "GREEN", dfalse = false, duint = 666 }, d)
        -- Cached until dropped; rebuilt under the options of the moment.
        pb.option "enum_as_value"
        eq("GREEN", pb.defaults("two.Defaults", "clear").color)
        eq(1, pb.defaults("two.Defaults").color)
        fails("type not found", pb.defaults, "two.Nope")
        -- proto3: every singular scalar at its zero value (enums as values, as set above); messages, lists and
        -- maps are left out.
        local p = pb.defaults "three.Phone"
        p.__index = nil
        eq({ name = "", number = 0, type = 0 }, p)
        eq({ name = "", age = 0, address = "" }, (function() local t = pb.defaults "three.Person"; t.__index = nil; return t end)())
        """)]
    [InlineData("""
        -- proto2: nothing by default; explicit defaults (and only those) under use_default_values.
        eq({}, pb.decode("two.Defaults", ""))
        pb.option "use_default_values"
        eq({ dint = 777, dbool = true, dstr = "foo", dnum = 0.125, color = "GREEN", dfalse = false, duint = 666 },
           pb.decode("two.Defaults", ""))
        eq({ age = 0, name = "", address = "", contacts = {}, book = {}, friends = {} }, pb.decode("three.Person"))
        """)]
    [InlineData("""
        -- proto3 under the default options: zero values and empty tables for repeated and map fields.
        eq({ age = 0, name = "", address = "", contacts = {}, book = {}, friends = {} }, pb.decode("three.Person", ""))
        pb.option "no_default_values"
        eq({}, pb.decode("three.Person", ""))
        pb.option "decode_default_array"
        eq({ contacts = {}, book = {}, friends = {} }, pb.decode("three.Person", ""))
        eq({ array = {} }, pb.decode("two.Defaults", ""))
        """)]
    [InlineData("""
        pb.option "use_default_metatable"
        local t = pb.decode("three.Phone", "\10\1x")
        eq(pb.defaults "three.Phone", getmetatable(t))
        eq(0, t.number) eq(nil, rawget(t, "number")) eq("x", t.name) eq("NONE", t.type)
        eq({}, pb.decode("three.Person").contacts)
        """)]
    [InlineData("""
        pb.option "decode_default_message"
        eq({ nest = { nest = { nest = {} } } }, pb.decode("three.Nest3", ""))
        -- A type that contains itself gets one level of default, not endless recursion.
        eq({ v = 0, self = { v = 0 } }, pb.decode("three.Loop", ""))
        pb.option "no_decode_default_message"
        eq({}, pb.decode("three.Nest3", ""))
        """)]
    [InlineData("""
        local am, mm = { kind = "array" }, { kind = "map" }
        eq(nil, pb.defaults("*array", am))
        pb.defaults("*map", mm)
        local t = pb.decode("three.Nums", pb.encode("three.Nums", { list = { 1 }, map = { a = 1 } }))
        assert(getmetatable(t.list) == am and getmetatable(t.map) == mm and getmetatable(t.msgs) == mm)
        eq(am, pb.defaults("*array", nil))
        assert(getmetatable(pb.decode("three.Nums", "").list) == nil)
        """)]
    public void Defaults(string lua) => _pb.Run(lua);

    /// <summary>
    /// A decoded oneof adds a key named after it that holds the name of the member present, which
    /// keeps foo = 0 apart from an absent foo. With foo and bar both given, either may win, because
    /// Lua does not fix the order in which a table is walked. After bar is cleared its number is
    /// unknown, so "\18\1x", field 2 with one byte, is skipped and the result is empty. The rest of
    /// the type stays usable.
    /// </summary>
    [Theory]
    [InlineData("""
        roundtrip("three.Choice", {})
        roundtrip("three.Choice", { foo = 0, body = "foo" })
        roundtrip("three.Choice", { bar = "", body = "bar" })
        roundtrip("three.Choice", { m = {}, body = "m" })
        -- A proto3 optional field keeps its zero and gets no oneof key of its own.
        roundtrip("three.Choice", { opt = 0 })
        local t = pb.decode("three.Choice", pb.encode("three.Choice", { foo = 1, bar = "x" }))
        assert(t.body == "foo" or t.body == "bar")
        """)]
    [InlineData("""
        eq({ "bar", 2, "string", nil, "optional", "body", 0 }, { pb.field("three.Choice", "bar") })
        eq("foo", (pb.field("three.Choice", 1)))
        pb.clear("three.Choice", "bar")
        eq(nil, pb.field("three.Choice", "bar"))
        eq({}, pb.decode("three.Choice", "\18\1x"))
        eq(".three.Choice", (pb.type "three.Choice"))
        """)]
    public void Oneof(string lua) => _pb.Run(lua);

    /// <summary>
    /// On the wire a map is a repeated entry message with a key and a value. "\18\0" is an entry of
    /// length zero in field 2, so both parts take their zero values and give [""] = 0; "\26\0" does
    /// the same in field 3 and gives [0] = {}. "\16\1" names field 2 as a varint, which cannot hold
    /// an entry, and the error points at offset 2, just after the tag. A numeric key is not turned
    /// into text for a string-keyed map.
    /// </summary>
    [Theory]
    [InlineData("""
        roundtrip("three.Nums", { list = { 1, 2 }, map = { one = 1, two = 2 }, msgs = { [5] = {}, [-7] = {} } })
        roundtrip("two.Map2", { map = { one = 1, two = 2 } })
        eq({ list = {}, map = { [""] = 0 }, msgs = {} }, pb.decode("three.Nums", "\18\0"))
        eq({ list = {}, map = {}, msgs = { [0] = {} } }, pb.decode("three.Nums", "\26\0"))
        """)]
    [InlineData("""
        fails("string expected for field 'key', got number", pb.encode, "three.Nums", { map = { one = 1, [1] = 1 } })
        fails("table expected at field 'map', got string", pb.encode, "three.Nums", { map = "x" })
        fails("type mismatch for repeated field 'map' at offset 2, bytes expected for type message, got varint",
              pb.decode, "three.Nums", "\16\1")
        """)]
    public void Maps(string lua) => _pb.Run(lua);

    /// <summary>
    /// 0A is field 1 with a length, so three small numbers take 0A 03 01 02 03. In
    /// "\8\7\8\8\18\2\9\10" the packed field arrives as two single values, 7 and 8, and the plain
    /// field as a run of two bytes, 9 and 10; both must be read. C2 0C is the two-byte tag of field
    /// 200, since 200 * 8 + 2 = 1602, and 00 is the length of an empty Friend. That element is
    /// written even though it is empty, or the list would lose an entry.
    /// </summary>
    [Theory]
    [InlineData("""
        eq("0A 03 01 02 03", pb.tohex(pb.encode("three.Nums", { list = { 1, 2, 3 } })))
        -- An empty packed list stays off the wire; a zero-length run from elsewhere decodes to nothing in proto2.
        eq("", pb.tohex(pb.encode("two.Packed", { packs = {} })))
        eq({}, pb.decode("two.Packed", "\10\0"))
        pb.option "encode_default_values"
        eq("0A 00", pb.tohex(pb.encode("two.Packed", { packs = {} })))
        pb.option "no_encode_default_values"
        roundtrip("two.Packed", { packs = { 1, 2, 3, -1, -2 }, plain = { 4, 5 } })
        -- Either form decodes into either field.
        eq({ packs = { 7, 8 }, plain = { 9, 10 } }, pb.decode("two.Packed", "\8\7\8\8\18\2\9\10"))
        fails("table expected at field 'packs', got boolean", pb.encode, "two.Packed", { packs = true })
        eq("C2 0C 00", pb.tohex(pb.encode("three.Person", { friends = { {} } })))
        """)]
    public void Packed(string lua) => _pb.Run(lua);

    /// <summary>
    /// As a double, 2^64 - 1 rounds to 2^64 and -(2^53 + 1) to -2^53. An enum of -1 is
    /// sign-extended to 64 bits and read back unsigned, so it too gives 2^64. Under int64_as_string
    /// a value that fits in 32 bits stays a number: 5, -1 and 4294967295 do, while 4294967296
    /// becomes "#" text. The hex mode puts the sign after the "#", as in "#-0x10000000000".
    /// Defaults are switched off so that fields left out of the input do not appear in the
    /// comparison.
    /// </summary>
    [Theory]
    [InlineData("""
        -- The default mode gives numbers, also past 2^53 (where they round).
        local t = pb.decode("three.Wide", pb.encode("three.Wide", { u = "#18446744073709551615", i = "-9007199254740993", t = -1 }))
        eq("number", type(t.u)) eq(2^64, t.u) eq(-2^53, t.i) eq(2^64, t.t)
        """)]
    [InlineData("""
        pb.option "no_default_values"
        pb.option "int64_as_string"
        roundtrip("three.Wide", { u = "#18446744073709551615", i = "#-1099511627776", s = 5, f = "#4294967296", t = "#18446744073709551615" })
        eq({ u = 4294967295, i = -1 }, pb.decode("three.Wide", pb.encode("three.Wide", { u = 4294967295, i = -1 })))
        pb.option "int64_as_hexstring"
        eq({ i = "#-0x10000000000", u = "#0x123456789ABC" }, pb.decode("three.Wide", pb.encode("three.Wide", { i = -2^40, u = "0x123456789abc" })))
        pb.option "int64_as_number"
        eq({ u = 2^40 }, pb.decode("three.Wide", pb.encode("three.Wide", { u = "#0x10000000000" })))
        """)]
    public void Int64Modes(string lua) => _pb.Run(lua);

    /// <summary>
    /// Decode hooks run from the inside out, so a type is seen before its phone and the phone
    /// before the person. A hook returning nothing keeps the value with any changes made to it, and
    /// another result replaces it. Phone b has no type on the wire, so no type hook fires for it.
    /// Encode hooks run from the outside in and may turn text such as "a|home" into the table to
    /// encode. Setting a hook returns the previous one, an explicit nil removes it, and an error
    /// raised in a hook leaves the encode call.
    /// </summary>
    [Theory]
    [InlineData("""
        pb.option "enable_hooks"
        local log = {}
        eq(nil, pb.hook "three.Phone")
        local function h(t) log[#log + 1] = "phone:" .. t.name t.seen = true end
        eq(nil, pb.hook("three.Phone", h))
        eq(h, pb.hook "three.Phone")
        pb.hook("three.Type", function(v) log[#log + 1] = "type:" .. v return { v } end)
        pb.hook("three.Person", function(t) log[#log + 1] = "person" return { wrapped = t } end)
        local r = pb.decode("three.Person", pb.encode("three.Person", { name = "p", contacts = { { name = "a", type = "HOME" }, { name = "b" } } }))
        -- Values filled in from defaults do not pass through hooks.
        eq("type:HOME,phone:a,phone:b,person", table.concat(log, ","))
        assert(r.wrapped.contacts[1].seen and r.wrapped.contacts[1].type[1] == "HOME")
        pb.option "disable_hooks"
        eq("p", pb.decode("three.Person", pb.encode("three.Person", { name = "p" })).name)
        eq(h, pb.hook("three.Phone", nil))
        eq(nil, pb.hook "three.Phone")
        fails("function expected, got boolean", pb.hook, "three.Phone", true)
        fails("type not found", pb.hook, "three.Nope")
        """)]
    [InlineData("""
        pb.option "enable_enchooks"
        local log = {}
        pb.encode_hook("three.Phone", function(s)
          local name, ty = s:match "(%w+)|(%w+)"
          log[#log + 1] = "phone:" .. name
          return { name = name, type = ty }
        end)
        pb.encode_hook("three.Type", function(v) log[#log + 1] = "type:" .. v return v == "home" and "HOME" or nil end)
        local t = pb.decode("three.Person", pb.encode("three.Person", { contacts = { "a|home", "b|WORK" } }))
        eq("phone:a,type:home,phone:b,type:WORK", table.concat(log, ","))
        eq({ "HOME", "WORK" }, { t.contacts[1].type, t.contacts[2].type })
        pb.encode_hook("three.Phone", function() error("no phones here") end)
        fails("no phones here", pb.encode, "three.Person", { contacts = { {} } })
        fails("function expected, got boolean", pb.encode_hook, "three.Phone", true)
        """)]
    [InlineData("""
        -- Hooks may call pb again while a call is in progress.
        pb.option "enable_hooks"
        pb.hook("three.Phone", function(t) t.copy = pb.decode("three.Friend", pb.encode("three.Friend", { name = t.name .. "!" })).name end)
        eq("a!", pb.decode("three.Person", pb.encode("three.Person", { contacts = { { name = "a" } } })).contacts[1].copy)
        """)]
    public void Hooks(string lua) => _pb.Run(lua);

    /// <summary>
    /// The cases define the format letters by their bytes. For "i", 4294967295 is taken as a 32-bit
    /// -1 and sign-extended to ten bytes; "j" turns the same -1 into 1. Brackets put a length
    /// before what they enclose, so "((vvv))" gives 04 03 01 02 03. Entering "\3\1\2\3" reads the
    /// length 3 and narrows the view to positions 2 to 4, while the outer level already stands at
    /// 5, past the block. Four bytes of seven bits each make 0xFFFFFFF, and ten continuation bytes
    /// are refused as a varint.
    /// </summary>
    [Theory]
    [InlineData("""
        eq("\1\2\3", buffer.pack("vvv", 1, 2, 3))
        eq("foobar", buffer.pack("cc", "foo", "bar"))
        eq("\3foo", buffer.pack("s", "foo"))
        eq("FF FF FF FF", buffer.tohex(buffer.pack("d", 4294967295)))
        eq("FF FF FF FF FF FF FF 7F", buffer.tohex(buffer.pack("q", "#9223372036854775807")))
        local b = buffer.new()
        local cases = {
          { "b", true, "01" }, { "f", 0.125, "00 00 00 3E" }, { "F", 0.125, "00 00 00 00 00 00 C0 3F" },
          { "i", 4294967295, "FF FF FF FF FF FF FF FF FF 01" }, { "j", 4294967295, "01" }, { "u", 4294967295, "FF FF FF FF 0F" },
          { "x", 4294967295, "FF FF FF FF" }, { "y", -1, "FF FF FF FF" }, { "I", "#9223372036854775807", "FF FF FF FF FF FF FF FF 7F" },
          { "J", "#9223372036854775807", "FE FF FF FF FF FF FF FF FF 01" }, { "U", "#18446744073709551615", "FF FF FF FF FF FF FF FF FF 01" },
          { "X", "#9223372036854775807", "FF FF FF FF FF FF FF 7F" }, { "Y", -2, "FE FF FF FF FF FF FF FF" },
        }
        for _, c in ipairs(cases) do
          local n = #b
          b:pack(c[1], c[2])
          eq(c[3], b:tohex(n + 1), c[1])
        end
        assert(tostring(b):match "^pb.Buffer: ")
        eq(0, #b:reset())
        eq("foobar", buffer("foo", "bar"):result())
        eq("03 01 02 03", buffer.new():pack("(vvv)", 1, 2, 3):tohex())
        eq("04 03 01 02 03", buffer.new():pack("((vvv))", 1, 2, 3):tohex())
        eq(("a"):rep(1025) .. ("b"):rep(1025), buffer.new():pack("c", ("a"):rep(1025)):pack("c", ("b"):rep(1025)):result())
        """)]
    [InlineData("""
        fails("unmatch '(' in format", buffer.pack, "(")
        fails("unexpected ')' in format", buffer.pack, ")")
        fails("invalid formater: '!'", buffer.pack, "!")
        fails("integer format error: 'foo'", buffer.pack, "v", "foo")
        fails("number expected for type 'int32', got string", buffer.pack, "i", "foo")
        fails("number expected for type 'int32', got boolean", buffer.pack, "i", true)
        fails("number has no integer representation", buffer.pack, "v", 1e308)
        local b = buffer.new()
        fails("encode bytes fail", b.pack, b, "#", 10)
        -- pb.encode appends to a buffer; "#" then puts the length in front of what followed the mark.
        eq(b, pb.encode("three.Phone", { name = "x" }, b))
        b:pack("#", 0)
        eq("03 0A 01 78", b:tohex())
        eq({ name = "x", number = 0, type = "NONE" }, pb.decode("three.Phone", slice.new(b:result(), 2)))
        """)]
    [InlineData("""
        local s = slice.new "\3\1\2\3"
        eq(4, #s) eq(1, s:level()) eq({ 1, 1, 4 }, { s:level(-1) }) eq(nil, s:level(2))
        eq(s, s:enter())
        eq(2, s:level()) eq({ 2, 2, 4 }, { s:level(-1) }) eq({ 5, 1, 4 }, { s:level(1) })
        eq({ 1, 2, 3 }, { s:unpack "vvv" })
        eq(nil, s:unpack "v")
        eq({ s, 1 }, { s:leave() })
        eq("\1\2\3", s:unpack("+s", -4))
        eq({ 255, 3 }, { slice.unpack("\255\1", "v@") })
        eq({ 1, 1 }, { slice.unpack("\1", "v*v", 1) })
        eq({ "foo", "bar" }, { slice.unpack("foobar", "cc", 3, 3) })
        eq(4294967295, slice.unpack("\255\255\255\255", "d"))
        eq(-2, slice.unpack("\3", "j"))
        eq(0xFFFFFFF, slice.unpack("\255\255\255\127\255", "v"))
        pb.option "int64_as_string"
        eq("#9223372036854775807", slice.unpack("\255\255\255\255\255\255\255\127", "q"))
        pb.option "int64_as_number"
        s = slice "\3\1\2\3"
        for i = 2, 20 do s:enter(1, 4) eq(i, s:level()) end
        eq("03 01 02 03", s:tohex()) eq("\1\2\3", s:result(-3))
        eq(0, #s:reset()) eq(3, #s:reset "foo")
        assert(tostring(s):match "^pb.Slice: ")
        """)]
    [InlineData("""
        fails("invalid varint value at offset 1", slice.unpack, ("\255"):rep(10), "v")
        fails("invalid varint value at offset 1", slice.unpack, "\255\255\255", "i")
        fails("invalid bytes value at offset 1", slice.unpack, "\3\1\2", "s")
        fails("invalid fixed32 value at offset 1", slice.unpack, "\1\2\3", "d")
        fails("invalid fixed64 value at offset 1", slice.unpack, "\1\2\3", "X")
        fails("invalid sub string at offset 1", slice.unpack, "\3\1\2", "c", 5)
        fails("invalid formater: '!'", slice.unpack, "\1", "!")
        fails("string/buffer/slice expected, got boolean", slice.unpack, true, "v")
        fails("bytes wireformat expected at offset 1", function() slice "\1":enter() end)
        fails("level (3) exceed max level 2", function() local s = slice.new "\1\2\3" s:enter() s:leave(3) end)
        """)]
    public void SlicesAndBuffers(string lua) => _pb.Run(lua);

    /// <summary>
    /// The 32-bit conversions keep the low half of a wider value: 0x12300000123 becomes 0x123, and
    /// 0x123FFFFFFFE becomes -2. The sint forms interleave signs, so -123 maps to 2 * 123 - 1 = 245
    /// and 5 maps back to -3. In numeric text each minus flips the sign, so "---1" means -1 and
    /// encodes to 1. Under int64_as_string the sign extension of -1 to 64 bits becomes visible as
    /// 18446744073709551615. 123.125 is exact as a float, so equality is fair.
    /// </summary>
    [Theory]
    [InlineData("""
        local cases = {
          { "encode_uint32", -1, 0xFFFFFFFF }, { "decode_uint32", 0xFFFFFFFF, 0xFFFFFFFF },
          { "encode_int32", 0x12300000123, 0x123 }, { "encode_int32", 0xFFFFFFFF, -1 }, { "decode_int32", 0x123FFFFFFFE, -2 },
          { "encode_sint32", -1, 1 }, { "encode_sint32", 2, 4 }, { "encode_sint32", -123, 245 }, { "encode_sint32", "---1", 1 },
          { "decode_sint32", 5, -3 }, { "decode_sint32", 0xFFFFFFFF, -0x80000000 }, { "decode_sint32", 0xFFFFFFFE, 0x7FFFFFFF },
          { "encode_sint64", -123, 245 }, { "decode_sint64", 0xFFFFFFFF, -0x80000000 },
        }
        for _, c in ipairs(cases) do eq(c[3], conv[c[1]](c[2]), c[1] .. "(" .. tostring(c[2]) .. ")") end
        eq(123.125, conv.decode_float(conv.encode_float(123.125)))
        eq(123.125, conv.decode_double(conv.encode_double(123.125)))
        pb.option "int64_as_string"
        eq("#18446744073709551615", conv.encode_int32(-1))
        eq("#1311768467294899695", conv.decode_sint64(conv.encode_sint64("#1311768467294899695")))
        pb.option "int64_as_hexstring"
        eq("#0x1234567890ABCDEF", conv.decode_sint64(conv.encode_sint64("#0x1234567890ABCDEF")))
        pb.option "int64_as_number"
        fails("number/string expected, got boolean", conv.encode_sint64, true)
        fails("integer format error: '@xyz'", conv.encode_sint64, "@xyz")
        """)]
    public void Conv(string lua) => _pb.Run(lua);

    /// <summary>
    /// Files must keep zero bytes and bytes above 127 unchanged. dump writes its arguments one
    /// after another, a number as its text and a buffer as its content, so the file holds
    /// "a\0b12\255". A missing file does not raise: the script gets nil or false with a message
    /// naming the path. loadfile returns the offset just past the set, hence #SCHEMA + 1.
    /// </summary>
    [Fact]
    public void Io_writes_and_reads_binary_files()
    {
        string dir = Directory.CreateTempSubdirectory("kestrel-pbio-").FullName;
        try
        {
            // Set before the chunk runs, because the script builds its paths from DIR.
            _pb.SetGlobal("DIR", dir);
            _pb.Run("""
                local path = DIR .. "/x.bin"
                eq(true, pbio.dump(path, "a\0b", 12, buffer("\255")))
                eq("a\0b12\255", pbio.read(path))
                local none, err = pbio.read(DIR .. "/-not-exists-")
                eq(nil, none) assert(err:find("-not-exists-", 1, true))
                eq(true, pbio.dump(DIR .. "/s.pb", SCHEMA))
                eq({ true, #SCHEMA + 1 }, { pb.loadfile(DIR .. "/s.pb") })
                local r, e = pb.loadfile(DIR .. "/-not-exists-")
                assert(not r and e:find("-not-exists-", 1, true))
                """);
        }
        finally
        {
            // Runs even when the chunk fails, and removes the directory with the files written
            // there.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Offsets count from 1 and point past the tag when the value is at fault. In "\10\255" the
    /// length itself never ends, and in "\10\10" it asks for ten bytes where none follow. "\x71" is
    /// field 14 as a fixed64 with no bytes, unknown to the type but still checked. The nested packs
    /// build a descriptor set by hand: 10 opens a file, 34 a message, and inside a field 24, 32 and
    /// 40 tag its number, label and type. Leaving out 40 gives the field of unknown type. The
    /// earlier state is put back at the end.
    /// </summary>
    [Theory]
    [InlineData("""
        fails("type 'Foo' does not exists", pb.encode, "Foo", {})
        fails("type 'Foo' does not exists", pb.decode, "Foo", "")
        fails("type mismatch for field 'name' at offset 2, bytes expected for type string, got varint", pb.decode, "three.Phone", "\8\1")
        fails("invalid varint value at offset 2", pb.decode, "three.Phone", "\16\255")
        fails("invalid bytes length: 0 (at offset 2)", pb.decode, "three.Phone", "\10\255")
        fails("unfinished bytes (len 10 at offset 3)", pb.decode, "three.Phone", "\10\10")
        -- Damaged bytes in a field the type does not know are refused too, not skipped.
        fails("invalid fixed64 value at offset 2", pb.decode, "three.Phone", "\x71")
        fails("invalid wire type 7 at offset 1", pb.decode, "three.Phone", "\x7F")
        -- Errors carry no position: they read exactly as the message.
        local _, err = pcall(pb.encode, "Foo", {})
        eq("type 'Foo' does not exists", err)
        """)]
    [InlineData("""
        -- load: true and the offset past the set; false and where reading stopped.
        local st = pb.state(nil)
        eq({ false, 8 }, { pb.load "\16\255\255\1\10\2\18\3" })
        eq({ false, 8 }, { pb.load(buffer.pack("v(v(v(vx)))", 10, 34, 50, 24, -1)) })
        -- a field with a name and number but no type loads; using it fails cleanly.
        eq(true, (pb.load(buffer.pack("v(v(vsv(vsvvvv)))", 10, 34, 10, "load_test", 18, 10, "f", 24, 1, 32, 1))))
        fails("unknown type <unknown>", pb.encode, "load_test", { f = 1 })
        fails("type mismatch for field 'f' at offset 2, <unknown> expected for type <unknown>, got varint", pb.decode, "load_test", "\8\1")
        fails("unknown type <unknown> (0)", pb.decode, "load_test", "\14\1")
        -- unsafe.load takes the schema from a blob, as pb.load takes it from a string.
        local unsafe = require "pb.unsafe"
        local ud, n = unsafe.touserdata(buffer.pack("v(v(vsv(vsvvvvvv)))", 10, 34, 10, "load_blob", 18, 10, "g", 24, 1, 32, 1, 40, 5))
        eq({ true, n + 1 }, { unsafe.load(ud, n) })
        eq({ g = 3 }, pb.decode("load_blob", "\8\3"))
        fails("beyond the", unsafe.load, ud, n + 1)
        -- fields without a name do not load.
        eq(false, (pb.load(buffer.pack("v(v(vsv(vvvv)))", 10, 34, 10, "load_test", 18, 24, 1, 32, 1))))
        pb.state(st)
        """)]
    public void Errors(string lua) => _pb.Run(lua);

    /// <summary>
    /// Values are taken and returned by field number, with nil skipping a field. Absent ones still
    /// occupy their place, so with defaults off unpack of "" returns six nils, which select("#")
    /// counts. An absent list or map reads as one default element rather than an empty table. A
    /// buffer placed before the values receives the output and is returned. In "\13\1\2\3\4" the
    /// tag means field 1 as a 32-bit value, which a string cannot be. In the hook case the Person
    /// hooks stay silent, and the nested Phone is seen once on each way.
    /// </summary>
    [Theory]
    [InlineData("""
        local contacts = { { name = "alice", number = 12312341234 }, { name = "bob", number = 45645674567 } }
        local b = pb.pack("three.Person", "ilse", 18, "earth", contacts, { m = { name = "m" } }, { { name = "f" } })
        local p = pb.decode("three.Person", b)
        eq("earth", p.address) eq(45645674567, p.contacts[2].number) eq("m", p.book.m.name) eq("f", p.friends[1].name)
        local n, a, e, c, m, f = pb.unpack("three.Person", b)
        eq({ "ilse", 18, "earth" }, { n, a, e }) eq(p.contacts, c) eq(p.book, m) eq(p.friends, f)
        -- Absent fields read as their type's defaults: a default message for messages and maps.
        eq({ "", 0, "", { name = "", number = 0, type = "NONE" }, { key = "" }, { name = "", friends = {} } }, { pb.unpack("three.Person", "") })
        local n2, a2 = pb.unpack(pb.pack("three.Person", nil, 18), "three.Person") -- data first works too
        eq({ "", 18 }, { n2, a2 })
        pb.option "no_default_values"
        eq(0, select("#", pb.unpack("three.Person", "")) - 6)
        eq(nil, (pb.unpack("three.Person", "")))
        fails("bad argument #2 to 'pack' (string expected for field 'name', got number)", pb.pack, "three.Person", 100)
        fails("number expected for field 'age', got string", pb.pack, "three.Person", nil, "abc")
        fails("type mismatch for field 'name' at offset 2, bytes expected for type string, got 32bit", pb.unpack, "three.Person", "\13\1\2\3\4")
        local ub = buffer.new()
        eq(ub, pb.pack("three.Person", ub, nil, 18))
        eq(18, select(2, pb.unpack("three.Person", slice.new(ub:result()))))
        """)]
    [InlineData("""
        -- Hooks of the packed type itself are not called by pack and unpack; those of nested ones are.
        pb.option "enable_hooks" pb.option "enable_enchooks"
        local calls = {}
        pb.hook("three.Person", function() calls[#calls + 1] = "person" end)
        pb.encode_hook("three.Person", function() calls[#calls + 1] = "person" end)
        pb.hook("three.Phone", function() calls[#calls + 1] = "dec" end)
        pb.encode_hook("three.Phone", function() calls[#calls + 1] = "enc" end)
        -- Absent friends read as a default Friend, which no hook sees.
        pb.hook("three.Friend", function() calls[#calls + 1] = "friend" end)
        pb.unpack("three.Person", pb.pack("three.Person", nil, 1, nil, { { name = "a" } }))
        eq("enc,dec", table.concat(calls, ","))
        """)]
    public void PackAndUnpack(string lua) => _pb.Run(lua);

    /// <summary>
    /// A state carries its types and its options together: restoring old brings back enum values
    /// and no defaults, so "\24\1" decodes to { type = 1 } and nothing more. Swapping returns the
    /// state being replaced, which has to be kept to get back to it. With use "global" names are
    /// found in the state marked by setdefault although a fresh one is current. typefmt maps names
    /// to letters and letters to names, with "!" for an unknown one. The hand-written reader
    /// divides the tag by 8 for the field number and enters and leaves the slice for each nested
    /// message.
    /// </summary>
    [Theory]
    [InlineData("""
        -- Extensions join the type they extend, by their own names; custom options are such fields.
        roundtrip("two.Ext", { id = 10, ext_name = "foo" })
        roundtrip("two.Other", { id = 10, nested_ext = "foo" })
        eq({ 10, "foo" }, { pb.unpack("two.Ext", pb.encode("two.Ext", { id = 10, ext_name = "foo" })) })
        pb.clear("two.Ext", "ext_name")
        eq({ id = 10 }, pb.decode("two.Ext", pb.encode("two.Ext", { id = 10, ext_name = "foo" })))
        """)]
    [InlineData("""
        -- pb.state(nil) sets aside the current state; the next call starts a new one with default options.
        pb.option "enum_as_value" pb.option "no_default_values"
        local old = pb.state(nil)
        assert(tostring(old):match "^pb.State: " and old.setdefault)
        eq(nil, pb.type "three.Phone")
        eq(nil, (pb.types()(nil, nil)))
        assert(pb.state(old) ~= old) -- gives back the one it replaces
        eq(old, pb.state())
        eq({ type = 1 }, pb.decode("three.Phone", "\24\1"))
        local unsafe = require "pb.unsafe"
        local ud, len = unsafe.touserdata("\24\2")
        eq({ "userdata", 2 }, { type(ud), len })
        eq({ type = 2 }, unsafe.decode("three.Phone", ud, len))
        eq({ 2 }, { unsafe.slice(ud, len):unpack("+v", 1) })
        fails("userdata expected, got boolean", unsafe.decode, "three.Phone", true, 1)
        fails("userdata expected, got userdata", unsafe.slice, (unsafe.touserdata(io.stdin)), 0)
        fails("beyond the 2 bytes", unsafe.slice, ud, 3)
        -- use "global" looks types up in the state made the default with setdefault.
        old:setdefault()
        local fresh = pb.state(nil)
        eq(true, (unsafe.use "global"))
        eq(".three.Phone", (pb.type "three.Phone"))
        eq(true, (unsafe.use "local"))
        eq(nil, pb.type "three.Phone")
        pb.state(old)
        """)]
    [InlineData("""
        -- types and fields describe what is loaded; fields works on enums too.
        eq({ ".three.Phone", "Phone", "message" }, { pb.type "three.Phone" })
        eq("map", select(3, pb.type ".three.Nums.MapEntry"))
        local seen = {}
        for name, number in pb.fields "three.Type" do seen[name] = number end
        eq({ NONE = 0, HOME = 1, WORK = 2 }, seen)
        eq({ "type", 3, ".three.Type", nil, "optional" }, { pb.field("three.Phone", "type") })
        eq({ "list", 1, "int32", nil, "packed" }, { pb.field("three.Nums", "list") })
        eq({ "dint", 10, "int32", "777", "optional" }, { pb.field("two.Defaults", "dint") })
        eq({ "F", "double", "t", "string", "S", "message", "v", "enum", "q", "!" },
           { pb.typefmt "double", pb.typefmt "F", pb.typefmt "string", pb.typefmt "t", pb.typefmt "message",
             pb.typefmt "S", pb.typefmt "enum", pb.typefmt "v", pb.typefmt "64bit", pb.typefmt "whatever" })
        eq({ "message", "v" }, { pb.typefmt ".three.Phone", pb.typefmt ".three.Type" })
        -- A hand-written reader driven by pb.field and pb.typefmt, as scripts of the usual module write them.
        local function read(type, s, out)
          while #s > 0 do
            local _, tag = s:unpack "@v"
            local name, _, ftype = pb.field(type, math.floor(tag / 8))
            local fmt = pb.typefmt(ftype)
            if fmt == "message" then
              s:enter() local sub = {} read(ftype, s, sub) s:leave()
              out[name] = out[name] or {} table.insert(out[name], sub)
            else out[name] = s:unpack(fmt) end
          end
          return out
        end
        eq({ name = "p", age = 7, contacts = { { name = "a", number = 5 } } },
           read(".three.Person", slice.new(pb.encode("three.Person", { name = "p", age = 7, contacts = { { name = "a", number = 5 } } })), {}))
        eq("01 23 45 67 89 AB CD EF", pb.tohex(pb.fromhex "01 23 456789ABCDEF"))
        eq("\2\3", pb.result("\1\2\3", 2))
        pb.clear "two.Packed"
        eq(nil, pb.type "two.Packed")
        for name in pb.types() do assert(name ~= ".two.Packed") end
        eq(nil, pb.types()(nil, "not-exists"))
        fails("invalid option 'bogus'", pb.option, "bogus")
        """)]
    public void Schema_and_state(string lua) => _pb.Run(lua);

    /// <summary>
    /// Checks the bytes against Decode and Encode, which work from the schema files and protobuf
    /// text form, so a mistake shared by Lua encoding and decoding would not go unnoticed.
    /// </summary>
    [Fact]
    public void Extensions_and_oneofs_travel_as_the_compiler_reads_them()
    {
        // Both results are left in Lua globals, from which the C# side fetches them as raw bytes.
        _pb.Run("""
            EXT = pb.encode("two.Ext", { id = 10, ext_name = "foo" })
            CHOICE = pb.encode("three.Choice", { foo = 0, opt = 0 })
            """);
        var ext = _pb.GetBytes("EXT");
        // The text form gives an extension its full name in brackets, whereas Lua scripts use the
        // short ext_name.
        Assert.Equal("id: 10\n[two.ext_name]: \"foo\"\n", _pb.Decode("two.proto", "two.Ext", ext));
        var choice = _pb.GetBytes("CHOICE");
        // Both values are zero, yet both must be on the wire, because a oneof member and an
        // optional field record that they were set.
        Assert.Equal("foo: 0\nopt: 0\n", _pb.Decode("three.proto", "three.Choice", choice));
        // The other direction: an extension declared inside Ext is qualified by that message in
        // the text form and appears as plain nested_ext in Lua.
        _pb.SetGlobal("THEIRS", _pb.Encode("two.proto", "two.Other", "id: 3 [two.Ext.nested_ext]: \"n\""));
        _pb.Run("""eq({ id = 3, nested_ext = "n" }, pb.decode("two.Other", THEIRS))""");
    }

    /// <summary>
    /// Separates two situations: a field whose message type has not been loaded yet, and one whose
    /// type was loaded and then cleared.
    /// </summary>
    [Fact]
    public void Fields_of_types_not_loaded_travel_empty_and_of_cleared_types_are_dropped()
    {
        // The result is not needed; compiling it makes "dep1.proto" available to the import in the
        // next schema.
        _pb.Compile("syntax = \"proto2\"; message Dep1 { optional int32 id = 1; optional string name = 2; }", "dep1.proto");
        // The dependent file alone: Dep1 is referenced but not loaded.
        byte[] dependent = _pb.Compile("syntax = \"proto2\"; import \"dep1.proto\"; message Dep2 { optional Dep1 dep1 = 1; optional int32 other = 2; }", "dep2.proto");
        // This set holds the imported file as well, so the chunk has to take it apart before
        // loading. The range makes a copy of the array for the script.
        _pb.SetGlobal("DEP2", dependent[..]);
        // The same message under another file name, kept as a set of its own so that the chunk can
        // load it later, after Dep2.
        _pb.SetGlobal("DEP1", _pb.Compile("syntax = \"proto2\"; message Dep1 { optional int32 id = 1; optional string name = 2; }", "dep1b.proto"));
        // Each "vs" reads one tag and one file, and the last file, wrapped again with tag 10, is
        // loaded alone into a new state. With Dep1 unknown the field is written with length zero,
        // 0A 00, followed by 10 02 for other = 2, and decodes to an empty table. Once Dep1 is
        // loaded the same input keeps its content. After the clear the field disappears both from
        // bytes that contain it and from a fresh encode. The saved state is put back last.
        _pb.Run("""
            -- Only the dependent file (the set with imports holds Dep1 first; skip past it).
            local st = pb.state(nil)
            local s = slice.new(DEP2)
            local files = {}
            while #s > 0 do local _, f = s:unpack "vs" files[#files + 1] = f end
            assert(pb.load(buffer.pack("vs", 10, files[#files])))
            local t = { dep1 = { id = 1, name = "foo" }, other = 2 }
            eq("0A 00 10 02", pb.tohex(pb.encode("Dep2", t)))
            eq({ dep1 = {}, other = 2 }, pb.decode("Dep2", pb.encode("Dep2", t)))
            assert(pb.load(DEP1))
            local full = pb.encode("Dep2", t)
            eq(t, pb.decode("Dep2", full))
            pb.clear "Dep1"
            eq({ other = 2 }, pb.decode("Dep2", full))
            eq({ other = 2 }, pb.decode("Dep2", pb.encode("Dep2", t)))
            pb.state(st)
            """);
    }
}
