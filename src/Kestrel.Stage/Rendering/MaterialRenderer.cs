namespace Kestrel.Stage;

/// <summary>
/// A renderer that draws sub-mesh i with material i. <see cref="SharedMaterials"/> may be shared by many renderers;
/// reading <see cref="Materials"/> gives this renderer copies of its own (made once, disposed with it), so changing
/// them leaves the shared ones alone.
/// </summary>
public abstract class MaterialRenderer : Renderer
{
    // Kept by templates and copies under this name; the own copies are not.
    [SerializeField] private Material[] sharedMaterials = [];
    private Material[]? _instances;

    public Material[] SharedMaterials
    {
        get => sharedMaterials;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            DropInstances();
            sharedMaterials = value;
        }
    }

    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => SharedMaterials = value == null ? [] : [value];
    }

    /// <summary>This renderer's own copies of its materials, made on first use.</summary>
    public Material[] Materials
    {
        get
        {
            if (_instances == null)
            {
                _instances = new Material[sharedMaterials.Length];
                for (int i = 0; i < sharedMaterials.Length; i++)
                    _instances[i] = new Material(sharedMaterials[i]);
            }
            return _instances;
        }
    }

    public Material? Material => Materials.Length > 0 ? Materials[0] : null;

    /// <summary>What drawing uses: the own copies once made, else the shared ones. Never makes copies.</summary>
    protected Material[] DrawnMaterials => _instances ?? sharedMaterials;

    protected override void Released() => DropInstances();

    private void DropInstances()
    {
        if (_instances == null)
            return;
        foreach (var m in _instances)
            m.Dispose();
        _instances = null;
    }
}
