namespace Kestrel.Stage;

/// <summary>
/// Types that are assets although they do not implement <see cref="IAsset"/>: graphics resources (by their
/// <see cref="GraphicsResource.Name"/>) and whatever is registered. Templates store fields of these types as {"asset": name}.
/// </summary>
public static class AssetTypes
{
    private static readonly object Lock = new();
    private static readonly Dictionary<Type, Func<object, string?>> Names = new();

    public static void Register<T>(Func<T, string?> nameOf) where T : class
    {
        lock (Lock)
            Names[typeof(T)] = o => nameOf((T)o);
    }

    public static bool IsAsset(Type type)
    {
        if (typeof(GraphicsResource).IsAssignableFrom(type))
            return true;
        lock (Lock)
            return Names.Keys.Any(t => t.IsAssignableFrom(type));
    }

    public static string? NameOf(object asset)
    {
        if (asset is IAsset named)
            return named.Name;
        if (asset is GraphicsResource resource)
            return resource.Name;
        lock (Lock)
        {
            foreach (var (type, name) in Names)
                if (type.IsInstanceOfType(asset))
                    return name(asset);
        }
        return null;
    }
}
