namespace Kestrel;

/// <summary>A connection's receive accumulator.</summary>
public interface IByteArrays
{
    int Length { get; }
    byte[] GetBytes(int n);
    byte[] Read(int n);
    void Write(byte[] bytes);
    void Insert(int index, byte[] bytes);
    void Clear();
}
