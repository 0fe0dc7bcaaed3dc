using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// Shows one frame of an atlas on its object's mesh renderer: the renderer's own copy of material 0 takes the
/// atlas texture, scaled and offset to the frame, so one packed picture serves every tile face, die face and
/// table part. Scripts change the frame when the object comes to stand for something else.
/// </summary>
[LuaExport]
[TemplateComponent]
public sealed class MeshAtlasFrame : Behaviour
{
    [SerializeField] private SpriteAtlas? _atlas;
    [SerializeField] private string _frame = "";
    // The part of the frame shown (x, y, width, height, 0..1 of the frame): a wooden rim strip takes one band
    // of the framed picture rather than the whole frame with its empty centre.
    [SerializeField] private System.Numerics.Vector4 _region = new(0, 0, 1, 1);

    public string Frame => _frame;

    public SpriteAtlas? Atlas
    {
        get => _atlas;
        set { _atlas = value; Apply(); }
    }

    protected override void Awake()
    {
        base.Awake();
        Apply();
    }

    /// <summary>Shows the named frame; an unknown name is logged and the old frame stays.</summary>
    public void SetFrame(string name)
    {
        if (_atlas?.GetSprite(name ?? "") == null)
        {
            Log.LogWarning($"MeshAtlasFrame '{Name}': atlas '{_atlas?.Name}' has no frame '{name}'");
            return;
        }
        _frame = name!;
        Apply();
    }

    private void Apply()
    {
        if (_atlas == null || _frame.Length == 0)
            return;
        if (_atlas.GetSprite(_frame) is not { } sprite)
        {
            Log.LogWarning($"MeshAtlasFrame '{Name}': atlas '{_atlas.Name}' has no frame '{_frame}'");
            return;
        }
        if (SceneObject.GetComponent<MeshRenderer>() is not { } renderer || renderer.Materials.Length == 0 || renderer.Materials[0] is not { } material)
            return;
        var uv = sprite.Uv;
        // The picture is drawn as it was painted, not tinted by the plain colour the material had.
        material.Colour = Rgba.White;
        material.MainTexture = sprite.Texture;
        material.MainTextureScale = new(uv.Width * _region.Z, uv.Height * _region.W);
        material.MainTextureOffset = new(uv.X + uv.Width * _region.X, uv.Y + uv.Height * _region.Y);
    }
}
