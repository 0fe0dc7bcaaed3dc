namespace Kestrel.Stage;

/// <summary>A backend as seen by the resources it uploaded.</summary>
internal interface IResourceHost
{
    /// <summary>Any thread: queues the release of a handle for the backend's next frame on the main thread.</summary>
    void Release(GraphicsResource resource, int handle);
}
