/*
 * Tests Book, a page-turning widget, and AutoFlip, which turns its pages unattended: fold
 * geometry, page order, Lua callbacks, page pictures loaded from a game's bundles, and copying.
 * The tests work on a Rig, which builds the book on a stage with Lua and runs its first frame. A
 * turn is a drag, then a release, then enough frames for the page to settle; currentPage and the
 * open spread are read after that. Points are local to the book, with the spine at x = 0, the
 * right page on the positive side and the bottom edge at y = -300.
 */
using System.Numerics;
using Kestrel.Host.Tests.LuaHost;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Host.Tests.Table;

[Collection(HostTestCollection.Name)]
public class BookTests
{
    /// <summary>
    /// One frame at 30 a second. The ten frames Turn waits are 0.33 s, more than the 0.15 s a
    /// released page takes.
    /// </summary>
    private const double Step = 1.0 / 30;

    /// <summary>
    /// Counts the callbacks in Lua globals and notes whether the drag function gets the very table
    /// that was bound. Bind hands over one table and two functions, the three references counted in
    /// the reference test. SetMode returns the error, or nil when the call succeeds.
    /// </summary>
    private const string Script = """
        drags, ends = 0, 0
        Rules = {}
        function OnDrag(t, book) drags = drags + 1; dragTable = (t == Rules) end
        function OnEnd(t, book) ends = ends + 1 end
        function Bind(book) book:SetLuaTable(Rules); book:SetLuaDragFucntion(OnDrag); book:SetLuaEndFucntion(OnEnd) end
        function SetMode(book, m) local ok, e = pcall(function() book:setIntFilpMode(m) end); return e end
        """;

    /// <summary>A 1001 x 600 book (pages 500 x 600, so the corners lie at (+-500, +-300)) centred on a
    /// 1280 x 720 root at one pixel per unit, with six pages.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly BundleStage S = new(withLua: true);
        public readonly Book Book;
        public readonly Sprite[] Pages;
        public readonly Sprite Background;
        /// <summary>
        /// Counts OnFlip, which is raised for a completed turn only; the Lua end function is also
        /// called when a page falls back.
        /// </summary>
        public int Flips;

        /// <summary>
        /// With bind false the book has no Lua functions, and with complete false it lacks its
        /// ClippingPlane. The parts are assigned before the closing Frame, so the book's start sees
        /// them.
        /// </summary>
        public Rig(bool bind = true, bool complete = true)
        {
            S.LuaState.DoString(Script);
            var rootObject = S.Test.Create("UI Root");
            var root = rootObject.AddComponent<UIRoot>();
            root.Scaling = UIScaling.PixelPerfect;
            var texture = new Texture(4, 4, TextureFormat.Rgba8, "page");
            // The sprites share one texture; tests tell pages apart by sprite, not by picture.
            Pages = Enumerable.Range(0, 6).Select(i => new Sprite("page" + i, texture, new RectF(0, 0, 4, 4))).ToArray();
            Background = new Sprite("bg", texture, new RectF(0, 0, 4, 4));

            var panel = Widget<UISprite>("BookPanel", rootObject.Transform, 1001, 600, new Vector2(0.5f, 0.5f));
            // Half of 1280 x 720, so the book's origin is the middle of the root and a screen
            // point is a book point plus (640, 360).
            panel.Transform.LocalPosition = new Vector3(640, 360, 0);
            var p = panel.Transform;
            var obj = rootObject.Transform.Find("BookPanel")!.SceneObject;
            Book = obj.AddComponent<Book>();
            Book.canvas = root;
            Book.BookPanel = panel;
            Book.background = Background;
            // Gives the book an array of its own, so pages replaced by SetSprite do not change
            // Pages, which tests compare against.
            Book.bookPages = Pages.Cast<Sprite?>().ToArray();
            // All four pages are placed at x = 0. LeftNext has its pivot on its right side and so
            // lies left of the spine; the others start to the right of it.
            Book.LeftNext = Page("LeftNext", p, new Vector2(1, 1));
            Book.RightNext = Page("RightNext", p, new Vector2(0, 1));
            Book.Left = Page("Left", p, new Vector2(0, 1));
            Book.Right = Page("Right", p, new Vector2(0, 1));
            if (complete)
                Book.ClippingPlane = Widget<UIMask>("ClippingPlane", p, 1, 1, Vector2.Zero);
            Book.NextPageClip = Widget<UIMask>("NextPageClip", p, 1, 1, Vector2.Zero);
            Book.Shadow = Widget<UISprite>("Shadow", p, 1, 1, Vector2.Zero);
            Book.ShadowLTR = Widget<UISprite>("ShadowLTR", p, 1, 1, Vector2.Zero);
            Book.OnFlip += () => Flips++;
            if (bind)
                S.Lua!.CallFunction("Bind", Book);
            Frame();
        }

