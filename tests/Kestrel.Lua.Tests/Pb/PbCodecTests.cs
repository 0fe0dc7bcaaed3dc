/*
 * Checks the protobuf reader, writer and 64-bit text helpers without a Lua state by running them
 * over plain in-memory tables. The constructor loads a compiler-built descriptor set into the
 * schema, which Encode and Decode then use to look up a message type and run a new encoder or
 * decoder over a new PbTree. Both helpers pass the shared options object, so a test changes
 * behaviour by setting options before its next call. Expected bytes come from the compiler or are
 * spelled out in hex, and AssertSame compares decoded tables by content.
 */
using Kestrel.Lua.Modules.Pb;
using static Kestrel.Lua.Tests.Pb.PbTree;

namespace Kestrel.Lua.Tests.Pb;

/// <summary>The codec without Lua: descriptor sets from the real compiler, values in <see cref="PbTree"/>.</summary>
public sealed class PbCodecTests : IDisposable
{
    private readonly Protoc _protoc = new();
    private readonly PbSchema _schema = new();
    /// <summary>
    /// Defaults start at None so that a decoded table holds just the fields found in the bytes,
    /// which whole-table comparisons depend on.
    /// </summary>
    private readonly PbOptions _options = new() { Defaults = PbDefaultsMode.None };

    /// <summary>
    /// xUnit builds a new instance for each test case, so options changed by one test do not reach
    /// another.
    /// </summary>
    public PbCodecTests()
    {
        foreach (var t in PbDescriptorReader.Read(File.ReadAllBytes(_protoc.DescriptorSet))) _schema.Add(t);
    }

    public void Dispose() => _protoc.Dispose();

    /// <summary>
    /// The name must be one the descriptor set defines as a message; the cast throws for another
    /// kind of type.
    /// </summary>
    private PbMessageType Msg(string name) => (PbMessageType)_schema.Find(name)!;

    /// <summary>
    /// Pushing the value gives the handle the encoder starts from. maxBytes caps the writer's
    /// output, and a test lowers it to provoke the size error.
    /// </summary>
    private byte[] Encode(string type, Table value, int maxBytes = PbWireWriter.DefaultMaxBytes)
    {
        var tree = new PbTree();
        var writer = new PbWireWriter(maxBytes);
        new PbEncoder(_schema, _options, writer).Encode(Msg(type), tree, tree.Push(value));
        return writer.Written.ToArray();
    }

    /// <summary>
    /// The target table is created first and its handle passed in; the decoder fills that table,
    /// which is then read back through the same handle.
    /// </summary>
    private Table Decode(string type, byte[] bytes)
    {
        var tree = new PbTree();
        int h = tree.NewTable();
        new PbDecoder(_schema, _options).Decode(Msg(type), bytes, tree, h);
        return (Table)tree[h]!;
    }

    private static Table T(params (string Key, object Value)[] fields)
    {
        var t = new Table();
        foreach (var (k, v) in fields) t[k] = v;
        return t;
    }

    private static Table L(params object[] items) => new(items);

    /// <summary>
    /// rank is a double so that integer literals widen to it; decoded numbers are compared as
    /// doubles, and a boxed int would not be equal.
    /// </summary>
    private static Table Card(string suit, double rank) => T(("suit", suit), ("rank", rank));

