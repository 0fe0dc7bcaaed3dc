using System.Collections;
using System.Net.NetworkInformation;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// Measures the round trip to one address with repeated ICMP echoes and hands each result (ms) to a Lua
/// function, for the scripts' signal indicator. Once started it probes until stopped: a probe waits up
/// to <see cref="mPingWaitTime"/> tenths of a second, then the next starts after <see cref="mPingDelayTime"/> s.
/// </summary>
[LuaExport]
public sealed class NetworkPing : Singleton<NetworkPing>
{
    public const string DefaultPingIP = "1.1.1.1";

    public string mPingIP = DefaultPingIP;
    public int mPingValue = 30;
    public int mPingWaitTime = 20;
    public int mPingDelayTime = 5;
    public LuaFunction? mPingFinish;

    private Routine? _routine;
    private bool _refusalLogged;

    /// <summary>One echo: the round trip in ms, or -1 when unanswered. Tests replace it.</summary>
    internal Func<string, Task<EchoResult>> Echo { get; set; } = SystemEcho;

    internal readonly record struct EchoResult(long RoundTrip, string? Refusal);

    /// <summary>Starts probing; a probe already running is replaced rather than doubled.</summary>
    public void SendPing()
    {
        if (_routine != null)
            StopRoutine(_routine);
        _routine = null;
        _routine = StartRoutine(Probe());
    }

    public void StopPing()
    {
        Log.Log("StopPing");
        if (_routine != null)
            StopRoutine(_routine);
        _routine = null;
        if (mPingFinish != null)
        {
            mPingFinish.Dispose();
            mPingFinish = null;
        }
    }

    public void SetPingFunction(LuaFunction func)
    {
        if (mPingFinish != null && mPingFinish != func)
            mPingFinish.Dispose();
        mPingFinish = func;
    }

    public bool IsPinging => _routine is { IsRunning: true };

    private IEnumerator Probe()
    {
        var request = Echo(mPingIP);
        int steps = 0;
        while (!Answered(request))
        {
            yield return Wait.Seconds(0.1);
            steps++;
            if (steps > mPingWaitTime)
            {
                Log.Log("Ping Error");
                Restart();
                yield break;
            }
        }
        mPingValue = (int)request.Result.RoundTrip;
        try
        {
            mPingFinish?.Call(mPingValue);
        }
        catch (LuaScriptException ex)
        {
            // The indicator's script failing must not end the probing: it goes on until StopPing.
            Log.LogError("NetworkPing mPingFinish: " + ex.Message);
        }
        yield return Wait.Seconds(mPingDelayTime);
        Restart();
    }

    /// <summary>Hands over to a fresh probe; this routine ends right after.</summary>
    private void Restart()
    {
        _routine = null;
        SendPing();
    }

    private bool Answered(Task<EchoResult> request)
    {
        if (!request.IsCompletedSuccessfully)
            return false;
        var result = request.Result;
        if (result.Refusal != null && !_refusalLogged)
        {
            _refusalLogged = true;
            Log.LogWarning("NetworkPing: the system refuses ICMP echo (" + result.Refusal + "); no delay can be measured");
        }
        return result.RoundTrip >= 0;
    }

    protected override void OnDestroy()
    {
        mPingFinish?.Dispose();
        mPingFinish = null;
    }

    /// <summary>An echo through the platform's ping; a system that refuses it gives its reason instead of throwing.</summary>
    internal static async Task<EchoResult> SystemEcho(string address)
    {
        try
        {
            using var ping = new Ping();
            var reply = await ping.SendPingAsync(address, 10_000).ConfigureAwait(false);
            return new EchoResult(reply.Status == IPStatus.Success ? reply.RoundtripTime : -1, null);
        }
        catch (Exception ex) when (ex is PingException or InvalidOperationException or ArgumentException or PlatformNotSupportedException)
        {
            return new EchoResult(-1, (ex.InnerException ?? ex).Message);
        }
    }
}
