using System.Collections;
using Kestrel.Stage;
using Kestrel.Stage.Tweening;

namespace Kestrel;

public sealed partial class GameView161
{
    public const float GatherSeconds = 0.5f, PayoutPause = 0.5f;
    /// <summary>The stagger between chips flying back, unless there are so many that it must shrink.</summary>
    public const float ChipStagger = 0.01f;
    /// <summary>The longest the staggered flights back may take, so the settlement ends well inside the clearing phase.</summary>
    public const float MaxStaggerSpan = 3.0f;

    /// <summary>Gathers this game's chips into a settlement of their own and starts it.</summary>
    private void StartSettlement()
    {
        var onTable = new HashSet<SceneObject>(_onTails);
        onTable.UnionWith(_onHeads);
        _onTails.Clear();
        _onHeads.Clear();
        // Pools in ascending kind, chips in pool order; kinds never used have no pool.
        var chips = new List<SceneObject>();
        for (int kind = 0; kind < choumaList.Length; kind++)
            if (useChoumas.TryGetValue(kind, out var pool))
                foreach (var chip in pool)
                    if (onTable.Contains(chip))
                        chips.Add(chip);
        _settling.UnionWith(chips);
        StartRoutine(Settle(chips, _toss));
    }

    /// <summary>The seconds between one chip's flight back and the next, for n chips.</summary>
    public static float Stagger(int chips) => chips <= 1 ? ChipStagger : Math.Min(ChipStagger, MaxStaggerSpan / (chips - 1));

    private IEnumerator Settle(List<SceneObject> chips, TossResult toss)
    {
        foreach (var chip in chips)
        {
            Tweens.Cancel(chip);
            if (chip.ActiveSelf)
                Tweens.Move(chip, banker.Position, FlightSeconds).OnComplete(() => chip.SetActive(false));
        }
        yield return Wait.Seconds(GatherSeconds);

        float stagger = Stagger(chips.Count);
        for (int k = 0; k < chips.Count; k++)
        {
            var chip = chips[k];
            Tweens.Cancel(chip);
            chip.Transform.Position = banker.Position;
            chip.SetActive(true);
            var to = toss.Won && k % 2 == 1 ? self : other;
            Tweens.Move(chip, to.Position, FlightSeconds).SetDelay(k * stagger).OnComplete(() =>
            {
                chip.SetActive(false);
                _settling.Remove(chip);
            });
        }
        yield return Wait.Seconds(Math.Max(0, chips.Count - 1) * stagger + PayoutPause);

        _unshownPayout = 0;
        RefreshLabels();
        Log.Log($"GameView161 settle stake {toss.Stake} paid {toss.Paid} balance {ShownBalance}");
    }
}
