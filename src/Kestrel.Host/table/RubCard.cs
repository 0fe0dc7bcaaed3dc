/*
 * Builds a flat grid mesh in Start, then turns pointer drags into float parameters on the material
 * in Update. A held press on the card goes through Peel, which writes one direction's parameter.
 * When that parameter reaches its limit, Jump swaps in the final texture and starts both a fade
 * and the ShowThenHide routine, which ends in the Lua callback. The flags m_MouseStartMove, m_End
 * and m_IsShowCard hold the stage of the rub and are cleared together by Begin and by
 * ShowThenHide. Textures and callback are set from outside, and HasMaterial guards the steps that
 * need the material.
 */
using System.Collections;
using System.Numerics;
using Kestrel.Lua;
using Kestrel.Stage;
using Kestrel.Stage.Tweening;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>
/// A face-down card the player peels open with a finger. The card is a finely divided flat mesh; the drag
/// distance feeds the curl material's peel parameters, and once the card is peeled far enough in any direction
/// its face shows for <see cref="CardShowTime"/> seconds, the card is hidden and the Lua callback is told.
/// A press selects the card by its collider (the UI toolkit only hits UI), and only a press that began on the
/// card peels it.
/// </summary>
[LuaExport]
[TemplateComponent]
public sealed class RubCard : Behaviour
{
    public const string Radius = "_Radius", PosHeight = "_PosHeight", PosXMax = "_PosXMax", PosZMax = "_PosZMax";
    /// <summary>
    /// PosX takes a drag to the right, Pos_X one to the left and PosZ one towards the top of the
    /// screen.
    /// </summary>
    public const string PosX = "_PosX", Pos_X = "_Pos_X", PosZ = "_PosZ", Pos_Z = "_Pos_Z", Lerp = "_Lerp", SecTex = "_SecTex";
    public const float LerpSeconds = 0.5f;
    /// <summary>
    /// ResetPeel sets these to 0. Lerp is among them so that a card used again starts with its fade
    /// undone.
    /// </summary>
    private static readonly string[] PeelNames = [Pos_X, PosZ, Pos_Z, PosX, Lerp];

    private int _cardWidth = 68;
    private int _cardHeight = 47;
    private float _maxDistanceX = 8;
    private float _maxDistanceY = 6;

    public float radius = 0.5f;
    public float height = 2.5f;
    public float CardShowTime = 1;
    [NonSerialized]
    public Texture? FinallyCardTexure;

    [NonSerialized] public Material? m_Material;
    [NonSerialized] public float m_MaxX;
    [NonSerialized] public float m_MaxZ;
    [NonSerialized] public bool m_MouseStartMove;
    /// <summary>
    /// Start of the drag as fractions of the screen size, not pixels, so drags mean the same at any
    /// resolution.
    /// </summary>
    [NonSerialized] public Vector2 m_InitMousePos;
    /// <summary>
    /// Set by Jump together with m_IsShowCard, but guards something else: m_End stops further
    /// peeling, while m_IsShowCard keeps a finger release from undoing the reveal.
    /// </summary>
    [NonSerialized] public bool m_End;
    [NonSerialized] public bool m_IsShowCard;
    private LuaTable? m_luaTable;
    private LuaFunction? m_luaEndFuc;

    private readonly List<Tween> _tweens = new();
    private Routine? _reveal;
    private bool _reportedNoMaterial;

    /// <summary>Vertices along the card's x axis; fixed once the card has started.</summary>
    public int CardWidth
    {
        get => _cardWidth;
        // Checked against the present height, so when both sizes change, each step in between must
        // also fit the vertex limit.
        set { CheckSize(value, _cardHeight); _cardWidth = value; }
    }

    /// <summary>Vertices along the card's z axis; fixed once the card has started.</summary>
    public int CardHeight
    {
        get => _cardHeight;
        set { CheckSize(_cardWidth, value); _cardHeight = value; }
    }

