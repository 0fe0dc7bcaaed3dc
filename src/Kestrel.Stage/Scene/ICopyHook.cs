namespace Kestrel.Stage;

/// <summary>A component that copies state the field rules miss (private caches, owned objects) implements this;
/// it runs on the copy after every field of the tree has been copied, before any Awake of the copy.</summary>
public interface ICopyHook
{
    void OnCopied(Component source, CopyMap map);
}
