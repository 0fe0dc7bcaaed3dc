using System.Collections;
using System.Numerics;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>
/// Clips a renderer inside a soft-clipped scroll panel to the panel's clip area: each time it is enabled it waits a
/// moment (the panel is laid out by then), then hands the area in world units to the renderer's clipping materials
/// as "_Area", or, under a panel that does not clip, draws them unclipped. The renderer's own material copies are
/// changed, never the shared ones, so two lists sharing a material do not clip each other's items.
/// </summary>
[TemplateComponent]
public sealed class CustomUIClipperItme : Behaviour
{
    public const string ShaderName_1 = "Unlit/CustomUIClipper";
    public const string ShaderName_2 = "Unlit/Transparent Colored";
    public const string AreaName = "_Area";
    public const double WaitSeconds = 0.2;

    public UIPanel? m_targetPanel;
    [NonSerialized]
    public Shader? m_shader_1;
    [NonSerialized]
    public Shader? m_shader_2;
    [NonSerialized]
    public Renderer? renderObj;

    /// <summary>The area last handed to the materials (left, bottom, right, top), or null.</summary>
    public Vector4? LastArea { get; private set; }

    protected override void OnEnable() => StartRoutine(Apply());

    private IEnumerator Apply()
    {
        yield return Wait.Seconds(WaitSeconds);
        renderObj = GetComponent<Renderer>();
        m_targetPanel ??= NearestPanel();
        m_shader_1 = ShaderRegistry.Find(ShaderName_1);
        m_shader_2 = ShaderRegistry.Find(ShaderName_2);
        if (renderObj is not MaterialRenderer renderer || m_targetPanel == null)
            yield break;
        if (m_targetPanel.Clipping == UIClipping.SoftClip)
        {
            var root = m_targetPanel.Root ?? m_targetPanel.GetComponentInParent<UIRoot>();
            if (root == null)
            {
                Util.LogWarning("CustomUIClipperItme " + Name + ": the panel has no UI root; not clipped");
                yield break;
            }
            if (root.GetComponent<UIWorldRoot>() == null)
                Util.LogWarning("CustomUIClipperItme " + Name + ": the UI root is not stood in the world (UIWorldRoot); the clip area will not match what is drawn");
            var area = ClipArea(m_targetPanel, Host.Graphics.Width, Host.Graphics.Height, root.ManualWidth, root.ManualHeight);
            if (area == null)
            {
                Util.LogWarning("CustomUIClipperItme " + Name + ": the screen or the UI root has no size; not clipped");
                yield break;
            }
            LastArea = area;
            foreach (var m in renderer.Materials)
                if (m.Shader.Name == ShaderName_1)
                    m.SetVector(AreaName, area.Value);
        }
        else if (m_shader_2 != null)
        {
            foreach (var m in renderer.Materials)
                if (m.Shader.Name == ShaderName_1)
                    m.Shader = m_shader_2;
        }
    }

    /// <summary>
    /// The panel's final clip region in world units (left, bottom, right, top), for a UI tree stood in the world by
    /// <see cref="UIWorldRoot"/>: s world units per UI unit, measured from the panel's world position; UI y grows
    /// downwards, so the region's top edge (centre y minus half its height) is the area's top. Null when a size is zero.
    /// </summary>
    public static Vector4? ClipArea(UIPanel panel, float screenWidth, float screenHeight, float manualWidth, float manualHeight)
    {
        float s = UIWorldRoot.WorldPerUnit(screenWidth, screenHeight, manualWidth, manualHeight);
        if (s <= 0)
            return null;
        var c = panel.FinalClipRegion;
        var p = panel.Transform.Position;
        return new Vector4(p.X + (c.X - c.Z / 2) * s, p.Y - (c.Y + c.W / 2) * s, p.X + (c.X + c.Z / 2) * s, p.Y - (c.Y - c.W / 2) * s);
    }

    private UIPanel? NearestPanel()
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<UIPanel>() is { } panel)
                return panel;
        return null;
    }
}
