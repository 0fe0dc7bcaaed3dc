namespace Kestrel.Desktop.Device;

/// <summary>
/// What the activity's "OnShield" does on the desktop: starts the process's one shield proxy on
/// 127.0.0.1:65342 and answers "OnShield Faile!" when it cannot (the connections then go direct).
/// </summary>
public static class ShieldService
{
    public const string Failed = "OnShield Faile!";
    public const string Started = "OnShield OK";

    private static readonly object Gate = new();
    private static ShieldProxy? s_proxy;

    public static ShieldProxy? Current
    {
        get
        {
            lock (Gate)
                return s_proxy;
        }
    }

    public static string OnShield(Action<string>? log = null) => OnShield(ShieldProxy.DefaultPort, log);

    internal static string OnShield(int port, Action<string>? log)
    {
        lock (Gate)
        {
            if (s_proxy != null)
                return Started;
            try
            {
                s_proxy = ShieldProxy.Start(port, log);
                return Started;
            }
            catch (Exception ex) when (ex is System.Net.Sockets.SocketException or IOException)
            {
                log?.Invoke($"shield: cannot listen on 127.0.0.1:{port}: {ex.Message}");
                return Failed;
            }
        }
    }

    public static async Task StopAsync()
    {
        ShieldProxy? proxy;
        lock (Gate)
        {
            proxy = s_proxy;
            s_proxy = null;
        }
        if (proxy != null)
            await proxy.DisposeAsync().ConfigureAwait(false);
    }
}
