/*
 * Runs the page turn from the first drag to the settled spread. Start checks the widgets and Open
 * measures the corners, which the fold updates and tweens rely on. TryDrag then deals the pictures
 * out to the four page widgets, and UpdateMode moves the fold for each new point. ReleasePage
 * compares the drawn corner with both sides and starts a tween that ends in Flip or Restore. These
 * steps share mode, f, c and pageDragging, so mode must keep its value from the drag until the
 * tween has finished.
 */
using System.Collections;
using System.Numerics;
using Kestrel.Lua;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>
/// A two-page book whose pages the player turns by dragging a corner: the lifted page is cut along a fold that
/// follows the pointer and the page beneath shows beyond it; on release the page completes its turn or falls back.
/// Geometry is in book coordinates: the book panel's local space with y up, so "bottom" is the bottom on screen.
/// Main thread only.
/// </summary>
[LuaExport]
[TemplateComponent]
public sealed partial class Book : BookLifetime
{
    /// <summary>
    /// In seconds; 0.15 / 0.025 gives a release tween of six steps.
    /// </summary>
    public const double TweenStep = 0.025, TweenDuration = 0.15;

    /// <summary>
    /// The book owns the three Lua references: it disposes one when another replaces it, and all
    /// that remain in ReleaseLua.
    /// </summary>
    private LuaTable? m_luaTable;
    private LuaFunction? m_luaEndFuc, m_luaDragFuc;
    private Routine? _turn;
    /// <summary>
    /// Set when Start finds a widget missing. TryDrag, ReleasePage and the fold updates return
    /// early on it, which is what lets them use the widget fields without null checks.
    /// </summary>
    private bool _broken;
    /// <summary>
    /// Depth of LeftNext as found in Open. Drags set depths as offsets from it, so repeated turns
    /// do not creep upwards.
    /// </summary>
    private int _baseDepth;
    /// <summary>
    /// False when the caller of TryDrag moves the corner itself; Update then leaves the page alone.
    /// </summary>
    private bool _followPointer;

    public UIRoot? canvas;
    public UIWidget? BookPanel;
    public Sprite? background;
    public Sprite?[] bookPages = [];
    public bool interactable = true;
    public bool enableShadowEffect = true;
    /// <summary>
    /// Index of the page on the right, with currentPage - 1 on the left. At 0 the left side shows
    /// the background; a turn moves it by two.
    /// </summary>
    public int currentPage;
    public UIMask? ClippingPlane;
    public UIMask? NextPageClip;
    public UISprite? Shadow;
    public UISprite? ShadowLTR;
    public UISprite? Left;
    public UISprite? Right;
    public UISprite? LeftNext;
    public UISprite? RightNext;
    /// <summary>
    /// Page width and page diagonal in book coordinates, passed to BookGeometry.CornerPosition when
    /// it works out c.
    /// </summary>
    public float radius1 { get; private set; }
    public float radius2 { get; private set; }
    /// <summary>
    /// Spine and outer corners with the origin at the panel's centre: s is the spine, e an outer
    /// edge, and y is positive towards the top.
    /// </summary>
    public Vector3 sb { get; private set; }
    public Vector3 st { get; private set; }
    public Vector3 ebr { get; private set; }
    public Vector3 ebl { get; private set; }
    public Vector3 etr { get; private set; }
    public Vector3 etl { get; private set; }
    /// <summary>
    /// Where the page corner is actually drawn: f after BookGeometry.CornerPosition. A release is
    /// judged by this point, not by f.
    /// </summary>
    public Vector3 c { get; private set; }
    /// <summary>
    /// The point the corner is asked to follow. Tweens start from it, so a caller that moves the
    /// page through UpdateBookTo must store its point here too, or the release would jump back to
    /// an older one.
    /// </summary>
    public Vector3 f;
    public bool pageDragging { get; private set; }
    public FlipMode mode { get; private set; }

    public int TotalPageCount => bookPages.Length;
    public Vector3 EndBottomLeft => ebl;
    public Vector3 EndBottomRight => ebr;
    public float Height => BookPanel?.Height ?? 0;

