/*
 * Carries engine events such as contacts, touches, visibility changes, frames and animation key
 * frames over to Lua. Four listeners each own one Lua table, set through SetLuaTable and released
 * in OnDestroy, and they send their events through LuaTableCall.Call, which looks the function up
 * by name at every call. AnimationLuaEvent holds no Lua reference and goes through Util.CallMethod
 * with names instead. AnimatorEventHandle keeps a list of function and table pairs that it owns
 * and disposes. Script errors raised in the table calls and in HandleEvent are logged and not
 * passed on, so one bad handler does not break the frame.
 */
using System.Numerics;
using Kestrel.Lua;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>Calls table.func(table, args...) when the table and the function exist; a raising function is logged.</summary>
internal static class LuaTableCall
{
    /// <summary>
    /// The owner string only labels log entries. The lookup is repeated at each call, so a script
    /// may add or swap functions in its table at any time.
    /// </summary>
    public static void Call(LuaTable? table, string owner, string func, params object?[] args)
    {
        if (table == null || table.IsDisposed)
            return;
        LuaFunction? fn;
        try
        {
            // The lookup itself can raise a script error, so it has its own handler, and the call
            // is given up after logging.
            fn = table.GetFunction(func);
        }
        catch (LuaScriptException ex)
        {
            LuaBehaviour.LogLuaError(owner + "." + func, ex);
            return;
        }
        if (fn == null)
            return;
        // GetFunction hands over a reference that this method must release, including when the
        // call raises.
        using (fn)
        {
            // The table goes first so the Lua side receives it as self. One argument c, for
            // instance, becomes the array [table, c].
            var all = new object?[args.Length + 1];
            all[0] = table;
            args.CopyTo(all, 1);
            try
            {
                fn.Call(all);
            }
            catch (LuaScriptException ex)
            {
                LuaBehaviour.LogLuaError(owner + "." + func, ex);
            }
        }
    }

    /// <summary>
    /// Takes ownership of value and releases the table held before. Passing null just releases,
    /// which is how the listeners clean up when destroyed.
    /// </summary>
    public static void Replace(ref LuaTable? field, LuaTable? value)
    {
        // Setting the same object again must not dispose it, or the field would end up holding a
        // dead table.
        if (!ReferenceEquals(field, value))
            field?.Dispose();
        field = value;
    }
}

/// <summary>Forwards physics contacts (and, when asked, every frame) to a Lua table.</summary>
[LuaExport]
[TemplateComponent]
public sealed class LuaCollideListener : Behaviour
{
    private LuaTable? m_luaTable;
    public bool m_bCallLuaCollision = true;
    public bool m_bCallLuaTrigger = true;
    public bool m_bCanUpdate;

    public void SetLuaTable([LuaKeep] LuaTable? lt) => LuaTableCall.Replace(ref m_luaTable, lt);
    public void SetUpdateEnable(bool enable) => m_bCanUpdate = enable;
    public void SetCallLuaCollision(bool call) => m_bCallLuaCollision = call;
    public void SetCallLuaTrigger(bool call) => m_bCallLuaTrigger = call;

    protected override void Update()
    {
        // The brackets matter: [null] is an array with one null element, so Lua gets the table and
        // one nil. A bare null would become the params array itself, and reading its Length would
        // throw.
        if (m_bCanUpdate)
            LuaTableCall.Call(m_luaTable, Name, "Update", [null]);
    }

    [LuaHide] public void OnCollisionEnter(Collision c) => Collide("OnCollisionEnter", c);
    [LuaHide] public void OnCollisionStay(Collision c) => Collide("OnCollisionStay", c);
    [LuaHide] public void OnCollisionExit(Collision c) => Collide("OnCollisionExit", c);
    [LuaHide] public void OnTriggerEnter(Collider c) => Trigger("OnTriggerEnter", c);
    [LuaHide] public void OnTriggerStay(Collider c) => Trigger("OnTriggerStay", c);
    [LuaHide] public void OnTriggerExit(Collider c) => Trigger("OnTriggerExit", c);

    private void Collide(string func, Collision c)
    {
        // The flag is read at each contact, so switching it off silences collisions at once while
        // trigger events carry on.
        if (m_bCallLuaCollision)
            LuaTableCall.Call(m_luaTable, Name, func, c);
    }

    private void Trigger(string func, Collider c)
    {
        if (m_bCallLuaTrigger)
            LuaTableCall.Call(m_luaTable, Name, func, c);
    }

    protected override void OnDestroy() => LuaTableCall.Replace(ref m_luaTable, null);
}

/// <summary>
/// The numeric values index TouchLuaListener.PhaseNames, so a change of order or a new member needs
/// the same change there.
/// </summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>A finger on the screen, as the device side reports it.</summary>
public readonly record struct TouchPoint(Vector2 Position, TouchPhase Phase);

