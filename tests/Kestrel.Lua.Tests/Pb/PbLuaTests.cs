/*
 * Drives the pb module by running Lua chunks in a LuaJIT state and checking what they return or
 * raise. xUnit builds a new instance for each test case, so the constructor gives each one its own
 * state with the descriptor set loaded and the globals `pb` and `same` defined. Most checks are
 * Lua asserts inside the chunk: a failed one is a Lua error, which `RawLua.Run` turns into a test
 * failure. Tests about errors and failed loads bring text back to C# and compare it there. Only
 * globals carry over between chunks, so C# values enter through `SetGlobal`.
 */
namespace Kestrel.Lua.Tests.Pb;

/// <summary>The module as scripts see it: require "pb" in a real LuaJIT state.</summary>
public sealed class PbLuaTests : IDisposable
{
    private readonly Protoc _protoc = new();
    private readonly RawLua _lua = new();

    public PbLuaTests()
    {
        // DESC has to be set before the chunk below runs, which passes it to `pb.loadfile` as the
        // file to read.
        _lua.SetGlobal("DESC", _protoc.DescriptorSet);
        // `same` takes the expected value first and walks both tables: the first loop finds
        // missing or different entries, the second finds keys only the actual value has. A nil
        // inside an expected list is therefore still checked, because a value at that position is
        // reported as unexpected. The path grows with each level, so a failure reads like
        // `value.hand.2.suit`.
        _lua.Run("""
            pb = require "pb"
            assert(pb.loadfile(DESC))
            function same(a, b, path)
              path = path or "value"
              if type(a) ~= "table" or type(b) ~= "table" then
                if a ~= b then error(path .. ": expected " .. tostring(a) .. ", got " .. tostring(b), 2) end
                return
              end
              for k, v in pairs(a) do same(v, b[k], path .. "." .. tostring(k)) end
              for k in pairs(b) do if a[k] == nil then error(path .. "." .. tostring(k) .. " is unexpected", 2) end end
            end
            """);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _protoc.Dispose();
    }

    [Fact]
    public void TablesRoundTripThroughEncodeAndDecode()
    {
        // `p` is encoded in the loose forms the encoder takes, then edited into the form decode
        // gives back before the two are compared: suit 2 becomes "SPADES" and 3 becomes "CLUBS".
        // The id is -(2^53 + 1), which a Lua number can't hold, so it is written as text. Key 7
        // fits in 32 bits and stays a number, while the large map key turns into '#' text and has
        // to be moved. With `no_default_values`, fields that were not set stay absent from `q`.
        _lua.Run("""
            pb.option "no_default_values"
            pb.option "int64_as_string"
            local p = {
              name = "张三", id = "-9007199254740993", coins = 2^53, delta = -3, f64 = "18446744073709551615",
              ratio = 0.25, ready = true, avatar = "\0\1\255", seat = 3,
              hand = { { suit = "HEARTS", rank = 12 }, { suit = 2, rank = 1 } },
              scores = { 1, 2, 300 }, loose = { 4, 5 }, tags = { "a", "" },
              stats = { wins = 10, losses = 0 },
              by_id = { [7] = { suit = "CLUBS", rank = 2 }, ["9007199254740993"] = { rank = 3 } },
              best = { suit = "DIAMONDS", rank = 14 }, phone = "110", suits = { "HEARTS", 3 },
              old = { flag = true, nums = { 1, 2 }, label = "x" },
              partner = { name = "p", partner = { name = "q" } },
            }
            local q = assert(pb.decode(".kt.Player", pb.encode("kt.Player", p)))
            p.hand[2].suit = "SPADES"
            p.suits[2] = "CLUBS"
            p.by_id["9007199254740993"].suit = nil
            -- 64-bit values past 32 bits come back as '#' text; the oneof's name says which member was set.
            p.id, p.coins, p.f64 = "#-9007199254740993", "#9007199254740992", "#18446744073709551615"
            p.by_id["#9007199254740993"], p.by_id["9007199254740993"] = p.by_id["9007199254740993"], nil
            p.contact = "phone"
            same(p, q)
            -- Decoding into a given table merges into it.
            local into = { keep = 1 }
            assert(pb.decode("kt.Player", pb.encode("kt.Player", { seat = 9 }), into) == into)
            same({ keep = 1, seat = 9 }, into)
            -- Coroutines of the state share the loaded types; a full collection keeps them.
            collectgarbage("collect")
            local co = coroutine.wrap(function() coroutine.yield(pb.decode("kt.Player", pb.encode("kt.Player", { seat = 4 })).seat) end)
            assert(co() == 4)
            """);
    }

