namespace Kestrel.Stage;

/// <summary>
/// A bundle being loaded: yield it from a routine or wait for <see cref="Completed"/>. Ends with
/// <see cref="Bundle"/> set, or with <see cref="Error"/> naming the bundle, the entry and the cause; a failed
/// load keeps nothing. Properties change on the main thread only.
/// </summary>
public sealed class BundleLoad : IAsyncOperation
{
    private readonly TaskCompletionSource _settled = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly MainThreadQueue _mainThread;
    private float _progress;

    private BundleLoad(string name, MainThreadQueue mainThread)
    {
        Name = name;
        _mainThread = mainThread;
    }

    public string Name { get; }
    public bool IsDone { get; private set; }
    /// <summary>Share of assets decoded, 0 to 1.</summary>
    public float Progress => IsDone ? 1 : _progress;
    public Bundle? Bundle { get; private set; }
    public string? Error { get; private set; }

    /// <summary>Raised once on the main thread when the load ends either way.</summary>
    public event Action<BundleLoad>? Completed;

    internal Task Settled => _settled.Task;

    internal static BundleLoad Start(byte[] data, string name, MainThreadQueue mainThread) => Start(() => data, name, mainThread);

    /// <param name="read">Runs on the worker: reading a file there keeps the main thread free.</param>
    internal static BundleLoad Start(Func<byte[]> read, string name, MainThreadQueue mainThread)
    {
        ArgumentNullException.ThrowIfNull(mainThread);
        var load = new BundleLoad(name ?? "bundle", mainThread);
        // Fonts are decoded on the worker, with the rasterisers of the stage that asked for the load.
        var rasterizers = StageHost.Current?.GlyphRasterizers;
        _ = Task.Run(() => load.Run(read, rasterizers));
        return load;
    }

    private void Run(Func<byte[]> read, IGlyphRasterizerSource? rasterizers)
    {
        BundleReader.Result? result = null;
        string? error = null;
        try
        {
            result = BundleReader.Read(Name, read(), rasterizers, p => _mainThread.Post(() =>
            {
                if (!IsDone)
                    _progress = p;
            }));
        }
        catch (AssetLoadException e)
        {
            error = e.Message;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = $"'{Name}': {e.Message}";
        }
        _mainThread.Post(() => Finish(result, error));
        _settled.TrySetResult();
    }

    private void Finish(BundleReader.Result? result, string? error)
    {
        if (result != null)
            Bundle = new Bundle(Name, result.Manifest, result.Assets);
        Error = error;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
