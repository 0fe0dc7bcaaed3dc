using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Kestrel;

/// <summary>
/// Byte-substitution scrambling of packets and their check code. The two tables are shared with the
/// platform's servers (they reference this class), so both ends always agree.
/// </summary>
public static class DataAnalyzer
{
    public const byte DK_MAPPED = 0x01;
    public const byte DK_ENCRYPT = 0x02;
    public const byte DK_COMPRESS = 0x04;

    /// <summary>Two-byte code of this platform, sent unscrambled inside the validation packet.</summary>
    public const ushort PlatformCode = 3;

    /// <summary>A permutation of 0..255 applied to every byte from offset 4 of an outgoing packet.</summary>
    public static readonly byte[] g_SendByteMap =
    [
        0x08, 0x4F, 0xF9, 0x1B, 0x33, 0x71, 0x87, 0x3F, 0x11, 0xB6, 0xAC, 0xF7, 0xA4, 0x05, 0xAF, 0xE5,
        0x3D, 0x30, 0x22, 0x5C, 0x69, 0x27, 0xC6, 0x7F, 0xCE, 0x07, 0x6E, 0x1E, 0x4A, 0xED, 0xE8, 0x7A,
        0xFF, 0x9B, 0xD7, 0x1A, 0x2B, 0x7E, 0xEA, 0x1C, 0xA1, 0x8C, 0xB1, 0xB7, 0x23, 0xF0, 0x9F, 0x94,
        0x2D, 0x16, 0x4D, 0x02, 0x49, 0xD0, 0x5E, 0xD6, 0x6A, 0x52, 0x29, 0x54, 0xB8, 0x4B, 0xDB, 0xB5,
        0xE0, 0x42, 0x7B, 0x75, 0x1F, 0xB0, 0x92, 0xCC, 0xB9, 0x8B, 0x70, 0xA2, 0x48, 0xE9, 0x63, 0x8D,
        0xDC, 0xAB, 0xA8, 0x19, 0x8F, 0x2A, 0xEC, 0xA9, 0x55, 0xEE, 0x84, 0x47, 0x67, 0xB3, 0x21, 0x83,
        0xC5, 0x43, 0x77, 0x6C, 0x85, 0xBA, 0x4E, 0xE7, 0x24, 0xF8, 0x56, 0xC9, 0x2F, 0xBB, 0x37, 0x13,
        0x76, 0x95, 0xF2, 0xC3, 0xDA, 0x41, 0x3C, 0xEB, 0xCA, 0xCD, 0x66, 0x4C, 0x0F, 0x28, 0xC0, 0x45,
        0xD5, 0xCF, 0x8E, 0xE1, 0x68, 0xAD, 0xF6, 0x65, 0x0A, 0xB4, 0xA5, 0x51, 0x18, 0xFD, 0x99, 0x04,
        0x61, 0x5D, 0xBD, 0x59, 0xDF, 0x39, 0x38, 0x26, 0x15, 0xFB, 0x3A, 0xB2, 0x74, 0x10, 0xA3, 0x46,
        0xD4, 0xDD, 0xA6, 0x79, 0x34, 0xBC, 0xAA, 0x35, 0x86, 0xF5, 0x78, 0x31, 0xE6, 0x88, 0x5A, 0xBF,
        0x06, 0xD1, 0x3E, 0xFC, 0x6D, 0x9C, 0xA0, 0xDE, 0xC4, 0x9A, 0x6F, 0x0D, 0x8A, 0xE3, 0x20, 0x2E,
        0x89, 0x0B, 0x0C, 0xD9, 0xEF, 0x96, 0xAE, 0x5B, 0x97, 0xF3, 0xF4, 0x12, 0xC2, 0x40, 0x01, 0xBE,
        0x25, 0x90, 0x7C, 0xC8, 0xE2, 0xD2, 0x36, 0x60, 0x53, 0xCB, 0x6B, 0x3B, 0x73, 0x80, 0x93, 0x9E,
        0x50, 0xFE, 0xC1, 0x82, 0x5F, 0x09, 0x03, 0x00, 0xD3, 0x9D, 0xE4, 0xC7, 0x91, 0x44, 0x58, 0x62,
        0x17, 0xA7, 0xD8, 0x98, 0x32, 0x72, 0x2C, 0x1D, 0x64, 0x14, 0x0E, 0x7D, 0x81, 0xF1, 0x57, 0xFA,
    ];

    /// <summary>The inverse of <see cref="g_SendByteMap"/>, derived once so the two can never disagree.</summary>
    public static readonly byte[] g_RecvByteMap = Invert(g_SendByteMap);

    /// <summary>The receive table as 16 rows of 16 entries, each row in both 128-bit lanes, for vector lookups.</summary>
    private static readonly Vector256<byte>[] RecvRows = Rows(g_RecvByteMap);

