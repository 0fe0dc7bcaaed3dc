using System.Buffers.Binary;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Kestrel;

/// <summary>
/// Packet body builder and reader shared by the host and the Lua scripts: little-endian numbers, UTF-8
/// texts with a 16-bit byte count and fixed-width UTF-16LE text fields. A buffer is either writable
/// (made empty) or readable (made over bytes). Two counters are kept beside the stream, as the scripts
/// expect: the written length (which does not count a text's 2-byte prefix) and the read length.
/// Not thread-safe: one thread (the main thread) uses a buffer. Debug lines go to the <see cref="IWireLog"/> the
/// buffer was given (the host gives its log to the bodies it hands to the scripts); without one they are dropped.
/// </summary>
public sealed class ByteBuffer
{
    private const string EndOfData = "Unable to read beyond the end of the stream.";

    private byte[] _data;
    private readonly int _origin;
    /// <summary>End of the bytes held: of the readable part, or of what has been written. One field serves both,
    /// since each received body allocates one of these.</summary>
    private int _end;
    private readonly bool _writable;
    private int _position;
    private bool _closed;
    private int _length;
    private int _curReadLength;

    /// <summary>The sink for debug lines; kept by <see cref="SetNewReader"/>.</summary>
    internal IWireLog? Log { get; set; }

    public ByteBuffer()
    {
        _data = [];
        _writable = true;
    }

