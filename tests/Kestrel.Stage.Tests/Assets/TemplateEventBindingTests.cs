/*
 * Tests event bindings declared in template JSON, which tie a control's event to a method on
 * another component. Binding and Panel build the text, TemplateSerializer.Load checks it, and
 * Instantiate makes a live tree whose controls the tests then operate. BindingRecorder, on the
 * root of the panel, writes down each call, so the order and the arguments can be compared.
 * Bindings that cannot work must fail at the load, before anything is instantiated.
 */
using Kestrel.Stage.UI;

namespace Kestrel.Stage.Tests;

[TemplateComponent("BindingRecorder")]
public sealed class BindingRecorder : Behaviour
{
    [NonSerialized] public List<string> Calls = new();

    /// <summary>
    /// The parameter type decides which events can be bound to a handler: a string for an input's
    /// change, a bool for a toggle's, a float for a slider's. Plain takes nothing and fits events
    /// of different kinds.
    /// </summary>
    [TemplateHandler] public void Text(string v) => Calls.Add("text " + v);
    [TemplateHandler] public void Flag(bool v) => Calls.Add("flag " + v);
    [TemplateHandler] public void Value(float v) => Calls.Add("value " + v);
    [TemplateHandler] public void Clicked(SceneObject o) => Calls.Add("click " + o.Name);
    [TemplateHandler] public void Plain() => Calls.Add("plain");
    /// <summary>
    /// Public but without the attribute, so a binding to it must be refused.
    /// </summary>
    public void Unmarked() => Calls.Add("unmarked");
}

public class TemplateEventBindingTests
{
    /// <summary>
    /// In a $$ raw string single braces are plain JSON and double braces insert a value. The empty
    /// target object means the object that holds the binding, here the panel's root with its
    /// recorder.
    /// </summary>
    private static string Binding(string control, string controlType, string kind, string method) =>
        $$"""{ "type": "EventBinding", "fields": { "_control": { "object": "{{control}}", "component": "{{controlType}}" }, "_event": "{{kind}}", "_target": { "object": "", "component": "BindingRecorder" }, "_method": "{{method}}" } }""";

    /// <summary>
    /// Bindings are joined in after the recorder and a comma, so callers pass at least one; an
    /// empty list would leave a trailing comma in the JSON.
    /// </summary>
    private static string Panel(params string[] bindings) => $$"""
        { "name": "Panel", "components": [ { "type": "BindingRecorder" }, {{string.Join(", ", bindings)}} ],
          "children": [
            { "name": "Box", "components": [ { "type": "UIInput" } ] },
            { "name": "Tab", "components": [ { "type": "UIToggle" } ] },
            { "name": "Bar", "components": [ { "type": "UISlider" } ] },
            { "name": "Ok", "components": [ { "type": "UISprite" }, { "type": "UIButton" } ] }
          ] }
        """;

    [Fact]
    public void Change_submit_and_click_events_reach_the_bound_methods_until_the_tree_is_destroyed()
    {
        using var test = new StageTestHost();
        var template = TemplateSerializer.Load("panel", Panel(
            Binding("Box", "UIInput", "Change", "Text"),
            Binding("Box", "UIInput", "Submit", "Plain"),
            Binding("Tab", "UIToggle", "Change", "Flag"),
            Binding("Bar", "UISlider", "Change", "Value"),
            Binding("Ok", "UIButton", "Click", "Clicked")));
        var panel = template.Instantiate(test.Host);
        var recorder = panel.GetComponent<BindingRecorder>()!;
        var t = panel.Transform;

        // Setting Value from code is enough to raise Change; no pointer or key input is simulated.
        t.Find("Box")!.SceneObject.GetComponent<UIInput>()!.Value = "105";
        t.Find("Box")!.SceneObject.GetComponent<UIInput>()!.Submit();
        t.Find("Tab")!.SceneObject.GetComponent<UIToggle>()!.Value = true;
        t.Find("Bar")!.SceneObject.GetComponent<UISlider>()!.Value = 0.5f;
        ((IUIClickHandler)t.Find("Ok")!.SceneObject.GetComponent<UIButton>()!).OnClick();
        // The box and the list are fetched while the tree is alive, because the last check uses
        // them after it is destroyed.
        var box = t.Find("Box")!.SceneObject.GetComponent<UIInput>()!;
        var calls = recorder.Calls;

        Assert.Equal(["text 105", "plain", "flag True", "value 0.5", "click Ok"], calls);
        test.Host.DestroyImmediate(panel);
        // The held input can still be changed, but its binding is gone, so the count stays at 5.
        box.Value = "after";
        Assert.Equal(5, calls.Count);
    }

    [Fact]
    public void A_press_and_its_release_reach_their_own_methods_wherever_the_pointer_comes_up()
    {
        using var test = new StageTestHost();
        var template = TemplateSerializer.Load("panel", Panel(Binding("Ok", "UISprite", "Press", "Clicked"), Binding("Ok", "UISprite", "Release", "Plain")));
        var panel = template.Instantiate(test.Host);
        var calls = panel.GetComponent<BindingRecorder>()!.Calls;
        // The template gives Ok no UIEventListener; it is there because of the press and release
        // bindings, and it passes both on.
        var press = (IUIPressHandler)panel.Transform.Find("Ok")!.SceneObject.GetComponent<UIEventListener>()!;
        // OnPress(true) is the press and OnPress(false) the release. Each must call its own method
        // alone, so the list grows by one each time.
        press.OnPress(true);
        Assert.Equal(["click Ok"], calls);
        press.OnPress(false);
        Assert.Equal(["click Ok", "plain"], calls);
    }

    /// <summary>
    /// The cases are a method without the attribute, a bool parameter where the input delivers a
    /// string, an event the control lacks, and a method that does not exist.
    /// </summary>
    [Theory]
    [InlineData("Box", "UIInput", "Change", "Unmarked", "no public [TemplateHandler] method 'Unmarked'")]
    [InlineData("Box", "UIInput", "Change", "Flag", "taking nothing or a String")]
    [InlineData("Tab", "UIToggle", "Submit", "Plain", "a UIToggle has no Submit event")]
    [InlineData("Box", "UIInput", "Change", "Missing", "no public [TemplateHandler] method 'Missing'")]
    public void A_binding_that_cannot_work_fails_the_load_naming_the_place(string control, string type, string kind, string method, string why)
    {
        var e = Assert.Throws<AssetLoadException>(() => TemplateSerializer.Load("panel", Panel(Binding(control, type, kind, method))));
        Assert.Contains(why, e.Message);
        Assert.Contains("component EventBinding", e.Message);
    }

    [Fact]
    public void A_binding_reference_without_its_component_type_is_refused()
    {
        // Written out by hand because Binding always names the control's component type, the very
        // part left out here.
        string json = Panel("""{ "type": "EventBinding", "fields": { "_control": { "object": "Box" }, "_target": { "object": "", "component": "BindingRecorder" }, "_method": "Text" } }""");
        var e = Assert.Throws<AssetLoadException>(() => TemplateSerializer.Load("panel", json));
        Assert.Contains("\"_control\" must name its component type", e.Message);
    }
}