    /// <summary>32 zero bytes then 32 0xFF bytes: a window into it masks off the front of a block.</summary>
    private static readonly byte[] TailMask = [.. new byte[32], .. Enumerable.Repeat((byte)0xFF, 32)];

    private static Vector256<byte>[] Rows(byte[] map)
    {
        var rows = new Vector256<byte>[16];
        for (int h = 0; h < 16; h++)
        {
            var row = Vector128.Create(map.AsSpan(h * 16, 16));
            rows[h] = Vector256.Create(row, row);
        }
        return rows;
    }

    private static byte[] Invert(byte[] map)
    {
        var inverse = new byte[256];
        var seen = new bool[256];
        for (int i = 0; i < 256; i++)
        {
            if (seen[map[i]])
                throw new InvalidOperationException("the send table is not a permutation");
            seen[map[i]] = true;
            inverse[map[i]] = (byte)i;
        }
        return inverse;
    }

    /// <summary>Scrambles the plain packet into <paramref name="output"/> (allocated when missing or short).</summary>
    public static bool mappedBuffer(byte[] pcbDataBuffer, ref byte[]? output, int wDataSize, bool isFirst)
    {
        ArgumentNullException.ThrowIfNull(pcbDataBuffer);
        if (output == null || output.Length < wDataSize)
            output = new byte[wDataSize];
        Map(pcbDataBuffer.AsSpan(0, wDataSize), output.AsSpan(0, wDataSize), isFirst);
        return true;
    }

    /// <summary>Unscrambles a received packet; false when its check code fails.</summary>
    public static bool unMappedBuffer(byte[] pcbDataBuffer, ref byte[]? output, int wDataSize)
    {
        ArgumentNullException.ThrowIfNull(pcbDataBuffer);
        if (output == null || output.Length < wDataSize)
            output = new byte[wDataSize];
        return Unmap(pcbDataBuffer.AsSpan(0, wDataSize), output.AsSpan(0, wDataSize));
    }

    /// <summary>
    /// Scrambles <paramref name="plain"/> into <paramref name="output"/> of the same length (they may be the
    /// same memory). The size field becomes the length, plus two for a first packet, whose platform code the
    /// sender inserts after the header.
    /// </summary>
    public static void Map(ReadOnlySpan<byte> plain, Span<byte> output, bool isFirst)
    {
        if (output.Length < plain.Length)
            throw new ArgumentException("the output is shorter than the packet", nameof(output));
        int size = plain.Length;
        if (size < TCP_Info.Size)
        {
            plain.CopyTo(output);
            return;
        }
        byte kind = plain[1];
        ref byte map = ref MemoryMarshal.GetArrayDataReference(g_SendByteMap);
        int sum = 0;
        for (int i = TCP_Info.Size; i < size; i++)
        {
            byte b = plain[i];
            sum += b;
            output[i] = Unsafe.Add(ref map, b);
        }
        output[0] = (byte)(-sum);
        output[1] = (byte)(kind | DK_MAPPED);
        BinaryPrimitives.WriteUInt16LittleEndian(output[2..], (ushort)(isFirst ? size + 2 : size));
    }

    /// <summary>
    /// Unscrambles <paramref name="received"/> (exactly one packet) into <paramref name="output"/> (may be the
    /// same memory). A packet without <see cref="DK_MAPPED"/> is copied as it is. False when the check code fails.
    /// </summary>
    public static bool Unmap(ReadOnlySpan<byte> received, Span<byte> output)
    {
        int size = received.Length;
        if (output.Length < size)
            throw new ArgumentException("the output is shorter than the packet", nameof(output));
        if (size < TCP_Info.Size || (received[1] & DK_MAPPED) == 0)
        {
            received.CopyTo(output);
            return true;
        }
        ref byte src = ref MemoryMarshal.GetReference(received);
        ref byte dst = ref MemoryMarshal.GetReference(output);
        if (Avx2.IsSupported && size >= TCP_Info.Size + 32 && !received.Overlaps(output))
            return UnmapVector(ref src, ref dst, size);
        ref byte map = ref MemoryMarshal.GetArrayDataReference(g_RecvByteMap);
        int sum = received[0];
        dst = src;
        Unsafe.Add(ref dst, 1) = Unsafe.Add(ref src, 1);
        Unsafe.Add(ref dst, 2) = Unsafe.Add(ref src, 2);
        Unsafe.Add(ref dst, 3) = Unsafe.Add(ref src, 3);
        int i = TCP_Info.Size;
        // Four independent sums let the lookups of a block overlap.
        int s1 = 0, s2 = 0, s3 = 0;
        for (; i + 4 <= size; i += 4)
        {
            byte a = Unsafe.Add(ref map, Unsafe.Add(ref src, i));
            byte b = Unsafe.Add(ref map, Unsafe.Add(ref src, i + 1));
            byte c = Unsafe.Add(ref map, Unsafe.Add(ref src, i + 2));
            byte d = Unsafe.Add(ref map, Unsafe.Add(ref src, i + 3));
            Unsafe.Add(ref dst, i) = a;
            Unsafe.Add(ref dst, i + 1) = b;
            Unsafe.Add(ref dst, i + 2) = c;
            Unsafe.Add(ref dst, i + 3) = d;
            sum += a;
            s1 += b;
            s2 += c;
            s3 += d;
        }
        for (; i < size; i++)
        {
            byte a = Unsafe.Add(ref map, Unsafe.Add(ref src, i));
            Unsafe.Add(ref dst, i) = a;
            sum += a;
        }
        return ((sum + s1 + s2 + s3) & 0xFF) == 0;
    }

