/*
 * Checks that a tree of scene objects can be saved to JSON, loaded as a template and instantiated
 * as an equal, independent copy, and that bad input is refused with a useful message. The
 * component classes at the top are the material: one with many field kinds, one plain, one whose
 * constructor can throw and one without the template attribute. Round trips compare the saved text
 * of original and copy, so a stored field that is lost or changed shows up as a text difference.
 * Objects live in one StageTestHost per test, which Dispose tears down.
 */
using System.Numerics;

namespace Kestrel.Stage.Tests;

public enum Alignment { Left, Centre, Right }

/// <summary>
/// Gives the serializer a spread of field kinds to store: numbers, text, an enum, vectors, lists,
/// an array, and references to objects, components and assets. A new field here joins the round
/// trips only once BuildSample or the generated trees give it a value other than its initial one.
/// </summary>
[TemplateComponent("TestWidget")]
public sealed class TestWidget : Behaviour
{
    public string Text = "";
    public int Depth;
    public long Big;
    public byte Small;
    public float Alpha = 1;
    public double Precise;
    public bool Flag;
    public Alignment Align;
    public Vector2 Pivot;
    public Vector3 Offset;
    public Vector4 Border;
    public Quaternion Turn = Quaternion.Identity;
    public Rgba Colour = Rgba.White;
    public RectF Uv;
    public List<int> Numbers = new();
    public string[] Lines = [];
    public SceneObject? Target;
    public Transform? Anchor;
    public TestWidget? Partner;
    public List<TestWidget> Friends = new();
    public TextAsset? Script;
    /// <summary>
    /// Private, so it is stored only because of the attribute; the Hidden property lets a test set
    /// and read it.
    /// </summary>
    [SerializeField] private int _hidden;
    /// <summary>
    /// Naming this field in a template is an error, and a copy keeps the 5 from the initialiser.
    /// </summary>
    [NonSerialized] public int NotStored = 5;
    [NonSerialized] public bool TargetSetBeforeAwake;

    public int Hidden { get => _hidden; set => _hidden = value; }

    /// <summary>
    /// Records whether the reference was already in place when Awake ran. The result is itself not
    /// stored, so a copy cannot inherit it from the saved text.
    /// </summary>
    protected override void Awake() => TargetSetBeforeAwake = Target != null;
}

/// <summary>
/// No name is passed to the attribute, so templates refer to this type by its class name,
/// TestMarker.
/// </summary>
[TemplateComponent]
public sealed class TestMarker : Component
{
    public string Note = "";
}

[TemplateComponent]
public sealed class TestExploding : Component
{
    public TestExploding()
    {
        if (Armed)
            throw new InvalidOperationException("exploding component");
    }

    /// <summary>
    /// Static because Instantiate constructs the component itself, leaving a test no instance to
    /// configure beforehand. Whoever sets it must clear it again, or later constructions throw too.
    /// </summary>
    public static bool Armed;
}

/// <summary>
/// Lacks the attribute, so loading reports it as an unknown type and saving refuses it.
/// </summary>
public sealed class TestUnmarked : Component
{
}

public sealed class TemplateTests : IDisposable
{
    private readonly StageTestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Resolves by exact name and requested type together. Null means no match, which the loader
    /// turns into an error naming the asset.
    /// </summary>
    private sealed class Assets(params TextAsset[] assets) : IAssetResolver
    {
        public object? ResolveAsset(string name, Type type) => assets.FirstOrDefault(a => a.Name == name && type.IsInstanceOfType(a));
    }