    [Fact]
    public void DecodesTheCompilersBytes()
    {
        // The raw string leaves `\000` as it is, so protoc's text format reads it as a zero byte
        // inside the name.
        _lua.SetGlobal("THEIRS", _protoc.Encode("kt.Player", """
            name: "a\000b" id: 9007199254740993 scores: [1, 2] loose: 3 loose: 4 stats { key: "k" value: 5 }
            hand { suit: CLUBS } suits: [SPADES, DIAMONDS] old { flag: true packed_nums: [6, 7] }
            """));
        // Without `int64_as_string` the id comes back as a Lua number. 9007199254740993 is 2^53 +
        // 1, so the literal here rounds to 2^53 just as the decoded value does, and the two
        // compare equal.
        _lua.Run("""
            pb.option "no_default_values"
            same({ name = "a\0b", id = 9007199254740993, scores = { 1, 2 }, loose = { 3, 4 }, stats = { k = 5 },
                   hand = { { suit = "CLUBS" } }, suits = { "SPADES", "DIAMONDS" }, old = { flag = true, packed_nums = { 6, 7 } } },
                 pb.decode("kt.Player", THEIRS))
            """);
    }

    /// <summary>
    /// The bytes "\136\1\6" are one unpacked element written by hand: 136, 1 is the varint 8 + 128
    /// = 136, which is field 17 (scores) with wire type 0, and 6 is its value. It follows the
    /// packed runs holding 4 and 5, so scores must be 4, 5, 6. Decoding into a table that already
    /// holds 3 appends to it and gives 3, 4, 5, 6.
    /// </summary>
    [Fact]
    public void RepeatedFieldsSplitAcrossTheInputKeepTheirOrder()
    {
        // Concatenated messages merge: elements of one list come back in input order even when other
        // fields, other lists, packed and unpacked runs of the same field, or a given table come between.
        _lua.Run("""
            local e = pb.encode
            local bytes = e("kt.Player", { hand = { { rank = 1 }, { rank = 2 }, { rank = 3 } }, tags = { "a" }, loose = { 1 } })
              .. e("kt.Player", { name = "n", loose = { 2, 3, 4 }, hand = { { rank = 4 } } })
              .. e("kt.Player", { tags = { "b", "c", "d" }, scores = { 4 } }) .. e("kt.Player", { scores = { 5 }, best = { rank = 9 } })
              .. "\136\1\6" .. e("kt.Player", { hand = { { rank = 5 } }, stats = { k = 1 } })
            pb.option "no_default_values"
            local want = { name = "n", hand = { { rank = 1 }, { rank = 2 }, { rank = 3 }, { rank = 4 }, { rank = 5 } },
                           tags = { "a", "b", "c", "d" }, loose = { 1, 2, 3, 4 }, scores = { 4, 5, 6 }, best = { rank = 9 }, stats = { k = 1 } }
            same(want, pb.decode("kt.Player", bytes))
            local into = { hand = { { rank = 0 } }, scores = { 3 } }
            pb.decode("kt.Player", bytes, into)
            table.insert(want.hand, 1, { rank = 0 })
            table.insert(want.scores, 1, 3)
            same(want, into)
            pb.option "auto_default_values"
            local d = pb.decode("kt.Player", bytes)
            assert(#d.hand == 5 and d.hand[5].rank == 5 and d.hand[5].suit == "SUIT_NONE" and #d.suits == 0 and d.ready == false)
            """);
    }

