/*
 * Checks the text box: typing, limits, submitting, clipboard and caret. Box builds an input with
 * its label at (10, 10), and a click at (20, 20) selects it, which has to happen before typed text
 * is accepted. Emoji run through the tests because one takes two UTF-16 units yet must behave as a
 * single character when counted, deleted, selected or stepped over.
 */
using System.Numerics;
using Kestrel.Stage.UI;

namespace Kestrel.Stage.Tests.UI;

public class UiInputTests
{
    /// <summary>
    /// A limit of 0 means no limit; the caret test types three characters under it.
    /// </summary>
    private static (UIInput Input, UILabel Label) Box(UiFixture ui, int limit = 0)
    {
        var obj = ui.Stage.Create("input", ui.RootObject.Transform);
        obj.Transform.LocalPosition = new Vector3(10, 10, 0);
        var label = ui.Label("text", "", 0, 0, 300, 30, obj.Transform);
        var input = obj.AddComponent<UIInput>();
        // With the pivot at zero, the input's top left sits at its local position, so it covers
        // 10..310 by 10..40.
        input.Pivot = Vector2.Zero;
        input.Size = new Vector2(300, 30);
        input.Label = label;
        input.CharacterLimit = limit;
        input.DefaultText = "name";
        return (input, label);
    }

    [Fact]
    public void Typing_needs_the_box_selected_and_the_limit_counts_characters_not_bytes()
    {
        using var ui = new UiFixture();
        var (input, label) = Box(ui, limit: 6);
        var changes = new List<string>();
        input.Changed += changes.Add;
        ui.Stage.Frame();
        ui.Stage.Type("ignored");
        // Nothing was accepted, so the label shows DefaultText while Value stays empty.
        Assert.Equal(("", "name"), (input.Value, label.Text));
        ui.Click(new Vector2(20, 20));
        Assert.True(input.IsSelected);
        ui.Stage.Type("ab");
        ui.Stage.Type("中文😀xyz");
        // "ab中文😀" is five characters and x the sixth, so y and z are refused. The string's Length
        // is 7.
        Assert.Equal("ab中文😀x", input.Value);
        Assert.Equal(6, UIInput.CountCharacters(input.Value));
        Assert.Equal(input.Value, label.Text);
        ui.Stage.Tap(Key.Backspace);
        Assert.Equal("ab中文😀", input.Value);
        ui.Stage.Tap(Key.Backspace);
        Assert.Equal("ab中文", input.Value);
        // One change per accepted character or deletion; the refused y and z raise none.
        Assert.Equal(["a", "ab", "ab中", "ab中文", "ab中文😀", "ab中文😀x", "ab中文😀", "ab中文"], changes);
    }

    [Fact]
    public void Enter_submits_to_every_handler_and_paste_inserts_clipboard_text_within_the_limit()
    {
        using var ui = new UiFixture();
        var (input, _) = Box(ui, limit: 5);
        var submitted = new List<string>();
        input.Submitted += t => submitted.Add("1 " + t);
        input.Submitted += t => submitted.Add("2 " + t);
        ui.Stage.Frame();
        ui.Click(new Vector2(20, 20));
        ui.Stage.Type("ok");
        ui.Clipboard.SetText("你好\n世界呀");
        ui.Stage.KeyDown(Key.LeftControl);
        ui.Stage.Tap(Key.V);
        ui.Stage.KeyUp(Key.LeftControl);
        // The line break is dropped, then the paste is cut at five characters: "ok" plus three.
        Assert.Equal("ok你好世", input.Value);
        ui.Stage.Tap(Key.Enter);
        Assert.Equal(["1 ok你好世", "2 ok你好世"], submitted);
    }

    [Fact]
    public void Caret_moves_by_whole_characters_and_a_selection_is_replaced_copied_and_cut()
    {
        using var ui = new UiFixture();
        var (input, _) = Box(ui);
        ui.Stage.Frame();
        ui.Click(new Vector2(20, 20));
        ui.Stage.Type("a😀b");
        ui.Stage.Tap(Key.Left);
        ui.Stage.Tap(Key.Left);
        // Two steps left pass b and the whole emoji, leaving the caret just after a.
        Assert.Equal(1, input.CaretIndex);
        ui.Stage.KeyDown(Key.LeftShift);
        ui.Stage.Tap(Key.Right);
        ui.Stage.KeyUp(Key.LeftShift);
        Assert.Equal("😀", input.SelectedText);
        ui.Stage.KeyDown(Key.LeftControl);
        ui.Stage.Tap(Key.X);
        ui.Stage.KeyUp(Key.LeftControl);
        Assert.Equal(("ab", "😀"), (input.Value, ui.Clipboard.GetText()));
        // The cut leaves the caret where the emoji was, so the new character lands between a and
        // b.
        ui.Stage.Type("字");
        Assert.Equal("a字b", input.Value);
        ui.Stage.Frame();
        // The caret is drawn while the box is selected.
        Assert.Contains(ui.Stage.Backend.Calls, c => c.Kind == Backends.DrawCallKind.Batch && c.Texture == null);
    }
}
