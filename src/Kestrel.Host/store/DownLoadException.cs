namespace Kestrel;

/// <summary>A download failure whose message says what failed, for the log and a part's <c>erro</c>.</summary>
public sealed class DownLoadException : Exception
{
    public DownLoadException(string message) : base(message)
    {
    }
}
