using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Kestrel.Lua.Modules.Pb;

public enum PbWireType { Varint = 0, Fixed64 = 1, LengthDelimited = 2, StartGroup = 3, EndGroup = 4, Fixed32 = 5 }

/// <summary>A failure to load, encode or decode; Position is the byte offset in the input when there is one.</summary>
public sealed class PbException(string message, int position = -1) : Exception(message)
{
    public int Position { get; } = position;
}

/// <summary>Reads the wire format from a span; every read checks the bounds and throws <see cref="PbException"/>.</summary>
public ref struct PbWireReader(ReadOnlySpan<byte> data, int baseOffset = 0)
{
    private readonly ReadOnlySpan<byte> _data = data;
    private int _pos;

    /// <summary>Offset of the reader's start within the outermost input, so errors name the real position.</summary>
    public int BaseOffset { get; } = baseOffset;
    public readonly int Position => BaseOffset + _pos;
    public readonly bool AtEnd => _pos >= _data.Length;

    // Messages name 1-based offsets in the outermost input, worded as scripts of the usual module expect them.

    // Most tags, lengths and small numbers are one byte: that case stays inline in the caller.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong ReadVarint()
    {
        int pos = _pos;
        var data = _data;
        if ((uint)pos < (uint)data.Length && data[pos] < 0x80)
        {
            _pos = pos + 1;
            return data[pos];
        }
        return ReadVarintLong();
    }

    private ulong ReadVarintLong()
    {
        int start = Position;
        ulong result = 0;
        for (int shift = 0, i = 0; i < 10; i++, shift += 7)
        {
            if (_pos >= _data.Length) break;
            byte b = _data[_pos++];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return result;
        }
        throw new PbException($"invalid varint value at offset {start + 1}", start);
    }

    public uint ReadFixed32()
    {
        if (_data.Length - _pos < 4) throw new PbException($"invalid fixed32 value at offset {Position + 1}", Position);
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(_data[_pos..]);
        _pos += 4;
        return v;
    }

    public ulong ReadFixed64()
    {
        if (_data.Length - _pos < 8) throw new PbException($"invalid fixed64 value at offset {Position + 1}", Position);
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(_data[_pos..]);
        _pos += 8;
        return v;
    }

    /// <summary>A length-delimited payload; the length is checked against what remains before anything is allocated.</summary>
    public ReadOnlySpan<byte> ReadLengthDelimited(out int payloadOffset)
    {
        int at = Position;
        ulong len;
        try
        {
            len = ReadVarint();
        }
        catch (PbException)
        {
            throw new PbException($"invalid bytes length: 0 (at offset {at + 1})", at);
        }
        if (len > (ulong)(_data.Length - _pos))
            throw new PbException($"unfinished bytes (len {len} at offset {Position + 1})", Position);
        payloadOffset = Position;
        var s = _data.Slice(_pos, (int)len);
        _pos += (int)len;
        return s;
    }

    public ReadOnlySpan<byte> ReadLengthDelimited() => ReadLengthDelimited(out _);

    /// <summary>Reads a tag; field number 0 or an undefined wire type is malformed input.</summary>
    public (int Field, PbWireType Wire) ReadTag()
    {
        var (field, wire, at) = ReadTagAnyWire();
        if ((int)wire > 5) throw InvalidWire(wire, at);
        return (field, wire);
    }

    /// <summary>As <see cref="ReadTag"/>, but an undefined wire type (6 or 7) comes back for the caller to name,
    /// with where the tag began.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public (int Field, PbWireType Wire, int At) ReadTagAnyWire()
    {
        int at = Position;
        ulong tag = ReadVarint();
        ulong field = tag >> 3;
        if (field == 0 || field > 0x1FFFFFFF) throw InvalidField(field, at);
        return ((int)field, (PbWireType)(int)(tag & 7), at);
    }

    private static PbException InvalidField(ulong field, int at) => new($"invalid field number {field} at offset {at + 1}", at);

    public static PbException InvalidWire(PbWireType wire, int at) => new($"invalid wire type {(int)wire} at offset {at + 1}", at);

    /// <summary>The name of a wire type as errors give it.</summary>
    public static string WireName(PbWireType w) => w switch
    {
        PbWireType.Varint => "varint", PbWireType.Fixed64 => "64bit", PbWireType.LengthDelimited => "bytes",
        PbWireType.StartGroup => "gstart", PbWireType.EndGroup => "gend", _ => "32bit",
    };

    /// <summary>Skips one value of the given wire type; groups nest at most maxDepth deep.</summary>
    public void Skip(PbWireType wire, int field, int maxDepth)
    {
        switch (wire)
        {
            case PbWireType.Varint: ReadVarint(); break;
            case PbWireType.Fixed64: ReadFixed64(); break;
            case PbWireType.Fixed32: ReadFixed32(); break;
            case PbWireType.LengthDelimited: ReadLengthDelimited(); break;
            case PbWireType.StartGroup:
                if (maxDepth <= 0) throw new PbException($"groups nested too deeply at offset {Position + 1}", Position);
                while (true)
                {
                    if (AtEnd) throw new PbException($"unterminated group {field} at offset {Position + 1}", Position);
                    var (f, w) = ReadTag();
                    if (w == PbWireType.EndGroup)
                    {
                        if (f != field) throw new PbException($"mismatched end of group {field} at offset {Position + 1}", Position);
                        break;
                    }
                    Skip(w, f, maxDepth - 1);
                }
                break;
            default:
                throw new PbException($"unexpected end of group {field} at offset {Position + 1}", Position);
        }
    }
}