    /// <summary>Raised after every completed turn.</summary>
    [LuaHide] public event Action? OnFlip;

    /// <summary>A turn (the 0.15 s tween after a release) is running; drags wait for it.</summary>
    [LuaHide] public bool IsTurning => _turn is { IsRunning: true };

    /// <summary>
    /// Open runs only when all nine widgets are present; otherwise one log line names every missing
    /// one.
    /// </summary>
    protected override void Start()
    {
        string[] missing = new (string, object?)[]
        {
            (nameof(BookPanel), BookPanel), (nameof(ClippingPlane), ClippingPlane), (nameof(NextPageClip), NextPageClip),
            (nameof(Shadow), Shadow), (nameof(ShadowLTR), ShadowLTR), (nameof(Left), Left), (nameof(Right), Right),
            (nameof(LeftNext), LeftNext), (nameof(RightNext), RightNext),
        }.Where(p => p.Item2 == null).Select(p => p.Item1).ToArray();
        if (missing.Length > 0)
        {
            _broken = true;
            Log.LogError("Book " + SceneObject.Name + ": missing " + string.Join(",", missing) + "; pointer input ignored");
            return;
        }
        Open();
    }

    /// <summary>Measures the book and shows the spread.</summary>
    private void Open()
    {
        var panel = BookPanel!;
        float s = canvas != null ? canvas.Transform.LossyScale.X : 1;
        // Written as a negation so that NaN falls back to 1 along with zero and negative scales; s
        // is a divisor below.
        if (!(s > 0))
            s = 1;
        // One unit is taken off the scaled width before halving, then the scale is divided out
        // again. With s = 1 and a panel of 801 x 600, a page is 400 x 600, ebr is (400, -300),
        // radius1 is 400 and radius2 about 721.
        float pw = (s * panel.Width - 1) / 2, ph = s * panel.Height;
        float spw = pw / s, sph = ph / s;
        sb = new Vector3(0, -sph / 2, 0);
        st = new Vector3(0, sph / 2, 0);
        ebr = new Vector3(spw, -sph / 2, 0);
        ebl = new Vector3(-spw, -sph / 2, 0);
        etr = new Vector3(spw, sph / 2, 0);
        etl = new Vector3(-spw, sph / 2, 0);
        radius1 = Vector3.Distance(sb, ebr);
        radius2 = MathF.Sqrt(spw * spw + sph * sph);
        // Larger than the page so that the masks still cover it when turned: for a 400 x 600 page
        // the clip is 800 x 1400 and the shadows and next-page mask are 400 x 840.
        ClippingPlane!.Size = new Vector2(2 * spw, sph + 2 * spw);
        Shadow!.Size = ShadowLTR!.Size = NextPageClip!.Size = new Vector2(spw, sph + 0.6f * spw);
        _baseDepth = LeftNext!.Depth;
        Left!.SceneObject.SetActive(false);
        Right!.SceneObject.SetActive(false);
        Shadow.SceneObject.SetActive(false);
        ShadowLTR.SceneObject.SetActive(false);
        UpdateSprites();
    }

    public void SetLuaTable([LuaKeep] LuaTable? lt)
    {
        // Passing the same table again must not dispose it, as it stays in use; null just drops
        // the old one.
        if (!ReferenceEquals(m_luaTable, lt))
            m_luaTable?.Dispose();
        m_luaTable = lt;
    }

    public void SetLuaEndFucntion([LuaKeep] LuaFunction? func)
    {
        if (!ReferenceEquals(m_luaEndFuc, func))
            m_luaEndFuc?.Dispose();
        m_luaEndFuc = func;
    }

    public void SetLuaDragFucntion([LuaKeep] LuaFunction? func)
    {
        if (!ReferenceEquals(m_luaDragFuc, func))
            m_luaDragFuc?.Dispose();
        m_luaDragFuc = func;
    }

    public int getIntFilpMode() => (int)mode;

