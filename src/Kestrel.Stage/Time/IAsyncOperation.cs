namespace Kestrel.Stage;

/// <summary>
/// Work that finishes later (a web request, a bundle load, a routine). A routine that yields one resumes
/// in the first frame that sees <see cref="IsDone"/>. Read on the main thread.
/// </summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
    /// <summary>0 to 1.</summary>
    float Progress { get; }
}
