/*
 * Applies the faults armed on a route to one request. RunAsync takes the route's decision from the
 * board, then passes the request straight on, fails or drops it, or holds it back by a delay or
 * stall before the handler runs. When the body is to be damaged, RunDamagedAsync runs the handler
 * against a buffer and sends an altered copy. Header faults are left to the handler, which reads
 * them through HeaderFaults from the decision kept in the request's items.
 */
using Kestrel.Platform.Logging;
using Kestrel.Platform.Routes;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Kestrel.Platform.Faults;

/// <summary>Runs a route's handler through the faults armed on it.</summary>
internal sealed class FaultRunner
{
    public const string RouteItem = "kestrel.route";
    private const string DecisionItem = "kestrel.faults";

    private readonly FaultBoard _board;
    private readonly TimeProvider _time;
    private readonly RequestLog _log;
    private readonly CancellationToken _stopping;

    public FaultRunner(FaultBoard board, TimeProvider time, RequestLog log, CancellationToken stopping)
    {
        _board = board;
        _time = time;
        _log = log;
        _stopping = stopping;
    }

    public async Task RunAsync(HttpContext ctx, string route, Func<HttpContext, Task> handler)
    {
        ctx.Items[RouteItem] = route;
        var decision = _board.Find(route)?.Take(ctx.Request.Path.Value ?? "") ?? FaultDecision.None;
        // Take hands back the shared None instance when nothing applies, so a reference test is
        // enough; no decision item is stored then, and HeaderFaults reports false twice.
        if (ReferenceEquals(decision, FaultDecision.None))
        {
            await handler(ctx);
            return;
        }
        string target = $"{route} {ctx.Request.Path}";
        ctx.Items[DecisionItem] = decision;
        if (decision.IgnoreRange || decision.NoContentMd5)
        {
            _log.Write($"fault: answering {target}" + (decision.IgnoreRange ? " whole" : "") + (decision.NoContentMd5 ? " without Content-MD5" : ""));
        }
        // Tested before the pattern below, which would match 0 as well and try to answer with it
        // as a status.
        if (decision.FailStatus == 0)
        {
            _log.Write($"fault: dropping {target}");
            ctx.Abort();
            return;
        }
        if (decision.FailStatus is int status)
        {
            _log.Write($"fault: failing {target} with {status}");
            await Answers.Text(ctx, status, "fault: this request fails on purpose");
            return;
        }
        // A stall has no time limit, so only the client leaving or the platform stopping ends it;
        // either one lands in the catch below.
        using var aborted = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stopping);
        try
        {
            if (decision.Delay > TimeSpan.Zero)
            {
                // The timer exists before the line is logged, so a clock advanced on seeing the line always reaches it.
                var delay = Task.Delay(decision.Delay, _time, aborted.Token);
                _log.Write($"fault: delaying {target} by {decision.Delay.TotalMilliseconds:0} ms");
                await delay;
            }
            if (decision.Stall)
            {
                var stall = Task.Delay(Timeout.InfiniteTimeSpan, _time, aborted.Token);
                _log.Write($"fault: stalling {target}");
                await stall;
            }
        }
        catch (OperationCanceledException)
        {
            ctx.Abort();
            return;
        }
        if (!decision.TouchesBody)
        {
            await handler(ctx);
            return;
        }
        await RunDamagedAsync(ctx, target, decision, handler);
    }

    /// <summary>The header faults a handler applies itself: ignore Range, leave out Content-MD5.</summary>
    public static (bool IgnoreRange, bool NoContentMd5) HeaderFaults(HttpContext ctx) =>
        ctx.Items.TryGetValue(DecisionItem, out var d) && d is FaultDecision decision ? (decision.IgnoreRange, decision.NoContentMd5) : (false, false);

    private async Task RunDamagedAsync(HttpContext ctx, string target, FaultDecision decision, Func<HttpContext, Task> handler)
    {
        var original = ctx.Features.Get<IHttpResponseBodyFeature>()!;
        using var buffer = new MemoryStream();
        // While the buffer stands in, the handler's body writes do not start the real response, so
        // Content-Length can still be set afterwards.
        ctx.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(buffer));
        try
        {
            await handler(ctx);
        }
        finally
        {
            // Restored even when the handler throws, so that an error answer written further up
            // reaches the client and not the buffer.
            ctx.Features.Set(original);
        }
        byte[] body = buffer.ToArray();
        if (decision.CorruptAt is long at && body.Length > 0)
        {
            body[(int)Math.Clamp(at, 0, body.Length - 1)] ^= 0xFF;
        }
        // With a 100-byte body, a delta of 10 declares 110 and sends 100, a delta of -10 declares
        // and sends 90, and a cut at 40 without a delta declares 100 and sends 40.
        long declared = Math.Max(0, body.Length + (decision.LengthDelta ?? 0));
        long send = Math.Min(body.Length, declared);
        if (decision.CutAfterBytes is long cut)
        {
            send = Math.Clamp(cut, 0, send);
        }
        _log.Write($"fault: damaging {target}: {body.Length} bytes, {declared} declared, {send} sent");
        ctx.Response.ContentLength = declared;
        await original.Stream.WriteAsync(body.AsMemory(0, (int)send), ctx.RequestAborted);
        await original.Stream.FlushAsync(ctx.RequestAborted);
        // The client still expects bytes that will not come; the flush above pushes out what there
        // is before the connection drops.
        if (send < declared)
        {
            ctx.Abort();
        }
    }
}