    /// <summary>
    /// Changes the mode at once, even during a drag or tween, where it decides which fold is drawn,
    /// which corner is the target and which way Flip counts.
    /// </summary>
    public void setIntFilpMode(int nMode)
    {
        // The cast turns a negative number into a huge one, so a single comparison rejects both
        // ends: -1 becomes 4294967295.
        if ((uint)nMode > 4)
            throw new ArgumentOutOfRangeException(nameof(nMode), nMode, "setIntFilpMode: mode must be 0..4");
        mode = (FlipMode)nMode;
    }

    /// <summary>Loads a page picture from the game's textures; the spread on screen changes at the next refresh.</summary>
    public void SetSprite(int gameId, int index, string texturePath)
    {
        if ((uint)index >= (uint)bookPages.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, "SetSprite: page index must be 0.." + (bookPages.Length - 1));
        var res = Host.FindObjectOfType<GameResManager>()
            ?? throw new InvalidOperationException("SetSprite: no game resource manager");
        // The array is remembered because the texture may arrive later. If bookPages has been
        // replaced by then, the picture is dropped instead of landing in another set of pages.
        var pages = bookPages;
        res.LoadTexture(gameId, texturePath, texture =>
        {
            if (texture == null)
            {
                Log.LogWarning("Book SetSprite: texture " + texturePath + " of game " + gameId + " did not load; page " + index + " kept");
                return;
            }
            if (ReferenceEquals(pages, bookPages))
                pages[index] = new Sprite(texturePath, texture, new RectF(0, 0, texture.Width, texture.Height), pivot: Vector2.Zero);
        });
    }

    /// <summary>A screen point in book coordinates.</summary>
    public Vector3 transformPoint(Vector3 global)
    {
        // Can be called on a book without a panel, so it answers zero instead of failing.
        if (BookPanel == null)
            return Vector3.Zero;
        var local = BookPanel.ScreenToLocal(new Vector2(global.X, global.Y));
        // Widgets count y downwards and the book upwards: local (100, 50) becomes (100, -50).
        return new Vector3(local.X, -local.Y, 0);
    }

    private Vector3 Pointer() => transformPoint(new Vector3(Input.PointerPosition, 0));

    // Pointer entries, bound to the corner hot spots; each tells Lua only when its drag was accepted.
    [TemplateHandler]
    public void OnMouseDragRightPage()
    {
        if (!interactable || _broken)
            return;
        var p = Pointer();
        Log.Log("Book drag right page at " + p.X.ToString("0.#") + "," + p.Y.ToString("0.#"));
        if (TryDrag(FlipMode.RightToLeft, p, followPointer: true))
            CallLua(m_luaDragFuc);
    }

    [TemplateHandler]
    public void OnMouseDragTopRightPage()
    {
        if (!interactable || _broken)
            return;
        var p = Pointer();
        Log.Log("Book drag top right page at " + p.X.ToString("0.#") + "," + p.Y.ToString("0.#"));
        if (TryDrag(FlipMode.RightTopToLeft, p, followPointer: true))
            CallLua(m_luaDragFuc);
    }

    [TemplateHandler]
    public void OnMouseDragLeftPage()
    {
        if (interactable && !_broken && TryDrag(FlipMode.LeftToRight, Pointer(), followPointer: true))
            CallLua(m_luaDragFuc);
    }

    [TemplateHandler]
    public void OnMouseDragtTopLeftPage()
    {
        if (interactable && !_broken && TryDrag(FlipMode.LeftTopToRight, Pointer(), followPointer: true))
            CallLua(m_luaDragFuc);
    }

    [TemplateHandler]
    public void OnMouseRelease()
    {
        if (interactable && !_broken)
            ReleasePage();
    }

    /// <summary>
    /// These four skip the interactable check that the pointer handlers make, and do not call the
    /// Lua drag function. Once started, the page still follows the pointer only while interactable
    /// is set.
    /// </summary>
    public void DragRightPageToPoint(Vector3 point) => TryDrag(FlipMode.RightToLeft, point, followPointer: true);
    public void DragTopRightPageToPoint(Vector3 point) => TryDrag(FlipMode.RightTopToLeft, point, followPointer: true);
    public void DragLeftPageToPoint(Vector3 point) => TryDrag(FlipMode.LeftToRight, point, followPointer: true);
    public void DragTopLeftPageToPoint(Vector3 point) => TryDrag(FlipMode.LeftTopToRight, point, followPointer: true);

