/*
 * Starts tweens on scene objects for Lua scripts and returns each tween to the caller. The methods
 * that take a scene object pass it through Checked, which throws on null, before Tweens sees it.
 * moveLocal and scale also run the script's easing number through EaseOf, while the rest accept no
 * easing number. value differs in that it drives a Lua function, which it holds until the tween
 * completes.
 */
using System.Numerics;
using Kestrel.Lua;
using Kestrel.Stage;
using Kestrel.Stage.Tweening;

namespace Kestrel;

/// <summary>A thin tween front for the scripts; one process-wide instance. Easing numbers are the tween facility's.</summary>
[LuaExport]
public sealed class GlideManager
{
    private static GlideManager? s_instance;

    private GlideManager()
    {
    }

    public static GlideManager GetInstance() => s_instance ??= new GlideManager();

    public Tween moveLocal(SceneObject obj, Vector3 to, float time, int nGlideType) =>
        Tweens.MoveLocal(Checked(obj), to, time).SetEase(EaseOf(nGlideType));

    public Tween scale(SceneObject obj, Vector3 to, float time, int nGlideType) =>
        Tweens.Scale(Checked(obj), to, time).SetEase(EaseOf(nGlideType));

    public Tween rotateLocal(SceneObject obj, Vector3 to, float time) =>
        Tweens.RotateLocal(Checked(obj), Euler.ToQuaternion(to), time);

    public Tween alpha(SceneObject obj, float to, float time) => Tweens.Alpha(Checked(obj), to, time);

    public Tween value(SceneObject obj, [LuaKeep] LuaFunction callOnUpdate, float from, float to, float time)
    {
        ArgumentNullException.ThrowIfNull(callOnUpdate);
        var tween = Tweens.Value(Checked(obj), from, to, time, v =>
        {
            // The function may be disposed while the tween still runs, and later steps then do
            // nothing.
            if (callOnUpdate.IsDisposed)
                return;
            try
            {
                callOnUpdate.Call(v);
            }
            catch (LuaScriptException ex)
            {
                // Logging here keeps a script error out of the tween's own stepping, so the next
                // step calls the function again.
                LuaBehaviour.LogLuaError("GlideManager.value", ex);
            }
        });
        // Completion releases the Lua reference that LuaKeep left in this method's hands.
        return tween.OnComplete(callOnUpdate.Dispose);
    }

    public int cancel(SceneObject obj) => Tweens.Cancel(Checked(obj));

    /// <exception cref="ArgumentOutOfRangeException">not one of the facility's easing numbers.</exception>
    public static Ease EaseOf(int nGlideType)
    {
        // NotUsed and anything below it are refused first, because IsDefined alone would accept
        // NotUsed as a declared member.
        if (nGlideType <= (int)Ease.NotUsed || !Enum.IsDefined((Ease)nGlideType))
            throw new ArgumentOutOfRangeException(nameof(nGlideType), nGlideType, "unknown easing");
        return (Ease)nGlideType;
    }

    private static SceneObject Checked(SceneObject obj) => obj ?? throw new ArgumentNullException(nameof(obj));
}
