using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

public partial class LoadingManager
{
    /// <summary>The UI font shared with later loaded UI; the stage's default font when the scene gives none.</summary>
    [LuaHide]
    public Font? RyFont;

    /// <summary>The name the shared font is also registered under.</summary>
    public const string SharedFontName = "RyFont";

    /// <summary>Takes the font the loading view's labels draw with as <see cref="RyFont"/> and registers it by name,
    /// so labels of panels loaded later can name it.</summary>
    public void SetFont()
    {
        if (RyFont == null)
        {
            try
            {
                RyFont = Host.Rendering.DefaultFont;
            }
            catch (Exception e) when (e is FontNotFoundException or InvalidDataException or IOException)
            {
                Util.LogWarning("LoadingManager: no UI font: " + e.Message);
            }
        }
        if (RyFont != null)
        {
            DynamicUILoad.Instance?.AddFont(RyFont);
            // The hall's labels name the shared font by this name (SaveUIName), whatever file it came from.
            DynamicUILoad.Instance?.AddFont(SharedFontName, RyFont);
        }
    }
}