        private T Widget<T>(string name, Transform parent, float w, float h, Vector2 pivot) where T : UIWidget, new()
        {
            var widget = UIWidget.Create<T>(S.Host, name, parent, new RectF(0, 0, w, h));
            widget.Pivot = pivot;
            // Set last, so the widget ends at its parent's origin whatever creating it and
            // changing the pivot did to its place.
            widget.Transform.LocalPosition = Vector3.Zero;
            return widget;
        }

        private UISprite Page(string name, Transform parent, Vector2 pivot)
        {
            var s = Widget<UISprite>(name, parent, 500, 600, pivot);
            s.Transform.LocalPosition = new Vector3(0, 300, 0);
            return s;
        }

        public long Lua(string name) => Convert.ToInt64(S.LuaState.DoString("return " + name)[0]);

        /// <summary>
        /// The two pages lying open, as opposed to Left and Right, which move. The background fills
        /// the empty side at both ends: (background, page 0) at currentPage 0, (page 5, background)
        /// at 6.
        /// </summary>
        public (Sprite? Left, Sprite? Right) Spread => (Book.LeftNext!.Sprite, Book.RightNext!.Sprite);

        public void Frame()
        {
            // The clock moves first, so the frame that follows sees the time step.
            S.Test.Clock.Advance(Step);
            S.Host.RunFrame();
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
                Frame();
        }

        /// <summary>Drags from a corner straight to a point and lets go there, then waits out the turn.</summary>
        public void Turn(FlipMode mode, Vector3 to)
        {
            // Fails the test if the drag is refused, as it is at the ends of the book. In these
            // tests a point across the spine completes the turn, and one on the page's own side
            // lets it fall back.
            Assert.True(Book.TryDrag(mode, to));
            Book.ReleasePage();
            Frames(10);
        }

