/*
 * Builds a mahjong table in code for tests, so no scene asset has to be loaded. The constructor
 * makes the root, the dice and the manager's layout nodes, then fills the manager's four hand
 * templates. Each template starts as a live hand object that is built, optionally changed by the
 * caller, saved, loaded back as a template and destroyed. Tests own the table and dispose it,
 * which disposes the stage under it. A fixed random source and tolerance asserts for vectors and
 * rotations complete the kit.
 */
using System.Numerics;
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Table;

/// <summary>
/// A small mahjong table on a headless stage: the layout nodes under the manager, the dice beside it, and four hand
/// templates whose clips put a carried tile down half a second in (0.4 s at speed 1.4).
/// </summary>
public sealed class MahjongTable : IDisposable
{
    /// <summary>
    /// Clip times in seconds. The clips that use both hang a tile at 0.25 and let it go at 0.5, and
    /// both lie inside the one-second clip length.
    /// </summary>
    public const float ReleaseAt = 0.5f, HangAt = 0.25f;
    /// <summary>
    /// HandTemplate uses this list twice, for bone names and for clip names, so an entry added here
    /// gets both. The sequence skips from 05 to 07.
    /// </summary>
    public static readonly string[] DiscardClips = ["putcard01", "putcard02", "putcard03", "putcard04", "putcard05", "putcard07"];

    /// <summary>
    /// Root must be set before the first Path call, because Path starts from it when no parent is
    /// given. The shapeHand callback runs once per template, four times in all.
    /// </summary>
    public MahjongTable(bool templatesCarryRelay = false, Action<SceneObject>? shapeHand = null)
    {
        Stage = new HostStage();
        var host = Stage.Host;
        Root = host.CreateObject("TableRoot");
        var dice = Path("UI_3D/MJ_Table/Dicese");
        Die1 = Node(Node(dice, "joint1"), "dices01");
        Die2 = Node(Node(dice, "joint2"), "dices02");
        DicePlayer = dice.SceneObject.AddComponent<ClipPlayer>();
        DicePlayer.PlayAutomatically = false;
        DicePlayer.Clips = [new AnimationClip("idle", [], null, length: 1, wrapMode: WrapMode.Once)];

        var managerObject = host.CreateObject("MJHandManager", Root.Transform);
        // Paths that share a first segment share that node: the first entry creates OutMjParent
        // and the next three find it. Spellings such as LelfLanPaiParent are lookup keys and must
        // stay as they are.
        foreach (var p in new[] { "OutMjParent/SelfOutParent", "OutMjParent/RightOutParent", "OutMjParent/DmOutParent", "OutMjParent/LeftOutParent",
                     "LanPaiParent/SelfLanPaiParent", "LanPaiParent/RightLanPaiParent", "LanPaiParent/DmLanPaiParent", "LanPaiParent/LelfLanPaiParent",
                     "BuHuaParent/SelfBuHuaParent", "BuHuaParent/RightBuHuaParent", "BuHuaParent/DmBuHuaParent", "BuHuaParent/LelfBuHuaParent", "TestMJ" })
            Path(p, managerObject.Transform);
        managerObject.Transform.Find("TestMJ")!.SceneObject.SetActive(false);
        Manager = managerObject.AddComponent<MJHandManager>();
        // Templates 0 and 1 get the full clip set, while 2 and 3 get only wincardpush_left.
        for (int i = 0; i < 4; i++)
            Manager._handTemplates[i] = HandTemplate("hand" + i, i < 2, templatesCarryRelay, shapeHand);
    }

    public HostStage Stage { get; }
    public StageTestHost Test => Stage.Test;
    public StageHost Host => Stage.Host;
    public SceneObject Root { get; }
    public MJHandManager Manager { get; }
    public Transform Die1 { get; }
    public Transform Die2 { get; }
    public ClipPlayer DicePlayer { get; }

    public SceneObject Tile(string name = "tile") => Host.CreateObject(name);

    public List<string> Errors => Stage.Logged(LogType.Error);

    private Transform Path(string path, Transform? under = null)
    {
        // Walks one segment at a time and creates only what is missing, so calling it again with
        // the same path returns the existing node.
        var at = under ?? Root.Transform;
        foreach (var part in path.Split('/'))
            at = at.Find(part) ?? Node(at, part);
        return at;
    }

    private Transform Node(Transform parent, string name) => Host.CreateObject(name, parent).Transform;

