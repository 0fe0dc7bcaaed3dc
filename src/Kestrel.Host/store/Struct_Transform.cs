using System.Buffers.Binary;
using System.Text;

namespace Kestrel;

/// <summary>
/// The resume record's file format: two little-endian 32-bit ints (threadCount, size) then three strings
/// (savePath, version, downloadpath), each a little-endian 16-bit byte count and that many bytes of UTF-8.
/// Nothing more: no magic or checksum, so the reader is strict about everything it can check.
/// </summary>
public static class Struct_Transform
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <exception cref="ArgumentException">a string longer than 65,535 bytes of UTF-8.</exception>
    public static byte[] StructToBytes(MyDownloadFileInfo info)
    {
        using var stream = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(word, info.threadCount);
        stream.Write(word);
        BinaryPrimitives.WriteInt32LittleEndian(word, info.size);
        stream.Write(word);
        WriteString(stream, info.savePath);
        WriteString(stream, info.version);
        WriteString(stream, info.downloadpath);
        return stream.ToArray();
    }

    /// <exception cref="InvalidDataException">bytes that are short, overlong or not UTF-8.</exception>
    public static MyDownloadFileInfo BytesToStruct(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 8)
            throw new InvalidDataException($"a download record is at least 8 bytes, not {bytes.Length}");
        var info = new MyDownloadFileInfo
        {
            threadCount = BinaryPrimitives.ReadInt32LittleEndian(bytes),
            size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)),
        };
        int at = 8;
        info.savePath = ReadString(bytes, ref at);
        info.version = ReadString(bytes, ref at);
        info.downloadpath = ReadString(bytes, ref at);
        if (at != bytes.Length)
            throw new InvalidDataException($"{bytes.Length - at} bytes follow the download record");
        return info;
    }

    /// <summary>A decoded record, or null for bytes that are not one.</summary>
    public static MyDownloadFileInfo? TryBytesToStruct(byte[] bytes)
    {
        try
        {
            return BytesToStruct(bytes);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    public static void WriteString(Stream stream, string? text)
    {
        byte[] utf8 = Strict.GetBytes(text ?? "");
        if (utf8.Length > ushort.MaxValue)
            throw new ArgumentException($"a record string holds at most {ushort.MaxValue} bytes, not {utf8.Length}", nameof(text));
        Span<byte> count = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(count, (ushort)utf8.Length);
        stream.Write(count);
        stream.Write(utf8);
    }

    public static string ReadString(byte[] bytes, ref int at)
    {
        if (bytes.Length - at < 2)
            throw new InvalidDataException("the download record ends inside a string's length");
        int length = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at));
        at += 2;
        if (bytes.Length - at < length)
            throw new InvalidDataException($"the download record ends inside a string of {length} bytes");
        string text;
        try
        {
            text = Strict.GetString(bytes, at, length);
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException("a string of the download record is not UTF-8");
        }
        at += length;
        return text;
    }
}
