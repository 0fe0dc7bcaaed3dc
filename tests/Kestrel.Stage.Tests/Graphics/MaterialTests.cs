/*
 * Covers a material's named values, how far a copy is independent of its source, and how shaders
 * are resolved by name. A material takes its initial render queue from its shader, and the shader
 * registry is shared state, so the test that registers a shader also disposes it.
 */
using System.Numerics;

namespace Kestrel.Stage.Tests.Graphics;

public class MaterialTests
{
    [Fact]
    public void Values_by_name_texture_transforms_queues_and_copies()
    {
        using var texture = new Texture(new Image(8, 8));
        using var m = new Material(ShaderRegistry.UnlitTransparentColored) { MainTexture = texture };
        Assert.Equal(RenderQueue.Transparent, m.RenderQueue);
        m.RenderQueue = RenderQueue.Geometry + 1;
        m.SetFloat("_Glow", 0.5f);
        m.SetVector("_Wind", new Vector4(1, 2, 3, 4));
        m.SetColour("_Edge", new Rgba(10, 20, 30, 40));
        m.MainTextureOffset = new Vector2(0.25f, 0.5f);
        m.MainTextureScale = new Vector2(2, 3);
        // Scale and offset share one vector: scale in x and y, offset in z and w.
        Assert.Equal(new Vector4(2, 3, 0.25f, 0.5f), m.GetVector("_MainTex_ST"));
        Assert.Equal(new Rgba(10, 20, 30, 40), m.GetColour("_Edge"));
        // A value read as the wrong kind is absent, not reinterpreted.
        Assert.Equal(0, m.GetFloat("_Wind"));

        using var copy = new Material(m);
        copy.SetFloat("_Glow", 1);
        // Clearing the copy's texture removes its entry, so its Textures is empty while the source
        // still holds one.
        copy.MainTexture = null;
        Assert.Equal(0.5f, m.GetFloat("_Glow"));
        Assert.Same(texture, m.MainTexture);
        Assert.Equal(1, m.Textures.Length);
        Assert.Equal(0, copy.Textures.Length);
        Assert.Equal(m.RenderQueue, copy.RenderQueue);
        Assert.Equal(new Vector4(1, 2, 3, 4), copy.GetVector("_Wind"));
    }

    [Fact]
    public void Shaders_are_found_by_name_and_an_unknown_name_is_the_fallback()
    {
        foreach (var name in new[] { ShaderRegistry.UnlitTexture, ShaderRegistry.UnlitTransparentColored, ShaderRegistry.Text })
            Assert.Equal(name, ShaderRegistry.Find(name)!.Name);
        using var unknown = new Material("No/Such Shader");
        Assert.Same(ShaderRegistry.Fallback, unknown.Shader);

        // The random suffix keeps the name from clashing with anything else registered in this
        // process.
        var mine = new Shader("Tests/Mine " + Guid.NewGuid(), "v", "f", RenderQueue.Overlay, blend: true);
        ShaderRegistry.Register(mine);
        using var m = new Material(mine.Name);
        Assert.Same(mine, m.Shader);
        Assert.Equal(RenderQueue.Overlay, m.RenderQueue);
        // Disposing a shader also drops its name from the registry, so later lookups get the
        // fallback.
        mine.Dispose();
        Assert.Same(ShaderRegistry.Fallback, ShaderRegistry.FindOrFallback(mine.Name));
    }
}