    /// <summary>Starts a drag unless there is no page on that side or a turn is still running. Without
    /// <paramref name="followPointer"/> the caller moves the corner itself (the automatic turner does).</summary>
    [LuaHide]
    public bool TryDrag(FlipMode m, Vector3 point, bool followPointer = false)
    {
        if (_broken || IsTurning || pageDragging)
            return false;
        bool right = m is FlipMode.RightToLeft or FlipMode.RightTopToLeft;
        // The right side needs a page at currentPage and the left one at currentPage - 1, so an
        // empty book refuses both directions.
        if (right ? currentPage >= TotalPageCount : currentPage <= 0)
            return false;
        pageDragging = true;
        _followPointer = followPointer;
        mode = m;
        f = point;
        var next = NextPageClip!;
        var clip = ClippingPlane!;
        var (nextPivot, clipPivot) = m switch
        {
            FlipMode.RightToLeft => (new Vector2(0, 0.12f), new Vector2(1, 0.35f)),
            FlipMode.RightTopToLeft => (new Vector2(0, 0.88f), new Vector2(1, 0.85f)),
            FlipMode.LeftToRight => (new Vector2(1, 0.12f), new Vector2(0, 0.35f)),
            // The top-left drag mirrors the top-right one.
            _ => (new Vector2(1, 0.88f), new Vector2(0, 0.35f)),
        };
        // Pivots are set before UpdateMode places the masks on the fold; the per-mode update may
        // then replace the clip's pivot with its own.
        next.Pivot = Up(nextPivot);
        clip.Pivot = Up(clipPivot);
        var panel = BookPanel!.Transform;
        if (right)
        {
            Left!.Pivot = Up(Vector2.Zero);
            // Left takes over the page being lifted, Right becomes its back, and RightNext the
            // page revealed beneath. At currentPage 2 these are pages 2, 3 and 4, and after Flip
            // the spread is 3 and 4, so nothing changes visibly when the sprites are refreshed.
            Left.Sprite = Page(currentPage);
            Right!.Sprite = Page(currentPage + 1);
            RightNext!.Sprite = Page(currentPage + 2);
            StartAt(Left, RightNext, panel);
            StartAt(Right, RightNext, panel);
            Left.Transform.SetAsFirstSibling();
            LeftNext!.Transform.SetAsFirstSibling();
            // The turning back lies above the lifted front, and the shadow above both.
            Right.Depth = _baseDepth + 3;
            Left.Depth = _baseDepth + 2;
            Shadow!.Depth = _baseDepth + 4;
            Shadow.SceneObject.SetActive(enableShadowEffect);
        }
        else
        {
            // The mirror case: at currentPage 2, Right takes page 1, Left page 0, and LeftNext
            // asks for page -1, which Page answers with the background.
            Right!.Sprite = Page(currentPage - 1);
            Left!.Pivot = Up(new Vector2(1, 0));
            Left.Sprite = Page(currentPage - 2);
            LeftNext!.Sprite = Page(currentPage - 3);
            StartAt(Right, LeftNext, panel);
            StartAt(Left, LeftNext, panel);
            Right.Transform.SetAsFirstSibling();
            RightNext!.Transform.SetAsFirstSibling();
            Left.Depth = _baseDepth + 3;
            Right.Depth = _baseDepth + 2;
            ShadowLTR!.Depth = _baseDepth + 4;
            ShadowLTR.SceneObject.SetActive(enableShadowEffect);
        }
        // Cuts the page straight away, so the widgets just switched on are not left lying uncut
        // until the next update.
        UpdateMode(f);
        return true;
    }

