using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Kestrel.Lua.Interop;
using Kestrel.Lua.Modules.Pb;
using Kestrel.Lua.Prelude;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua;

// The owner-thread rule and the queue of work handed over from other threads.
public sealed unsafe partial class LuaState
{
    // --- thread rule --------------------------------------------------------------------

    /// <summary>Whether the calling thread is the one this state belongs to.</summary>
    public bool IsOwnerThread => Environment.CurrentManagedThreadId == _ownerThread;

    // The calling thread's managed id, read with one thread-static load instead of going through
    // Thread.CurrentThread on every call into Lua. 0 until first read; FastCallMark while a fast
    // call (LuaFfi) runs, so the same test also refuses to enter Lua from inside one.
    [ThreadStatic] private static int t_threadId;
    internal const int FastCallMark = -1;

    /// <summary>The calling thread's managed id, cached per thread; FastCallMark inside a fast call.</summary>
    internal static int ThreadToken
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => t_threadId;
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set => t_threadId = value;
    }

    /// <summary>The thread check of every entry into Lua; throws before anything is touched.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CheckThread()
    {
        if (t_threadId != _ownerThread) CheckThreadSlow(_ownerThread);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CheckThreadSlow(int owner)
    {
        int token = t_threadId;
        if (token == FastCallMark) throw new InvalidOperationException(FastCallReentry);
        if (token == 0)
        {
            t_threadId = Environment.CurrentManagedThreadId;
            if (t_threadId == owner) return;
        }
        ThrowWrongThread(owner);
    }

    internal const string FastCallReentry =
        "a method called through the fast path cannot call back into Lua (leave [LuaFastCall] off it)";

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void ThrowWrongThread(int owner) => throw new InvalidOperationException(WrongThreadMessage(owner));

    internal static string WrongThreadMessage(int owner) =>
        $"a Lua state is used only on the thread that created it (thread {owner}); this call came from thread " +
        $"{Environment.CurrentManagedThreadId} (hand work over with LuaState.Post)";

    /// <summary>The check of every public entry point: the owner thread, and a state that is still open.</summary>
    internal IntPtr Enter()
    {
        CheckThread();
        IntPtr L = _L;
        if (L == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaState));
        return L;
    }

    // --- work handed over from other threads -------------------------------------------

    /// <summary>
    /// Queues work for the state's thread; callable from any thread. Exported events and Lua callbacks
    /// raised elsewhere come through here, and so should log messages meant for scripts.
    /// </summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _posted.Enqueue(work);
    }

    /// <summary>Work waiting for <see cref="RunPosted"/>.</summary>
    public int PendingPosts => _posted.Count;

    /// <summary>Posted work failed while it ran (by default the failure goes to stderr); the rest still runs.</summary>
    public event Action<Exception>? PostedWorkFailed;

    /// <summary>
    /// Runs the work queued so far with <see cref="Post"/>, on the owner thread; work posted meanwhile
    /// waits for the next call, so a handler that posts again cannot keep the frame. Returns how many ran.
    /// </summary>
    public int RunPosted()
    {
        Enter();
        int n = _posted.Count, ran = 0;
        while (ran < n && _L != IntPtr.Zero && _posted.TryDequeue(out var work))
        {
            ran++;
            try
            {
                work();
            }
            catch (ObjectDisposedException)
            {
                // The handler's function was released before its turn came: nothing to deliver to.
            }
            catch (Exception e)
            {
                if (PostedWorkFailed is { } failed) failed(e);
                else Console.Error.WriteLine("Lua: posted work failed: " + e.Message);
            }
        }
        return ran;
    }
}
