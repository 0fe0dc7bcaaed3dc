using System.Buffers.Binary;

namespace Kestrel.Stage;

/// <summary>
/// Reads a TrueType collection (.ttc) and rebuilds one of its faces as a standalone font file, because the
/// rasteriser only reads single faces. The file is untrusted: every count and offset is checked against its length.
/// </summary>
public static class TrueTypeCollection
{
    private const uint TtcTag = 0x74746366; // "ttcf"
    private const int MaxFaces = 256;
    private const int MaxTables = 512;

    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == TtcTag;

    public static int FaceCount(ReadOnlySpan<byte> data)
    {
        if (!IsCollection(data)) throw new InvalidDataException("not a TrueType collection (no 'ttcf' tag)");
        uint count = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        if (count == 0 || count > MaxFaces || 12 + count * 4 > data.Length)
            throw new InvalidDataException($"TrueType collection declares {count} faces");
        return (int)count;
    }

    /// <summary>A single-face font file: the face's table directory with offsets rewritten, then its tables, 4-byte aligned.</summary>
    public static byte[] ExtractFace(ReadOnlySpan<byte> data, int index)
    {
        int count = FaceCount(data);
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"collection has {count} faces");
        uint faceOffset = BinaryPrimitives.ReadUInt32BigEndian(data[(12 + index * 4)..]);
        if (faceOffset > data.Length - 12L) throw new InvalidDataException($"face {index} starts outside the file");
        var face = data[(int)faceOffset..];
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(face[4..]);
        if (numTables == 0 || numTables > MaxTables || 12 + numTables * 16 > face.Length)
            throw new InvalidDataException($"face {index} declares {numTables} tables");

        var tables = new (uint Tag, uint Checksum, uint Offset, uint Length)[numTables];
        long total = 12 + numTables * 16;
        for (int i = 0; i < numTables; i++)
        {
            var rec = face[(12 + i * 16)..];
            var t = (BinaryPrimitives.ReadUInt32BigEndian(rec), BinaryPrimitives.ReadUInt32BigEndian(rec[4..]),
                     BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), BinaryPrimitives.ReadUInt32BigEndian(rec[12..]));
            if ((long)t.Item3 + t.Item4 > data.Length)
                throw new InvalidDataException($"table {TagName(t.Item1)} of face {index} runs past the end of the file");
            tables[i] = t;
            total += Align4(t.Item4);
        }

        var output = new byte[total];
        // The sfnt header (version, numTables, searchRange, entrySelector, rangeShift) is copied as is.
        face[..12].CopyTo(output);
        long at = 12 + numTables * 16;
        for (int i = 0; i < numTables; i++)
        {
            var (tag, checksum, offset, length) = tables[i];
            var rec = output.AsSpan(12 + i * 16);
            BinaryPrimitives.WriteUInt32BigEndian(rec, tag);
            BinaryPrimitives.WriteUInt32BigEndian(rec[4..], checksum);
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], length);
            data.Slice((int)offset, (int)length).CopyTo(output.AsSpan((int)at));
            at += Align4(length);
        }
        return output;
    }

    /// <summary>Font bytes ready for the rasteriser: a collection gives its first face, a plain font is returned as is.</summary>
    public static byte[] FirstFace(byte[] fontFile) => IsCollection(fontFile) ? ExtractFace(fontFile, 0) : fontFile;

    private static long Align4(uint n) => (n + 3L) & ~3L;

    private static string TagName(uint tag) => string.Create(4, tag, (s, t) =>
    {
        for (int i = 0; i < 4; i++) { char c = (char)((t >> (24 - 8 * i)) & 0xFF); s[i] = c is >= ' ' and <= '~' ? c : '?'; }
    });
}