    // Every field kind, with values a double cannot hold travelling as text.
    private static Table FullPlayer() => T(
        ("name", U("张三")), ("id", -5.0), ("coins", "18446744073709551615"), ("delta", -3.0),
        ("big_delta", "-9007199254740993"), ("f32", 4000000000.0), ("f64", "9007199254740993"), ("sf32", -2.0),
        ("sf64", "-9223372036854775808"), ("ratio", 0.25), ("scale", 1.5), ("ready", true), ("avatar", "\0\u0001\u00ff"),
        ("seat", 3.0), ("score", -1.0),
        ("hand", L(Card("HEARTS", 12), Card("SPADES", 1))), ("scores", L(1.0, 2.0, 300.0)), ("loose", L(4.0, 5.0)),
        ("tags", L("a", "")), ("stats", T(("wins", 10.0))),
        ("by_id", new Table { ["9007199254740993"] = Card("CLUBS", 2) }), ("best", T(("suit", "DIAMONDS"), ("rank", 14.0), ("face_up", true), ("deck", 2.0))),
        ("qq", 12345.0), ("level", 0.0), ("suits", L("HEARTS", "CLUBS")),
        ("old", T(("count", 0.0), ("nums", L(1.0, 2.0)), ("packed_nums", L(3.0)), ("flag", false))),
        ("partner", T(("name", "p"))));

    private const string FullPlayerText = """
        name: "张三" id: -5 coins: 18446744073709551615 delta: -3 big_delta: -9007199254740993
        f32: 4000000000 f64: 9007199254740993 sf32: -2 sf64: -9223372036854775808 ratio: 0.25 scale: 1.5
        ready: true avatar: "\000\001\377" seat: 3 score: -1
        hand { suit: HEARTS rank: 12 } hand { suit: SPADES rank: 1 }
        scores: [1, 2, 300] loose: [4, 5] tags: "a" tags: ""
        stats { key: "wins" value: 10 }
        by_id { key: 9007199254740993 value { suit: CLUBS rank: 2 } }
        best { suit: DIAMONDS rank: 14 face_up: true deck: 2 } qq: 12345 level: 0 suits: [HEARTS, CLUBS]
        old { count: 0 nums: [1, 2] packed_nums: [3] flag: false }
        partner { name: "p" }
        """;

    [Fact]
    public void EncodesExactlyAsTheCompilerAndDecodesItsBytes()
    {
        // Comparing as hex makes a failure show where the bytes differ.
        byte[] theirs = _protoc.Encode("kt.Player", FullPlayerText);
        Assert.Equal(Convert.ToHexString(theirs), Convert.ToHexString(Encode("kt.Player", FullPlayer())));
        // A second, independent table is built because the lines below change it into the decoded
        // form.
        var expected = FullPlayer();
        expected["contact"] = "qq"; // the oneof's name names the member that was set
        // Values past 32 bits come back as '#' text in the text mode.
        _options.Int64 = PbInt64Mode.String;
        // Input text needs no '#', but decoded text carries it, in map keys as well as values. f32
        // stays a number because 4000000000 fits in 32 bits.
        expected["coins"] = "#18446744073709551615";
        expected["big_delta"] = "#-9007199254740993";
        expected["f64"] = "#9007199254740993";
        expected["sf64"] = "#-9223372036854775808";
        expected["by_id"] = new Table { ["#9007199254740993"] = Card("CLUBS", 2) };
        AssertSame(expected, Decode("kt.Player", theirs));
    }

    [Fact]
    public void PackingFollowsTheFieldNotTheInput()
    {
        // scores is packed (proto3 default), loose and nums are not, packed_nums is by option.
        byte[] bytes = Encode("kt.Player", T(("scores", L(1.0, 2.0)), ("loose", L(1.0, 2.0)),
            ("old", T(("nums", L(1.0, 2.0)), ("packed_nums", L(1.0, 2.0)), ("flag", true)))));
        // A tag is field number times 8 plus wire type. 8A01 is 138, field 17 as bytes, so scores
        // is one run of two values; 9001 is 144, field 18 as varint, so loose repeats its tag.
        // Inside old, 18 repeats for nums, 22 packs packed_nums, and the length 0A counts 4 + 4 +
        // 2 bytes.
        Assert.Equal("8A01020102" + "900101900102" + "DA010A" + "18011802" + "22020102" + "2801",
            Convert.ToHexString(bytes));
        // Either form decodes: the compiler's packed bytes for loose, unpacked for scores.
        var t = Decode("kt.Player", Convert.FromHexString("920102" + "0708" + "8801098801" + "0A"));
        AssertSame(L(7.0, 8.0), t["loose"]);
        AssertSame(L(9.0, 10.0), t["scores"]);
    }

