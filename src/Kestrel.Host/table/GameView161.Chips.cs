using System.Numerics;
using Kestrel.Stage;
using Kestrel.Stage.Tweening;

namespace Kestrel;

public sealed partial class GameView161
{
    /// <summary>Areas of <see cref="MoveToArea"/>: 1 is tails, 2 heads.</summary>
    public const int TailArea = 1, HeadArea = 2;
    /// <summary>Chips drawn on one area at most; a further one takes the place of the area's oldest.</summary>
    public const int MaxChipsPerArea = 100;

    // The chips that landed on each area this game, oldest first: the settlement gathers these and no others.
    private readonly List<SceneObject> _onTails = new(), _onHeads = new();
    // Chips a settlement is still moving: no new bet may take them from their pool.
    private readonly HashSet<SceneObject> _settling = new();

    /// <summary>The one mapping between a side and its area.</summary>
    public static int AreaOf(BetState side) => side == BetState.Tail ? TailArea : HeadArea;

    public static BetState SideOf(int area) => area == TailArea ? BetState.Tail : BetState.Head;

    private Transform AreaNode(int area) => (SideOf(area) == BetState.Tail ? tail : head).Transform;

    private List<SceneObject> OnArea(int area) => SideOf(area) == BetState.Tail ? _onTails : _onHeads;

    /// <summary>
    /// A chip of the value's kind flies from the player (1) or the others (2) to the area, in 0.3 s, to a
    /// random spot around it; the area's total grows by the value and the labels follow.
    /// </summary>
    public void MoveToArea(int player, int area, int value)
    {
        int kind = Math.Max(0, IndexOfBet(value));
        var landed = OnArea(area);
        if (landed.Count >= MaxChipsPerArea)
        {
            var oldest = landed[0];
            landed.RemoveAt(0);
            Tweens.Cancel(oldest);
            oldest.SetActive(false);
        }
        var chip = TakeChip(kind);
        var t = chip.Transform;
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Random.Next(-90, 90) * MathF.PI / 180);
        t.LocalScale = Vector3.One;
        t.Position = (player == 1 ? self : other).Position;
        chip.SetActive(true);
        landed.Add(chip);
        if (SideOf(area) == BetState.Tail)
            tailAllBet = AddCapped(tailAllBet, value);
        else
            headAllBet = AddCapped(headAllBet, value);
        var offset = new Vector3((float)(Random.NextDouble() * 0.6 - 0.3), (float)(Random.NextDouble() * 0.4 - 0.2), 0) * WorldUnit;
        Tweens.Move(chip, AreaNode(area).Position + offset, FlightSeconds);
        RefreshLabels();
    }

    private static int AddCapped(int total, int value) => (int)Math.Min(int.MaxValue, (long)total + value);

    private static int IndexOfBet(int value)
    {
        var values = Data.bets;
        for (int i = 0; i < values.Count; i++)
            if (values[i] == value)
                return i;
        return -1;
    }

    /// <summary>The last idle chip of the kind's pool, or a new copy of its template under the chips' parent.</summary>
    private SceneObject TakeChip(int kind)
    {
        if (!useChoumas.TryGetValue(kind, out var pool))
            useChoumas[kind] = pool = new List<SceneObject>();
        for (int i = pool.Count - 1; i >= 0; i--)
            if (!pool[i].ActiveSelf && !_settling.Contains(pool[i]))
                return pool[i];
        var chip = Instantiate(choumaList[kind], choumaList[0].Transform.Parent);
        pool.Add(chip);
        return chip;
    }
}
