namespace Kestrel.Stage;

/// <summary>
/// Lets a component type appear in templates, under its class name or the name given. Only marked types can be
/// made from a template file, so a file cannot make the stage construct arbitrary classes. Its fields follow
/// the copy rules: public ones unless [NonSerialized], non-public ones marked [SerializeField], never readonly.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TemplateComponentAttribute : Attribute
{
    public TemplateComponentAttribute(string? name = null) => Name = name;

    public string? Name { get; }
}
