/*
 * Checks that single faces can be pulled out of a TrueType collection as standalone fonts.
 * BuildCollection writes a collection with awkward, unaligned offsets, the code under test
 * extracts a face, and ReadFont parses the result back into tables for comparison. The refusal
 * test takes a good collection and corrupts one field at a time, so its byte positions depend on
 * the layout BuildCollection writes.
 */
using System.Buffers.Binary;
using Kestrel.Stage;

namespace Kestrel.Stage.Tests.Graphics;

public class TrueTypeCollectionTests
{
    /// <summary>A collection of faces, each a list of (tag, bytes) tables; the faces share nothing.</summary>
    private static byte[] BuildCollection(params (string Tag, byte[] Data)[][] faces)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // Font files are big-endian while BinaryWriter writes little-endian numbers, so both
        // helpers swap the bytes themselves and pass on raw spans.
        void U32(uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32BigEndian(b, v); w.Write(b); }
        void U16(ushort v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16BigEndian(b, v); w.Write(b); }
        // Puts the face count at byte 8 and the first face offset at byte 12, the positions the
        // refusal test overwrites.
        U32(0x74746366); U16(1); U16(0); U32((uint)faces.Length);
        long offsetsAt = ms.Position;
        // Reserves room for the offsets, which are filled in at the end when each face's position
        // is known.
        foreach (var _ in faces) U32(0);
        // Some junk between the header and the faces, so offsets really have to be followed.
        w.Write(new byte[] { 0xDE, 0xAD, 0xBE, 0xEF, 0x01, 0x02 });
        var faceOffsets = new List<uint>();
        foreach (var face in faces)
        {
            faceOffsets.Add((uint)ms.Position);
            U32(0x00010000); U16((ushort)face.Length); U16(0); U16(0); U16(0);
            long dirAt = ms.Position;
            // One 16-byte record per table, left zero until the table data behind it has been
            // placed.
            foreach (var _ in face) { U32(0); U32(0); U32(0); U32(0); }
            var placed = new List<(uint, uint)>();
            // The stray byte before each table pushes it off alignment. With two faces, the first
            // starts at 26, its two-table directory ends at 70, and its tables land at 71 and 75.
            // Offsets count from the start of the collection, not of the face.
            foreach (var (_, data) in face) { w.Write((byte)7); placed.Add(((uint)ms.Position, (uint)data.Length)); w.Write(data); }
            long end = ms.Position;
            ms.Position = dirAt;
            for (int i = 0; i < face.Length; i++)
            {
                U32(BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(face[i].Tag)));
                // The checksum is a recognisable marker, not a real sum: the second table of a
                // face gets 0x12345679.
                U32(0x12345678u + (uint)i); U32(placed[i].Item1); U32(placed[i].Item2);
            }
            // Returns to the end after filling the directory, or the next face would overwrite
            // this one's tables.
            ms.Position = end;
        }
        ms.Position = offsetsAt;
        foreach (var o in faceOffsets) U32(o);
        return ms.ToArray();
    }

    private static Dictionary<string, (uint Checksum, byte[] Data, uint Offset)> ReadFont(byte[] font)
    {
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(font));
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var tables = new Dictionary<string, (uint, byte[], uint)>();
        for (int i = 0; i < n; i++)
        {
            // Records start after the 12-byte header and hold tag, checksum, offset and length,
            // four bytes each.
            var rec = font.AsSpan(12 + i * 16);
            string tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
            uint off = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), len = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            Assert.True(off + len <= font.Length, $"{tag} runs past the end");
            tables[tag] = (BinaryPrimitives.ReadUInt32BigEndian(rec[4..]), font.AsSpan((int)off, (int)len).ToArray(), off);
        }
        return tables;
    }

    [Fact]
    public void ExtractsEachFaceWithItsTablesAndRewrittenOffsets()
    {
        byte[] ttc = BuildCollection(
            [("cmap", [1, 2, 3]), ("glyf", [4, 5, 6, 7, 8])],
            [("head", [9, 9, 9, 9, 9, 9, 9]), ("hmtx", [10]), ("name", [])]);
        Assert.True(TrueTypeCollection.IsCollection(ttc));
        Assert.Equal(2, TrueTypeCollection.FaceCount(ttc));

        var face1 = ReadFont(TrueTypeCollection.ExtractFace(ttc, 1));
        Assert.Equal(["head", "hmtx", "name"], face1.Keys);
        Assert.Equal(new byte[] { 9, 9, 9, 9, 9, 9, 9 }, face1["head"].Data);
        Assert.Equal(new byte[] { 10 }, face1["hmtx"].Data);
        // The marker of the second table shows that checksums are carried over from the
        // collection.
        Assert.Equal(0x12345679u, face1["hmtx"].Checksum);
        // The source tables sat at odd positions, so aligned offsets prove that the data was laid
        // out anew.
        Assert.All(face1.Values, t => Assert.Equal(0u, t.Offset % 4));

        var face0 = ReadFont(TrueTypeCollection.FirstFace(ttc));
        Assert.Equal(new byte[] { 4, 5, 6, 7, 8 }, face0["glyf"].Data);
        // A plain font passes through untouched.
        byte[] plain = TrueTypeCollection.ExtractFace(ttc, 0);
        Assert.Same(plain, TrueTypeCollection.FirstFace(plain));
    }

    [Fact]
    public void RefusesCollectionsThatPointOutsideTheFile()
    {
        byte[] good = BuildCollection([("cmap", [1, 2, 3, 4])]);
        // The only valid index here is 0. A wrong index is the caller's error, hence a different
        // exception than for bad data.
        Assert.Throws<ArgumentOutOfRangeException>(() => TrueTypeCollection.ExtractFace(good, 1));

        byte[] tooManyFaces = (byte[])good.Clone();
        // A million offsets would need 4,000,000 bytes, far more than the file has.
        BinaryPrimitives.WriteUInt32BigEndian(tooManyFaces.AsSpan(8), 1_000_000);
        Assert.Throws<InvalidDataException>(() => TrueTypeCollection.ExtractFace(tooManyFaces, 0));

        byte[] faceOutside = (byte[])good.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(faceOutside.AsSpan(12), (uint)good.Length + 100);
        Assert.Throws<InvalidDataException>(() => TrueTypeCollection.ExtractFace(faceOutside, 0));

        byte[] tableOutside = (byte[])good.Clone();
        int face = (int)BinaryPrimitives.ReadUInt32BigEndian(good.AsSpan(12));
        // Skips the face header (12) and the record's tag, checksum and offset (12) to reach the
        // length. The value is so near the signed 32-bit maximum that adding the table's offset of
        // 51 would overflow an int.
        BinaryPrimitives.WriteUInt32BigEndian(tableOutside.AsSpan(face + 12 + 12), 0x7FFFFFF0);
        Assert.Throws<InvalidDataException>(() => TrueTypeCollection.ExtractFace(tableOutside, 0));

        // The cut keeps the header and the face offset, but that offset is 22 and now points past
        // the end.
        Assert.Throws<InvalidDataException>(() => TrueTypeCollection.ExtractFace(good[..20], 0));
    }

    [Fact]
    public void TheInstalledChineseFontGivesAStandaloneFace()
    {
        var location = FontLocator.Locate();
        byte[] face = FontLocator.LoadFaceBytes(location.Path);
        var tables = ReadFont(face);
        foreach (var tag in new[] { "cmap", "head", "hhea", "hmtx", "loca", "glyf", "maxp" })
            Assert.True(tables.ContainsKey(tag), $"{location.Path}: face lacks {tag}");
        // The head table carries a fixed magic number at offset 12.
        Assert.Equal(0x5F0F3CF5u, BinaryPrimitives.ReadUInt32BigEndian(tables["head"].Data.AsSpan(12)));
    }
}
