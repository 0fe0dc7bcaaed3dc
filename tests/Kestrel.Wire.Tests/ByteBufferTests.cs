/*
 * Writes values into a buffer, carries the bytes into a second one and reads them back. Reads must
 * follow the order and sizes of the writes, since the bytes hold no type marks. Some expected
 * bytes are spelled out as well, because a mistake made alike on both sides would survive a round
 * trip. The remaining tests cover bad counts, closed buffers, copying between objects and the
 * debug sink.
 */
namespace Kestrel.Wire.Tests;

public class ByteBufferTests
{
    [Fact]
    public void Every_number_round_trips_little_endian_and_the_counters_follow()
    {
        var w = new ByteBuffer();
        w.WriteByte(0xAB);
        w.WriteBool(true);
        w.WriteUInt16(0xBEEF);
        w.WriteShort(0x0102);
        w.WriteInt16(-2);
        w.WriteUInt32(0xDEADBEEF);
        w.WriteInt32(-3);
        w.WriteInt64(-4);
        w.WriteLong(long.MaxValue);
        w.WriteSingle(1.5f);
        w.WriteDouble(-2.25);
        w.WriteBytes([7, 7]);
        w.WriteBuffer([8]);

        var bytes = w.ToBytes();
        // Sizes in order of writing: 1 + 1 + 2 + 2 + 2 + 4 + 4 + 8 + 8 + 4 + 8 + 2 + 1 = 47.
        Assert.Equal(47, bytes.Length);
        Assert.Equal(47, w.getLength());
        Assert.Equal(new byte[] { 0xAB, 1, 0xEF, 0xBE, 2, 1, 0xFE, 0xFF }, bytes.AsSpan(0, 8).ToArray());

        var r = new ByteBuffer(bytes);
        Assert.Equal(0xAB, r.ReadByte());
        Assert.True(r.ReadBool());
        Assert.Equal(0xBEEF, r.ReadUInt16());
        Assert.Equal(0x0102, r.ReadShort());
        Assert.Equal(-2, r.ReadInt16());
        Assert.Equal(0xDEADBEEF, r.ReadUInt32());
        Assert.Equal(-3, r.ReadInt32());
        // This read hands the number back as text, while ReadLong below returns a long.
        Assert.Equal("-4", r.ReadInt64());
        Assert.Equal(long.MaxValue, r.ReadLong());
        Assert.Equal(1.5f, r.ReadFloat());
        Assert.Equal(-2.25, r.ReadDouble());
        // WriteBytes and WriteBuffer put no count before their bytes, so the two blocks read back
        // as one run of 3.
        Assert.Equal(new byte[] { 7, 7, 8 }, r.ReadBytes(3));
        Assert.Equal(47, r.getCurReadLength());
        Assert.Throws<EndOfStreamException>(() => r.ReadByte());
    }

    [Fact]
    public void Texts_are_counted_utf8_or_fixed_width_utf16()
    {
        var w = new ByteBuffer();
        // The width is in characters here but in bytes when read: 4 characters take 8 bytes, the
        // last 2 of them zero padding.
        w.WriteString("abc", 4);
        Assert.Equal(new byte[] { 0x61, 0, 0x62, 0, 0x63, 0, 0, 0 }, w.ToBytes());
        w.WriteString("xyz");
        Assert.Equal(11, w.getLength()); // the 2-byte count is not counted
        Assert.Equal(new byte[] { 3, 0, (byte)'x', (byte)'y', (byte)'z' }, w.ToBytes().AsSpan(8).ToArray());
        w.WriteString("", 2);
        w.WriteString("长长长", 2);
        w.WriteString("牌桌");

        var r = new ByteBuffer(w.ToBytes());
        Assert.Equal("abc", r.ReadString(8));
        Assert.Equal("xyz", r.ReadString());
        Assert.Equal("", r.ReadString(4));
        Assert.Equal("长长", r.ReadString(4));
        Assert.Equal("牌桌", r.ReadString());
        Assert.Throws<ArgumentNullException>(() => w.WriteString(null!, 3));
    }

    [Fact]
    public void Counted_byte_blocks_and_bad_counts()
    {
        // A 4-byte count of 2 with its bytes, then a count of FF FF FF FF, which is -1 as a signed
        // number and is refused.
        var r = new ByteBuffer([2, 0, 0, 0, 5, 6, 0xFF, 0xFF, 0xFF, 0xFF]);
        Assert.Equal(new byte[] { 5, 6 }, r.ReadBytes());
        Assert.Throws<InvalidDataException>(() => r.ReadBuffer());
        Assert.Equal("-1", new ByteBuffer(Enumerable.Repeat((byte)0xFF, 8).ToArray()).ReadInt64());
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer([9, 0, 1]).ReadString());
    }

    [Fact]
    public void A_buffer_made_over_no_bytes_has_no_reader_and_a_closed_one_nothing()
    {
        var empty = new ByteBuffer(null);
        Assert.Throws<InvalidOperationException>(() => empty.ReadByte());
        empty.WriteInt(5);
        // The bytes move to a new buffer that can be read but not written, and the old one is
        // closed by it.
        var reader = empty.SetNewReader();
        Assert.Equal(5, reader.ReadInt());
        Assert.Throws<ObjectDisposedException>(() => empty.ToBytes());
        Assert.Throws<InvalidOperationException>(() => reader.WriteByte(1));
        reader.Close();
        Assert.Throws<ObjectDisposedException>(() => reader.ReadByte());
    }

    public sealed class Target
    {
        public int Score { get; set; }
        public string Name { get; set; } = "";
        public int ReadOnly => 1;
    }

    /// <summary>
    /// Holds fields where Target has properties, so the copy has to match the two kinds by name.
    /// ReadOnly differs (5 against 1) to show that a property without a setter is left alone.
    /// </summary>
    public sealed class Origin
    {
        public int Score = 12;
        public string Name = "n";
        public int ReadOnly = 5;
    }

    [Fact]
    public void CopyValue_fills_same_named_writable_properties()
    {
        var target = new Target();
        ByteBuffer.CopyValue(new Origin(), target);
        Assert.Equal((12, "n", 1), (target.Score, target.Name, target.ReadOnly));
    }

    [Fact]
    public void Debug_lines_go_to_the_sink_the_buffer_was_given_and_its_new_reader_keeps_it()
    {
        var log = new Lines();
        var w = new ByteBuffer();
        w.WriteInt64(-1);
        // The 7 shows where the new reader starts: had it gone on from the old position it would
        // log 7, not -1 again.
        w.WriteInt64(7);
        var r = new ByteBuffer(w.ToBytes()) { Log = log };
        Assert.Equal(-1, r.ReadLong());
        new ByteBuffer(w.ToBytes()).ReadLong(); // no sink: nothing to write to, and no failure
        var again = r.SetNewReader();
        again.ReadLong();
        Assert.Equal(["ReadLong -1", "ReadLong -1"], log.All);
    }

    private sealed class Lines : IWireLog
    {
        public List<string> All { get; } = new();
        public void Log(string message) => All.Add(message);
    }
}