    public float MaxDistanceX
    {
        get => _maxDistanceX;
        set
        {
            // Peel never writes more than 10, so a higher limit could not be reached and the card
            // would not open. The negated test also rejects NaN.
            if (!(value > 0 && value <= 10))
                throw new ArgumentOutOfRangeException(nameof(MaxDistanceX), value, "MaxDistanceX must lie in (0, 10]");
            _maxDistanceX = value;
        }
    }

    public float MaxDistanceY
    {
        get => _maxDistanceY;
        set
        {
            // The vertical peel tops out at 10 / 1.5, about 6.67, which makes that the highest
            // limit a drag can reach.
            if (!(value > 0 && value <= 10 / 1.5f))
                throw new ArgumentOutOfRangeException(nameof(MaxDistanceY), value, "MaxDistanceY must lie in (0, 10/1.5]");
            _maxDistanceY = value;
        }
    }

    [LuaHide] public Mesh? CardMesh { get; private set; }

    private static void CheckSize(int w, int h)
    {
        // BuildGrid divides by w - 1 and h - 1, so a single row or column would divide by zero.
        if (w < 2 || h < 2)
            throw new ArgumentOutOfRangeException(nameof(CardWidth), "a card needs at least 2 vertices along each axis");
        // The product is taken as long because int would wrap: 65536 × 65536 becomes 0 and would
        // pass.
        if ((long)w * h > Mesh.MaxVertices)
            throw new ArgumentOutOfRangeException(nameof(CardWidth), "a card mesh holds at most " + Mesh.MaxVertices + " vertices");
    }

    /// <summary>The grid of W×H vertices (x 0..10, z 0..10·H/W) and its two triangles per cell.</summary>
    [LuaHide]
    public static (Vector3[] Positions, Vector2[] UVs, int[] Indices) BuildGrid(int w, int h)
    {
        CheckSize(w, h);
        var positions = new Vector3[w * h];
        var uvs = new Vector2[w * h];
        // Keeps the grid's sides in the ratio of the vertex counts: 68 × 47 gives a depth of 47 /
        // 68 × 10, about 6.91.
        float depth = (float)h / w * 10;
        for (int i = 0; i < h; i++)
            for (int j = 0; j < w; j++)
            {
                positions[i * w + j] = new Vector3(10f * j / (w - 1), 0, depth * i / (h - 1));
                uvs[i * w + j] = new Vector2((float)j / (w - 1), (float)i / (h - 1));
            }
        var indices = new int[6 * (w - 1) * (h - 1)];
        int n = 0;
        for (int i = 0; i < h - 1; i++)
            for (int k = 0; k < w - 1; k++)
            {
                // Both triangles wind so that they face +y, matching the normals set in Start. At
                // width 68 the first cell gives 0, 68, 1 and 68, 69, 1.
                indices[n++] = i * w + k;
                indices[n++] = (i + 1) * w + k;
                indices[n++] = i * w + k + 1;
                indices[n++] = (i + 1) * w + k;
                indices[n++] = (i + 1) * w + k + 1;
                indices[n++] = i * w + k + 1;
            }
        return (positions, uvs, indices);
    }

    protected override void Start()
    {
        var (positions, uvs, indices) = BuildGrid(_cardWidth, _cardHeight);
        var normals = new Vector3[positions.Length];
        Array.Fill(normals, Vector3.UnitY);
        CardMesh = new Mesh(Name + " rub mesh");
        CardMesh.SetVertices(positions, normals, uvs);
        CardMesh.SetTriangles(indices);
        var renderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        renderer.Mesh = CardMesh;
        m_Material = renderer.Material;
        m_MaxX = positions.Max(p => p.X);
        m_MaxZ = positions.Max(p => p.Z);
        if (!HasMaterial())
            return;
        // Radius and height are sent to the material only here, so setting the fields after Start
        // does not change the curl.
        m_Material!.SetFloat(Radius, radius);
        m_Material.SetFloat(PosHeight, height);
        m_Material.SetFloat(PosXMax, m_MaxX);
        m_Material.SetFloat(PosZMax, m_MaxZ);
    }

