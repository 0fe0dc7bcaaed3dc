namespace Kestrel.Stage;

/// <summary>Something a bundle holds and a template refers to by name.</summary>
public interface IAsset
{
    string Name { get; }
}
