/*
 * Turns a live scene tree into template JSON, and turns template JSON back into a checked
 * Template. Saving makes two passes: IndexPaths gives each object its path, then WriteNode writes
 * the nodes while Saver turns references into those paths. Loading parses the text, lets CheckNode
 * check the structure, fill in defaults and index the nodes by path, then runs CheckComponents
 * with a Checker that tests references and collects assets. Inspect stops after the structure, so
 * it needs no component types. Pick serves the later step, when Template.Instantiate looks up
 * references among the objects it has built.
 */
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrel.Stage;

/// <summary>
/// The one template format, used by saving, loading, instantiating and the packer:
/// <code>
/// { "format": 1, "root": { "name", "tag", "layer", "active", "position": [x,y,z], "rotation": [x,y,z,w],
///   "scale": [x,y,z], "components": [ { "type", "enabled", "fields": { name: value } } ], "children": [ ... ] } }
/// </code>
/// Field values follow <see cref="TemplateValues"/>; references into the tree are {"object": path} with
/// "component" and "index" for a component, assets are {"asset": name}. Loading checks the whole file before
/// anything is built, so a bad template fails with the file and the place at fault and is never half-used.
/// </summary>
public static class TemplateSerializer
{
    /// <summary>
    /// Written into each envelope and compared for equality in ParseRoot, so raising it makes
    /// enveloped files with the old number fail to load.
    /// </summary>
    public const int FormatVersion = 1;
    /// <summary>Deeper trees are refused rather than risking the stack.</summary>
    public const int MaxDepth = 64;

    private static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The tree under <paramref name="root"/> as template JSON.</summary>
    /// <exception cref="InvalidOperationException">A component is not a template type, a field cannot be stored,
    /// or a reference points outside the tree.</exception>
    public static string Save(SceneObject root) => Write(ToJson(root)["root"]!.AsObject());

    /// <summary>
    /// Builds the envelope from a live tree. The paths of the whole tree must be known before the
    /// first node is written, because a field may refer to an object that comes later.
    /// </summary>
    public static JsonObject ToJson(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // Keyed by identity, so two objects with equal names or values still get their own
        // entries.
        var paths = new Dictionary<SceneObject, string>(ReferenceEqualityComparer.Instance);
        IndexPaths(root, "", paths);
        return new JsonObject { ["format"] = FormatVersion, ["root"] = WriteNode(root, new Saver(paths)) };
    }

    /// <summary>
    /// Wraps a root node in the envelope as indented text. The clone is needed because a JsonNode
    /// can have only one parent: a root still attached to its parsed document would throw when
    /// added here, and the caller's tree stays as it was.
    /// </summary>
    internal static string Write(JsonObject root) =>
        new JsonObject { ["format"] = FormatVersion, ["root"] = root.DeepClone() }.ToJsonString(Indented) + "\n";

    /// <summary>
    /// Records the path of each object, parents first. The segments come from
    /// TemplatePath.Children, as they do in CheckNode and Template.Build, so a path means the same
    /// object in all three. Children named A, B, A under the root get "A", "B" and "A@1".
    /// </summary>
    private static void IndexPaths(SceneObject obj, string path, Dictionary<SceneObject, string> paths)
    {
        paths[obj] = path;
        var children = obj.Transform.ChildList;
        var childPaths = TemplatePath.Children(path, children.Select(c => c.SceneObject.Name)).ToList();
        for (int i = 0; i < children.Count; i++)
            IndexPaths(children[i].SceneObject, childPaths[i], paths);
    }

