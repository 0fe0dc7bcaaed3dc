using System.Diagnostics;
using System.Net;
using Kestrel.Platform.Faults;
using Kestrel.Platform.Logging;
using Kestrel.Platform.Records;
using Kestrel.Platform.Resources;
using Kestrel.Platform.Routes;
using Kestrel.Platform.Settings;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kestrel.Platform;

/// <summary>
/// The local platform's HTTP side on 127.0.0.1: configuration server, web interface, log intake, resource
/// server, echo page, OAuth exchange and login-state service. Start it in-process; dispose it to stop.
/// </summary>
public sealed class PlatformServer : IAsyncDisposable
{
    /// <summary>Path under which the published folder is served; the client's resource server base.</summary>
    public const string ResourcePrefix = "/res";

    private readonly WebApplication _app;
    private readonly PlatformContext _context;
    private readonly CancellationTokenSource _stopping;
    private int _disposed;

    private PlatformServer(WebApplication app, PlatformContext context, CancellationTokenSource stopping)
    {
        _app = app;
        _context = context;
        _stopping = stopping;
    }

    public PlatformSettings Settings => _context.Settings;
    public RequestLog Log => _context.Log;
    public PlatformRecords Records => _context.Records;
    public ExchangeBook Exchanges => _context.Exchanges;
    public FaultBoard Faults => _context.Settings.Faults;

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash: the web interface base (HTTP_URL).</summary>
    public string BaseUrl => _context.BaseUrl;

    public int HttpPort { get; private set; }

    /// <summary>What a client's resource server list holds (UpdateURL); files live below it in "Android64/".</summary>
    public string ResourceUrl => BaseUrl + ResourcePrefix;

    /// <summary>What a client's configuration server list holds (LoadURL), with its trailing slash.</summary>
    public string ConfigUrl => BaseUrl + "/";

    /// <summary>Binds the listener and starts serving. <paramref name="logWriter"/> receives every log line.</summary>
    public static async Task<PlatformServer> StartAsync(PlatformSettings settings, TimeProvider? time = null, TextWriter? logWriter = null, CancellationToken cancel = default)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, settings.HttpPort);
            k.AddServerHeader = false;
        });
        var app = builder.Build();
        var stopping = new CancellationTokenSource();
        var context = new PlatformContext(settings, time ?? TimeProvider.System, new RequestLog(logWriter), stopping.Token);
        app.Use(async (ctx, next) =>
        {
            long start = Stopwatch.GetTimestamp();
            bool threw = false;
            try
            {
                await next(ctx);
            }
            catch (Exception) when (!ctx.RequestAborted.IsCancellationRequested)
            {
                // The server answers 500 after this middleware returns; the line must say so, not 200.
                threw = true;
                if (!ctx.Response.HasStarted)
                    ctx.Response.StatusCode = 500;
                throw;
            }
            finally
            {
                LogRequest(context.Log, ctx, Stopwatch.GetElapsedTime(start), threw);
            }
        });
        ConfigRoutes.Map(app, context);
        WebInterfaceRoutes.Map(app, context);
        LogIntakeRoute.Map(app, context);
        ResourceRoute.Map(app, context);
        EchoRoute.Map(app, context);
        OAuthRoutes.Map(app, context);
        LoginStateRoutes.Map(app, context);
        Heads.HeadsRoute.Map(app, context);
        ExchangeRoutes.Map(app, context);
        NoticesRoute.Map(app, context);
        await app.StartAsync(cancel);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var server = new PlatformServer(app, context, stopping)
        {
            HttpPort = new Uri(address).Port,
        };
        context.BaseUrl = "http://127.0.0.1:" + server.HttpPort;
        return server;
    }

    /// <summary>Stops serving; later calls do nothing.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        // Stalled requests wait on this; without it the host would wait for them until its shutdown time-out.
        await _stopping.CancelAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
        _context.Log.Complete();
        _stopping.Dispose();
    }

    private static void LogRequest(RequestLog log, HttpContext ctx, TimeSpan elapsed, bool threw)
    {
        int status = threw ? 500 : ctx.Response.StatusCode;
        string route = ctx.Items.TryGetValue(FaultRunner.RouteItem, out var r) ? (string)r! : "-";
        string action = ctx.Request.Query.TryGetValue("action", out var a) ? " action=" + LogText.Clean(a) : "";
        log.Write($"{ctx.Request.Method} {ctx.Request.Path}{action} {status} ({route}) {elapsed.TotalMilliseconds:0.0} ms");
    }
}