    /// <summary>
    /// Lays a page widget exactly over the static page it stands in for, as a child of the panel,
    /// since the last turn may have left it under a mask.
    /// </summary>
    private static void StartAt(UISprite image, UISprite at, Transform panel)
    {
        image.SceneObject.SetActive(true);
        image.Transform.SetParent(panel, true);
        image.Transform.Position = at.Transform.Position;
        image.Transform.Rotation = panel.Rotation;
    }

    /// <summary>Follows the pointer while dragging.</summary>
    public void UpdateBook()
    {
        // Moves a share of the remaining distance each frame: about 0.17 at 60 frames a second.
        // The clamp makes a frame of 0.1 s or longer land on the pointer instead of overshooting
        // it.
        float k = (float)Math.Clamp(10 * Time.DeltaTime, 0, 1);
        f = Vector3.Lerp(f, Pointer(), k);
        UpdateMode(f);
    }

    protected override void Update()
    {
        if (pageDragging && _followPointer && interactable && !_broken)
            UpdateBook();
    }

    /// <summary>Runs the current mode's update with a point, as a drag does each frame.</summary>
    [LuaHide]
    public void UpdateBookTo(Vector3 p) => UpdateMode(p);

    /// <summary>
    /// A mode outside the four cases moves nothing.
    /// </summary>
    private void UpdateMode(Vector3 p)
    {
        switch (mode)
        {
            case FlipMode.RightToLeft: UpdateBookRTLToPoint(p); break;
            case FlipMode.RightTopToLeft: UpdateBookTOPRTLToPoint(p); break;
            case FlipMode.LeftToRight: UpdateBookLTRToPoint(p); break;
            case FlipMode.LeftTopToRight: UpdateBookTOPLTRToPoint(p); break;
        }
    }

    /// <summary>Releases the dragged page: it falls back when the corner is still nearer its own side.</summary>
    public void ReleasePage()
    {
        if (!pageDragging || _broken)
            return;
        // Cleared before the tween starts, so a second release does nothing; from here IsTurning
        // is what holds off new drags.
        pageDragging = false;
        // With pages 400 wide, a right-hand corner released at x = 10 is nearer its own side and
        // falls back, while at x = -10 it turns. An exact tie completes the turn in each of the
        // four modes.
        float dbr = Vector3.Distance(c, ebr), dbl = Vector3.Distance(c, ebl);
        float dtr = Vector3.Distance(c, etr), dtl = Vector3.Distance(c, etl);
        bool back = mode switch
        {
            FlipMode.RightToLeft => dbr < dbl,
            FlipMode.LeftToRight => dbr > dbl,
            FlipMode.RightTopToLeft => dtr < dtl,
            FlipMode.LeftTopToRight => dtr > dtl,
            _ => true,
        };
        if (back)
            TweenBack();
        else
            TweenForward();
    }

    public void TweenForward()
    {
        var to = mode switch { FlipMode.RightToLeft => ebl, FlipMode.RightTopToLeft => etl, FlipMode.LeftToRight => ebr, _ => etr };
        TweenTo(to, (float)TweenDuration, Flip);
    }

    public void TweenBack()
    {
        var to = mode switch { FlipMode.RightToLeft => ebr, FlipMode.RightTopToLeft => etr, FlipMode.LeftToRight => ebl, _ => etl };
        TweenTo(to, (float)TweenDuration, Restore);
    }

    /// <summary>
    /// Stops a running tween first; the stopped one reaches neither its onFinish nor the Lua end
    /// function.
    /// </summary>
    public Routine TweenTo(Vector3 to, float duration, [LuaKeep] Action? onFinish)
    {
        StopRoutine(_turn);
        _turn = StartRoutine(TweenRoutine(to, duration, onFinish));
        return _turn;
    }

    private IEnumerator TweenRoutine(Vector3 to, float duration, Action? onFinish)
    {
        // Rounded, not truncated: 0.15 / 0.025 is 5.999... in binary.
        int n = Math.Max(1, (int)Math.Round(duration / TweenStep));
        // The loop draws one step fewer than n: for 0.15 s, five moves of a sixth of the way each.
        // The last sixth is not drawn, because onFinish puts the resting spread in its place.
        var step = (to - f) / n;
        var wait = Wait.Seconds(TweenStep);
        for (int i = 0; i < n - 1; i++)
        {
            f += step;
            UpdateMode(f);
            yield return wait;
        }
        // Cleared before the callbacks so that IsTurning is already false and a handler may start
        // the next drag.
        _turn = null;
        onFinish?.Invoke();
        // Called after a page has fallen back as well as after a completed turn, unlike OnFlip.
        CallLua(m_luaEndFuc);
    }

