/*
 * Checks how GameManager.CheckClipboardData reads a bracketed label and three texts from the
 * clipboard and passes them to the Lua function HallManager.EnableZhikouling. Run must have the
 * Lua stub, the optional HallPanel and the clipboard text in place before the check, and returns
 * what the stub recorded.
 */
namespace Kestrel.Host.Tests.Update;

[Collection(HostTestCollection.Name)]
public class ClipboardCheckTests : IDisposable
{
    private readonly HostStage _stage = new();

    private string _clipboard
    {
        get => _stage.Services.ReadClipboard();
        set => _stage.Services.WriteClipboard(value);
    }

    public void Dispose() => _stage.Dispose();

    private List<object?> Run(string clipboard, bool hallPanel = true)
    {
        var lua = _stage.GameManagerObject.AddComponent<LuaManager>();
        AppFacade.Instance.AddManager(ManagerName.Lua, lua);
        // got starts empty, so if the stub is not called the three reads give nil, which arrives
        // as null.
        lua.State!.DoString("got = {} HallManager = { EnableZhikouling = function(a, b, c) got = { a, b, c } end }");
        if (hallPanel)
            _stage.Test.Create("HallPanel");
        _clipboard = clipboard;
        var game = _stage.GameManagerObject.AddComponent<GameManager>();
        game.CheckClipboardData();
        return lua.State.DoString("return got[1], got[2], got[3]").ToList();
    }

    [Fact]
    public void The_hall_label_hands_the_three_texts_to_the_scripts_and_clears_the_clipboard()
    {
        // Text between the brackets and spaces around the label are ignored.
        Assert.Equal(["a", "b", "c"], Run("share [ Kestrel吱口令 ] x [a] y [b] z [c] end"));
        Assert.Equal("", _clipboard);
    }

    [Theory]
    [InlineData("[Other][a][b][c]", true)]
    [InlineData("[Kestrel吱口令][a][b]", true)]
    [InlineData("[Kestrel吱口令][a][b][c]", false)]
    public void Another_label_too_few_pieces_or_no_hall_panel_leave_the_clipboard_alone(string text, bool hallPanel)
    {
        // The last row has a valid text, so only the missing panel stops it.
        Assert.Equal([null, null, null], Run(text, hallPanel));
        Assert.Equal(text, _clipboard);
        if (!hallPanel)
            Assert.Contains("HallPanel is null!", _stage.AllLogged());
    }
}
