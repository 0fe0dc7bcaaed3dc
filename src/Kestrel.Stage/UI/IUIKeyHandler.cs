namespace Kestrel.Stage.UI;

/// <summary>Keys and typed text, delivered to the selected object.</summary>
public interface IUIKeyHandler
{
    void OnKey(Key key);
    void OnText(string text);
}
