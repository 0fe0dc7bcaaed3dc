namespace Kestrel.Stage;

/// <summary>
/// Something a backend may hold a GPU copy of: a texture, render texture, mesh, shader or material. It is built as
/// CPU data on any thread; a backend uploads it on the main thread the first time it is drawn, and again after
/// <see cref="Version"/> changes. Dispose it when done (any thread): the GPU copy is released on the main thread at
/// the backend's next frame. Drawing a disposed resource throws in every backend.
/// </summary>
public abstract class GraphicsResource : IDisposable
{
    private static long s_nextId;
    private int _disposed;

    protected GraphicsResource(string? name, bool persistent = false)
    {
        Name = name ?? "";
        Id = Interlocked.Increment(ref s_nextId);
        IsPersistent = persistent;
        ResourceRegistry.Add(this);
    }

    /// <summary>Unique in the process, never reused.</summary>
    public long Id { get; }
    public string Name { get; set; }
    public bool IsDisposed => Volatile.Read(ref _disposed) != 0;
    /// <summary>Built-in resources that live for the whole process (the built-in shaders); never reported as leftovers.</summary>
    public bool IsPersistent { get; }

    /// <summary>Bumped whenever the CPU data changes; a backend re-uploads a resource whose version it has not seen.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>The backend that holds a GPU copy, and its handle there (0: not uploaded).</summary>
    internal IResourceHost? Host { get; private set; }
    internal int Handle { get; private set; }
    internal int UploadedVersion { get; private set; }

    protected void Changed()
    {
        ThrowIfDisposed();
        Version++;
    }

    /// <exception cref="ObjectDisposedException">The resource was disposed.</exception>
    public void ThrowIfDisposed()
    {
        if (IsDisposed)
            throw new ObjectDisposedException(GetType().Name, $"{GetType().Name} '{Name}' (#{Id}) was used after it was disposed");
    }

    internal void Bind(IResourceHost host, int handle, int version)
    {
        Host = host;
        Handle = handle;
        UploadedVersion = version;
    }

    internal void Unbind()
    {
        Host = null;
        Handle = 0;
        UploadedVersion = 0;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        ResourceRegistry.Remove(this);
        // The GPU side goes on the main thread: Release only queues it.
        var host = Host;
        if (host != null && Handle != 0)
            host.Release(this, Handle);
        OnDisposed();
        GC.SuppressFinalize(this);
    }

    /// <summary>A resource dropped without Dispose still hands its GPU copy back (the registry holds it only weakly).</summary>
    ~GraphicsResource()
    {
        var host = Host;
        if (Volatile.Read(ref _disposed) == 0 && host != null && Handle != 0)
            host.Release(this, Handle);
    }

    /// <summary>Frees what the resource owns besides its GPU copy (for instance the textures of a font).</summary>
    protected virtual void OnDisposed()
    {
    }

    public override string ToString() => $"{GetType().Name} '{Name}' #{Id}";
}
