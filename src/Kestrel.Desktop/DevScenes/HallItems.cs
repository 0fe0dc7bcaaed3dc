using System.Numerics;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Desktop;

/// <summary>
/// A developer scene for the hall's item helpers: a row of red cubes inside a soft-clipped horizontal panel, cut
/// to its clip, and the same row under a panel that does not clip; four game entries whose bars follow the
/// resource notices posted at start; and an amount box spelling its amount in Chinese.
/// `kestrel run --scene hallitems` shows it; a windowed test reads its pixels.
/// </summary>
public static class HallItems
{
    public const string SceneName = "hallitems";
    public static readonly Rgba Background = new(16, 32, 48);
    public static readonly Rgba Cube = new(255, 0, 0);
    public static readonly Rgba Track = new(40, 44, 56);
    public static readonly Rgba Fill = new(0, 255, 0);
    public static readonly Rgba Text = new(240, 236, 224);

    /// <summary>Where things are, in UI units (the root is 1280 x 720, so pixels in a window of that size).</summary>
    public static readonly RectF Clip = new(320, 80, 640, 160);
    public const int Cubes = 13;
    public const float CubeSize = 80, ClippedRowY = 160, OpenRowY = 300;
    public static float CubeX(int i) => 40 + 100 * i;
    public static readonly int[] Games = [901, 902, 903, 904];
    public static readonly Vector2 BarSize = new(240, 24);
    public static Vector2 BarAt(int k) => new(40 + 310 * k, 420);
    public static readonly RectF AmountBox = new(40, 520, 560, 60);
    public static readonly RectF AmountLabel = new(640, 520, 600, 60);
    public const string Amount = "105";
    public const int OtherGame = 999;
    public const string DragArea = "Drag Area";

    public static void Build(Scene scene)
    {
        scene.Host.ClearColour = Background;
        scene.Host.CreateObject("HallItems").AddComponent<HallItemsBuilder>();
    }
}

/// <summary>Builds the scene's tree and posts the notices the entries show.</summary>
public sealed class HallItemsBuilder : Behaviour
{
    private readonly List<GraphicsResource> _owned = new();
    private readonly List<GameSelectItem> _entries = new();

    protected override void Awake()
    {
        var cameraObj = Host.CreateObject("UI Camera", Transform);
        cameraObj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObj.AddComponent<Camera>();
        camera.BackgroundColour = HallItems.Background;
        var rootObj = Host.CreateObject("UI Root", Transform);
        var root = rootObj.AddComponent<UIRoot>();
        root.ManualWidth = 1280;
        root.ManualHeight = 720;
        var world = rootObj.AddComponent<UIWorldRoot>();
        world.UICamera = camera;
        world.Place();

        var cube = Own(Mesh.Cube(1, "item cube"));
        var clipped = Own(new Material(TableShaders.CustomUIClipperName, "item clip"));
        clipped.Colour = HallItems.Cube;
        var clip = HallItems.Clip;
        Row(rootObj.Transform, "Clipped List", UIClipping.SoftClip, HallItems.ClippedRowY, new Vector4(clip.X + clip.Width / 2, clip.Y + clip.Height / 2, clip.Width, clip.Height), cube, clipped);
        // The same material on both rows: each cube clips its own copy.
        Row(rootObj.Transform, "Open List", UIClipping.None, HallItems.OpenRowY, Vector4.Zero, cube, clipped);

        for (int k = 0; k < HallItems.Games.Length; k++)
            _entries.Add(Entry(rootObj.Transform, HallItems.Games[k], HallItems.BarAt(k)));
        AmountBox(rootObj.Transform);
    }

    protected override void Start()
    {
        foreach (var e in _entries)
            e.SetIsDownload(e.GameId != 904);
        var bus = NotifacitionCenter.getInstance();
        bus.postNotification(NotiConst.RES_UPDATE_BEGIN, [901, 4, 0]);
        for (int i = 0; i < 3; i++)
            bus.postNotification(NotiConst.RES_UPDATE_ING, [901, 1]);
        bus.postNotification(NotiConst.RES_UPDATE_BEGIN, [902, 0, 0]);
        bus.postNotification(NotiConst.RES_DOWNLOAD_BEGIN, [903]);
        bus.postNotification(NotiConst.RES_UPDATE_BEGIN, [904, 4, 0]);
        // Another game's notices, all of them: no entry here may move.
        foreach (var notice in new[] { NotiConst.RES_DOWNLOAD_BEGIN, NotiConst.RES_DOWNLOAD_FAIL, NotiConst.RES_DOWNLOAD_COMPLETE, NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE,
                     NotiConst.RES_UPDATE_BEGIN, NotiConst.RES_UPDATE_ING, NotiConst.RES_UPDATE_FAIL, NotiConst.RES_UPDATE_COMPLETE })
            bus.postNotification(notice, [HallItems.OtherGame, 0, 0]);
    }