    /// <summary>A hand of bare nodes: a bone per discard clip (a second, inactive "putcard01" deeper down must lose),
    /// the discard clips and the dice throw.</summary>
    private Template HandTemplate(string name, bool main, bool carryRelay, Action<SceneObject>? shape)
    {
        var hand = Host.CreateObject(name);
        var arm = Host.CreateObject("arm", hand.Transform);
        foreach (var clip in DiscardClips)
            Host.CreateObject(clip, arm.Transform);
        // The meld, self-drawn and push bones, each at its own place on the arm so a hung tile is seen to move.
        int k = 0;
        // Spaces the 25 bones half a unit apart along x, from 0 to 12, at y 1 and z 3. No two
        // coincide, so a test can tell which bone a tile hangs on.
        foreach (var bone in MeldBones)
            Host.CreateObject(bone, arm.Transform).Transform.LocalPosition = new Vector3(0.5f * k++, 1, 3);
        // Shares its name with a discard bone but sits one level deeper, and it alone carries a
        // collider, which tells the two apart.
        var decoy = Host.CreateObject("putcard01", Host.CreateObject("deep", arm.Transform).Transform);
        decoy.AddComponent<BoxCollider>();
        Host.CreateObject("hidden", arm.Transform).SetActive(false);
        var player = hand.AddComponent<ClipPlayer>();
        player.PlayAutomatically = false;
        var clips = new List<AnimationClip>();
        if (main)
        {
            // The sound event at 0.2 comes before the release at 0.5, so a test can observe the
            // two separately.
            foreach (var c in DiscardClips)
                clips.Add(new AnimationClip(c, [], [new AnimationEvent(0.2f, "PutOutMusic"), new AnimationEvent(ReleaseAt, "PutOutXieZia")], length: 1, wrapMode: WrapMode.Once));
            clips.Add(new AnimationClip("button02", [], [new AnimationEvent(ReleaseAt, "DicesAnimationPlay")], length: 1, wrapMode: WrapMode.Once));
            clips.Add(Clip("pair", (HangAt, "LanPaiGuaPai"), (ReleaseAt, "LanPaiXieZai")));
            clips.Add(Clip("buhua_01", (ReleaseAt, "OutHuaPaiXieZai")));
            clips.Add(Clip("buhua_02", (ReleaseAt, "OutHuaPaiXieZai")));
            clips.Add(Clip("wincard", (ReleaseAt, "ZiMoXieZai"), (ReleaseAt + 0.1f, "ZiMoMaoYan")));
            clips.Add(Clip("wincardpush", (HangAt, "WinCardPush"), (ReleaseAt, "WinCardXieZai")));
        }
        else
            clips.Add(Clip("wincardpush_left"));
        player.Clips = clips.ToArray();
        if (carryRelay)
            hand.AddComponent<MJAnimationEvent>();
        // Runs after the hand is complete and before it is saved, so whatever the callback changes
        // ends up in the template.
        shape?.Invoke(hand);
        // Clips are looked up by name when the template loads, so names must be unique within a
        // hand; ToDictionary throws on a duplicate.
        var assets = clips.ToDictionary(c => c.Name);
        var template = TemplateSerializer.Load(name, TemplateSerializer.Save(hand), new Resolver(assets));
        // Only the template is kept. Leaving the live hand would put an extra hand on the stage.
        Host.DestroyImmediate(hand);
        return template;
    }

    public static readonly string[] MeldBones =
    [
        "pair0_0", "pair0_1", "pair0_2", "pair1_0", "pair1_1", "pair1_2", "gang1_0", "gang1_1", "gang1_2", "gang1_3", "wincard",
        .. Enumerable.Range(0, 14).Select(i => "wincardpush" + i),
    ];

    private static AnimationClip Clip(string name, params (float At, string Function)[] events) =>
        new(name, [], events.Select(e => new AnimationEvent(e.At, e.Function)).ToArray(), length: 1, wrapMode: WrapMode.Once);

    private sealed class Resolver(Dictionary<string, AnimationClip> clips) : IAssetResolver
    {
        /// <summary>
        /// Ignores the requested type and answers null for a name that is not among this hand's
        /// clips.
        /// </summary>
        public object? ResolveAsset(string name, Type type) => clips.GetValueOrDefault(name);
    }

    public void Dispose() => Stage.Dispose();
}

/// <summary>A draw that always answers the same value, so a discard's clip is known.</summary>
public sealed class FixedDraw(int value) : Random
{
    /// <summary>
    /// Ignores the range, so the caller must pick a value the code under test can use. The other
    /// Next overloads keep the behaviour of Random.
    /// </summary>
    public override int Next(int minValue, int maxValue) => value;
}

public static class VectorAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            Assert.Fail($"expected {expected}, got {actual}");
    }

    public static void Near(Quaternion expected, Quaternion actual, float tolerance = 1e-3f)
    {
        // A quaternion and its negation describe the same rotation, hence the absolute value. For
        // unit quaternions the dot product is the cosine of half the angle between them, so the
        // default tolerance lets through about 5 degrees.
        if (MathF.Abs(Quaternion.Dot(expected, actual)) < 1 - tolerance)
            Assert.Fail($"expected {expected}, got {actual}");
    }
}