    /// <summary>Completes a turn: two pages on (right side) or back (left side).</summary>
    public void Flip()
    {
        // There is no range check here; TryDrag's refusal at both ends is what keeps the count
        // within reach of the pages.
        currentPage += mode is FlipMode.RightToLeft or FlipMode.RightTopToLeft ? 2 : -2;
        var panel = BookPanel!.Transform;
        // Takes the pages out of the masks, so that LeftNext and RightNext show whole again.
        foreach (var w in new UIWidget[] { LeftNext!, Left!, Right!, RightNext! })
            w.Transform.SetParent(panel, true);
        Left!.SceneObject.SetActive(false);
        Right!.SceneObject.SetActive(false);
        Shadow!.SceneObject.SetActive(false);
        ShadowLTR!.SceneObject.SetActive(false);
        pageDragging = false;
        // Needs the new currentPage, and runs before OnFlip so that listeners find the finished
        // spread.
        UpdateSprites();
        OnFlip?.Invoke();
    }

    private void Restore()
    {
        // currentPage has not changed, so this undoes the picture that TryDrag gave the page
        // beneath.
        UpdateSprites();
        var panel = BookPanel!.Transform;
        if (mode is FlipMode.RightToLeft or FlipMode.RightTopToLeft)
        {
            RightNext!.Transform.SetParent(panel, true);
            Right!.Transform.SetParent(panel, true);
        }
        else
        {
            LeftNext!.Transform.SetParent(panel, true);
            Left!.Transform.SetParent(panel, true);
        }
        Left!.SceneObject.SetActive(false);
        Right!.SceneObject.SetActive(false);
        pageDragging = false;
    }

    /// <summary>
    /// With an odd number of pages currentPage can pass the end: three pages go 0, 2, 4. At 4 the
    /// left index would be 3, so the upper bound on the left side is needed too, and both sides
    /// show the background.
    /// </summary>
    public void UpdateSprites()
    {
        if (LeftNext == null || RightNext == null)
            return;
        LeftNext.Sprite = currentPage > 0 && currentPage <= TotalPageCount ? bookPages[currentPage - 1] : background;
        RightNext.Sprite = currentPage >= 0 && currentPage < TotalPageCount ? bookPages[currentPage] : background;
    }

    /// <summary>
    /// Gives the background for an empty slot as well as for an index off either end, so TryDrag
    /// can ask for neighbours without checking.
    /// </summary>
    private Sprite? Page(int index) => index >= 0 && index < bookPages.Length ? bookPages[index] ?? background : background;

    /// <summary>Releases the Lua references; a second call (from Lua, then at destruction) finds nothing left,
    /// and a replaced function was released when it was replaced.</summary>
    public new void OnDestroy() => ReleaseLua();

    private protected override void ReleaseLua()
    {
        m_luaEndFuc?.Dispose();
        m_luaDragFuc?.Dispose();
        m_luaTable?.Dispose();
        // Clearing the fields makes a repeated release harmless and lets a tween that ends later
        // find no function to call.
        m_luaEndFuc = m_luaDragFuc = null;
        m_luaTable = null;
    }

    private void CallLua(LuaFunction? func)
    {
        if (func == null)
            return;
        // With a table set, it goes first, as the self argument of a Lua method, and the book
        // second; otherwise the book is the only argument.
        if (m_luaTable != null)
            func.Call(m_luaTable, this);
        else
            func.Call(this);
    }

    /// <summary>A pivot given with y up (0 at the bottom), as widgets take it with y down.</summary>
    internal static Vector2 Up(Vector2 pivot) => new(pivot.X, 1 - pivot.Y);
}
