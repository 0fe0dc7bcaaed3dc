/*
 * Draws a developer button grid while IsShowTestGUI is set and turns each press into a call to the
 * table operations. OnGUI passes a seat and an action caption to TestPressed, which clones the
 * test tile through TestTiles, or takes the seat's push list, and calls the list overloads. The
 * penglist field carries the last pung laid here to the 捡杠 button. TestColumns is also the seat
 * list that the flight-release methods loop over, so dropping a seat from it would leave that
 * seat's flights in the air.
 */
using Kestrel.Stage;

namespace Kestrel;

public sealed partial class MJHandManager
{
    /// <summary>Columns of the developer panel: one per seat, then flowers and winning-hand pushes.</summary>
    internal static readonly DeskDircetion[] TestColumns = [DeskDircetion.Self, DeskDircetion.Right, DeskDircetion.Dm, DeskDircetion.Left];
    /// <summary>
    /// These captions are also the case labels in TestPressed; a caption changed in one place alone
    /// gives a button that logs and does nothing.
    /// </summary>
    internal static readonly string[] TestMeldRows = ["吃", "碰", "明杠", "暗杠", "捡杠"];
    internal const float TestButtonWidth = 50, TestButtonHeight = 30;

    /// <summary>The self-drawn tile's second key frame, which has nothing to place.</summary>
    public void ZMMaoYan() => Log.Log("ZMMaoYan");

    protected override void OnGUI()
    {
        if (!IsShowTestGUI)
            return;
        // Columns are 100 apart and rows 50, so 暗杠 for Right (c = 1, r = 3) is drawn at (150,
        // 200).
        for (int c = 0; c < TestColumns.Length; c++)
            for (int r = 0; r < TestMeldRows.Length; r++)
                if (GUI.Button(new RectF(50 + 100 * c, 50 + 50 * r, TestButtonWidth, TestButtonHeight), TestMeldRows[r]))
                    TestPressed(TestColumns[c], TestMeldRows[r]);
        // Here the seats run downwards instead of across. The caption gets a number from 1, but
        // the action is passed without it so that it matches the switch.
        for (int r = 0; r < TestColumns.Length; r++)
        {
            if (GUI.Button(new RectF(450, 50 + 50 * r, TestButtonWidth, TestButtonHeight), "补花" + (r + 1)))
                TestPressed(TestColumns[r], "补花");
            if (GUI.Button(new RectF(550, 50 + 50 * r, TestButtonWidth, TestButtonHeight), "推牌" + (r + 1)))
                TestPressed(TestColumns[r], "推牌");
        }
    }

    /// <summary>Makes the inactive copies of the test tile a button works on and hands them to the operation it names.</summary>
    internal void TestPressed(DeskDircetion seat, string action)
    {
        Log.Log("MJHandManager test panel: " + action + " " + seat);
        // Checked before the switch because TestTiles would return an empty list, and the show
        // methods throw on a count of zero.
        if (!Alive(_mjTestMj))
        {
            Log.LogError("MJHandManager: no node TestMJ for the test panel");
            return;
        }
        int v = (int)seat;
        switch (action)
        {
            case "吃":
                showEat(v, TestTiles(3));
                break;
            case "碰":
                var pung = TestTiles(3);
                showPeng(v, pung);
                // Remembered after the call so that 捡杠 can add to these same tile objects; another
                // 碰 replaces them.
                penglist = pung;
                break;
            case "明杠":
                showGang(v, TestTiles(4), false);
                break;
            case "暗杠":
                showGang(v, TestTiles(4), true);
                break;
            case "捡杠":
                // Only a pung laid from this panel can take the fourth tile; after that it is a kong.
                if (penglist.Count != 3 || penglist.Any(t => t.IsDestroyed))
                {
                    Log.LogError("MJHandManager test panel: 捡杠 needs a pung laid with 碰 first");
                    break;
                }
                // The new tile must come last, at index 3, where ShowJianGang looks for it.
                // Working on a copy keeps penglist at three tiles.
                var kong = new List<SceneObject>(penglist);
                kong.AddRange(TestTiles(1));
                showJianGang(v, kong);
                // Emptied so that a second press asks for a new pung instead of stacking another
                // tile on this one.
                penglist = new();
                break;
            case "补花":
                showHua(v, TestTiles(1));
                break;
            case "推牌":
                var list = seat switch
                {
                    DeskDircetion.Right => rightTuiPaiList,
                    DeskDircetion.Dm => dmTuiPaiList,
                    DeskDircetion.Left => leftTuiPaiList,
                    _ => selfTuiPaiList,
                };
                // The count is checked on live tiles here, so an empty or overlong list gives a
                // log line instead of the exception CheckCount would throw.
                var live = list.Where(t => !t.IsDestroyed).ToList();
                if (live.Count is < 1 or > MaxWinningHand)
                    Log.LogError($"MJHandManager test panel: 推牌 needs 1 to {MaxWinningHand} tiles in the seat's list, it has {live.Count}");
                else
                    HuPaiTuiPai(v, live);
                break;
        }
    }

    private List<SceneObject> TestTiles(int count)
    {
        var tiles = new List<SceneObject>(count);
        if (!Alive(_mjTestMj))
        {
            Log.LogError("MJHandManager: no node TestMJ for the test panel");
            return tiles;
        }
        for (int i = 0; i < count; i++)
        {
            // Copies start hidden under the manager's node; the operation that receives them moves
            // them to a row or bone and shows them.
            var copy = Host.Instantiate(_mjTestMj!, Transform);
            copy.SetActive(false);
            tiles.Add(copy);
        }
        return tiles;
    }
}
