/*
 * Takes log uploads from clients, keeps them in the platform's records and, when a folder is set,
 * also writes them to disk. Handle rejects what can be judged from the headers and reserves room
 * in a memory budget shared through the platform context. Receive then reads and checks the form
 * while that reservation is held, and Handle gives it back however Receive ends.
 */
using System.Globalization;
using Kestrel.Platform.Faults;
using Kestrel.Platform.Records;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Kestrel.Platform.Routes;

/// <summary>"/WS/LogInterface.ashx": multipart uploads of log files with "platformType", "userid" and "logtext".</summary>
internal static class LogIntakeRoute
{
    public const string Path = "/WS/LogInterface.ashx";

    public static void Map(WebApplication app, PlatformContext p)
    {
        app.MapPost(Path, ctx => p.Faults.RunAsync(ctx, PlatformRoutes.LogIntake, c => Handle(c, p)));
    }

    private static async Task Handle(HttpContext ctx, PlatformContext p)
    {
        int max = p.Settings.Logs.MaxBytes;
        if (!ctx.Request.HasFormContentType)
        {
            await WebInterfaceRoutes.Refuse(ctx, p, 400, "the upload is not a form");
            return;
        }
        // Without a Content-Length this comparison is false; such an upload passes here and is
        // held to the limit by the form options in Receive.
        if (ctx.Request.ContentLength > max)
        {
            await WebInterfaceRoutes.Refuse(ctx, p, 413, $"the upload is larger than {max} bytes");
            return;
        }
        // Uploads in progress share one memory budget: past it a client is told to come back later instead of
        // the platform holding every upload at once.
        long reserve = ctx.Request.ContentLength ?? max;
        // Adding first and testing the returned total keeps two simultaneous uploads from both
        // claiming the last room. An upload of unknown length reserves the maximum. With a budget
        // of 100 and 60 in flight, one of 50 makes 110 and is turned away.
        if (Interlocked.Add(ref p.LogBytesInFlight, reserve) > p.Settings.Logs.MaxKeptBytes)
        {
            // Taken back by hand, because this exit lies before the try whose finally releases the
            // reservation.
            Interlocked.Add(ref p.LogBytesInFlight, -reserve);
            await WebInterfaceRoutes.Refuse(ctx, p, 503, "too many log uploads at once; try again later");
            return;
        }
        try
        {
            await Receive(ctx, p, max);
        }
        finally
        {
            // Runs on refusals and exceptions too; a missed release would shrink the budget until
            // restart. It must subtract the reserved amount, not the bytes received.
            Interlocked.Add(ref p.LogBytesInFlight, -reserve);
        }
    }

    private static async Task Receive(HttpContext ctx, PlatformContext p, int max)
    {
        IFormCollection form;
        try
        {
            // Has to be set before the form is first read, since ReadFormAsync uses the feature
            // present at that moment. A body over these limits raises InvalidDataException,
            // answered below with 400.
            ctx.Features.Set<IFormFeature>(new FormFeature(ctx.Request, new FormOptions { MultipartBodyLengthLimit = max, ValueLengthLimit = max }));
            form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        }
        catch (InvalidDataException e)
        {
            await WebInterfaceRoutes.Refuse(ctx, p, 400, "the form cannot be read: " + e.Message);
            return;
        }
        string? platformType = form["platformType"];
        string? userId = form["userid"];
        byte[]? text = await LogText(form);
        if (string.IsNullOrEmpty(platformType) || string.IsNullOrEmpty(userId) || text == null)
        {
            await WebInterfaceRoutes.Refuse(ctx, p, 400, "platformType, userid and logtext are required");
            return;
        }
        // The file name below relies on this test: digits only, so no separator or dot can come
        // from the user id.
        if (!userId.All(char.IsAsciiDigit) || userId.Length > 12)
        {
            await WebInterfaceRoutes.Refuse(ctx, p, 400, "userid is not a number");
            return;
        }
        // One instant serves both the record and the file name, so the two can be matched.
        var now = p.Time.GetUtcNow();
        p.Records.Add(new LogUpload(platformType, userId, text, now), p.Settings.Logs.MaxKeptBytes);
        if (p.Settings.Logs.Folder is string folder)
        {
            Directory.CreateDirectory(folder);
            // The user id is digits only, so the name stays in the folder.
            string name = $"{userId}_{now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.log";
            // Path is written in full because this class's own Path constant hides the System.IO
            // one.
            await File.WriteAllBytesAsync(System.IO.Path.Combine(folder, name), text, ctx.RequestAborted);
        }
        p.Log.Write($"log upload of {text.Length} bytes from user {userId}");
        await Answers.Text(ctx, 200, p.Settings.Logs.Answer);
    }

    /// <summary>
    /// A file part named "logtext" wins over a plain field of that name. With neither the result is
    /// null, which Receive refuses; an empty log gives an empty array and is accepted.
    /// </summary>
    private static async Task<byte[]?> LogText(IFormCollection form)
    {
        var file = form.Files.GetFile("logtext");
        if (file != null)
        {
            using var buffer = new MemoryStream();
            await file.CopyToAsync(buffer);
            return buffer.ToArray();
        }
        string? field = form["logtext"];
        return field == null ? null : System.Text.Encoding.UTF8.GetBytes(field);
    }
}
