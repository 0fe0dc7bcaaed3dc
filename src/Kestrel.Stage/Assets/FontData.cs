namespace Kestrel.Stage;

/// <summary>
/// The bytes of one font face (TrueType or OpenType), checked to be one; a collection (.ttc) gives up the face
/// asked for. Text drawing makes its sized fonts from these.
/// </summary>
public sealed class FontData : IAsset
{
    public FontData(string name, byte[] bytes, int face = 0)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name ?? "";
        try
        {
            Bytes = TrueTypeCollection.IsCollection(bytes) ? TrueTypeCollection.ExtractFace(bytes, face) : bytes;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException)
        {
            throw new AssetLoadException(name ?? "", $"font collection has no usable face {face}: {e.Message}", e);
        }
        if (!FontLocator.IsSingleFace(Bytes))
            throw new AssetLoadException(name ?? "", "not a TrueType or OpenType font");
    }

    public string Name { get; }
    public byte[] Bytes { get; }
}