    private void Row(Transform root, string name, UIClipping clipping, float y, Vector4 region, Mesh mesh, Material material)
    {
        var listObj = Host.CreateObject(name, root);
        var panel = listObj.AddComponent<UIPanel>();
        panel.Clipping = clipping;
        panel.ClipRegion = region;
        panel.Depth = 1;
        if (clipping == UIClipping.SoftClip)
        {
            // The row can be dragged sideways and springs back where it started; the drag area spans the row and
            // draws nothing, so only the cubes are seen.
            var list = listObj.AddComponent<UIScrollView>();
            list.Movement = UIScrollMovement.Horizontal;
            listObj.AddComponent<UIScrollViewEvent>();
            var area = UIWidget.Create<UISprite>(Host, HallItems.DragArea, listObj.Transform, new RectF(0, y - HallItems.CubeSize / 2, HallItems.CubeX(HallItems.Cubes - 1) + HallItems.CubeSize / 2, HallItems.CubeSize));
            area.Alpha = 0;
            area.RaycastTarget = true;
        }
        for (int i = 0; i < HallItems.Cubes; i++)
        {
            var item = Host.CreateObject("Cube" + i, listObj.Transform);
            item.Transform.LocalPosition = new Vector3(HallItems.CubeX(i), y, 0);
            item.Transform.LocalScale = new Vector3(HallItems.CubeSize);
            var r = item.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterials = [material];
            item.AddComponent<CustomUIClipperItme>();
        }
    }

    private GameSelectItem Entry(Transform root, int game, Vector2 at)
    {
        var entry = Host.CreateObject("Game_" + game, root);
        entry.Transform.LocalPosition = new Vector3(at, 0);
        var title = UIWidget.Create<UILabel>(Host, "Title", entry.Transform, new RectF(0, -34, HallItems.BarSize.X, 28));
        title.Text = "游戏 " + game;
        title.FontSize = 22;
        title.Colour = HallItems.Text;
        var team = Host.CreateObject("Download_Team", entry.Transform);
        var track = UIWidget.Create<UISprite>(Host, "Download Bar", team.Transform, new RectF(0, 0, HallItems.BarSize.X, HallItems.BarSize.Y));
        track.Colour = HallItems.Track;
        var fill = UIWidget.Create<UISprite>(Host, "Fill", track.Transform, new RectF(0, 0, HallItems.BarSize.X, HallItems.BarSize.Y));
        fill.Colour = HallItems.Fill;
        fill.Depth = 1;
        // A plain colour has no picture to cut, so the bar sizes the fill from the left rather than filling it.
        var bar = track.SceneObject.AddComponent<UIProgressBar>();
        bar.Foreground = fill;
        bar.Value = 0.5f;
        var item = entry.AddComponent<GameSelectItem>();
        item.SetGameID(game);
        return item;
    }

    private void AmountBox(Transform root)
    {
        var back = UIWidget.Create<UISprite>(Host, "Amount", root, HallItems.AmountBox);
        back.Colour = HallItems.Track;
        var box = back.SceneObject.AddComponent<UIInput>();
        var text = UIWidget.Create<UILabel>(Host, "Value", back.Transform, new RectF(16, 0, HallItems.AmountBox.Width - 32, HallItems.AmountBox.Height));
        text.FontSize = 36;
        text.Colour = HallItems.Text;
        box.Label = text;
        var tips = UIWidget.Create<UILabel>(Host, "Tips", root, HallItems.AmountLabel);
        tips.FontSize = 44;
        tips.Colour = HallItems.Text;
        var limit = back.SceneObject.AddComponent<UIInputSet>();
        var chinese = back.SceneObject.AddComponent<InputValueToChinese>();
        chinese.LabelTips = tips;
        TemplateEventBinding.Bind(box, TemplateEventKind.Change, limit, nameof(UIInputSet.InputValueChange));
        TemplateEventBinding.Bind(box, TemplateEventKind.Change, chinese, nameof(InputValueToChinese.InputCoinValueChange));
        box.Value = HallItems.Amount;
    }

    private T Own<T>(T resource) where T : GraphicsResource
    {
        _owned.Add(resource);
        return resource;
    }

    protected override void OnDestroy()
    {
        foreach (var r in _owned)
            r.Dispose();
        _owned.Clear();
    }
}
