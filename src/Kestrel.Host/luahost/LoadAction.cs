using Kestrel.Stage;

namespace Kestrel;

/// <summary>One caller waiting for a bundle's asset; it receives the asset only when it is of the kind asked for.</summary>
public sealed class LoadAction
{
    public Action<Texture?>? onTextureAction;
    public Action<SceneObject?>? onSceneObjectAction;
    public Action<AudioClip?>? onAudioAction;
    public Action<Bundle?>? onBundleAction;

    /// <summary>Host callers only: told when the bundle could not be opened, so they can take down what waits for it.</summary>
    internal Action? onFailed;

    /// <summary>Templates are handed out as a new copy for each caller.</summary>
    internal void Deliver(StageHost host, object? asset)
    {
        if (onSceneObjectAction != null)
            onSceneObjectAction(asset is Template t ? host.Instantiate(t) : null);
        else if (onTextureAction != null)
            onTextureAction(asset as Texture);
        else if (onAudioAction != null)
            onAudioAction(asset as AudioClip);
        else
            onBundleAction?.Invoke(asset as Bundle);
    }
}
