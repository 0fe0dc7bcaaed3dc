using System.Collections;
using Kestrel.Stage;
using Kestrel.Stage.Tweening;

namespace Kestrel;

public sealed partial class GameView161
{
    public const int BurstBets = 3;
    public const float BurstSpacing = 0.3f;

    /// <summary>The betting phase: stakes and the toss cleared, the start animation, a countdown of t seconds with
    /// one burst of the others' bets per value shown, then the clearing phase.</summary>
    public void SetBetStart(int t)
    {
        betState = winState = BetState.Default;
        headAllBet = tailAllBet = myHeadBet = myTailBet = 0;
        Show(stopAnim, false);
        Show(starAnim, true);
        starAnim.Play("animation", false);
        spriteBeting.SetActive(true);
        spriteClesring.SetActive(false);
        state = GameState.Beting;
        Log.Log("GameView161 state Beting");
        RefreshLabels();
        Countdown(t, shown =>
        {
            labelTime.Text = Text(shown);
            StartRoutine(Burst());
        }, () => SetClearStart(ClearSeconds));
    }

    /// <summary>The clearing phase: the stop animation, a countdown of t seconds with the toss at t − 3 and the
    /// settlement at t − 6, then the next betting phase.</summary>
    public void SetClearStart(int t)
    {
        spriteBeting.SetActive(false);
        spriteClesring.SetActive(true);
        Show(starAnim, false);
        Show(stopAnim, true);
        stopAnim.Play("animation", false);
        state = GameState.Ending;
        Log.Log("GameView161 state Ending");
        Countdown(t, shown =>
        {
            labelTime.Text = Text(shown);
            if (shown == t - TossAfter)
                Toss();
            else if (shown == t - SettleAfter)
            {
                Show(selectAnim, false);
                StartSettlement();
            }
        }, () => SetBetStart(BetSeconds));
    }

    /// <summary>
    /// Counts t down in a linear tween of t seconds: after k whole seconds it shows t − k (k = 0 .. t − 1, each
    /// once and in order, even across a long frame), and at t seconds it ends.
    /// </summary>
    private void Countdown(int t, Action<int> show, Action end)
    {
        _countdown?.Cancel();
        int k = 0;
        show(t);
        void CatchUp(float elapsed)
        {
            int now = Math.Min((int)elapsed, t - 1);
            while (k < now)
                show(t - ++k);
        }
        _countdown = Tweens.Value(SceneObject, 0, t, t, CatchUp).OnComplete(() =>
        {
            CatchUp(t);
            end();
        });
    }

    /// <summary>Three bets of the other players, 0.3 s apart: a side and one of the five smaller values each.</summary>
    private IEnumerator Burst()
    {
        for (int i = 0; i < BurstBets; i++)
        {
            if (i > 0)
                yield return Wait.Seconds(BurstSpacing);
            int area = Random.Next(1, 3);
            int value = Data.bets[Random.Next(0, 5)];
            MoveToArea(2, area, value);
        }
    }

    /// <summary>
    /// The toss: the result and its animation. The payout is stored now, with the stakes closed in the same save,
    /// so ending the program before the settlement shows it loses nothing; the balance shows it at the settlement.
    /// </summary>
    private void Toss()
    {
        winId = Random.Next(0, 2);
        winState = winId == 1 ? BetState.Tail : BetState.Head;
        Show(selectAnim, true);
        selectAnim.Play(winId == 1 ? "fan" : "zheng", false);
        Log.Log($"GameView161 toss {winState}");

        int stake = (int)Math.Min(int.MaxValue, (long)myHeadBet + myTailBet);
        bool won = betState != BetState.Default && betState == winState;
        long payout = won ? 2L * stake : 0;
        int before = Data.HaveIcon;
        if (stake > 0 || Data.OpenStake > 0)
            Data.Settle(payout);
        _unshownPayout = Data.HaveIcon - before;
        _toss = new TossResult(stake, won, _unshownPayout);
    }

    /// <summary>What the settlement pays and moves, taken at the toss: the next game clears the fields it came from.</summary>
    private readonly record struct TossResult(int Stake, bool Won, long Paid);

    private TossResult _toss;
}