    public void SetRubingCardTexture(Texture? rubTexture, Texture? finallyTexture)
    {
        // Kept for Jump, which puts it in the same SecTex slot as rubTexture. Begin does not put
        // the rub texture back, so set it again before the card is reused.
        FinallyCardTexure = finallyTexture;
        if (HasMaterial())
            m_Material!.SetTexture(SecTex, rubTexture);
    }

    /// <summary>The function called when a revealed card is hidden; a replaced one is released.</summary>
    public void SetLuaFunction([LuaKeep] LuaTable? lt, [LuaKeep] LuaFunction? func)
    {
        // Passing the same object again must not dispose it, as it stays in use.
        if (!ReferenceEquals(m_luaTable, lt))
            m_luaTable?.Dispose();
        if (!ReferenceEquals(m_luaEndFuc, func))
            m_luaEndFuc?.Dispose();
        m_luaTable = lt;
        m_luaEndFuc = func;
    }

    public void Begin()
    {
        ResetPeel();
        m_End = m_MouseStartMove = m_IsShowCard = false;
        // A reveal still waiting would otherwise hide the newly begun card and call the script.
        StopRoutine(_reveal);
        _reveal = null;
        StopOwnTweens();
    }

    protected override void Update()
    {
        var input = Host.Input;
        if (input.GetButtonDown(0))
            SelectByCollider(input.PointerPosition);
        // At least 1, so that a view without a size does not divide by zero.
        int w = Math.Max(1, Host.Graphics.Width), h = Math.Max(1, Host.Graphics.Height);
        var at = new Vector2(input.PointerPosition.X / w, input.PointerPosition.Y / h);
        if (input.GetButton(0) && UIEventSystem.For(Host).Selected == SceneObject)
        {
            // The first held frame only records the start point; peeling begins on the next one.
            if (!m_MouseStartMove)
            {
                m_InitMousePos = at;
                m_MouseStartMove = true;
            }
            else if (!m_End && HasMaterial())
                Peel(at);
            if (m_MouseStartMove && !m_End && HasMaterial() && PeeledOpen())
                Jump();
        }
        else if (input.GetButtonUp(0) && !m_IsShowCard)
        {
            ResetPeel();
            m_End = false;
            m_MouseStartMove = false;
            StopOwnTweens();
        }
    }

    private void Peel(Vector2 at)
    {
        // Two thirds of the screen width counts as a full drag. Moving 0.4 of the width gives 0.6
        // and a peel of 6; the default limit of 8 is reached at about 0.53.
        float dx = (at.X - m_InitMousePos.X) * 1.5f;
        // Screen y grows downwards: a drag towards the top of the screen is upward.
        float dy = (m_InitMousePos.Y - at.Y) * 1.5f;
        var m = m_Material!;
        if (MathF.Abs(dx) > MathF.Abs(dy))
        {
            // Clears the other directions first, so a drag that changes course leaves only one
            // curl.
            ResetPeel();
            if (dx > 0)
                m.SetFloat(PosX, Math.Clamp(MathF.Min(dx, 1) * 10, 0, _maxDistanceX));
            else
                m.SetFloat(Pos_X, Math.Clamp(MathF.Max(dx, -1) * -10, 0, _maxDistanceX));
        }
        else if (dy > 0)
        {
            ResetPeel();
            m.SetFloat(PosZ, Math.Clamp(MathF.Min(dy, 1) * 10 / 1.5f, 0, _maxDistanceY));
        }
    }

    private bool PeeledOpen()
    {
        var m = m_Material!;
        // Exact comparison works because Math.Clamp returns the limit itself once a drag reaches
        // or passes it.
        return m.GetFloat(PosZ) == _maxDistanceY || m.GetFloat(Pos_Z) == _maxDistanceY
            || m.GetFloat(PosX) == _maxDistanceX || m.GetFloat(Pos_X) == _maxDistanceX;
    }

