namespace Kestrel.Stage;

/// <summary>An asset file (or bundle, or template) that cannot be used, naming the file and the cause.</summary>
public sealed class AssetLoadException : Exception
{
    public AssetLoadException(string file, string cause, Exception? inner = null)
        : base($"'{file}': {cause}", inner)
    {
        File = file;
        Cause = cause;
    }

    public string File { get; }
    public string Cause { get; }
}