        public void Dispose() => S.Dispose();
    }

    // Corner and fold worked out by hand for a book with corners at (+-500, +-300): radius1 500, radius2 781.02.
    public static TheoryData<int, float, float, float, float, float, float> Points() => new()
    {
        // mode, pointer, corner drawn, fold meets the edge at x, clipping angle
        { 1, 300, -200, 300, -200, 375, -26.565f },
        { 1, 600, 0, 447.214f, -76.393f, 0, -76.717f },        // beyond the reach of the spine's bottom
        { 1, -100, -900, -58.561f, -478.826f, 192.093f, 17.753f }, // beyond both reaches
        { 2, 300, 200, 300, 200, 375, 26.565f },
        { 2, 700, 700, 355.885f, 395.231f, 396.478f, -33.457f },
        { 3, -300, -200, -300, -200, -375, 26.565f },
        { 3, -600, 0, -447.214f, -76.393f, 0, 76.717f },
        { 4, -300, 200, -300, 200, -375, -26.565f },
    };

    /// <summary>
    /// The fold is the line midway between the corner's resting place and where it is drawn. In the
    /// first row the corner goes from (500, -300) to (300, -200): the middle is (400, -250), the
    /// fold runs in direction (1, 2) through it, meets the bottom edge at x = 375 and leans
    /// atan(1/2) = 26.565 degrees from upright.
    /// </summary>
    [Theory]
    [MemberData(nameof(Points))]
    public void The_corner_stays_in_reach_and_the_masks_sit_on_the_fold(int mode, float px, float py, float cx, float cy, float x1, float clipAngle)
    {
        using var rig = new Rig();
        rig.Book.currentPage = 2;
        Assert.True(rig.Book.TryDrag((FlipMode)mode, new Vector3(px, py, 0)));
        // The corner can be at most 500 from the near end of the spine and 781.02, the page's
        // diagonal, from the far end. In the third row the pointer (-100, -900) is first pulled in
        // to about (-82.2, -793.2) and then to (-58.561, -478.826).
        Assert.True(Vector3.Distance(new Vector3(cx, cy, 0), rig.Book.c) < 0.01f, rig.Book.c.ToString());
        // The fold is measured on the edge of the held corner: modes 2 and 4 hold a top corner, 1
        // and 3 a bottom one.
        float edgeY = mode is 2 or 4 ? 300 : -300;
        var (at, degrees) = rig.Book.Placement(rig.Book.ClippingPlane!.Transform);
        Assert.True(Vector3.Distance(new Vector3(x1, edgeY, 0), at) < 0.01f, at.ToString());
        AssertAngle(clipAngle, degrees);
        var (nextAt, nextDegrees) = rig.Book.Placement(rig.Book.NextPageClip!.Transform);
        Assert.True(Vector3.Distance(at, nextAt) < 0.01f);
        AssertAngle(clipAngle, nextDegrees);
        // The moving page's corner is drawn at the corner.
        var moving = mode <= 2 ? rig.Book.Right! : rig.Book.Left!;
        Assert.True(Vector3.Distance(rig.Book.c, rig.Book.Placement(moving.Transform).At) < 0.01f);
        // During the drag the static page on that side hangs under the mask that cuts it. The
        // page-order test checks that it is back under the panel afterwards.
        Assert.Same(rig.Book.NextPageClip.Transform, (mode <= 2 ? rig.Book.RightNext! : rig.Book.LeftNext!).Transform.Parent);
    }

    [Fact]
    public void The_top_fold_with_the_bottom_reach_clamps_the_fold_at_the_spine()
    {
        using var rig = new Rig();
        rig.Book.currentPage = 2;
        Assert.True(rig.Book.TryDrag(FlipMode.RightTopToLeft, new Vector3(-300, -200, 0)));
        // TryDrag sets up the drag, then the same point is drawn by this variant. The true fold
        // between (500, 300) and (-300, -200) would meet the top edge at x = -56.25, past the
        // spine, so it is held at x = 0. The angle is then that of the line from (0, 300) to the
        // middle (100, 50): atan(100/250) = 21.801.
        rig.Book.UpdateBookTOPRTLToPoint2(new Vector3(-300, -200, 0));
        var (at, degrees) = rig.Book.Placement(rig.Book.ClippingPlane!.Transform);
        Assert.True(Vector3.Distance(new Vector3(0, 300, 0), at) < 0.01f, at.ToString());
        AssertAngle(21.801f, degrees);
        Assert.Equal(Book.Up(new Vector2(1, 0.75f)), rig.Book.ClippingPlane.Pivot);
    }

    private static void AssertAngle(float expected, float actual)
    {
        // Brings the difference into -180 to 180, so angles a full turn apart count as equal.
        // Adding 540 outweighs a negative remainder: -350 + 540 = 190, and 190 - 180 = 10, the
        // true distance.
        float d = ((actual - expected) % 360 + 540) % 360 - 180;
        Assert.True(MathF.Abs(d) < 0.01f, $"angle {actual}, expected {expected}");
    }

    [Fact]
    public void Six_pages_turn_forward_to_the_end_fall_back_when_let_go_early_and_turn_back()
    {
        using var rig = new Rig();
        var b = rig.Book;
        Assert.Equal((rig.Background, rig.Pages[0]), rig.Spread);
        // The rig made this mask 1 x 1, so the 1000 x 1600 found here was set by the book from its
        // page size.
        Assert.Equal(600f + 2 * 500, b.ClippingPlane!.Height);
        Assert.Equal(1000f, b.ClippingPlane.Width);
        Assert.Equal(500f, b.radius1);

        // Let go nearer the right edge: the page falls back, the turn-ended call is still made.
        rig.Turn(FlipMode.RightToLeft, new Vector3(300, -250, 0));
        Assert.Equal(0, b.currentPage);
        Assert.Equal(1, rig.Lua("ends"));
        Assert.Equal(0, rig.Flips);
        Assert.False(b.Left!.SceneObject.ActiveSelf);

        // A completed turn moves currentPage by two, one sheet: 0, 2, 4, 6. Bottom and top corners
        // are taken by turns to cover both kinds of fold.
        rig.Turn(FlipMode.RightToLeft, new Vector3(-400, -250, 0));
        Assert.Equal((rig.Pages[1], rig.Pages[2]), rig.Spread);
        rig.Turn(FlipMode.RightTopToLeft, new Vector3(-400, 250, 0));
        Assert.Equal(NextPageClipPivot(0, 0.88f), b.NextPageClip!.Pivot);
        Assert.Equal((rig.Pages[3], rig.Pages[4]), rig.Spread);
        rig.Turn(FlipMode.RightToLeft, new Vector3(-400, -250, 0));
        Assert.Equal(6, b.currentPage);
        Assert.Equal((rig.Pages[5], rig.Background), rig.Spread);
        Assert.Equal(3, rig.Flips);
        // At 6 no page is left on the right, so the drag is refused; it adds nothing to the count
        // of ends.
        Assert.False(b.TryDrag(FlipMode.RightToLeft, new Vector3(400, -250, 0)));

        rig.Turn(FlipMode.LeftTopToRight, new Vector3(400, 250, 0));
        Assert.Equal(NextPageClipPivot(1, 0.88f), b.NextPageClip.Pivot);
        Assert.Equal(4, b.currentPage);
        rig.Turn(FlipMode.LeftToRight, new Vector3(-400, -250, 0));
        Assert.Equal(4, b.currentPage);
        rig.Turn(FlipMode.LeftToRight, new Vector3(400, -250, 0));
        rig.Turn(FlipMode.LeftToRight, new Vector3(400, -250, 0));
        Assert.Equal(0, b.currentPage);
        Assert.False(b.TryDrag(FlipMode.LeftToRight, new Vector3(-400, -250, 0)));
        Assert.Equal((rig.Background, rig.Pages[0]), rig.Spread);
        // Turn was called eight times: six turns completed and two fell back, and both kinds
        // count.
        Assert.Equal(8, rig.Lua("ends"));
        // The static pages never moved while they were cut.
        Assert.True(Vector3.Distance(new Vector3(0, -300, 0), b.Placement(b.RightNext!.Transform).At) < 0.01f);
        Assert.Same(b.BookPanel!.Transform, b.RightNext.Transform.Parent);
    }

    /// <summary>
    /// For the top corners x is 0 when the page comes from the right and 1 when it comes from the
    /// left, with y 0.88 in both. Book.Up converts the pair to the form Pivot holds.
    /// </summary>
    private static Vector2 NextPageClipPivot(float x, float y) => Book.Up(new Vector2(x, y));

    [Fact]
    public void The_turn_takes_five_steps_then_the_finish_and_refuses_drags_meanwhile()
    {
        using var rig = new Rig();
        var b = rig.Book;
        // The book's centre plus an offset of (480, 280), which lies within the 500 x 300 quarter
        // of the page nearest its corner.
        var screenCorner = new Vector2(640 + 480, 360 + 280);
        rig.S.Test.Move(screenCorner);
        rig.Frame();
        b.OnMouseDragRightPage();
        Assert.True(b.pageDragging);
        Assert.Equal(1, rig.Lua("drags"));
        Assert.True(Convert.ToBoolean(rig.S.LuaState.DoString("return dragTable")[0]));
        rig.S.Test.Move(new Vector2(640 - 450, 360 + 250));
        // One second for the held corner to follow the pointer across the spine.
        rig.Frames(30);
        Assert.True(b.c.X < -300, b.c.ToString());
        b.OnMouseRelease();
        var seen = new List<float>();
        // The bound of 12 ends the loop if the turn does not; the check after it then fails
        // instead of the test hanging.
        for (int i = 0; i < 12 && b.IsTurning; i++)
        {
            // Read before each frame. Positions seen twice are dropped by Distinct below, so the
            // count is of steps drawn, not of frames.
            seen.Add(b.f.X);
            b.OnMouseDragRightPage();
            b.OnMouseDragtTopLeftPage();
            rig.Frame();
        }
        Assert.False(b.IsTurning);
        Assert.Equal(1, rig.Lua("drags"));
        Assert.Equal(2, b.currentPage);
        Assert.Equal(1, rig.Lua("ends"));
        // 0.15 s in steps of 0.025 s: five drawn steps, the sixth is the finish.
        Assert.Equal(5, seen.Distinct().Count());
    }

    [Fact]
    public void Without_interaction_pointer_entries_do_nothing_but_direct_calls_work_and_bad_input_changes_nothing()
    {
        using var rig = new Rig();
        var b = rig.Book;
        b.interactable = false;
        b.OnMouseDragRightPage();
        b.OnMouseDragTopRightPage();
        b.OnMouseDragLeftPage();
        Assert.False(b.pageDragging);
        Assert.Equal(0, rig.Lua("drags"));
        // The direct calls do not look at interactable; only the pointer entries tried above are
        // held back by it.
        b.DragRightPageToPoint(new Vector3(-400, -250, 0));
        Assert.True(b.pageDragging);
        b.ReleasePage();
        rig.Frames(10);
        Assert.Equal(2, b.currentPage);

        // Mode 5 is refused: the error text comes back through pcall and the mode stays that of
        // the last turn. Nil from the next call means that 4 was taken.
        Assert.Contains("setIntFilpMode", rig.S.Lua!.CallFunction("SetMode", b, 5)![0] as string);
        Assert.Equal(FlipMode.RightToLeft, b.mode);
        Assert.Null(rig.S.Lua!.CallFunction("SetMode", b, 4)![0]);
        Assert.Equal(4, b.getIntFilpMode());
        // Index 6 is one past the last of six pages. The error comes from the call itself, not
        // from a later frame.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.SetSprite(502, 6, "Rules_1.png"));
        Assert.Same(rig.Pages[5], b.bookPages[5]);
    }

    [Fact]
    public void A_book_missing_an_image_logs_at_start_and_ignores_the_pointer()
    {
        using var rig = new Rig(complete: false);
        Assert.Contains(rig.S.Stage.Logged(LogType.Error), m => m.Contains("missing ClippingPlane", StringComparison.Ordinal));
        // With a part missing the pointer entry must return quietly, without throwing on the null
        // mask.
        rig.Book.OnMouseDragRightPage();
        Assert.False(rig.Book.pageDragging);
    }

    [Fact]
    public void The_automatic_turner_turns_through_the_whole_book_and_without_a_book_stays_idle()
    {
        using var rig = new Rig();
        var auto = rig.Book.SceneObject.AddComponent<AutoFlip>();
        // Switched off before the first frame, so turning begins with StartFlipping and the delay
        // can be measured from there.
        auto.AutoStartFlip = false;
        auto.ControledBook = rig.Book;
        auto.PageFlipTime = 0.5f;
        auto.TimeBetweenPages = 0.3f;
        auto.DelayBeforeStarting = 0.2f;
        auto.AnimationFramesCount = 10;
        rig.Frame();
        Assert.False(auto.IsFlipping);
        auto.StartFlipping();
        // Five frames are 0.167 s, still inside the 0.2 s delay.
        rig.Frames(5);
        Assert.Equal(0, rig.Book.currentPage);
        // The delay plus three turns of 0.5 s with pauses of 0.3 s comes to about 2.6 s; 200
        // frames are 6.7 s, so the turner must have stopped by itself at the end.
        rig.Frames(200);
        Assert.Equal(6, rig.Book.currentPage);
        Assert.Equal(3, rig.Flips);
        Assert.False(auto.IsFlipping);

        // This turner has no ControledBook. It is given frames to start, and then StartFlipping
        // must warn once and stay idle.
        var idle = rig.S.Test.Create("Idle").AddComponent<AutoFlip>();
        rig.Frames(2);
        idle.StartFlipping();
        Assert.False(idle.IsFlipping);
        Assert.Single(rig.S.Stage.Logged(LogType.Warning), m => m.Contains("no book to turn", StringComparison.Ordinal));
    }

    [Fact]
    public void The_turner_switched_off_mid_turn_lets_go_of_the_page_and_on_again_carries_on()
    {
        using var rig = new Rig();
        var auto = rig.Book.SceneObject.AddComponent<AutoFlip>();
        auto.AutoStartFlip = false;
        auto.ControledBook = rig.Book;
        auto.PageFlipTime = 1;
        auto.AnimationFramesCount = 30;
        rig.Frame();
        auto.SetFlipping(true);
        // A third of the one-second turn, so the page is in the air when the turner is switched
        // off.
        rig.Frames(10);
        Assert.True(rig.Book.pageDragging);
        auto.SetFlipping(false);
        // Checked with no frame in between: switching off releases the page at once, and the
        // frames after that let it settle.
        Assert.False(rig.Book.pageDragging);
        rig.Frames(30);
        Assert.False(rig.Book.IsTurning || auto.IsFlipping);
        // Whether the page falls back or completes depends on where it was let go, so 0 and 2 are
        // both accepted at the end of the test.
        int page = rig.Book.currentPage;
        auto.SetFlipping(true);
        rig.Frames(20);
        // Asking again while the turner is already running must not disturb it: the book still
        // reaches page 6 with no page held.
        auto.SetFlipping(true);
        rig.Frames(400);
        Assert.Equal((6, false), (rig.Book.currentPage, rig.Book.pageDragging));
        Assert.True(page is 0 or 2, $"page {page} after the turn let go half way");
    }

    [Fact]
    public void SetSprite_loads_a_game_texture_into_a_page_shown_at_the_next_refresh_and_refuses_paths_outside_the_game()
    {
        using var rig = new Rig();
        // SetSprite loads through the scene's GameResManager, so one has to exist before the call.
        rig.S.Test.Create("Res").AddComponent<GameResManager>();
        var manifest = new BundleManifest([new BundleAssetEntry("Rules_1", BundleAssetType.Texture, "Rules_1.png")]);
        rig.S.Write("Game_502/Textures/Rules_1.stage3d", BundleWriter.Write(manifest, new Dictionary<string, byte[]> { ["Rules_1.png"] = ImageCodec.EncodePng(new Image(3, 5)) }));

        rig.Book.SetSprite(502, 0, "Rules_1");
        // The page slot changes only when loading has ended, some frames after the call.
        rig.S.FramesUntil(() => rig.Book.bookPages[0] != rig.Pages[0]);
        var page = rig.Book.bookPages[0]!;
        Assert.Equal((3f, 5f, Vector2.Zero), (page.Rect.Width, page.Rect.Height, page.Pivot));
        // The slot holds the new sprite, but the open spread keeps the old one until UpdateSprites
        // copies it over.
        Assert.Same(rig.Pages[0], rig.Spread.Right);
        rig.Book.UpdateSprites();
        Assert.Same(page, rig.Spread.Right);

        Assert.Throws<ArgumentException>(() => rig.Book.SetSprite(502, 1, "../../hall/Textures/Bg"));
        rig.Book.SetSprite(502, 1, "Missing");
        // A texture that does not exist raises nothing at the call, so frames are run to let the
        // load fail; the page must keep its old sprite.
        rig.Frames(30);
        Assert.Same(rig.Pages[1], rig.Book.bookPages[1]);
    }

    [Fact]
    public void SetSprite_takes_frames_of_a_game_atlas_as_textures_of_their_own()
    {
        using var rig = new Rig();
        var res = rig.S.Test.Create("Res").AddComponent<GameResManager>();
        // A 6x2 atlas: a red 2x2 frame at the left, a blue 3x2 one at the right.
        var sheet = new Image(6, 2);
        // Column 2 is green and belongs to neither frame, so a cut that is one column off would
        // show up in the pixel checks.
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 6; x++)
                sheet.SetPixel(x, y, x < 2 ? new Rgba(200, 0, 0) : x >= 3 ? new Rgba(0, 0, 200) : new Rgba(0, 200, 0));
        var manifest = new BundleManifest([new BundleAssetEntry("rules", BundleAssetType.Texture, "rules.png"), new BundleAssetEntry("rules", BundleAssetType.Atlas, "rules.atlas")]);
        rig.S.Write("Game_502/Textures/rules.stage3d", BundleWriter.Write(manifest, new Dictionary<string, byte[]>
        {
            ["rules.png"] = ImageCodec.EncodePng(sheet),
            ["rules.atlas"] = """{ "texture": "rules", "frames": [ { "name": "red", "rect": [0, 0, 2, 2] }, { "name": "blue", "rect": [3, 0, 3, 2] } ] }"""u8.ToArray(),
        }));

        // The text after the hash names frames of the atlas, and a plus sets them side by side:
        // red+blue is 2 + 3 = 5 wide, red in columns 0 and 1, blue from column 2.
        rig.Book.SetSprite(502, 0, "rules#blue");
        rig.Book.SetSprite(502, 1, "rules#red+blue");
        rig.Book.SetSprite(502, 2, "rules#nothing");
        rig.S.FramesUntil(() => rig.Book.bookPages[0] != rig.Pages[0] && rig.Book.bookPages[1] != rig.Pages[1]);
        // The wait above covers the first two requests only. The third does not change its page,
        // so it gets a few more frames to log its error.
        rig.Frames(5);
        var blue = rig.Book.bookPages[0]!;
        Assert.Equal((3, 2, new Rgba(0, 0, 200)), (blue.Texture.Width, blue.Texture.Height, blue.Texture.ToImage().GetPixel(0, 1)));
        var both = rig.Book.bookPages[1]!.Texture.ToImage();
        Assert.Equal((5, new Rgba(200, 0, 0), new Rgba(200, 0, 0), new Rgba(0, 0, 200)), (both.Width, both.GetPixel(1, 0), both.GetPixel(1, 1), both.GetPixel(2, 0)));
        // A frame the atlas lacks is logged and the page kept.
        Assert.Same(rig.Pages[2], rig.Book.bookPages[2]);
        Assert.Contains(rig.S.Stage.Logged(LogType.Error), m => m.Contains("no frame 'nothing'", StringComparison.Ordinal));
        // The same frames twice are one texture; leaving the game frees them.
        rig.Book.SetSprite(502, 3, "rules#blue");
        rig.S.FramesUntil(() => rig.Book.bookPages[3] != rig.Pages[3]);
        Assert.Same(blue.Texture, rig.Book.bookPages[3]!.Texture);
        res.UnLoadAllGameRes();
        Assert.True(blue.Texture.IsDisposed);
    }

    [Fact]
    public void Lua_references_go_once_whether_released_from_Lua_at_destruction_or_by_replacing()
    {
        using var rig = new Rig(bind: false);
        var lua = rig.S.LuaState;
        lua.DoString("function Release(book) book:OnDestroy() end");
        // The first calls resolve and cache the two functions.
        rig.S.Lua!.CallFunction("Bind", rig.Book);
        rig.S.Lua!.CallFunction("Release", rig.Book);
        // Handles dropped earlier (by this or other tests) are released when finalized; let that happen first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        rig.Frame();
        int before = lua.LiveReferences;
        rig.S.Lua!.CallFunction("Bind", rig.Book);
        int bound = lua.LiveReferences;
        // One reference each for the table, the drag function and the end function.
        Assert.Equal(before + 3, bound);
        // Binding again must let go of the three old references as it takes new ones, so the count
        // stays level.
        rig.S.Lua!.CallFunction("Bind", rig.Book);
        Assert.Equal(bound, lua.LiveReferences);
        rig.S.Lua!.CallFunction("Release", rig.Book);
        rig.Frame();
        Assert.Equal(before, lua.LiveReferences);
        // With nothing bound a full turn must still work, and the end count stays 0.
        rig.Turn(FlipMode.RightToLeft, new Vector3(-400, -250, 0));
        Assert.Equal(0, rig.Lua("ends"));
        // OnDestroy was already called from Lua, so destruction releases for a second time. An
        // unchanged count and an empty exception log show that the references go once.
        rig.S.Host.Destroy(rig.Book.SceneObject);
        rig.Frames(2);
        Assert.Equal(before, lua.LiveReferences);
        Assert.Empty(rig.S.Stage.Logged(LogType.Exception));
    }

    [Fact]
    public void Scripts_reach_the_book_and_the_reel_by_their_own_names()
    {
        using var rig = new Rig();
        var reel = rig.S.Test.Create("Strip").AddComponent<FootBallItem>();
        rig.S.LuaState.DoString("""
            function Probe(book, reel)
              reel.IsAudio = true
              local e = book.EndBottomLeft
              book:setIntFilpMode(2)
              book:DragTopLeftPageToPoint(Vector3.New(0, 0, 0))
              return table.concat({ book.TotalPageCount, e.x, e.y, book.Height, book:getIntFilpMode(), book.currentPage,
                tostring(reel.IsAudio), tostring(reel.clip), reel.speedUpTest, reel.normalCount, reel.tweenType,
                type(reel:IEStopRotate()), type(book.OnMouseDragtTopLeftPage), type(book.UpdateBookTOPRTLToPoint2) }, " ")
            end
            """);
        var probe = (string)rig.S.Lua!.CallFunction("Probe", rig.Book, reel)![0]!;
        // The values come in the order of the table in Probe. Mode is still 2 although a top left
        // drag was tried after it was set: at page 0 there is nothing to turn back, so the refused
        // drag leaves the mode alone. IEStopRotate gives Lua an object, hence userdata.
        Assert.Equal("6 -500 -300 600 2 0 true nil 64 74 18 userdata function function", probe);
        Assert.False(rig.Book.pageDragging);
    }

    [Fact]
    public void A_copied_book_points_at_its_own_images_and_turns_on_its_own()
    {
        using var rig = new Rig();
        var copy = rig.S.Host.Instantiate(rig.Book.SceneObject, rig.Book.Transform.Parent).GetComponent<Book>()!;
        // The copy needs a frame of its own to start before it can be dragged.
        rig.Frame();
        Assert.NotSame(rig.Book.Left, copy.Left);
        // The copy's references must lead to the images inside the copy; pointing at the first
        // book's images, it would turn the wrong pages.
        Assert.True(copy.Left!.Transform.IsChildOf(copy.Transform));
        Assert.Equal(6, copy.TotalPageCount);
        Assert.True(copy.TryDrag(FlipMode.RightToLeft, new Vector3(-400, -250, 0)));
        copy.ReleasePage();
        rig.Frames(10);
        Assert.Equal((2, 0), (copy.currentPage, rig.Book.currentPage));
    }
}