    private void Jump()
    {
        var m = m_Material!;
        // Lays the card flat and sets Lerp to 0, which is the value the fade below starts from.
        ResetPeel();
        m.SetTexture(SecTex, FinallyCardTexure);
        m_End = true;
        var tween = Tweens.Value(SceneObject, m.GetFloat(Lerp), 1, LerpSeconds, v =>
        {
            if (!m.IsDisposed)
                m.SetFloat(Lerp, v);
        });
        _tweens.Add(tween);
        m_IsShowCard = true;
        // The wait runs alongside the fade, so CardShowTime includes the LerpSeconds of blending.
        _reveal = StartRoutine(ShowThenHide());
    }

    private IEnumerator ShowThenHide()
    {
        yield return Wait.Seconds(CardShowTime);
        // Cleared before the callback, so a Begin called from it does not try to stop the routine
        // that is running it.
        _reveal = null;
        // Switches off the parent, so its other children disappear with the card; Begin does not
        // switch it on again.
        Transform.Parent?.SceneObject.SetActive(false);
        ResetPeel();
        m_End = m_MouseStartMove = m_IsShowCard = false;
        StopOwnTweens();
        // Comes last, so the script finds the state already reset and may start the next rub at
        // once.
        CallBack();
    }

    private void CallBack()
    {
        var func = m_luaEndFuc;
        if (func == null || func.IsDisposed)
            return;
        try
        {
            // The script receives the table and the card, or only the card when there is no live
            // table.
            if (m_luaTable != null && !m_luaTable.IsDisposed)
                func.Call(m_luaTable, SceneObject);
            else
                func.Call(SceneObject);
        }
        catch (LuaScriptException ex)
        {
            LuaBehaviour.LogLuaError(Name + ".RubCard callback", ex);
        }
    }

    /// <summary>A press on nothing of the UI selects the card when it hits the card's collider.</summary>
    private void SelectByCollider(Vector2 pointer)
    {
        var events = UIEventSystem.For(Host);
        if (events.Selected != null || GetComponent<Collider>() == null)
            return;
        foreach (var cam in Host.FindObjectsOfType<Camera>().OrderByDescending(c => c.Depth))
        {
            if (!cam.IsActiveAndEnabled || cam.TargetTexture != null)
                continue;
            // The ray must hit this card first; another collider in front blocks this camera, and
            // the next lower one is tried.
            if (Host.Physics.Raycast(cam.ScreenPointToRay(pointer), out var hit, cam.FarClip) && hit.Collider.SceneObject == SceneObject)
            {
                events.Selected = SceneObject;
                return;
            }
        }
    }

    private void ResetPeel()
    {
        if (m_Material == null || m_Material.IsDisposed)
            return;
        foreach (var name in PeelNames)
            m_Material.SetFloat(name, 0);
    }

    private void StopOwnTweens()
    {
        foreach (var t in _tweens)
            t.Cancel();
        _tweens.Clear();
    }

    private bool HasMaterial()
    {
        // A script may set the textures before the card has started (a card shown later, under a hidden parent).
        m_Material ??= GetComponent<MeshRenderer>()?.Material;
        if (m_Material != null && !m_Material.IsDisposed)
            return true;
        // Update asks on each held frame, so the error is logged only once per card.
        if (!_reportedNoMaterial)
        {
            _reportedNoMaterial = true;
            Util.LogError("RubCard " + Name + ": the card's renderer has no material; it cannot be rubbed");
        }
        return false;
    }

    protected override void OnDestroy()
    {
        // Passing nulls disposes the table and function still held.
        SetLuaFunction(null, null);
        StopOwnTweens();
        CardMesh?.Dispose();
        CardMesh = null;
    }
}
