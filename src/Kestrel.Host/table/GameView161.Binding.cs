using System.Numerics;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

public sealed partial class GameView161
{
    /// <summary>The layer the three animations sit on; only the animation camera draws it.</summary>
    public const int AnimationLayer = 9;
    public const string AnimationLayerNode = "AnimLayer";
    public const int LayerWidth = 1280, LayerHeight = 720;

    private RenderTexture? _animTarget;
    private SceneObject? _animCamera;

    /// <summary>
    /// Finds every node of the table in the template below this object by its field's name: the six bet buttons
    /// "1" to "6" (each with "Sprite" and "Sprite_Light") under "bets", the six chip templates under "choumaList",
    /// and the three skeletons with the animations they play. The animations are drawn by a camera of their own
    /// into the texture of the "AnimLayer" widget, so they sit between the table and the chips.
    /// </summary>
    /// <exception cref="TableTemplateException">Naming what is missing.</exception>
    public void Bind()
    {
        loadingUI = Node("loadingUI");
        texturePro = Widget<UISprite>("texturePro");
        labelPro = Widget<UILabel>("labelPro");
        self = Node("self").Transform;
        other = Node("other").Transform;
        banker = Node("banker").Transform;
        head = Node("head");
        tail = Node("tail");
        var betsNode = Node("bets").Transform;
        bets = new SceneObject[Data.bets.Count];
        for (int i = 0; i < bets.Length; i++)
        {
            string name = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var button = betsNode.Find(name) ?? throw Missing($"bets/{name}");
            _ = button.Find("Sprite") ?? throw Missing($"bets/{name}/Sprite");
            _ = button.Find("Sprite_Light") ?? throw Missing($"bets/{name}/Sprite_Light");
            bets[i] = button.SceneObject;
        }
        var chips = Node("choumaList").Transform;
        if (chips.ChildCount < Data.bets.Count)
            throw new TableTemplateException($"GameView161: 'choumaList' holds {chips.ChildCount} chip templates, not {Data.bets.Count}");
        choumaList = Enumerable.Range(0, Data.bets.Count).Select(i => chips.GetChild(i).SceneObject).ToArray();
        spriteBeting = Node("spriteBeting");
        spriteClesring = Node("spriteClesring");
        labelTime = Widget<UILabel>("labelTime");
        lableAllHead = Widget<UILabel>("lableAllHead");
        lableAllTail = Widget<UILabel>("lableAllTail");
        labelMyHead = Widget<UILabel>("labelMyHead");
        lableMyTail = Widget<UILabel>("lableMyTail");
        labelHave = Widget<UILabel>("labelHave");
        btnRule = Node("btnRule");
        Rule = Node("Rule");
        btnClose = Node("btnClose");
        starAnim = Skeleton("starAnim", "animation");
        stopAnim = Skeleton("stopAnim", "animation");
        selectAnim = Skeleton("selectAnim", "zheng", "fan");
        var layer = Widget<UITexture>(AnimationLayerNode);
        MakeAnimationLayer(layer);
        _bound = true;
    }

    private SceneObject Node(string name) => Find(Transform, name)?.SceneObject ?? throw Missing(name);

    private static TableTemplateException Missing(string name) => new($"GameView161: the table template has no node '{name}'");

    private T Widget<T>(string name) where T : Component =>
        Node(name).GetComponent<T>() ?? throw new TableTemplateException($"GameView161: node '{name}' has no {typeof(T).Name}");

    private SkeletonPlayer Skeleton(string name, params string[] animations)
    {
        var player = Widget<SkeletonPlayer>(name);
        if (player.Transform.Parent == null)
            throw new TableTemplateException($"GameView161: '{name}' has no parent to show and hide it by");
        if (player.Data is not { } data)
            throw new TableTemplateException($"GameView161: '{name}' has no skeleton");
        foreach (string a in animations)
            if (data.FindAnimation(a) == null)
                throw new TableTemplateException($"GameView161: '{name}' has no animation '{a}'");
        player.SceneObject.Layer = AnimationLayer;
        return player;
    }

    /// <summary>Breadth first, inactive nodes included, so a name near the top wins over a deeper namesake.</summary>
    private static Transform? Find(Transform root, string name)
    {
        var queue = new Queue<Transform>();
        queue.Enqueue(root);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (t != root && t.SceneObject.Name == name)
                return t;
            foreach (var child in t.Children)
                queue.Enqueue(child);
        }
        return null;
    }

    private void MakeAnimationLayer(UITexture layer)
    {
        _animTarget = new RenderTexture(LayerWidth, LayerHeight, name: "GameView161 animations");
        _animCamera = Host.CreateObject("AnimCamera", Transform);
        _animCamera.Transform.Position = new Vector3(0, 0, -10);
        var camera = _animCamera.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = LayerHeight / 2f;
        camera.CullingMask = 1 << AnimationLayer;
        camera.ClearFlags = ClearFlags.All;
        camera.BackgroundColour = new Rgba(0, 0, 0, 0);
        camera.Depth = -1;
        camera.TargetTexture = _animTarget;
        layer.MainTexture = _animTarget;
    }

    private void ReleaseAnimationLayer()
    {
        _animTarget?.Dispose();
        _animTarget = null;
    }
}
