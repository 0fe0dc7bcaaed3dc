using System.Globalization;
using System.Numerics;
using Kestrel.Stage;
using Kestrel.Stage.Tweening;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>
/// The stand-alone coin-flip table: the player stakes coins from the stored balance on heads or tails while
/// simulated players throw chips, a coin is tossed, and the chips fly to the banker and back to the winners.
/// Runs without Lua and without a server. Its nodes come from the table's template by name (see <see cref="Bind"/>);
/// every random draw comes from <see cref="Random"/>, so a test can fix the table's luck.
/// </summary>
public sealed partial class GameView161 : Behaviour
{
    public const int BetSeconds = 15, ClearSeconds = 11;
    /// <summary>Seconds into the clearing phase of the toss and of the settlement.</summary>
    public const int TossAfter = 3, SettleAfter = 6;
    public const float LoadingSeconds = 2;
    public const float FlightSeconds = 0.3f;
    /// <summary>One unit of the table's world in UI units: half the height of the 1280 x 720 root.</summary>
    public const float WorldUnit = 360;

    public static GameView161? instance;

    public SceneObject loadingUI = null!;
    public UISprite texturePro = null!;
    public UILabel labelPro = null!;
    public Transform self = null!, other = null!, banker = null!;
    public SceneObject head = null!, tail = null!;
    public SceneObject[] bets = [];
    public SceneObject[] choumaList = [];
    public SceneObject spriteBeting = null!, spriteClesring = null!;
    public UILabel labelTime = null!, lableAllHead = null!, lableAllTail = null!, labelMyHead = null!, lableMyTail = null!, labelHave = null!;
    public SceneObject btnRule = null!, Rule = null!, btnClose = null!;
    public SkeletonPlayer starAnim = null!, selectAnim = null!, stopAnim = null!;
    public int currBetValue;
    public int headAllBet, tailAllBet;
    public int myHeadBet, myTailBet;
    public int winId;
    public GameState state = GameState.Freeing;
    public BetState betState, winState;
    public Dictionary<int, List<SceneObject>> useChoumas = new();

    /// <summary>The one source of every draw: areas and values of the others' bets, chip turns and offsets, the toss.</summary>
    public Random Random { get; set; } = new();

    /// <summary>The toss's payout, already stored, that the balance shows only once the chips have come back.</summary>
    private long _unshownPayout;
    private Tween? _countdown;
    private bool _bound;

    private static GameData161 Data => GameData161.instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
        ReleaseAnimationLayer();
    }

    /// <summary>The opening: the loading overlay fills over two seconds, then the first betting phase.</summary>
    protected override void Start()
    {
        if (!_bound)
        {
            Log.LogError("GameView161: the table was not bound to its template");
            return;
        }
        Data.Use(Host.Settings);
        int returned = Data.ReturnOpenStake();
        if (returned > 0)
            Log.Log($"GameView161 stake {returned} returned");
        Log.Log($"GameView161 open balance {Data.HaveIcon}");

        foreach (var bet in bets)
            UIEventListener.Get(bet.Transform.Find("Sprite")!.SceneObject).Click += OnBetButton;
        UIEventListener.Get(head).Click += _ => Stake(BetState.Head);
        UIEventListener.Get(tail).Click += _ => Stake(BetState.Tail);
        UIEventListener.Get(btnRule).Click += _ => Rule.SetActive(true);
        UIEventListener.Get(btnClose).Click += _ => Rule.SetActive(false);
        SelectBet(1);
        useChoumas = new Dictionary<int, List<SceneObject>>();

        state = GameState.Freeing;
        loadingUI.SetActive(true);
        ShowLoading(0);
        RefreshLabels();
        Tweens.Value(SceneObject, 0, 1, LoadingSeconds, ShowLoading).OnComplete(() =>
        {
            loadingUI.SetActive(false);
            Destroy(loadingUI);
            StartGame();
        });
    }

    /// <summary>Starts a betting phase of 15 seconds; the games then follow each other for as long as the table lives.</summary>
    public void StartGame() => SetBetStart(BetSeconds);

    private void ShowLoading(float value)
    {
        texturePro.FillAmount = value;
        labelPro.Text = (value * 100).ToString("F1", CultureInfo.InvariantCulture) + "%";
    }

    private void OnBetButton(SceneObject sprite)
    {
        if (sprite.Transform.Parent is { } button && int.TryParse(button.SceneObject.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            SelectBet(n);
    }

    /// <summary>Selects bet button n (1..6): its highlight alone is shown and its value is staked from now on.</summary>
    public void SelectBet(int n)
    {
        if (n < 1 || n > bets.Length)
            return;
        for (int i = 0; i < bets.Length; i++)
            bets[i].Transform.Find("Sprite_Light")!.SceneObject.SetActive(i == n - 1);
        currBetValue = Data.bets[n - 1];
    }

    /// <summary>A click on a side: taken only while betting, on the side already staked (if any), within the balance.</summary>
    private void Stake(BetState side)
    {
        if (state != GameState.Beting || (betState != BetState.Default && betState != side))
            return;
        int value = currBetValue;
        if (value <= 0 || ShownBalance < value)
            return;
        if (side == BetState.Head)
            myHeadBet += value;
        else
            myTailBet += value;
        Data.Stake(value);
        betState = side;
        MoveToArea(1, AreaOf(side), value);
        Log.Log($"GameView161 bet {side} {value} balance {ShownBalance}");
    }

    /// <summary>The balance as the table shows it: the stored one, less a payout whose chips are still to come.</summary>
    public int ShownBalance => (int)Math.Max(0, Data.HaveIcon - _unshownPayout);

    private void RefreshLabels()
    {
        labelHave.Text = Text(ShownBalance);
        lableAllHead.Text = Text(headAllBet);
        lableAllTail.Text = Text(tailAllBet);
        labelMyHead.Text = Text(myHeadBet);
        lableMyTail.Text = Text(myTailBet);
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void Show(SkeletonPlayer anim, bool shown) => anim.Transform.Parent!.SceneObject.SetActive(shown);
}
