using Kestrel.Stage;

namespace Kestrel;

public sealed partial class MJHandManager
{
    /// <summary>Columns of the developer panel: one per seat, then flowers and winning-hand pushes.</summary>
    internal static readonly DeskDircetion[] TestColumns = [DeskDircetion.Self, DeskDircetion.Right, DeskDircetion.Dm, DeskDircetion.Left];
    internal static readonly string[] TestMeldRows = ["吃", "碰", "明杠", "暗杠", "捡杠"];
    internal const float TestButtonWidth = 50, TestButtonHeight = 30;

    /// <summary>The self-drawn tile's second key frame, which has nothing to place.</summary>
    public void ZMMaoYan() => Log.Log("ZMMaoYan");

    protected override void OnGUI()
    {
        if (!IsShowTestGUI)
            return;
        for (int c = 0; c < TestColumns.Length; c++)
            for (int r = 0; r < TestMeldRows.Length; r++)
                if (GUI.Button(new RectF(50 + 100 * c, 50 + 50 * r, TestButtonWidth, TestButtonHeight), TestMeldRows[r]))
                    TestPressed(TestColumns[c], TestMeldRows[r]);
        for (int r = 0; r < TestColumns.Length; r++)
        {
            if (GUI.Button(new RectF(450, 50 + 50 * r, TestButtonWidth, TestButtonHeight), "补花" + (r + 1)))
                TestPressed(TestColumns[r], "补花");
            if (GUI.Button(new RectF(550, 50 + 50 * r, TestButtonWidth, TestButtonHeight), "推牌" + (r + 1)))
                TestPressed(TestColumns[r], "推牌");
        }
    }

    /// <summary>Makes the inactive copies of the test tile a button works on, and names what was asked.</summary>
    private List<SceneObject> TestPressed(DeskDircetion seat, string action)
    {
        Log.Log("MJHandManager test panel: " + action + " " + seat);
        int count = action switch
        {
            "吃" or "碰" => 3,
            "明杠" or "暗杠" => 4,
            "捡杠" or "补花" => 1,
            _ => 0,
        };
        var tiles = new List<SceneObject>(count);
        if (!Alive(_mjTestMj))
        {
            if (count > 0)
                Log.LogError("MJHandManager: no node TestMJ for the test panel");
            return tiles;
        }
        for (int i = 0; i < count; i++)
        {
            var copy = Host.Instantiate(_mjTestMj!, Transform);
            copy.SetActive(false);
            tiles.Add(copy);
        }
        if (action == "碰")
            penglist = new List<SceneObject>(tiles);
        else if (action == "捡杠")
            penglist.AddRange(tiles);
        return tiles;
    }
}