    /// <summary>
    /// Writes one object and, by recursion, its children. The object must already be in the path
    /// index, as PathOf looks it up for the error texts.
    /// </summary>
    private static JsonObject WriteNode(SceneObject obj, Saver refs)
    {
        string where = TemplatePath.Describe(refs.PathOf(obj));
        var none = Template.NoReferences.Instance;
        var components = new JsonArray();
        foreach (var c in obj.ComponentList)
        {
            // The transform is stored as the node's position, rotation and scale, so it gets no
            // entry among the components.
            if (c is Transform || c.IsDestroyed)
                continue;
            var type = c.GetType();
            // An unmarked type stops the save instead of being left out, so a saved template does
            // not silently lack a component.
            string name = TemplateTypes.NameOf(type)
                ?? throw new InvalidOperationException($"{where}: component type {type.FullName} is not marked [TemplateComponent]");
            var fields = new JsonObject();
            // Takes the same field list that CheckComponents and Template.SetFields use, so the
            // names written here are the ones they look up.
            foreach (var f in Instantiator.CopiedFields(type))
            {
                string at = $"{where}, component {type.Name}, field '{f.Name}'";
                if (!TemplateValues.IsSupported(f.FieldType))
                    throw new InvalidOperationException($"{at}: a {f.FieldType.Name} cannot be stored in a template");
                // Saver turns a scene reference in the value into a path and an asset into its
                // name, and throws when it can do neither.
                fields[f.Name] = TemplateValues.Write(f.GetValue(c), f.FieldType, refs, at);
            }
            // Only a Behaviour has an enabled switch. Other components are written as true, and
            // Template.Build ignores the value for them.
            components.Add(new JsonObject
            {
                ["type"] = name,
                ["enabled"] = c is not Behaviour b || b.Enabled,
                ["fields"] = fields,
            });
        }
        var children = new JsonArray();
        foreach (var child in obj.Transform.ChildList)
            children.Add(WriteNode(child.SceneObject, refs));
        var t = obj.Transform;
        // Position, rotation and scale are local values, so a copy can be placed under any parent.
        // They go through NoReferences because they are plain numbers.
        return new JsonObject
        {
            ["name"] = obj.Name,
            ["tag"] = obj.Tag,
            ["layer"] = obj.Layer,
            ["active"] = obj.ActiveSelf,
            ["position"] = TemplateValues.Write(t.LocalPosition, typeof(Vector3), none, where),
            ["rotation"] = TemplateValues.Write(t.LocalRotation, typeof(Quaternion), none, where),
            ["scale"] = TemplateValues.Write(t.LocalScale, typeof(Vector3), none, where),
            ["components"] = components,
            ["children"] = children,
        };
    }

    public static Template Load(string name, byte[] utf8, IAssetResolver? assets = null)
    {
        ArgumentNullException.ThrowIfNull(utf8);
        string text;
        try
        {
            // Invalid bytes throw instead of turning into replacement characters that would slip
            // into names. A leading byte order mark (three bytes) is cut off, since GetString
            // would keep it as a character that the JSON parser refuses.
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(utf8.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? utf8.AsSpan(3) : utf8);
        }
        catch (DecoderFallbackException)
        {
            throw new AssetLoadException(name, "template is not UTF-8 text");
        }
        return Load(name, text, assets);
    }

    /// <summary>
    /// Reads and checks a template: its structure, every component type (it must be marked [TemplateComponent]),
    /// every field (it must exist and hold a value of its type), every object path, and every asset name
    /// (through <paramref name="assets"/>, which resolves them once, here).
    /// </summary>
    /// <exception cref="AssetLoadException">Naming <paramref name="name"/> and what is wrong where.</exception>
    public static Template Load(string name, string json, IAssetResolver? assets = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        var root = ParseRoot(name, json);
        var index = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        try
        {
            // The whole tree is indexed before any component is checked, because a field may refer
            // to an object further down the file.
            CheckNode(root, "", 0, index);
            var checker = new Checker(index, assets);
            foreach (var (path, node) in index)
                CheckComponents(node, path, checker);
            // The template keeps this very node tree, with the defaults CheckNode filled in, which
            // is why Template.Build can read each key without testing for its absence.
            return new Template(name, root, checker.Resolved);
        }
        catch (FormatException e)
        {
            throw new AssetLoadException(name, e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            // JsonNode throws this type when a node is read as the wrong kind, so it is reported
            // under the template's name like a format fault.
            throw new AssetLoadException(name, e.Message, e);
        }
    }

    /// <summary>
    /// Checks the structure of a template without knowing its component types (the packer's view) and returns
    /// the names of the assets it refers to and the template in canonical form.
    /// </summary>
    public static (string Canonical, IReadOnlyList<string> AssetNames) Inspect(string name, string json)
    {
        var root = ParseRoot(name, json);
        var index = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        try
        {
            CheckNode(root, "", 0, index);
        }
        catch (FormatException e)
        {
            throw new AssetLoadException(name, e.Message, e);
        }
        // Each name is listed once and in ordinal order, whatever the order of the references in
        // the file.
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var node in index.Values)
            foreach (var c in node["components"]!.AsArray())
                CollectAssets(c!["fields"], names);
        // CheckNode has already added the omitted keys, so the canonical text spells out the
        // defaults and the envelope, even for a bare root object. Keys that were in the file keep
        // their order.
        return (Write(root), names.ToList());
    }