    [Fact]
    public void UnknownFieldsOfEveryWireTypeAreSkipped()
    {
        // Field 99 as varint, fixed64, bytes, a group holding a nested group, and fixed32; then seat = 7.
        string unknown = "987F01" + "990601020304050607 08".Replace(" ", "") + "9A060201 02".Replace(" ", "")
            + "9B06" + "A3060801A406" + "9C06" + "9D0601020304";
        // 9B06 opens group 99 and A306 opens group 100 inside it; A406 and 9C06 must close them in
        // reverse order. Seat comes last, so it is read correctly only if the skipping stopped at
        // exactly the right byte.
        var t = Decode("kt.Player", Convert.FromHexString(unknown + "7007"));
        Assert.Equal(7.0, t["seat"]);
        Assert.Single(t);
    }

    [Fact]
    public void OptionsShapeDecodedValues()
    {
        // The same bytes are decoded repeatedly below, so the differences come from the options
        // alone. The id is -(2^53 + 1), the first negative integer a double cannot hold.
        byte[] bytes = Encode("kt.Player", T(("id", "-9007199254740993"), ("coins", 5.0), ("best", Card("HEARTS", 0)), ("old", T(("flag", true)))));

        _options.Int64 = PbInt64Mode.String;
        _options.EnumAsName = false;
        var t = Decode("kt.Player", bytes);
        Assert.Equal("#-9007199254740993", t["id"]);
        // String mode leaves small values as numbers; only the wide id became text.
        Assert.Equal(5.0, t["coins"]);
        Assert.Equal(1.0, ((Table)t["best"])["suit"]);

        _options.Int64 = PbInt64Mode.HexString;
        // The sign goes before the prefix and the magnitude follows: 2^53 + 1 is 0x20000000000001.
        Assert.Equal("#-0x20000000000001", Decode("kt.Player", bytes)["id"]);

        // Auto: proto3 messages read absent scalars as zero values, proto2 ones stay sparse.
        _options.Defaults = PbDefaultsMode.Auto;
        _options.EnumAsName = true;
        t = Decode("kt.Player", bytes);
        Assert.Equal(U(""), t["name"]);
        Assert.Equal(0.0, t["score"]);
        Assert.Equal(false, t["ready"]);
        Assert.False(t.ContainsKey("qq"));     // oneof members and optional fields keep presence
        Assert.False(t.ContainsKey("level"));
        Assert.Empty((Table)t["hand"]);        // repeated fields come back as empty tables
        // flag alone was sent, so the explicit defaults of the proto2 message must not appear
        // until the mode is Use.
        AssertSame(T(("flag", true)), t["old"]);

        // Use: proto2 explicit defaults appear too, bytes defaults unescaped.
        _options.Defaults = PbDefaultsMode.Use;
        AssertSame(T(("flag", true), ("count", 7.0), ("label", "hi"), ("kind", "B"), ("blob", "a\0b")), Decode("kt.Player", bytes)["old"]);
    }

    [Fact]
    public void Proto3ZeroValuesAreWrittenOnlyWhenAsked()
    {
        var zeros = T(("name", ""), ("score", 0.0), ("ready", false), ("suits", L()), ("best", Card("SUIT_NONE", 0)));
        // An empty packed list is left off like the zero values; the message field is always written.
        Assert.Equal("B20100", Convert.ToHexString(Encode("kt.Player", zeros)));
        _options.EncodeDefaults = true;
        // Output follows field numbers, not table order: ready (60, field 12) precedes score (78,
        // field 15). Fields missing from the table, such as id, are still not written.
        Assert.Equal("0A00" + "6000" + "7800" + "B20104" + "08001000" + "D20100", Convert.ToHexString(Encode("kt.Player", zeros)));
    }