/// <summary>
/// Forwards the first touch (or, without touches, the primary mouse button) to a Lua table each frame, and taps
/// and drag-overs from the UI toolkit.
/// </summary>
[LuaExport]
[TemplateComponent]
public sealed class TouchLuaListener : Behaviour, IUIClickHandler, IUIDragOverHandler
{
    /// <summary>
    /// Entries follow the order of TouchPhase. Ended has the value 3 and so selects "OnTouchEnded".
    /// </summary>
    private static readonly string[] PhaseNames = ["OnTouchBegan", "OnTouchMoved", "OnTouchStationary", "OnTouchEnded", "OnTouchCanceled"];

    private LuaTable? m_luaTable;
    public string LuaScriptName = "";

    /// <summary>The touches of this frame; a desktop has none (its mouse stands in), a test gives its own.</summary>
    internal Func<IReadOnlyList<TouchPoint>> Touches { get; set; } = static () => [];

    public void SetLuaTable([LuaKeep] LuaTable? lt) => LuaTableCall.Replace(ref m_luaTable, lt);

    public void CallLuaTableMethod(string func, Vector3 position) => LuaTableCall.Call(m_luaTable, Name, func, position);

    /// <summary>
    /// Sends at most one event a frame. Any touch takes precedence over the mouse, and touches
    /// after the first are not forwarded.
    /// </summary>
    protected override void Update()
    {
        var touches = Touches();
        if (touches.Count > 0)
        {
            var first = touches[0];
            CallLuaTableMethod(PhaseNames[(int)first.Phase], new Vector3(first.Position, 0));
            return;
        }
        var input = Host.Input;
        var at = new Vector3(input.PointerPosition, 0);
        // Down and up are tested before held, so the frame of a press reports began instead of
        // moved. If both a press and a release fall in one frame, only began is sent. A button
        // held without motion still reports "OnTouchMoved" each frame, since the pointer's
        // position is not compared with the last one.
        if (input.GetButtonDown(0))
            CallLuaTableMethod("OnTouchBegan", at);
        else if (input.GetButtonUp(0))
            CallLuaTableMethod("OnTouchEnded", at);
        else if (input.GetButton(0))
            CallLuaTableMethod("OnTouchMoved", at);
    }

    /// <summary>
    /// The toolkit's callback gives no position, so Lua receives a zero vector that should not be
    /// read as a place on the screen.
    /// </summary>
    void IUIClickHandler.OnClick() => CallLuaTableMethod("OnClick", Vector3.Zero);
    /// <summary>
    /// The dragged object is not passed on; Lua learns only that a drag passed over.
    /// </summary>
    void IUIDragOverHandler.OnDragOver(SceneObject dragged) => CallLuaTableMethod("OnDragOver", Vector3.Zero);

    protected override void OnDestroy() => LuaTableCall.Replace(ref m_luaTable, null);
}

/// <summary>
/// Tells a Lua table when the object's renderer starts or stops being seen by any camera: a renderer counts as
/// seen while it is drawn and its bounds meet some enabled camera's view.
/// </summary>
[LuaExport]
[TemplateComponent]
public sealed class BecameListener : Behaviour
{
    private LuaTable? m_luaTable;
    /// <summary>
    /// Null means not tested yet, which is distinct from a known false.
    /// </summary>
    private bool? _visible;

    public void SetLuaTable([LuaKeep] LuaTable? lt) => LuaTableCall.Replace(ref m_luaTable, lt);

    /// <summary>Whether some camera sees the renderer; replaceable so a scene without cameras can be tested.</summary>
    [LuaHide]
    public Func<Renderer, bool> IsSeen { get; set; } = SeenByACamera;

    protected override void LateUpdate()
    {
        var renderer = GetComponent<Renderer>();
        bool seen = renderer != null && renderer.IsActiveAndEnabled && IsSeen(renderer);
        // While the value is still null this comparison is false for either result, so the first
        // test is always recorded.
        if (_visible == seen)
            return;
        bool wasKnown = _visible.HasValue;
        _visible = seen;
        // A first result of unseen is stored silently, because nothing has disappeared. Null to
        // true sends "OnBecameVisible", null to false sends nothing, and true to false sends
        // "OnBecameInvisible".
        if (seen || wasKnown)
            LuaTableCall.Call(m_luaTable, Name, seen ? "OnBecameVisible" : "OnBecameInvisible");
    }

    private static bool SeenByACamera(Renderer r)
    {
        var bounds = r.WorldBounds;
        // The cast comes before the division to avoid integer division: 1920 by 1080 gives about
        // 1.78, not 1. A height of zero falls back to 1.
        float aspect = r.Host.Graphics.Height > 0 ? (float)r.Host.Graphics.Width / r.Host.Graphics.Height : 1;
        // The frustum is built from view times projection for each enabled camera, and the first
        // one that meets the bounds settles the answer.
        foreach (var cam in r.Host.FindObjectsOfType<Camera>())
            if (cam.IsActiveAndEnabled && new Frustum(cam.ViewMatrix * cam.ProjectionMatrix(aspect)).Intersects(bounds))
                return true;
        return false;
    }

    protected override void OnDestroy() => LuaTableCall.Replace(ref m_luaTable, null);
}

/// <summary>Calls "Update" of a Lua table every frame.</summary>
[LuaExport]
[TemplateComponent]
public sealed class LuaBaseListener : Behaviour
{
    private LuaTable? m_luaTable;
    public bool m_bCallLuaCollision = true;
    public bool m_bCallLuaTrigger = true;