    /// <summary>
    /// Builds Panel with two children both called Item; the second is inactive and holds Label.
    /// Because the names repeat, a path of names alone could not tell the two apart. Widget a sits
    /// on Panel, b and c on Label, and their references run down the tree, back up to the root and,
    /// through Friends, to a itself.
    /// </summary>
    private SceneObject BuildSample(TextAsset script)
    {
        var root = _t.Create("Panel");
        root.Tag = "GuiOne";
        root.Layer = 5;
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.1f, 0.2f, 0.3f);
        root.Transform.LocalScale = new Vector3(2, 2, 1);
        var item1 = _t.Create("Item", root.Transform);
        var item2 = _t.Create("Item", root.Transform);
        item2.SetActive(false);
        var deep = _t.Create("Label", item2.Transform);
        var a = root.AddComponent<TestWidget>();
        var b = deep.AddComponent<TestWidget>();
        var c = deep.AddComponent<TestWidget>();
        c.Enabled = false;
        item1.AddComponent<TestMarker>().Note = "大厅";
        a.Text = "Hello \"世界\"\n";
        a.Depth = -7;
        // Far above 2^53, so a reader that passed the number through a double would change it.
        a.Big = long.MaxValue;
        a.Small = 200;
        a.Alpha = 0.1f;
        a.Precise = Math.PI;
        a.Flag = true;
        a.Align = Alignment.Right;
        a.Pivot = new Vector2(0.5f, 1);
        // The tiny last component is lost if floats are written with a fixed number of decimals.
        a.Offset = new Vector3(-1, 0.25f, 1e-7f);
        a.Border = new Vector4(1, 2, 3, 4);
        a.Turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1);
        a.Colour = new Rgba(1, 2, 3, 4);
        a.Uv = new RectF(0, 0.5f, 0.5f, 0.5f);
        a.Numbers = [1, 2, 3];
        a.Lines = ["a", "", "c"];
        a.Target = deep;
        a.Anchor = item2.Transform;
        a.Partner = c;
        a.Friends = [b, c, a];
        a.Script = script;
        a.Hidden = 42;
        b.Target = root;
        return root;
    }

    [Fact]
    public void A_tree_survives_save_load_and_instantiate_unchanged()
    {
        var script = new TextAsset("main", "print(1)");
        var original = BuildSample(script);
        string saved = TemplateSerializer.Save(original);
        var template = TemplateSerializer.Load("Panel.json", saved, new Assets(script));
        var copy = template.Instantiate(_t.Host);

        // Saving the copy gives the same text only if names, order, states and values all came
        // through; the assertions below cover what equal text cannot show, such as which instance
        // a reference points at.
        Assert.Equal(saved, TemplateSerializer.Save(copy));
        Assert.Equal(saved, template.ToJson());

        // References land in the copy, not in the original.
        var a = copy.GetComponent<TestWidget>()!;
        var deep = copy.Transform.GetChild(1).GetChild(0).SceneObject;
        Assert.Same(deep, a.Target);
        Assert.Same(copy.Transform.GetChild(1), a.Anchor);
        // Label's two widgets sit at indexes 1 and 2 of Components in the order they were added,
        // so index 2 is the counterpart of c.
        Assert.Same(deep.Components[2], a.Partner);
        Assert.Equal(new object[] { deep.Components[1], deep.Components[2], a }, a.Friends);
        // Assets are shared, not copied: the resolver's own instance must come back.
        Assert.Same(script, a.Script);
        Assert.Equal((42, 5), (a.Hidden, a.NotStored));
        Assert.True(a.TargetSetBeforeAwake, "Awake ran before the fields were set");
        Assert.False(copy.Transform.GetChild(1).SceneObject.ActiveSelf);
        Assert.False(((TestWidget)deep.Components[2]).Enabled);
        Assert.Equal("大厅", copy.Transform.GetChild(0).SceneObject.GetComponent<TestMarker>()!.Note);
    }

    /// <summary>Random trees: names that repeat among siblings, random values, references anywhere in the tree.</summary>
    [Fact]
    public void Generated_trees_round_trip()
    {
        // The seed makes a tree repeatable and is part of the root's name, so a failed text
        // comparison shows which seed to rerun.
        for (int seed = 0; seed < 40; seed++)
        {
            var random = new Random(seed);
            var objects = new List<SceneObject>();
            var root = _t.Create("R" + seed);
            objects.Add(root);
            int count = random.Next(1, 25);
            for (int i = 0; i < count; i++)
            {
                // The list grows as the loop runs, so a parent can be any object made so far and
                // the tree varies in depth and width.
                var parent = objects[random.Next(objects.Count)];
                var o = _t.Create(((char)('a' + random.Next(3))).ToString(), parent.Transform);
                o.Transform.LocalPosition = new Vector3(random.NextSingle(), -random.NextSingle() * 1000, random.Next(-5, 5));
                o.Layer = random.Next(32);
                if (random.Next(4) == 0)
                    o.SetActive(false);
                objects.Add(o);
            }
            var widgets = new List<TestWidget>();
            foreach (var o in objects)
                for (int k = random.Next(3); k > 0; k--)
                    widgets.Add(o.AddComponent<TestWidget>());
            // Starts once the widgets all exist, so a reference may point forwards, backwards or
            // at its own widget. If none were added the body is skipped, and the index into
            // widgets never meets an empty list.
            foreach (var w in widgets)
            {
                w.Text = new string((char)random.Next(0x4E00, 0x4E10), random.Next(4));
                w.Depth = random.Next();
                w.Alpha = random.NextSingle() * 1e6f;
                w.Precise = random.NextDouble();
                w.Align = (Alignment)random.Next(3);
                w.Colour = new Rgba((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
                w.Numbers = Enumerable.Range(0, random.Next(4)).Select(_ => random.Next(-100, 100)).ToList();
                w.Target = random.Next(3) == 0 ? null : objects[random.Next(objects.Count)];
                w.Partner = widgets[random.Next(widgets.Count)];
                w.Friends = Enumerable.Range(0, random.Next(3)).Select(_ => widgets[random.Next(widgets.Count)]).ToList();
            }
            string saved = TemplateSerializer.Save(root);
            var copy = TemplateSerializer.Load("gen.json", saved).Instantiate(_t.Host);
            Assert.Equal(saved, TemplateSerializer.Save(copy));
            // Both trees go before the next seed, so the shared host does not fill up over the 40
            // rounds.
            _t.Host.DestroyImmediate(root);
            _t.Host.DestroyImmediate(copy);
        }
    }

    /// <summary>
    /// Becomes valid JSON once FIELDS is replaced. The child C with its TestMarker gives the
    /// reference cases a path that exists but holds the wrong component type.
    /// </summary>
    private const string Good = """
        { "format": 1, "root": { "name": "P", "components": [ { "type": "TestWidget", "fields": { FIELDS } } ],
          "children": [ { "name": "C", "components": [ { "type": "TestMarker" } ] } ] } }
        """;

    /// <summary>
    /// Cases that start with a brace are whole documents; the others are field fragments. .NET enum
    /// parsing would accept "1" as Centre, so that case pins down that names alone count. An empty
    /// object path means the root, and the component index counts from zero: the root has one
    /// TestWidget, so index 1 finds nothing.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("""{ "format": 2, "root": { "name": "P" } }""", "format 2 is not supported")]
    [InlineData("""{ "format": 1, "root": { "name": "P", "components": [ { "type": "Nope" } ] } }""", "unknown component type 'Nope'")]
    [InlineData("""{ "format": 1, "root": { "name": "P", "components": [ { "type": "TestUnmarked" } ] } }""", "unknown component type 'TestUnmarked'")]
    [InlineData("""{ "format": 1, "root": { "name": "P", "layer": 40 } }""", "layer: 40 is not 0 to 31")]
    [InlineData("""{ "format": 1, "root": { "name": "P", "children": [ { "name": "C", "scale": [1, 1] } ] } }""", "'C' scale: expected an array of 3 numbers")]
    [InlineData("\"Depth\": \"seven\"", "field 'Depth': expected a whole number fitting Int32, found \"seven\"")]
    [InlineData("\"Small\": 300", "field 'Small': expected a whole number fitting Byte")]
    [InlineData("\"Align\": \"Up\"", "\"Up\" is not a name of Alignment")]
    [InlineData("\"Align\": \"1\"", "is not a name of Alignment")]
    [InlineData("\"Colour\": [1, 2, 3]", "field 'Colour': expected [r, g, b, a]")]
    [InlineData("\"Numbers\": [1, \"x\"]", "field 'Numbers'[1]: expected a whole number")]
    [InlineData("\"NotStored\": 1", "TestWidget has no such stored field")]
    [InlineData("\"Missing\": 1", "TestWidget has no such stored field")]
    [InlineData("\"Target\": { \"object\": \"D\" }", "no object at path 'D' in this template")]
    [InlineData("\"Partner\": { \"object\": \"C\", \"component\": \"TestMarker\" }", "a TestMarker does not fit a TestWidget field")]
    [InlineData("\"Partner\": { \"object\": \"\", \"component\": \"TestWidget\", \"index\": 1 }", "no TestWidget #1 on the root")]
    [InlineData("\"Script\": { \"asset\": \"other\" }", "no TextAsset asset named 'other' in the bundle")]
    public void Bad_templates_fail_naming_the_file_and_the_place(string json, string cause)
    {
        // Wraps a fragment in the otherwise valid template, so the fragment is the sole cause of
        // failure.
        if (!json.TrimStart().StartsWith('{'))
            json = Good.Replace("FIELDS", json);
        var e = Assert.Throws<AssetLoadException>(() => TemplateSerializer.Load("Templates/P.json", json, new Assets(new TextAsset("main", ""))));
        Assert.Equal("Templates/P.json", e.File);
        Assert.Contains(cause, e.Message);
    }

    [Fact]
    public void A_bare_root_object_reads_as_the_current_format()
    {
        // No format number and no "root" wrapper here: the outermost object is itself the root.
        // Writing it out again adds the format.
        var template = TemplateSerializer.Load("Tips.json", """{ "name": "Tips", "active": false, "children": [ { "name": "Label" } ] }""");
        Assert.Contains("\"format\": 1", template.ToJson());
        var copy = template.Instantiate(_t.Host);
        Assert.Equal(("Tips", false, "Label"), (copy.Name, copy.ActiveSelf, copy.Transform.GetChild(0).SceneObject.Name));
    }

    [Fact]
    public void Saving_refuses_what_a_template_cannot_hold()
    {
        var outside = _t.Create("Outside");
        var root = _t.Create("Root");
        root.AddComponent<TestWidget>().Target = outside;
        Assert.Contains("'Outside', which is outside the template", Assert.Throws<InvalidOperationException>(() => TemplateSerializer.Save(root)).Message);
        // Cleared first, or the next save would still fail over the outside reference and never
        // show the message about the asset.
        root.GetComponent<TestWidget>()!.Target = null;
        root.GetComponent<TestWidget>()!.Script = new TextAsset("", "x");
        Assert.Contains("the asset has no name", Assert.Throws<InvalidOperationException>(() => TemplateSerializer.Save(root)).Message);
        var other = _t.Create("Other");
        other.AddComponent<TestUnmarked>();
        Assert.Contains("is not marked [TemplateComponent]", Assert.Throws<InvalidOperationException>(() => TemplateSerializer.Save(other)).Message);
    }

    [Fact]
    public void A_copy_that_fails_to_build_leaves_nothing_behind()
    {
        var template = TemplateSerializer.Load("boom.json", """
            { "format": 1, "root": { "name": "Boom", "children": [ { "name": "C", "components": [ { "type": "TestExploding" } ] } ] } }
            """);
        // Armed only after loading, so the exception arises while the copy is being built, with
        // Boom and its child already under way.
        TestExploding.Armed = true;
        try
        {
            var e = Assert.Throws<AssetLoadException>(() => template.Instantiate(_t.Host));
            Assert.Contains("exploding component", e.Message);
        }
        finally
        {
            TestExploding.Armed = false;
        }
        // Runs a frame before the search, so that removal put off until then has also happened.
        _t.Frame();
        Assert.Null(_t.Host.Find("Boom"));
        // The same template builds normally once the flag is off, so the failure did not spoil it.
        Assert.Equal("Boom", template.Instantiate(_t.Host).Name);
    }
}
