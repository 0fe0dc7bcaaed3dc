namespace Kestrel.Stage;

/// <summary>
/// A renderer that draws sub-mesh i with material i. <see cref="SharedMaterials"/> may be shared by many renderers;
/// reading <see cref="Materials"/> gives this renderer copies of its own (made once, disposed with it), so changing
/// them leaves the shared ones alone.
/// </summary>
public abstract class MaterialRenderer : Renderer
{
    private Material[] _shared = [];
    private Material[]? _instances;

    public Material[] SharedMaterials
    {
        get => _shared;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            DropInstances();
            _shared = value;
        }
    }

    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set => SharedMaterials = value == null ? [] : [value];
    }

    /// <summary>This renderer's own copies of its materials, made on first use.</summary>
    public Material[] Materials
    {
        get
        {
            if (_instances == null)
            {
                _instances = new Material[_shared.Length];
                for (int i = 0; i < _shared.Length; i++)
                    _instances[i] = new Material(_shared[i]);
            }
            return _instances;
        }
    }

    public Material? Material => Materials.Length > 0 ? Materials[0] : null;

    /// <summary>What drawing uses: the own copies once made, else the shared ones. Never makes copies.</summary>
    protected Material[] DrawnMaterials => _instances ?? _shared;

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