    public void SetLuaTable([LuaKeep] LuaTable? lt) => LuaTableCall.Replace(ref m_luaTable, lt);

    /// <summary>
    /// Passes the table alone, without the extra nil that LuaCollideListener adds, and needs no
    /// enabling flag.
    /// </summary>
    protected override void Update() => LuaTableCall.Call(m_luaTable, Name, "Update");

    protected override void OnDestroy() => LuaTableCall.Replace(ref m_luaTable, null);
}

/// <summary>Key frames AniActionOne … AniActionTen call AnimationEvent.callEventFuction(LuaScriptName, LuaFuncs[n]).</summary>
[LuaExport]
[TemplateComponent]
public sealed class AnimationLuaEvent : Behaviour
{
    public string LuaScriptName = "";
    public string[] LuaFuncs = [];
    /// <summary>
    /// Set after the first missing entry is logged, so a looping animation does not fill the log.
    /// It covers the whole component, not each key frame.
    /// </summary>
    private bool _reportedShort;

    [LuaHide] public void AniActionOne() => Fire(0);
    [LuaHide] public void AniActionTwo() => Fire(1);
    [LuaHide] public void AniActionThree() => Fire(2);
    [LuaHide] public void AniActionFour() => Fire(3);
    [LuaHide] public void AniActionFive() => Fire(4);
    [LuaHide] public void AniActionSix() => Fire(5);
    [LuaHide] public void AniActionSeven() => Fire(6);
    [LuaHide] public void AniActionEight() => Fire(7);
    [LuaHide] public void AniActionNine() => Fire(8);
    [LuaHide] public void AniActionTen() => Fire(9);

    /// <summary>
    /// The index counts from zero but the message counts from one. With two entries in LuaFuncs,
    /// AniActionThree calls Fire(2) and logs "key frame 3 has no entry in LuaFuncs (2)".
    /// </summary>
    private void Fire(int index)
    {
        if (index >= LuaFuncs.Length)
        {
            if (!_reportedShort)
            {
                _reportedShort = true;
                Util.LogError("AnimationLuaEvent " + Name + ": key frame " + (index + 1) + " has no entry in LuaFuncs (" + LuaFuncs.Length + ")");
            }
            return;
        }
        Util.CallMethod("AnimationEvent", "callEventFuction", LuaScriptName, LuaFuncs[index]);
    }
}

/// <summary>
/// Lua functions called by name of an animation event. A function is registered once (compared as the Lua value
/// itself, not by reference object); the calls walk a snapshot so a handler may register or clear others.
/// </summary>
[LuaExport]
[TemplateComponent]
public sealed class AnimatorEventHandle : Behaviour
{
    /// <summary>
    /// Handlers are called in the order of registration. The list owns both references of each
    /// pair.
    /// </summary>
    private readonly List<(LuaFunction Func, LuaTable? Table)> handleEvents = new();

    [LuaHide] public int Count => handleEvents.Count;

    /// <summary>
    /// Takes over lf and lt when lf is given. A new function is appended with its table; for one
    /// already registered, isReplace decides whether the new table takes the old one's place or is
    /// dropped.
    /// </summary>
    public void SetHandleEventFun([LuaKeep] LuaFunction lf, [LuaKeep] LuaTable? lt, bool isReplace)
    {
        if (lf == null)
            return;
        int at = handleEvents.FindIndex(e => e.Func.SameValue(lf));
        if (at < 0)
        {
            handleEvents.Add((lf, lt));
            return;
        }
        // The list goes on using the reference it already has for this function, so the extra one
        // is released.
        lf.Dispose();
        if (isReplace)
        {
            var old = handleEvents[at].Table;
            // When the same table object is passed again it stays in use, so it must not be
            // disposed.
            if (!ReferenceEquals(old, lt))
                old?.Dispose();
            handleEvents[at] = (handleEvents[at].Func, lt);
        }
        else
            lt?.Dispose();
    }

    public void HandleEvent(string eventName)
    {
        foreach (var (func, table) in handleEvents.ToArray())
        {
            // An earlier handler in this walk may have called ClearHandleEvents, which disposes
            // functions still present in the snapshot.
            if (func.IsDisposed)
                continue;
            try
            {
                // With a live table the function is called in method style, with the table before
                // the event name. Without one it gets the event name only.
                if (table != null && !table.IsDisposed)
                    func.Call(table, eventName);
                else
                    func.Call(eventName);
            }
            catch (LuaScriptException ex)
            {
                // Caught inside the loop, so the remaining handlers still run after one raises.
                LuaBehaviour.LogLuaError(Name + ".HandleEvent(" + eventName + ")", ex);
            }
        }
    }

    public void ClearHandleEvents()
    {
        // References are released before the list is emptied, since the list is where they are
        // held.
        foreach (var (func, table) in handleEvents)
        {
            func.Dispose();
            table?.Dispose();
        }
        handleEvents.Clear();
    }

    protected override void OnDestroy() => ClearHandleEvents();
}