    [Fact]
    public void SharedTablesCannotBlowUpTheOutput()
    {
        // Twenty levels of two references to the same table describe a million players.
        var t = T(("name", "x"));
        for (int i = 0; i < 20; i++) t = T(("friends", L(t, t)));
        // The doubling gives 2^20 leaf players from 21 small player tables, so the limit has to
        // stop the encoder while it is still writing.
        var e = Assert.Throws<PbException>(() => Encode("kt.Player", t, maxBytes: 1 << 16));
        Assert.Contains("larger than 65536 bytes", e.Message);
    }

    public static TheoryData<string, string> MalformedInputs()
    {
        // A chain of partners one deeper than the bound.
        var deep = new List<byte>();
        // E201 is field 28, partner, as bytes. The innermost partner is empty, and each round
        // wraps the previous bytes in one more; the length goes through Varint because it outgrows
        // one byte once the chain passes 127 bytes.
        for (int i = 0; i < 101; i++)
        {
            var inner = deep.ToArray();
            deep = [0xE2, 0x01, .. Varint(inner.Length), .. inner];
        }
        // Offsets in the reasons count from 1 and point at the value rather than its tag: in
        // 120100 the tag is byte 1 and the mismatch is reported at 2. The second case is a varint
        // running to eleven bytes, one more than 64 bits can need. 9B06A406 opens group 99 but
        // closes group 100.
        return new TheoryData<string, string>
        {
            { "10", "invalid varint value at offset 2" },
            { "10FFFFFFFFFFFFFFFFFFFF01", "invalid varint value at offset 2" },
            { "0A0541", "unfinished bytes (len 5 at offset 3)" },
            { "0AFFFFFFFF0F", "unfinished bytes (len 4294967295 at offset 7)" },
            { "120100", "type mismatch for field 'id' at offset 2, varint expected for type int64, got bytes" },
            { "B00108", "type mismatch for field 'best' at offset 3, bytes expected for type message, got varint" },
            { "B2010108", "invalid varint value at offset 5" },
            { "0F", "invalid wire type 7 at offset 1" },
            { "0001", "invalid field number 0 at offset 1" },
            { "3501", "invalid fixed32 value at offset 2" },
            { "9B060801", "unterminated group" },
            { "9B06A406", "mismatched end of group" },
            { "9C06", "unexpected end of group" },
            { "8A0103FFFFFF", "invalid varint value at offset 4" },
            { Convert.ToHexString(deep.ToArray()), "nesting deeper than 100" },
        };
    }

    /// <summary>
    /// Meant for lengths: a negative int would sign-extend to a ten-byte varint.
    /// </summary>
    private static byte[] Varint(int v)
    {
        var w = new PbWireWriter();
        w.WriteVarint((ulong)v);
        return w.Written.ToArray();
    }

