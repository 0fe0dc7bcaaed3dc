/*
 * Pins down the packet layout byte by byte: check code, kind, 2-byte size, main and sub command,
 * then the body, with numbers little-endian. Bytes from offset 4 on are scrambled through a lookup
 * table, and the check code makes their plain sum come to 0 modulo 256. Tests build packets with
 * NetPacket, unscramble them with DataAnalyzer and compare the outcome with bytes or sums worked
 * out here. The validation packet departs from this layout, with 2 unscrambled bytes after the
 * header.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kestrel.Wire.Tests;

public class PacketFormatTests
{
    [Fact]
    public void Scramble_tables_are_inverse_permutations()
    {
        for (int x = 0; x < 256; x++)
            Assert.Equal(x, DataAnalyzer.g_RecvByteMap[DataAnalyzer.g_SendByteMap[x]]);
        Assert.Equal(256, DataAnalyzer.g_SendByteMap.Distinct().Count());
    }

    [Fact]
    public void A_scrambled_packet_carries_its_kind_size_and_check_code_and_unscrambles_back()
    {
        var plain = NetPacket.Build(0x1234, 0x0502, [1, 2, 3, 250]);
        byte[]? wire = null;
        Assert.True(DataAnalyzer.mappedBuffer(plain, ref wire, plain.Length, false));

        Assert.Equal(plain.Length, wire!.Length);
        Assert.Equal(DataAnalyzer.DK_MAPPED, wire[1]);
        Assert.Equal(12, BinaryPrimitives.ReadUInt16LittleEndian(wire.AsSpan(2)));
        int sum = plain.Skip(4).Sum(b => b);
        // Here the sum is 0x34 + 0x12 + 0x02 + 0x05 + 1 + 2 + 3 + 250 = 333, and 333 % 256 = 77,
        // so the code is 179. A remainder of 0 gives 256, which the cast turns into 0.
        Assert.Equal((byte)(256 - sum % 256), wire[0]);
        Assert.NotEqual(plain.AsSpan(4).ToArray(), wire.AsSpan(4).ToArray());

        byte[]? back = null;
        Assert.True(DataAnalyzer.unMappedBuffer(wire, ref back, wire.Length));
        Assert.Equal(plain.AsSpan(4).ToArray(), back!.AsSpan(4).ToArray());
        // Unscrambling leaves the first 4 bytes alone, so flag and check code are still set in the
        // result.
        Assert.Equal(wire.AsSpan(0, 4).ToArray(), back.AsSpan(0, 4).ToArray());
    }

    [Fact]
    public void Flipping_any_scrambled_byte_fails_the_check_code()
    {
        var wire = NetPacket.BuildScrambled(7, 9, Encoding.UTF8.GetBytes("hello, table"));
        for (int i = 4; i < wire.Length; i++)
        {
            var bad = (byte[])wire.Clone();
            // The table is one-to-one, so a changed wire byte means a changed plain byte; the sum
            // moves by less than 256 and cannot come back to 0.
            bad[i] ^= 0x40;
            Assert.False(DataAnalyzer.Unmap(bad, new byte[bad.Length]), $"byte {i}");
        }
        var badCode = (byte[])wire.Clone();
        badCode[0]++;
        Assert.False(DataAnalyzer.Unmap(badCode, new byte[badCode.Length]));
    }

    [Fact]
    public void Unscrambling_into_a_separate_buffer_agrees_with_unscrambling_in_place_at_every_size()
    {
        var random = new Random(7);
        for (int size = 8; size < 300; size++)
        {
            var body = new byte[size - 8];
            random.NextBytes(body);
            var wire = NetPacket.BuildScrambled(random.Next(65536), random.Next(65536), body);
            // Every third size is damaged somewhere from offset 4 on; XOR with 1 to 255 cannot
            // leave the byte as it was.
            if (size % 3 == 0)
                wire[random.Next(4, size)] ^= (byte)random.Next(1, 256);
            var inPlace = (byte[])wire.Clone();
            bool inPlaceOk = DataAnalyzer.Unmap(inPlace, inPlace);
            var separate = new byte[size];
            Assert.Equal(inPlaceOk, DataAnalyzer.Unmap(wire, separate));
            // Output must agree for damaged packets too, so it is compared whatever the result
            // was.
            Assert.Equal(inPlace, separate);
            Assert.Equal(size % 3 != 0, inPlaceOk);
        }
    }

    [Fact]
    public void A_packet_without_the_mapped_flag_is_accepted_unchanged()
    {
        var plain = NetPacket.Build(3, 4, [9, 8, 7]);
        plain[0] = 0x55; // no check code is tested for it
        var output = new byte[plain.Length];
        Assert.True(DataAnalyzer.Unmap(plain, output));
        Assert.Equal(plain, output);
    }

    [Fact]
    public void The_validation_packet_is_142_bytes_with_the_platform_code_outside_the_scrambling()
    {
        var wire = NetPacket.ValidationWire("key", "10.1.2.3");

        // 8 header + 2 platform code + 128 key + 4 address = 142.
        Assert.Equal(142, wire.Length);
        Assert.Equal(142, BinaryPrimitives.ReadUInt16LittleEndian(wire.AsSpan(2)));
        Assert.Equal(DataAnalyzer.DK_MAPPED, wire[1]);
        Assert.Equal(new byte[] { 0x03, 0x00 }, wire.AsSpan(8, 2).ToArray());

        // Removing the code gives a 140-byte scrambled packet whose check code covers plain offsets 4-139.
        var scrambled = wire.AsSpan(0, 8).ToArray().Concat(wire.AsSpan(10).ToArray()).ToArray();
        var plain = new byte[140];
        // The size field still says 142 while the array has 140 bytes, so Unmap must go by the
        // array.
        Assert.True(DataAnalyzer.Unmap(scrambled, plain));
        Assert.True(NetPacket.TryReadCommand(plain, out var main, out var sub));
        Assert.Equal((0, 2), (main, sub));
        Assert.Equal(Encoding.Unicode.GetBytes("key").Concat(new byte[122]).ToArray(), plain.AsSpan(8, 128).ToArray());
        Assert.Equal(new byte[] { 10, 1, 2, 3 }, plain.AsSpan(136, 4).ToArray());
        Assert.Equal(0, (wire[0] + plain.Skip(4).Sum(b => b)) % 256);
    }

    [Theory]
    [InlineData(null, 0u)]
    [InlineData("", 0u)]
    [InlineData("not an address", 0u)]
    [InlineData("::1", 0u)]
    [InlineData("192.168.0.1", 0x0100A8C0u)]
    public void Client_addresses_keep_dotted_order_on_the_wire(string? ip, uint expected) =>
        Assert.Equal(expected, NetPacket.ClientAddress(ip));

    [Fact]
    public void Validation_keys_are_cut_or_padded_to_128_bytes()
    {
        Assert.Equal(new byte[128], NetPacket.KeyBytes(null));
        // 80 characters are 160 bytes in UTF-16, so the last 16 characters are cut.
        var longKey = NetPacket.KeyBytes(new string('k', 80));
        Assert.Equal(Encoding.Unicode.GetBytes(new string('k', 64)), longKey);
    }

    [Fact]
    public void Wire_records_round_trip_through_the_record_serializer()
    {
        var validate = new TCP_Validate { szValidateKey = NetPacket.KeyBytes("abc"), dwClientAddr = 0x04030201 };
        var bytes = DataParse.StructToBytes(validate);
        Assert.Equal(132, bytes.Length);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, bytes.AsSpan(128).ToArray());
        var back = DataParse.BytesToStruct<TCP_Validate>(bytes);
        Assert.Equal(validate.szValidateKey, back.szValidateKey);
        Assert.Equal(validate.dwClientAddr, back.dwClientAddr);

        var head = new TCP_Head
        {
            CmdInfo = new TCP_Info { cbCheckCode = 1, cbDataKind = 2, wPacketSize = 0x0304 },
            CommandInfo = new TCP_Command { wMainCmdID = 0x0506, wSubCmdID = 0x0708 },
        };
        var headBytes = DataParse.StructToBytes(head);
        Assert.Equal(new byte[] { 1, 2, 4, 3, 6, 5, 8, 7 }, headBytes);
        Assert.Equal(head, DataParse.BytesToStruct<TCP_Head>(headBytes));
    }

    [Fact]
    public void A_body_too_large_for_the_size_field_is_refused()
    {
        // With the 8-byte header, MaxBody reaches 65535, the most a 2-byte size can hold.
        Assert.Throws<ArgumentException>(() => NetPacket.Build(1, 1, new byte[NetPacket.MaxBody + 1]));
        Assert.Equal(65535, NetPacket.Build(1, 1, new byte[NetPacket.MaxBody]).Length);
    }
}
