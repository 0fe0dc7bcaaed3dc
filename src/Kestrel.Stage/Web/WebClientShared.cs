using System.Net;

namespace Kestrel.Stage;

/// <summary>
/// The one HttpClient of the process: connection pools are per client, and a client per request leaks sockets
/// in TIME_WAIT. Time-outs are per request (a cancellation token), so the client's own is infinite.
/// Certificates are validated by the platform's default rules.
/// </summary>
internal static class WebClientShared
{
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(30),
        MaxAutomaticRedirections = 10,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
}
