namespace Kestrel.Stage;

public sealed partial class StageHost
{
    /// <summary>A new tree built from a template; see <see cref="Template.Instantiate"/>.</summary>
    public SceneObject Instantiate(Template template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return template.Instantiate(this, parent);
    }
}