    /// <summary>
    /// The receive lookup 32 bytes at a time: each byte's low nibble picks an entry from each of the 16
    /// rows, and its high nibble keeps the one from its own row. The last block may overlap the one
    /// before it (the copy is not in place); only its new bytes are summed.
    /// </summary>
    private static bool UnmapVector(ref byte src, ref byte dst, int size)
    {
        Unsafe.WriteUnaligned(ref dst, Unsafe.ReadUnaligned<uint>(ref src));
        var sums = Vector256<ulong>.Zero;
        int i = TCP_Info.Size;
        for (; i + 32 <= size; i += 32)
        {
            var plain = Lookup(Vector256.LoadUnsafe(ref src, (nuint)i));
            plain.StoreUnsafe(ref dst, (nuint)i);
            sums += Avx2.SumAbsoluteDifferences(plain, Vector256<byte>.Zero).AsUInt64();
        }
        if (i < size)
        {
            int start = size - 32;
            var plain = Lookup(Vector256.LoadUnsafe(ref src, (nuint)start));
            plain.StoreUnsafe(ref dst, (nuint)start);
            var fresh = Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(TailMask), (nuint)(32 - (i - start)));
            sums += Avx2.SumAbsoluteDifferences(plain & fresh, Vector256<byte>.Zero).AsUInt64();
        }
        ulong sum = src + Vector256.Sum(sums);
        return (sum & 0xFF) == 0;
    }

    /// <summary>
    /// Each row is looked up by the low nibble, then the high nibble's bits pick among the 16 results in a
    /// tree of blends (bit 4 first): a blend takes its choice from the top bit of each mask byte.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<byte> Lookup(Vector256<byte> x)
    {
        var low = x & Vector256.Create((byte)0x0F);
        ref Vector256<byte> rows = ref MemoryMarshal.GetArrayDataReference(RecvRows);
        var bit4 = Vector256.ShiftLeft(x.AsUInt16(), 3).AsByte();
        var bit5 = Vector256.ShiftLeft(x.AsUInt16(), 2).AsByte();
        var bit6 = Vector256.ShiftLeft(x.AsUInt16(), 1).AsByte();
        var r0 = Avx2.BlendVariable(Avx2.Shuffle(rows, low), Avx2.Shuffle(Unsafe.Add(ref rows, 1), low), bit4);
        var r1 = Avx2.BlendVariable(Avx2.Shuffle(Unsafe.Add(ref rows, 2), low), Avx2.Shuffle(Unsafe.Add(ref rows, 3), low), bit4);
        var r2 = Avx2.BlendVariable(Avx2.Shuffle(Unsafe.Add(ref rows, 4), low), Avx2.Shuffle(Unsafe.Add(ref rows, 5), low), bit4);
        var r3 = Avx2.BlendVariable(Avx2.Shuffle(Unsafe.Add(ref rows, 6), low), Avx2.Shuffle(Unsafe.Add(ref rows, 7), low), bit4);
        var r4 = Avx2.BlendVariable(Avx2.Shuffle(Unsafe.Add(ref rows, 8), low), Avx2.Shuffle(Unsafe.Add(ref rows, 9), low), bit4);
        var r5 = Avx2.BlendVariable(Avx2.Shuffle(Unsafe.Add(ref rows, 10), low), Avx2.Shuffle(Unsafe.Add(ref rows, 11), low), bit4);
        var r6 = Avx2.BlendVariable(Avx2.Shuffle(Unsafe.Add(ref rows, 12), low), Avx2.Shuffle(Unsafe.Add(ref rows, 13), low), bit4);
        var r7 = Avx2.BlendVariable(Avx2.Shuffle(Unsafe.Add(ref rows, 14), low), Avx2.Shuffle(Unsafe.Add(ref rows, 15), low), bit4);
        var q0 = Avx2.BlendVariable(r0, r1, bit5);
        var q1 = Avx2.BlendVariable(r2, r3, bit5);
        var q2 = Avx2.BlendVariable(r4, r5, bit5);
        var q3 = Avx2.BlendVariable(r6, r7, bit5);
        var p0 = Avx2.BlendVariable(q0, q1, bit6);
        var p1 = Avx2.BlendVariable(q2, q3, bit6);
        return Avx2.BlendVariable(p0, p1, x);
    }
}