    [Theory]
    [MemberData(nameof(MalformedInputs))]
    public void MalformedInputIsRefusedWithItsReason(string hex, string reason)
    {
        var e = Assert.Throws<PbException>(() => Decode("kt.Player", Convert.FromHexString(hex)));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void DamagedInputFailsOnlyWithPbException()
    {
        // Mutations of a valid message: every outcome is a decoded table or a PbException, never another fault.
        byte[] good = Encode("kt.Player", FullPlayer());
        // The fixed seed repeats the same sequence of mutations on each run with the same runtime,
        // so a failure can be reproduced.
        var rng = new Random(1234);
        int refused = 0;
        for (int i = 0; i < 3000; i++)
        {
            // The range copies the array, leaving the good message intact, and keeps at least one
            // byte so that there is an index to overwrite.
            byte[] bad = good[..rng.Next(1, good.Length + 1)];
            for (int k = rng.Next(1, 4); k > 0; k--) bad[rng.Next(bad.Length)] = (byte)rng.Next(256);
            // Any other exception type escapes the catch and fails the test.
            try { Decode("kt.Player", bad); }
            catch (PbException) { refused++; }
        }
        // Requires both outcomes to occur, so the loop cannot pass by refusing everything or by
        // damaging nothing that matters.
        Assert.InRange(refused, 1, 2999);

        byte[] set = File.ReadAllBytes(_protoc.DescriptorSet);
        for (int i = 0; i < 3000; i++)
        {
            byte[] bad = set[..rng.Next(1, set.Length + 1)];
            for (int k = rng.Next(1, 4); k > 0; k--) bad[rng.Next(bad.Length)] = (byte)rng.Next(256);
            try { PbDescriptorReader.Read(bad); }
            catch (PbException) { }
        }
    }

    /// <summary>
    /// The third case is a message holding only unknown field 99. In the fourth, message A has a
    /// field whose name, field 1, arrives as a varint (08) instead of bytes.
    /// </summary>
    [Theory]
    [InlineData("0A", "invalid bytes length: 0 (at offset 2)")]
    [InlineData("0A05120341", "unfinished bytes")]
    [InlineData("0A052203980601", "message without a name")]
    [InlineData("0A0A22080A01411203080120", "field name has wire type")]
    public void MalformedDescriptorSetsLoadNothing(string hex, string reason)
    {
        // The result is never enumerated, so Read has to fail during the call itself rather than
        // lazily.
        var e = Assert.Throws<PbException>(() => PbDescriptorReader.Read(Convert.FromHexString(hex)));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Negatives are held in two's complement: -0X10 becomes 2^64 - 16. The signed flag tells
    /// ToText how to read the bits, since -1 and 18446744073709551615 share the same ones.
    /// </summary>
    [Theory]
    [InlineData("0", 0UL, false)]
    [InlineData("-1", ulong.MaxValue, true)]
    [InlineData("#18446744073709551615", ulong.MaxValue, false)]
    [InlineData("-9223372036854775808", 0x8000000000000000UL, true)]
    [InlineData("0x7b", 123UL, false)]
    [InlineData("-0X10", 0xFFFFFFFFFFFFFFF0UL, true)]
    public void Int64TextParsesAndFormats(string text, ulong bits, bool signed)
    {
        Assert.True(PbInt64Text.TryParse(System.Text.Encoding.ASCII.GetBytes(text), out ulong parsed));
        Assert.Equal(bits, parsed);
        bool hex = text.Contains('x', StringComparison.OrdinalIgnoreCase);
        // ToText adds no '#' and writes a lowercase 0x with uppercase digits, so 0x7b is expected
        // back as 0x7B.
        Assert.Equal(text.TrimStart('#').ToUpperInvariant().Replace("0X", "0x"), PbInt64Text.ToText(bits, signed, hex));
    }

    /// <summary>
    /// These are 2^64, one below -2^63, a seventeen-digit hex number, a trailing letter and no
    /// digits at all.
    /// </summary>
    [Theory]
    [InlineData("18446744073709551616")]
    [InlineData("-9223372036854775809")]
    [InlineData("0x10000000000000000")]
    [InlineData("12a")]
    [InlineData("")]
    public void Int64TextRejectsWhatDoesNotFit(string text) =>
        Assert.False(PbInt64Text.TryParse(System.Text.Encoding.ASCII.GetBytes(text), out _));

    /// <summary>
    /// Recurses through nested tables. Key lists are compared first, sorted as text so that
    /// insertion order does not matter, which catches extra keys as well as missing ones. Leaves
    /// use plain equality, so 1.0 does not match an integer 1.
    /// </summary>
    private static void AssertSame(object expected, object? actual)
    {
        if (expected is Table et)
        {
            var at = Assert.IsType<Table>(actual);
            Assert.Equal(et.Keys.Select(k => k.ToString()).Order(), at.Keys.Select(k => k.ToString()).Order());
            foreach (var (k, v) in et) AssertSame(v, at[k]);
        }
        else Assert.Equal(expected, actual);
    }
}