    [Fact]
    public void OptionsChangeHowValuesComeBack()
    {
        // Options add up within the state, so the order matters: the first decode has to see the
        // defaults before any option is set. -2^40 is -1099511627776, or -0x10000000000 in hex. In
        // the last check, 8 and 16 are the varint tags of fields 1 and 2, each followed by the
        // zero that `encode_default_values` writes out.
        _lua.Run("""
            local bytes = pb.encode("kt.Player", { id = -2^40, best = { suit = "SPADES" } })
            local d = pb.decode("kt.Player", bytes)
            assert(d.id == -2^40 and d.best.suit == "SPADES" and d.name == "" and d.ready == false and d.best.rank == 0)
            pb.option "enum_as_value"
            pb.option "int64_as_string"
            pb.option "no_default_values"
            d = pb.decode("kt.Player", bytes)
            assert(d.id == "#-1099511627776" and d.best.suit == 2 and d.name == nil, tostring(d.id))
            pb.option "int64_as_hexstring"
            assert(pb.decode("kt.Player", bytes).id == "#-0x10000000000")
            pb.option "encode_default_values"
            assert(pb.encode("kt.Card", { suit = "SUIT_NONE", rank = 0 }) == "\8\0\16\0")
            """);
    }

    [Fact]
    public void DescribesLoadedTypes()
    {
        // The `pb.clear` calls come last because they remove the types the other checks need.
        // Fields are not listed by number: `face_up=4` comes before `deck=3`. The defaults table
        // refers to itself through `__index`, which is removed before the comparison since `same`
        // would report it as an unexpected key.
        Assert.Equal("ok", _lua.Run("""
            same({ ".kt.Player", "Player", "message" }, { pb.type("kt.Player") })
            same({ ".legacy.Old.Kind", "Kind", "enum" }, { pb.type(".legacy.Old.Kind") })
            assert(select(3, pb.type("kt.Player.StatsEntry")) == "map")
            assert(pb.type("kt.Nope") == nil)
            local seen = {}
            for name, base, kind in pb.types() do seen[name] = kind end
            assert(seen[".kt.Suit"] == "enum" and seen[".kt.Card"] == "message" and seen[".legacy.Old"] == "message")
            local names = {}
            for name, number in pb.fields("kt.Card") do names[#names + 1] = name .. "=" .. number end
            assert(table.concat(names, ",") == "suit=1,rank=2,face_up=4,deck=3")
            same({ "qq", 24, "int32", nil, "optional", "contact", 0 }, { pb.field("kt.Player", "qq") })
            same({ "flag", 5, "bool", nil, "optional" }, { pb.field("legacy.Old", "flag") })
            same({ "scores", 17, "int32", nil, "packed" }, { pb.field("kt.Player", "scores") })
            same({ "nums", 3, "int32", nil, "repeated" }, { pb.field("legacy.Old", "nums") })
            same({ "hand", 16, ".kt.Card", nil, "repeated" }, { pb.field("kt.Player", "hand") })
            same({ "count", 1, "int32", "7", "optional" }, { pb.field("legacy.Old", "count") })
            assert(pb.field("kt.Player", "nope") == nil)
            assert(pb.enum("kt.Suit", "CLUBS") == 3 and pb.enum("kt.Suit", 3) == "CLUBS" and pb.enum("kt.Suit", 99) == nil)
            local d = pb.defaults("legacy.Old")
            assert(d.__index == d)
            d.__index = nil
            same({ count = 7, label = "hi", kind = "B", blob = "a\0b" }, d)
            local mine = { rank = 5 }
            pb.defaults("kt.Card", mine)
            assert(pb.defaults("kt.Card") == mine)
            assert(pb.tohex("\0\1\171") == "00 01 AB" and pb.fromhex("00 01ab") == "\0\1\171" and pb.tohex("") == "")
            pb.clear("kt.Card")
            assert(pb.type("kt.Card") == nil and pb.type("kt.Player") ~= nil)
            pb.clear()
            assert(pb.types()(nil, nil) == nil)
            return "ok"
            """));
    }

