using Kestrel.Lua;

namespace Kestrel;

/// <summary>The clipboard pass-phrase check: a shared text "[label][a][b][c]" with the hall's label hands
/// a, b and c to the hall's scripts once.</summary>
public partial class GameManager
{
    public const string PassPhraseLabel = "Kestrel吱口令";

    /// <summary>Runs on resume; the scripts may call it too.</summary>
    public partial void CheckClipboardData()
    {
        try
        {
            if (Host.Find("HallPanel") == null)
            {
                Util.LogWarning("HallPanel is null!");
                return;
            }
            var services = Host.Services();
            string text = services.ReadClipboard();
            string[] pieces = text.Split('[', ']');
            if (pieces.Length < 8)
                return;
            Util.LogWarning(pieces[3]);
            Util.LogWarning(pieces[5]);
            Util.LogWarning(pieces[7]);
            if (pieces[1].Trim() != PassPhraseLabel)
                return;
            services.WriteClipboard("");
            Util.CallMethod("HallManager", "EnableZhikouling", pieces[3], pieces[5], pieces[7]);
        }
        catch (Exception ex)
        {
            Util.Log("GameManager CheckClipboardData Exception " + ex.Message);
        }
    }
}
