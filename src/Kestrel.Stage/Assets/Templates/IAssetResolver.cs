namespace Kestrel.Stage;

/// <summary>Finds the assets a template names (those of its own bundle).</summary>
public interface IAssetResolver
{
    /// <summary>The asset of that name assignable to <paramref name="type"/>, or null.</summary>
    object? ResolveAsset(string name, Type type);
}