    /// <summary>
    /// The malformed inputs can be read byte by byte. In '\18\1\0', 18 is 2 * 8 + 2, field 2 as
    /// length-delimited bytes, where id needs a varint. In '\10\5A' the length says 5 but only "A"
    /// follows, starting at offset 3. In the ratio case `1/0 &lt; 0 or nil` gives nil, so the NaN
    /// id alone raises the error.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('kt.Nope', {})", "type 'kt.Nope' does not exists")]
    [InlineData("pb.encode('kt.Suit', {})", "type 'kt.Suit' does not exists")]
    [InlineData("pb.encode('kt.Player', 5)", "bad argument #2 to 'encode' (table expected, got number)")]
    [InlineData("pb.encode('kt.Player', { score = 'abc' })", "number expected for field 'score', got string")]
    [InlineData("pb.encode('kt.Player', { name = {} })", "string expected for field 'name', got table")]
    [InlineData("pb.encode('kt.Player', { hand = { 1 } })", "table expected at field 'hand', got number")]
    [InlineData("pb.encode('kt.Player', { suits = { 'JOKER' } })", "can not encode unknown enum 'JOKER' at field 'suits'")]
    [InlineData("pb.encode('kt.Player', { ratio = 1/0 < 0 or nil, id = 0/0 })", "number has no integer representation")]
    [InlineData("local t = {} t.partner = t pb.encode('kt.Player', t)", "message nesting deeper than 100")]
    [InlineData("pb.decode('kt.Nope', '')", "type 'kt.Nope' does not exists")]
    [InlineData("pb.decode('kt.Player', '\\18\\1\\0')", "type mismatch for field 'id' at offset 2, varint expected for type int64, got bytes")]
    [InlineData("pb.decode('kt.Player', '\\10\\5A')", "unfinished bytes (len 5 at offset 3)")]
    [InlineData("pb.option('bogus')", "bad argument #1 to 'option' (invalid option 'bogus')")]
    [InlineData("pb.fromhex('0g')", "'g' is not a hex digit")]
    [InlineData("pb.load({})", "string/buffer/slice expected, got table")]
    public void BadCallsRaiseTheMessageAlone(string call, string message)
    {
        _lua.SetGlobal("CALL", call);
        // `assert(loadstring(...))` runs before `pcall` is entered, so a CALL that does not
        // compile fails the test as a Lua error instead of passing for the expected one.
        string? err = _lua.Run("""
            local ok, err = pcall(assert(loadstring(CALL, "=script")))
            assert(not ok, "no error")
            return err
            """);
        Assert.NotNull(err);
        // Compares only the start of the error, so details may follow the expected text, but a
        // position such as "script:1:" in front of it fails. `Math.Min` keeps the range valid when
        // the error is shorter than expected.
        Assert.Equal(message, err[..Math.Min(err.Length, message.Length)]);
        Assert.Equal("true", _lua.Run("return tostring(pb.type('kt.Player') ~= nil)")); // the state stays usable
    }

    [Theory]
    [InlineData("pb.load('\\10\\255')", "false 2")]
    [InlineData("pb.loadfile('/nonexistent/x.pb')", "nil /nonexistent/x.pb: No such file or directory")]
    public void FailedLoadsComeBackAsValues(string call, string expected)
    {
        // `Run` returns only the first result, so both values are joined into one string, with
        // `tostring` making false and nil comparable as text. In '\10\255' the length byte 255
        // announces another byte that never comes, and the load reports offset 2.
        Assert.Equal(expected, _lua.Run($$"""
            local a, b = {{call}}
            return tostring(a) .. " " .. tostring(b)
            """));
    }
}