/// <summary>A growable output buffer for the wire format. Reused between calls; not thread-safe.</summary>
/// <param name="maxBytes">
/// The largest output allowed. Tables that share sub-tables can describe messages far larger than
/// themselves, so the encoder stops there instead of exhausting memory.
/// </param>
public sealed class PbWireWriter(int maxBytes = PbWireWriter.DefaultMaxBytes)
{
    public const int DefaultMaxBytes = 64 << 20;

    private byte[] _buf = new byte[256];
    private int _len;

    public int Length => _len;
    public ReadOnlySpan<byte> Written => _buf.AsSpan(0, _len);
    public void Reset() => _len = 0;

    /// <summary>Gives back a buffer grown for one large message.</summary>
    public void Shrink()
    {
        _len = 0;
        _buf = new byte[256];
    }

    /// <summary>Drops what was written after mark (a zero value that turned out not to be needed).</summary>
    public void Truncate(int mark) => _len = mark;

    private void Ensure(int extra)
    {
        if (_buf.Length - _len >= extra) return;
        if ((long)_len + extra > maxBytes) throw new PbException($"encoded message would be larger than {maxBytes} bytes");
        int want = (int)Math.Min(Math.Max((long)_buf.Length * 2, _len + extra), Math.Max(maxBytes, 256));
        Array.Resize(ref _buf, want);
    }

    public void WriteVarint(ulong v)
    {
        Ensure(10);
        while (v >= 0x80)
        {
            _buf[_len++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buf[_len++] = (byte)v;
    }

    public void WriteTag(int field, PbWireType wire) => WriteVarint(((ulong)(uint)field << 3) | (uint)wire);

    public void WriteFixed32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buf.AsSpan(_len), v);
        _len += 4;
    }

    public void WriteFixed64(ulong v)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_buf.AsSpan(_len), v);
        _len += 8;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        Ensure(bytes.Length);
        bytes.CopyTo(_buf.AsSpan(_len));
        _len += bytes.Length;
    }

    /// <summary>
    /// Starts a length-delimited block whose size is not known yet: one byte is reserved for the
    /// length, and <see cref="EndBlock"/> moves the payload when the length needs more.
    /// </summary>
    public int BeginBlock()
    {
        Ensure(1);
        _len++;
        return _len;
    }

    public void EndBlock(int start)
    {
        int size = _len - start;
        int lenBytes = VarintSize((ulong)size);
        if (lenBytes > 1)
        {
            Ensure(lenBytes - 1);
            Buffer.BlockCopy(_buf, start, _buf, start + lenBytes - 1, size);
            _len += lenBytes - 1;
        }
        int p = start - 1;
        ulong v = (ulong)size;
        while (v >= 0x80)
        {
            _buf[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buf[p] = (byte)v;
    }

    /// <summary>Appends raw bytes (no length prefix).</summary>
    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buf.AsSpan(_len));
        _len += bytes.Length;
    }

    /// <summary>Inserts the varint of (Length - at) at offset at, the length prefix of what follows it.</summary>
    public void InsertLength(int at)
    {
        ulong size = (ulong)(_len - at);
        int n = VarintSize(size);
        Ensure(n);
        Buffer.BlockCopy(_buf, at, _buf, at + n, _len - at);
        _len += n;
        int p = at;
        while (size >= 0x80)
        {
            _buf[p++] = (byte)(size | 0x80);
            size >>= 7;
        }
        _buf[p] = (byte)size;
    }

    public static int VarintSize(ulong v)
    {
        int n = 1;
        while (v >= 0x80) { v >>= 7; n++; }
        return n;
    }
}
