using Kestrel.Stage;

namespace Kestrel;

public sealed partial class MJHandManager
{
    internal const string DicePath = "UI_3D/MJ_Table/Dicese";

    /// <summary>The seat's main hand throws the dice; the throw's key frame rolls them to the two values.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A value is not a die's face (the script gets a Lua error).</exception>
    public void PlayDiceAnimation(int deskID, int diceNum1, int diceNum2)
    {
        foreach (int v in (ReadOnlySpan<int>)[diceNum1, diceNum2])
            if (v is < 1 or > 6)
                throw new ArgumentOutOfRangeException(nameof(diceNum1), v, $"a die shows 1 to 6, not {v}");
        if (!MJSeats.IsSeat(deskID))
            return;
        var seat = MJSeats.Seat(deskID);
        _diceNumber1 = diceNum1;
        _diceNumber2 = diceNum2;
        var hand = MainHand(seat);
        if (!Alive(hand))
        {
            Log.LogError($"MJHandManager: {MJSeats.MainHandName(seat)} is missing, the dice roll without it");
            DicesAnimationPlay();
            return;
        }
        hand!.Transform.Position = MJSeats.ThrowPosition(seat);
        if (!PlayClip(hand, "button02", 1))
            DicesAnimationPlay();
    }

    /// <summary>Turns each die to its value and rolls the dice (the throw's key frame).</summary>
    public void DicesAnimationPlay()
    {
        var dice = (Transform.Parent != null ? Transform.Parent.Find(DicePath) : Host.Find(DicePath)?.Transform);
        if (dice == null)
        {
            Log.LogError("MJHandManager: no dice at " + DicePath);
            return;
        }
        SetDie(dice, "joint1/dices01", _diceNumber1);
        SetDie(dice, "joint2/dices02", _diceNumber2);
        var player = dice.SceneObject.GetComponent<ClipPlayer>();
        if (player == null || player["idle"] == null)
        {
            Log.LogError("MJHandManager: the dice have no clip idle");
            return;
        }
        player.Play("idle");
        player["idle"]!.Speed = 1.3f;
    }

    private void SetDie(Transform dice, string path, int value)
    {
        var die = dice.Find(path);
        if (die == null)
            Log.LogError("MJHandManager: no die at " + DicePath + "/" + path);
        else if (value is >= 1 and <= 6 && _diceEulerAngles is { Length: 6 })
            die.Rotation = MJSeats.Euler(_diceEulerAngles[value - 1]);
    }

    /// <summary>Plays a clip of a hand alone; false, with one error line, when the hand cannot.</summary>
    private bool PlayClip(SceneObject hand, string clip, float speed)
    {
        var player = hand.GetComponent<ClipPlayer>();
        if (player == null || !player.Play(clip))
        {
            Log.LogError($"MJHandManager: {hand.Name} has no clip {clip}");
            return false;
        }
        player[clip]!.Speed = speed;
        return true;
    }
}
