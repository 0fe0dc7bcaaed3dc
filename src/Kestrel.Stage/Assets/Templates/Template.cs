using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;

namespace Kestrel.Stage;

/// <summary>
/// A tree of scene objects with their components' fields, as loaded (and checked) by
/// <see cref="TemplateSerializer.Load(string, string, IAssetResolver?)"/>. <see cref="Instantiate"/> builds a fresh copy each time; the
/// assets it names were resolved when it was loaded, so a copy can be made after its bundle is unloaded.
/// </summary>
public sealed class Template : IAsset
{
    private readonly JsonObject _root;
    private readonly Dictionary<(string, Type), object> _assets;

    internal Template(string name, JsonObject root, Dictionary<(string, Type), object> assets)
    {
        Name = name;
        _root = root;
        _assets = assets;
    }

    public string Name { get; }

    /// <summary>The same tree under the name its bundle gives it.</summary>
    internal Template WithName(string name) => new(name, _root, _assets);

    /// <summary>Name of the root object.</summary>
    public string RootName => (string)_root["name"]!;

    /// <summary>The template as the serializer writes it.</summary>
    public string ToJson() => TemplateSerializer.Write(_root);

    /// <summary>
    /// A new tree under <paramref name="parent"/> (null: top of the active scene). The tree is assembled under a
    /// suspended root, so no Awake sees a reference that is not set yet; Awake and OnEnable run once it is whole.
    /// </summary>
    /// <exception cref="AssetLoadException">A component cannot be made or a field cannot be set; nothing is left behind.</exception>
    public SceneObject Instantiate(StageHost host, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.AssertMainThread();
        var built = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var pending = new List<(Component Component, JsonObject Fields, string Where)>();
        SceneObject? root = null;
        try
        {
            root = Build(host, _root, parent, "", built, pending);
            var refs = new Builder(this, built);
            foreach (var (component, fields, where) in pending)
                SetFields(component, fields, refs, where);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or TargetInvocationException or MissingMethodException)
        {
            if (root != null)
                host.Lifecycle.DestroyObject(root);
            throw new AssetLoadException(Name, (e is TargetInvocationException { InnerException: { } inner } ? inner : e).Message, e);
        }
        root.Suspended = false;
        host.Lifecycle.RecomputeActive(root);
        return root;
    }

    private static SceneObject Build(StageHost host, JsonObject node, Transform? parent, string path,
        Dictionary<string, SceneObject> built, List<(Component, JsonObject, string)> pending)
    {
        var none = NoReferences.Instance;
        var obj = new SceneObject(host, (string)node["name"]!, parent, suspended: path.Length == 0)
        {
            Tag = (string)node["tag"]!,
            Layer = (int)TemplateValues.Read(node["layer"], typeof(int), none, "layer")!,
        };
        built[path] = obj;
        if (!(bool)TemplateValues.Read(node["active"], typeof(bool), none, "active")!)
            obj.SetActive(false);
        obj.Transform.SetLocalPositionAndRotation(
            (Vector3)TemplateValues.Read(node["position"], typeof(Vector3), none, "position")!,
            (Quaternion)TemplateValues.Read(node["rotation"], typeof(Quaternion), none, "rotation")!);
        obj.Transform.LocalScale = (Vector3)TemplateValues.Read(node["scale"], typeof(Vector3), none, "scale")!;

        foreach (var c in node["components"]!.AsArray())
        {
            var type = TemplateTypes.Find((string)c!["type"]!)!;
            var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
            obj.AttachSilently(component);
            if (component is Behaviour b)
                b.Enabled = (bool)TemplateValues.Read(c["enabled"], typeof(bool), none, "enabled")!;
            pending.Add((component, c["fields"]!.AsObject(), $"{TemplatePath.Describe(path)}, component {type.Name}"));
        }
        var children = node["children"]!.AsArray();
        var paths = TemplatePath.Children(path, children.Select(ch => (string)ch!["name"]!)).ToList();
        for (int i = 0; i < children.Count; i++)
            Build(host, children[i]!.AsObject(), obj.Transform, paths[i], built, pending);
        return obj;
    }

    private static void SetFields(Component component, JsonObject fields, ITemplateReferences refs, string where)
    {
        var known = Instantiator.CopiedFields(component.GetType());
        foreach (var (name, value) in fields)
        {
            var field = known.First(f => f.Name == name);
            field.SetValue(component, TemplateValues.Read(value, field.FieldType, refs, $"{where}, field '{name}'"));
        }
    }

    internal object? Asset(string name, Type type) => _assets.GetValueOrDefault((name, type));

    /// <summary>Resolves references against the objects just built.</summary>
    private sealed class Builder(Template template, Dictionary<string, SceneObject> built) : ITemplateReferences
    {
        public JsonNode WriteReference(object target, string where) => throw new NotSupportedException();
        public string WriteAssetName(object asset, string where) => throw new NotSupportedException();

        public object? ReadReference(string path, string? component, int index, Type type, string where) =>
            TemplateSerializer.Pick(built.GetValueOrDefault(path), path, component, index, type, where);

        public object? ReadAsset(string name, Type type, string where) =>
            template.Asset(name, type) ?? throw new FormatException($"{where}: asset '{name}' was not resolved");
    }

    internal sealed class NoReferences : ITemplateReferences
    {
        public static readonly NoReferences Instance = new();
        public JsonNode WriteReference(object target, string where) => throw new FormatException($"{where}: no reference here");
        public string WriteAssetName(object asset, string where) => throw new FormatException($"{where}: no asset here");
        public object? ReadReference(string path, string? component, int index, Type type, string where) => throw new FormatException($"{where}: no reference here");
        public object? ReadAsset(string name, Type type, string where) => throw new FormatException($"{where}: no asset here");
    }
}
