/*
 * Feeds packet streams to the splitter in pieces and records what it hands over. A test appends
 * bytes to a ByteArrays and calls PacketSplitter.Run, which takes whole packets off the front and
 * reports to the Sink. Run returns false once a size field cannot be right, and true otherwise,
 * even after a failed check code. The last two tests use random streams with fixed seeds, so a
 * failure can be repeated.
 */
namespace Kestrel.Wire.Tests;

public class SplitterTests
{
    private sealed class Sink : IPacketSink
    {
        public readonly List<byte[]> Packets = new();
        public int Failed;
        public int Incomplete;
        /// <summary>
        /// Keeps the array itself, so the assertions made later rely on the splitter not writing to
        /// it again.
        /// </summary>
        public void OnPacket(byte[] plain) => Packets.Add(plain);
        public void OnCheckFailed() => Failed++;
        public void OnIncomplete() => Incomplete++;
    }

    private static byte[] Stream(params byte[][] packets) => packets.SelectMany(p => p).ToArray();

    [Fact]
    public void Whole_packets_are_taken_in_order_and_a_partial_one_waits_for_its_last_byte()
    {
        var a = NetPacket.BuildScrambled(1, 2, [10, 20]);
        var b = NetPacket.BuildScrambled(3, 4, []);
        var c = NetPacket.BuildScrambled(5, 6, Enumerable.Range(0, 100).Select(i => (byte)i).ToArray());
        var stream = Stream(a, b, c);
        var buffers = new ByteArrays();
        var sink = new Sink();

        // The packets take 10, 8 and 108 bytes, so this ends 3 bytes into c, before its size field
        // is complete.
        buffers.Write(stream.AsSpan(0, a.Length + b.Length + 3));
        Assert.True(PacketSplitter.Run(buffers, sink));
        Assert.Equal(2, sink.Packets.Count);
        // Now 53 of c's 108 bytes are there: the size is known, and the packet is reported as
        // incomplete once.
        buffers.Write(stream.AsSpan(a.Length + b.Length + 3, 50));
        Assert.True(PacketSplitter.Run(buffers, sink));
        Assert.Equal(2, sink.Packets.Count);
        buffers.Write(stream.AsSpan(a.Length + b.Length + 53));
        Assert.True(PacketSplitter.Run(buffers, sink));

        Assert.Equal([(1, 2), (3, 4), (5, 6)], sink.Packets.Select(Command));
        Assert.Equal(8, sink.Packets[1].Length);
        Assert.Equal(c.Length, sink.Packets[2].Length);
        Assert.Equal(0, buffers.Length);
        Assert.Equal(1, sink.Incomplete); // a front of under 4 bytes is not yet a packet
    }

    [Fact]
    public void A_corrupted_packet_is_dropped_and_the_next_is_still_delivered()
    {
        var bad = NetPacket.BuildScrambled(1, 1, [1, 2, 3]);
        // Offset 9 is in the body, so the size field stays right and the splitter can still find
        // the next packet.
        bad[9] ^= 0xFF;
        var good = NetPacket.BuildScrambled(2, 2, [4]);
        var buffers = new ByteArrays();
        var sink = new Sink();
        buffers.Write(Stream(bad, good));

        Assert.True(PacketSplitter.Run(buffers, sink));

        Assert.Equal(1, sink.Failed);
        Assert.Equal([(2, 2)], sink.Packets.Select(Command));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(7)]
    public void A_size_below_a_header_stops_the_split_and_keeps_the_bytes(int size)
    {
        var good = NetPacket.BuildScrambled(2, 2, [4]);
        // The size is at offsets 2 and 3, low byte first; a size under 8 cannot even cover the
        // header.
        var broken = new byte[] { 0, 1, (byte)size, 0, 9, 9, 9, 9 };
        var buffers = new ByteArrays();
        var sink = new Sink();
        buffers.Write(Stream(good, broken));

        Assert.False(PacketSplitter.Run(buffers, sink));
        Assert.Single(sink.Packets);
        Assert.Equal(broken.Length, buffers.Length);
    }

    [Fact]
    public void Any_split_of_a_valid_stream_delivers_the_same_packets()
    {
        var random = new Random(1234);
        for (int round = 0; round < 200; round++)
        {
            var packets = Enumerable.Range(0, random.Next(1, 12))
                .Select(_ =>
                {
                    // About half the bodies are under 16 bytes, so one piece can hold several
                    // packets; the others run up to 2999 bytes and may span many pieces.
                    var body = new byte[random.Next(0, random.Next(2) == 0 ? 16 : 3000)];
                    random.NextBytes(body);
                    return NetPacket.Build(random.Next(0, 65536), random.Next(0, 65536), body);
                })
                .ToList();
            var stream = Stream(packets.Select(p => NetPacket.BuildScrambled(Command(p).Item1, Command(p).Item2, p.AsSpan(8))).ToArray());
            var buffers = new ByteArrays(16);
            var sink = new Sink();
            for (int at = 0; at < stream.Length;)
            {
                // About a quarter of the pieces are 1 to 3 bytes long, to cut through headers and
                // size fields.
                int n = Math.Min(stream.Length - at, random.Next(4) == 0 ? random.Next(1, 4) : random.Next(1, 700));
                buffers.Write(stream.AsSpan(at, n));
                at += n;
                Assert.True(PacketSplitter.Run(buffers, sink));
            }

            Assert.Equal(packets.Count, sink.Packets.Count);
            // Compared from offset 4, as the delivered packet keeps the check code and flag of the
            // wire in front, which the plain one lacks.
            for (int i = 0; i < packets.Count; i++)
                Assert.Equal(packets[i].AsSpan(4).ToArray(), sink.Packets[i].AsSpan(4).ToArray());
            Assert.Equal(0, sink.Failed);
        }
    }

    [Fact]
    public void Random_streams_never_crash_the_splitter_nor_pass_a_failed_check_code()
    {
        var random = new Random(99);
        for (int round = 0; round < 2000; round++)
        {
            var buffers = new ByteArrays(16);
            var sink = new Sink();
            var noise = new byte[random.Next(0, 2048)];
            random.NextBytes(noise);
            // Half the streams get plausible sizes, so long runs of framed garbage get through the framing.
            for (int at = 0; random.Next(2) == 0 && at + 4 <= noise.Length; at += Math.Max(8, (int)noise[at + 2]))
            {
                // Sizes of 8 to 119 with a zero high byte pass as packet lengths, and the loop's
                // step then lands on the next header.
                noise[at + 2] = (byte)random.Next(8, 120);
                noise[at + 3] = 0;
            }
            bool aligned = true;
            for (int at = 0; at < noise.Length && aligned;)
            {
                int n = Math.Min(noise.Length - at, random.Next(1, 300));
                buffers.Write(noise.AsSpan(at, n));
                at += n;
                aligned = PacketSplitter.Run(buffers, sink);
            }
            foreach (var p in sink.Packets)
            {
                Assert.True(p.Length >= 8);
                bool mapped = (p[1] & DataAnalyzer.DK_MAPPED) != 0;
                // An unmapped packet has no check code to test; for a mapped one, code and plain
                // bytes must sum to 0 modulo 256.
                Assert.True(!mapped || (p[0] + p.Skip(4).Sum(b => b)) % 256 == 0);
            }
        }
    }

    private static (int, int) Command(byte[] plain)
    {
        // The result is dropped, since the packets passed in have a whole 8-byte header.
        NetPacket.TryReadCommand(plain, out var main, out var sub);
        return (main, sub);
    }
}