    /// <summary>A readable buffer over <paramref name="data"/>; given no bytes, an empty writable one.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data == null)
        {
            _data = [];
            _writable = true;
            return;
        }
        _data = data;
        _end = data.Length;
        _position = 0;
        _length = data.Length;
    }

    /// <summary>A readable buffer over part of an array, so a received body needs no copy of its own.</summary>
    internal ByteBuffer(byte[] data, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (offset + count > data.Length)
            throw new ArgumentOutOfRangeException(nameof(count));
        _data = data;
        _origin = offset;
        _position = offset;
        _end = offset + count;
        _length = count;
    }

    public bool CanRead => !_closed && !_writable;
    public bool CanWrite => !_closed && _writable;

    // Counters ----------------------------------------------------------------------------------------

    public int getLength() => _length;
    public int getlen() => _length;
    public void setLength(int length) => _length = length;
    public int getCurReadLength() => _curReadLength;
    public int getcurlen() => _curReadLength;
    public void setCurReadLength(int length) => _curReadLength = length;

    // Writing -----------------------------------------------------------------------------------------

    public void WriteByte(byte v) => Put(1)[0] = v;
    public void pushbyte(byte v) => WriteByte(v);

    public void WriteBool(bool v) => Put(1)[0] = v ? (byte)1 : (byte)0;
    public void pushbool(bool v) => WriteBool(v);

    public void WriteUInt16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Put(2), v);
    public void pushword(ushort v) => WriteUInt16(v);
    public void WriteShort(ushort v) => WriteUInt16(v);
    public void pushshort(ushort v) => WriteUInt16(v);
    public void WriteInt16(short v) => BinaryPrimitives.WriteInt16LittleEndian(Put(2), v);

    public void WriteUInt32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Put(4), v);
    public void pushdword(uint v) => WriteUInt32(v);
    public void WriteInt32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Put(4), v);
    public void WriteInt(int v) => WriteInt32(v);
    public void pushint(int v) => WriteInt32(v);

    public void WriteInt64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Put(8), v);
    public void pushscore(long v) => WriteInt64(v);
    public void WriteLong(long v) => WriteInt64(v);

    public void WriteSingle(float v) => BinaryPrimitives.WriteSingleLittleEndian(Put(4), v);
    public void WriteFloat(float v) => WriteSingle(v);
    public void pushfloat(float v) => WriteSingle(v);

    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Put(8), v);
    public void pushdouble(double v) => WriteDouble(v);

    /// <summary>A 16-bit byte count, then the UTF-8 text. The written length grows by the text's bytes only.</summary>
    public void WriteString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > ushort.MaxValue)
            throw new ArgumentException($"a text holds at most {ushort.MaxValue} bytes, not {bytes.Length}", nameof(text));
        CheckWritable();
        BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), (ushort)bytes.Length);
        bytes.CopyTo(Put(bytes.Length));
    }

    public void pushstring(string text) => WriteString(text);

    /// <summary>A fixed-width field of <paramref name="length"/> UTF-16 units: exactly 2 × length bytes.</summary>
    public void WriteString(string text, int length)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var field = Put(2 * length);
        field.Clear();
        var utf16 = Encoding.Unicode.GetBytes(text);
        utf16.AsSpan(0, Math.Min(utf16.Length, field.Length)).CopyTo(field);
    }

    public void pushstring(string text, int length) => WriteString(text, length);

    public void WriteBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        bytes.CopyTo(Put(bytes.Length));
    }

    /// <summary>A Lua byte string, written as it is.</summary>
    public void WriteBuffer(byte[] bytes) => WriteBytes(bytes);

    // Reading -----------------------------------------------------------------------------------------

    public byte ReadByte() => Take(1)[0];
    public byte readbyte() => ReadByte();

    public bool ReadBool() => Take(1)[0] != 0;
    public bool readbool() => ReadBool();

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public ushort readword() => ReadUInt16();

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public short ReadShort() => ReadInt16();
    public short readshort() => ReadInt16();

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public uint readdword() => ReadUInt32();

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public int ReadInt() => ReadInt32();
    public int readint() => ReadInt32();

    /// <summary>As decimal text: a Lua number cannot hold every 64-bit score exactly.</summary>
    public string ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8)).ToString(CultureInfo.InvariantCulture);
    public string readscore() => ReadInt64();

    public long ReadLong()
    {
        long v = BinaryPrimitives.ReadInt64LittleEndian(Take(8));
        Log?.Log("ReadLong " + v.ToString(CultureInfo.InvariantCulture));
        return v;
    }

    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public float ReadFloat() => ReadSingle();
    public float readfloat() => ReadSingle();

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
    public double readdouble() => ReadDouble();

    /// <summary>A fixed-width UTF-16LE field of <paramref name="length"/> bytes, NULs then white space trimmed.</summary>
    public string ReadString(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        return Encoding.Unicode.GetString(Take(length)).Trim('\0').Trim();
    }

    public string readstring(int length) => ReadString(length);

    /// <summary>A 16-bit byte count, then that many bytes of UTF-8.</summary>
    public string ReadString()
    {
        short n = BinaryPrimitives.ReadInt16LittleEndian(Take(2));
        if (n < 0)
            throw new InvalidDataException($"a text count of {n} is negative");
        return Encoding.UTF8.GetString(Take(n));
    }

    public string readstring() => ReadString();

    /// <summary>A 32-bit count, then that many bytes.</summary>
    public byte[] ReadBytes()
    {
        int n = BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        if (n < 0)
            throw new InvalidDataException($"a byte count of {n} is negative");
        return Take(n).ToArray();
    }

    public byte[] ReadBytes(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        return Take(length).ToArray();
    }

    /// <summary>As <see cref="ReadBytes()"/>, handed to Lua as a byte string.</summary>
    public byte[] ReadBuffer() => ReadBytes();

    // Whole buffer ------------------------------------------------------------------------------------

    /// <summary>Every byte written so far (for a readable buffer, all of its bytes).</summary>
    public byte[] ToBytes()
    {
        CheckOpen();
        return _writable ? _data.AsSpan(0, _end).ToArray() : _data.AsSpan(_origin, _end - _origin).ToArray();
    }

    public void Flush() => CheckOpen();

    public void Close()
    {
        _closed = true;
        _data = [];
    }

    /// <summary>A readable buffer over what this one holds; this one is closed.</summary>
    public ByteBuffer SetNewReader()
    {
        var reader = new ByteBuffer(ToBytes()) { Log = Log };
        Close();
        return reader;
    }

    /// <summary>Copies each public field of <paramref name="origin"/> into the same-named writable property of <paramref name="target"/>.</summary>
    public static void CopyValue(object origin, object target) => CopyValue(origin, target, null);

    /// <summary>As above, logging each name pair examined to <paramref name="log"/>.</summary>
    internal static void CopyValue(object origin, object target, IWireLog? log)
    {
        ArgumentNullException.ThrowIfNull(origin);
        ArgumentNullException.ThrowIfNull(target);
        var properties = target.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance);
        foreach (var field in origin.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            foreach (var property in properties)
            {
                log?.Log(field.Name + " : " + property.Name);
                if (property.Name == field.Name && property.CanWrite)
                    property.SetValue(target, field.GetValue(origin));
            }
        }
    }

    // -------------------------------------------------------------------------------------------------

    private void CheckOpen() => ObjectDisposedException.ThrowIf(_closed, this);

    private void CheckWritable()
    {
        CheckOpen();
        if (!_writable)
            throw new InvalidOperationException("this ByteBuffer was made over received bytes and cannot be written");
    }

    /// <summary>Room for n more bytes that the written length counts.</summary>
    private Span<byte> Put(int n)
    {
        var span = Reserve(n);
        _length += n;
        return span;
    }

    /// <summary>Room for n more bytes, not counted in the written length.</summary>
    private Span<byte> Reserve(int n)
    {
        CheckWritable();
        if (_end + n > _data.Length)
            Array.Resize(ref _data, Math.Max(Math.Max(64, _data.Length * 2), _end + n));
        var span = _data.AsSpan(_end, n);
        _end += n;
        return span;
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        CheckOpen();
        if (_writable)
            throw new InvalidOperationException("this ByteBuffer has no reader: it was made for writing");
        // Counts what was asked for, even past the end; a hostile count must not wrap it negative.
        _curReadLength = (int)Math.Min(int.MaxValue, (long)_curReadLength + n);
        if (n > _end - _position)
        {
            _position = _end;
            throw new EndOfStreamException(EndOfData);
        }
        var span = _data.AsSpan(_position, n);
        _position += n;
        return span;
    }
}
