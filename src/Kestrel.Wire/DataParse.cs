using System.Buffers.Binary;
using System.Reflection;

namespace Kestrel;

/// <summary>
/// Writes and reads the wire records (header parts and validation body) field by field in declaration
/// order, integers little-endian. Arrays contribute their current length when written and the count in
/// <see cref="MyTypeAttribute"/> when read. Not on the per-packet path: the splitter reads the size directly.
/// </summary>
public static class DataParse
{
    public static byte[] StructToBytes(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var stream = new MemoryStream();
        Write(stream, record);
        return stream.ToArray();
    }

    public static T BytesToStruct<T>(byte[] bytes) where T : struct => (T)BytesToStruct(bytes, typeof(T));

    public static object BytesToStruct(byte[] bytes, Type type)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(type);
        int offset = 0;
        return Read(bytes, ref offset, type);
    }

    private static FieldInfo[] FieldsOf(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).ToArray();

    private static void Write(Stream stream, object record)
    {
        foreach (var field in FieldsOf(record.GetType()))
        {
            object? value = field.GetValue(record);
            if (field.FieldType.IsArray)
            {
                if (value is Array array)
                    foreach (var item in array)
                        WriteScalar(stream, item!);
            }
            else if (IsScalar(field.FieldType))
            {
                WriteScalar(stream, value!);
            }
            else
            {
                Write(stream, value ?? Activator.CreateInstance(field.FieldType)!);
            }
        }
    }

    private static object Read(byte[] bytes, ref int offset, Type type)
    {
        object record = Activator.CreateInstance(type)!;
        foreach (var field in FieldsOf(type))
        {
            if (field.FieldType.IsArray)
            {
                var element = field.FieldType.GetElementType()!;
                int count = field.GetCustomAttribute<MyTypeAttribute>()?.Pet
                    ?? throw new InvalidOperationException($"{type.Name}.{field.Name} has no element count");
                var array = Array.CreateInstance(element, count);
                for (int i = 0; i < count; i++)
                    array.SetValue(ReadScalar(bytes, ref offset, element), i);
                field.SetValue(record, array);
            }
            else if (IsScalar(field.FieldType))
            {
                field.SetValue(record, ReadScalar(bytes, ref offset, field.FieldType));
            }
            else
            {
                field.SetValue(record, Read(bytes, ref offset, field.FieldType));
            }
        }
        return record;
    }

    private static bool IsScalar(Type t) =>
        t == typeof(byte) || t == typeof(sbyte) || t == typeof(short) || t == typeof(ushort)
        || t == typeof(int) || t == typeof(uint) || t == typeof(long) || t == typeof(ulong);

    private static void WriteScalar(Stream stream, object value)
    {
        Span<byte> b = stackalloc byte[8];
        int n;
        switch (value)
        {
            case byte v: b[0] = v; n = 1; break;
            case sbyte v: b[0] = (byte)v; n = 1; break;
            case short v: BinaryPrimitives.WriteInt16LittleEndian(b, v); n = 2; break;
            case ushort v: BinaryPrimitives.WriteUInt16LittleEndian(b, v); n = 2; break;
            case int v: BinaryPrimitives.WriteInt32LittleEndian(b, v); n = 4; break;
            case uint v: BinaryPrimitives.WriteUInt32LittleEndian(b, v); n = 4; break;
            case long v: BinaryPrimitives.WriteInt64LittleEndian(b, v); n = 8; break;
            case ulong v: BinaryPrimitives.WriteUInt64LittleEndian(b, v); n = 8; break;
            default: throw new NotSupportedException($"a wire record cannot hold {value.GetType().Name}");
        }
        stream.Write(b[..n]);
    }

    private static object ReadScalar(byte[] bytes, ref int offset, Type t)
    {
        int width = t == typeof(byte) || t == typeof(sbyte) ? 1
            : t == typeof(short) || t == typeof(ushort) ? 2
            : t == typeof(int) || t == typeof(uint) ? 4 : 8;
        if (offset + width > bytes.Length)
            throw new ArgumentException($"{bytes.Length} bytes are too few for a {t.Name} at offset {offset}");
        var s = bytes.AsSpan(offset, width);
        offset += width;
        if (t == typeof(byte)) return s[0];
        if (t == typeof(sbyte)) return (sbyte)s[0];
        if (t == typeof(short)) return BinaryPrimitives.ReadInt16LittleEndian(s);
        if (t == typeof(ushort)) return BinaryPrimitives.ReadUInt16LittleEndian(s);
        if (t == typeof(int)) return BinaryPrimitives.ReadInt32LittleEndian(s);
        if (t == typeof(uint)) return BinaryPrimitives.ReadUInt32LittleEndian(s);
        if (t == typeof(long)) return BinaryPrimitives.ReadInt64LittleEndian(s);
        return BinaryPrimitives.ReadUInt64LittleEndian(s);
    }
}