    /// <summary>
    /// Walks a field value of any shape and recognises an asset by form alone: an object whose
    /// single key "asset" holds text. In {"icon": {"asset": "Gem"}, "more": [{"asset": "Box"},
    /// {"asset": "Gem"}]} it finds Box and Gem. That case must stand before the general object
    /// case, which would only descend into the text and add nothing. Nulls and plain values match
    /// no case.
    /// </summary>
    private static void CollectAssets(JsonNode? node, SortedSet<string> names)
    {
        switch (node)
        {
            case JsonObject o when o.Count == 1 && TemplateValues.TryText(o["asset"], out var s):
                names.Add(s);
                break;
            case JsonObject o:
                foreach (var (_, child) in o)
                    CollectAssets(child, names);
                break;
            case JsonArray a:
                foreach (var child in a)
                    CollectAssets(child, names);
                break;
        }
    }

    /// <summary>Asset JSON comes from the server: a repeated key is refused when parsed, as the nodes would
    /// otherwise throw a bare ArgumentException at the first look-up.</summary>
    internal static readonly JsonDocumentOptions StrictJson = new() { AllowDuplicateProperties = false };

    private static JsonObject ParseRoot(string name, string json)
    {
        JsonNode? doc;
        try
        {
            // Each tree level nests two JSON levels, the "children" array and the node in it, so a
            // node at depth 64 sits at JSON level 130 in an envelope. The limit of 64 * 3 + 16 =
            // 208 leaves room for its components and field values, and lets a tree slightly too
            // deep reach CheckNode, which names the place. The parser's default of 64 would refuse
            // valid templates.
            doc = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = MaxDepth * 3 + 16, AllowDuplicateProperties = false });
        }
        catch (JsonException e)
        {
            throw new AssetLoadException(name, $"template is not valid JSON: {e.Message}", e);
        }
        // Also catches the JSON text null, which parses to a null node.
        if (doc is not JsonObject top)
            throw new AssetLoadException(name, "template is not a JSON object");
        // A bare root object (hand-written content) reads as the current format.
        if (top["format"] == null && top["root"] == null && top["name"] != null)
            return top;
        if (!TemplateValues.TryLong(top["format"], out long format))
            throw new AssetLoadException(name, "template has no \"format\" number");
        if (format != FormatVersion)
            throw new AssetLoadException(name, $"template format {format} is not supported (this build reads {FormatVersion})");
        // From here on only the root node matters; other keys of the envelope are not looked at.
        if (top["root"] is not JsonObject root)
            throw new AssetLoadException(name, "template has no \"root\" object");
        return root;
    }

    /// <summary>Structure and transform values; fills the path index.</summary>
    private static void CheckNode(JsonObject node, string path, int depth, Dictionary<string, JsonObject> index)
    {
        string where = TemplatePath.Describe(path);
        // The root has depth 0, so 64 is the last depth accepted. Testing before descending also
        // bounds the recursion of this method and of the later walks over the tree.
        if (depth > MaxDepth)
            throw new FormatException($"{where}: the tree is deeper than {MaxDepth} levels");
        index[path] = node;
        var none = Template.NoReferences.Instance;
        // A misspelt key such as "postion" would otherwise be ignored and its default used in
        // silence. The loop must end before the defaults are added, as a JsonObject cannot be
        // changed while it is enumerated.
        foreach (var (key, _) in node)
        {
            if (key is not ("name" or "tag" or "layer" or "active" or "position" or "rotation" or "scale" or "components" or "children"))
                throw new FormatException($"{where}: unknown key \"{key}\"");
        }
        // The name is the one key without a default; the other eight are filled in below when
        // absent.
        string objName = Require(node, "name", where, n => TemplateValues.Read(n, typeof(string), none, $"{where} name") as string);
        if (objName.Length == 0 && path.Length > 0)
            throw new FormatException($"{where}: a child needs a name");
        // Defaults are written into the parsed tree itself, for the later steps to read. The
        // indexer gives null both for a missing key and for a JSON null, so "tag": null gets the
        // default too. The rotation default is the identity quaternion.
        node["tag"] ??= SceneObject.DefaultTag;
        node["layer"] ??= 0;
        node["active"] ??= true;
        node["position"] ??= new JsonArray(0, 0, 0);
        node["rotation"] ??= new JsonArray(0, 0, 0, 1);
        node["scale"] ??= new JsonArray(1, 1, 1);
        node["components"] ??= new JsonArray();
        node["children"] ??= new JsonArray();
        // The reads from here to the scale are made for their exceptions; apart from the layer,
        // the results are dropped. NoReferences makes a reference in one of these places an error.
        TemplateValues.Read(node["tag"], typeof(string), none, $"{where} tag");
        int layer = (int)TemplateValues.Read(node["layer"], typeof(int), none, $"{where} layer")!;
        if (layer is < 0 or > 31)
            throw new FormatException($"{where} layer: {layer} is not 0 to 31");
        TemplateValues.Read(node["active"], typeof(bool), none, $"{where} active");
        TemplateValues.Read(node["position"], typeof(Vector3), none, $"{where} position");
        TemplateValues.Read(node["rotation"], typeof(Quaternion), none, $"{where} rotation");
        TemplateValues.Read(node["scale"], typeof(Vector3), none, $"{where} scale");
        if (node["components"] is not JsonArray components)
            throw new FormatException($"{where}: \"components\" is not an array");
        foreach (var c in components)
        {
            // Only the presence of a type name is checked here. Whether the type exists is left to
            // CheckComponents, so that Inspect works without knowing it.
            if (c is not JsonObject co || !TemplateValues.TryText(co["type"], out var typeName))
                throw new FormatException($"{where}: a component without a \"type\" name");
            co["enabled"] ??= true;
            co["fields"] ??= new JsonObject();
            TemplateValues.Read(co["enabled"], typeof(bool), none, $"{where} enabled");
            if (co["fields"] is not JsonObject)
                throw new FormatException($"{where}: \"fields\" of {typeName} is not an object");
        }
        if (node["children"] is not JsonArray children)
            throw new FormatException($"{where}: \"children\" is not an array");
        // Must come before the names are read, since asking a null or a plain value for "name"
        // would throw an exception that names no place.
        if (children.Any(c => c is not JsonObject))
            throw new FormatException($"{where}: a child is not an object");
        // A child without a name counts as "" here to keep names and children in step by index;
        // Require refuses a missing name when that child is checked.
        var names = children.Select(c => TemplateValues.TryText(c!["name"], out var n) ? n : "").ToList();
        var paths = TemplatePath.Children(path, names).ToList();
        for (int i = 0; i < children.Count; i++)
            CheckNode(children[i]!.AsObject(), paths[i], depth + 1, index);
    }

    /// <summary>
    /// Tells a key that is missing or JSON null from one whose reader returned null; the reader
    /// itself may throw a more exact fault.
    /// </summary>
    private static string Require(JsonObject node, string key, string where, Func<JsonNode?, string?> read) =>
        node[key] == null ? throw new FormatException($"{where}: no \"{key}\"") : read(node[key]) ?? throw new FormatException($"{where}: \"{key}\" is null");

    /// <summary>
    /// Checks one node's components against the real types. It relies on CheckNode having run over
    /// the whole tree, both for the unguarded casts here and for the path index behind the checker.
    /// </summary>
    private static void CheckComponents(JsonObject node, string path, Checker checker)
    {
        string where = TemplatePath.Describe(path);
        foreach (var c in node["components"]!.AsArray())
        {
            string typeName = (string)c!["type"]!;
            var type = TemplateTypes.Find(typeName)
                ?? throw new FormatException($"{where}: unknown component type '{typeName}' (not a [TemplateComponent] type of this build)");
            var known = Instantiator.CopiedFields(type);
            // Only fields present in the file are visited. An omitted one is not an error:
            // SetFields does not touch it either, so it keeps the value its constructor gave it.
            foreach (var (fieldName, value) in c["fields"]!.AsObject())
            {
                string at = $"{where}, component {typeName}, field '{fieldName}'";
                var field = known.FirstOrDefault(f => f.Name == fieldName)
                    ?? throw new FormatException($"{at}: {typeName} has no such stored field");
                if (!TemplateValues.IsSupported(field.FieldType))
                    throw new FormatException($"{at}: a {field.FieldType.Name} cannot be stored in a template");
                // The value read is dropped and will be read again for each copy. The call matters
                // for its exceptions and because the checker records the assets it meets.
                TemplateValues.Read(value, field.FieldType, checker, at);
            }
            // Whether a method fits the control's event depends on several fields together, which
            // the field-by-field loop cannot judge.
            if (type == typeof(TemplateEventBinding))
                TemplateEventBinding.Check(c["fields"]!.AsObject(), $"{where}, component {typeName}");
        }
    }

    /// <summary>The object, transform or component a reference names, checked against the field's type.</summary>
    internal static object? Pick(SceneObject? obj, string path, string? component, int index, Type type, string where)
    {
        // Template's Builder passes null when no built object has the path.
        if (obj == null)
            throw new FormatException($"{where}: no object at path '{path}' in this template");
        // For an object or transform field the path alone decides; component and index are
        // ignored.
        if (type == typeof(SceneObject))
            return obj;
        if (type == typeof(Transform))
            return obj.Transform;
        // Without a component name the field's own type is searched for, subclasses included. With
        // one, only that exact type counts: on an object holding UIInput, UIButton, UIButton, the
        // name UIButton with index 1 gives the third component.
        var wanted = component == null ? type : TemplateTypes.Find(component) ?? throw new FormatException($"{where}: unknown component type '{component}'");
        if (!type.IsAssignableFrom(wanted))
            throw new FormatException($"{where}: a {wanted.Name} does not fit a {type.Name} field");
        // A named type counts components of exactly that type, as saving does.
        var found = obj.ComponentList.Where(c => component == null ? wanted.IsInstanceOfType(c) : c.GetType() == wanted).Skip(index).FirstOrDefault();
        return found ?? throw new FormatException($"{where}: no {wanted.Name} #{index} on {TemplatePath.Describe(path)}");
    }

    /// <summary>Load-time references: paths checked against the file's own tree, assets resolved once.</summary>
    private sealed class Checker(Dictionary<string, JsonObject> index, IAssetResolver? assets) : ITemplateReferences
    {
        /// <summary>
        /// The type is part of the key because fields of different types may use the same asset
        /// name. The dictionary is handed to the Template, whose copies look assets up by the same
        /// pair.
        /// </summary>
        public Dictionary<(string, Type), object> Resolved { get; } = new();

        public JsonNode WriteReference(object target, string where) => throw new NotSupportedException();
        public string WriteAssetName(object asset, string where) => throw new NotSupportedException();

        /// <summary>
        /// Does on JSON nodes what Pick does on built objects, as none exist yet, and returns null
        /// because only passing or throwing counts. A change to the matching rules in one needs the
        /// same change in the other, or a template that loads could fail when instantiated.
        /// </summary>
        public object? ReadReference(string path, string? component, int index1, Type type, string where)
        {
            if (!index.TryGetValue(path, out var node))
                throw new FormatException($"{where}: no object at path '{path}' in this template");
            if (type == typeof(SceneObject) || type == typeof(Transform))
                return null;
            // Unknown types become null and are not counted; CheckComponents reports them at their
            // own object.
            var types = node["components"]!.AsArray().Select(c => TemplateTypes.Find((string)c!["type"]!)).ToList();
            var wanted = component == null ? type : TemplateTypes.Find(component) ?? throw new FormatException($"{where}: unknown component type '{component}'");
            if (!type.IsAssignableFrom(wanted))
                throw new FormatException($"{where}: a {wanted.Name} does not fit a {type.Name} field");
            // The index counts from 0, so with one match index 0 passes (1 <= 0 is false) and
            // index 1 fails (1 <= 1).
            if (types.Count(t => t != null && (component == null ? wanted.IsAssignableFrom(t) : t == wanted)) <= index1)
                throw new FormatException($"{where}: no {wanted.Name} #{index1} on {TemplatePath.Describe(path)}");
            return null;
        }

        public object? ReadAsset(string name, Type type, string where)
        {
            // A second use of the same name and type needs no new look-up, so all its uses share
            // one asset object.
            if (Resolved.ContainsKey((name, type)))
                return null;
            // A missing resolver is an error only once an asset is named; templates without assets
            // load without one.
            if (assets == null)
                throw new FormatException($"{where}: refers to asset '{name}', but the template was loaded outside a bundle");
            var asset = assets.ResolveAsset(name, type)
                ?? throw new FormatException($"{where}: no {type.Name} asset named '{name}' in the bundle");
            Resolved[(name, type)] = asset;
            return null;
        }
    }

    /// <summary>Save-time references: objects of the tree by path, assets by their names.</summary>
    private sealed class Saver(Dictionary<SceneObject, string> paths) : ITemplateReferences
    {
        /// <summary>
        /// Throws for an object that was not indexed; WriteNode visits only the tree that
        /// IndexPaths has walked.
        /// </summary>
        public string PathOf(SceneObject obj) => paths[obj];

        public JsonNode WriteReference(object target, string where)
        {
            // A component is located through the object that owns it, so both kinds of target
            // share the path look-up below.
            var obj = target switch
            {
                SceneObject o => o,
                Component c => c.SceneObject,
                _ => throw new InvalidOperationException($"{where}: not a scene reference"),
            };
            if (!paths.TryGetValue(obj, out var path))
                throw new InvalidOperationException($"{where}: refers to '{obj.Name}', which is outside the template");
            var json = new JsonObject { ["object"] = path };
            // A transform is written as a bare object path; on reading, the field's type tells
            // Pick to return the transform.
            if (target is Component component and not Transform)
            {
                var type = component.GetType();
                json["component"] = TemplateTypes.NameOf(type)
                    ?? throw new InvalidOperationException($"{where}: refers to a {type.Name}, which is not a [TemplateComponent] type");
                // Counts only components of exactly this type, in list order, and leaves out a
                // zero. With UIInput, UIButton, UIButton, the first button gets no index and the
                // second gets 1.
                int index = obj.ComponentList.Where(c => c.GetType() == type).ToList().IndexOf(component);
                if (index > 0)
                    json["index"] = index;
            }
            return json;
        }

        /// <summary>
        /// Null and empty names are both refused, since the name is all that the template stores of
        /// an asset.
        /// </summary>
        public string WriteAssetName(object asset, string where) =>
            AssetTypes.NameOf(asset) is { Length: > 0 } name ? name : throw new InvalidOperationException($"{where}: the asset has no name");

        public object? ReadReference(string path, string? component, int index, Type type, string where) => throw new NotSupportedException();
        public object? ReadAsset(string name, Type type, string where) => throw new NotSupportedException();
    }
}
