using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// Fonts, atlases and textures by name, for UI loaded later that names them (<see cref="SaveUIName"/>). The loading
/// screen registers its shared font here.
/// </summary>
public sealed class DynamicUILoad : Singleton<DynamicUILoad>
{
    private readonly Dictionary<string, Font> mFontDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SpriteAtlas> mAtlasDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> mUITextureDic = new(StringComparer.Ordinal);

    public int FontCount => mFontDic.Count;

    /// <summary>Stores the font under its own name, replacing an earlier one of that name; a nameless one is ignored.</summary>
    public void AddFont(Font? res)
    {
        if (res == null || res.IsDisposed || string.IsNullOrEmpty(res.Name))
            return;
        mFontDic[res.Name] = res;
    }

    /// <summary>Stores the font under a name of the caller's choosing as well, so UI can name it without knowing its file.</summary>
    public void AddFont(string name, Font? res)
    {
        if (res == null || res.IsDisposed || string.IsNullOrEmpty(name))
            return;
        mFontDic[name] = res;
    }

    public Font? GetFont(string? name) =>
        name != null && mFontDic.TryGetValue(name, out var font) && !font.IsDisposed ? font : null;

    public void Clear()
    {
        mFontDic.Clear();
        mAtlasDic.Clear();
        mUITextureDic.Clear();
    }
}
