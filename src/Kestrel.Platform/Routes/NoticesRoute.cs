/*
 * Serves the hall's notices as JSON, either the built-in Default or a file named in the settings.
 * Map reads and checks that file on each request through Read, so an edit shows at the next
 * request without a restart. Read returns a reason when the file is unusable, which goes to the
 * log while the client gets a plain 500.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrel.Platform.Faults;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kestrel.Platform.Routes;

/// <summary>
/// "/hall/notices.json": the hall's notices by tab, { "system": [ { "title", "date", "text" } ], "activity": [...] }.
/// A file named by the settings is checked to have that shape before it is served; a bad one is a 500, not a
/// page that breaks the hall.
/// </summary>
internal static class NoticesRoute
{
    public const string Path = "/hall/notices.json";
    public const long MaxFileBytes = 256 * 1024;

    /// <summary>
    /// Goes out without passing through Read, so a change here must itself keep both tabs and a
    /// title and text in each notice.
    /// </summary>
    public static readonly JsonObject Default = new()
    {
        ["system"] = new JsonArray
        {
            Notice("欢迎来到 Kestrel 游戏大厅", "2027-01-01", "麻将、斗地主、足球等游戏一应俱全，首次登录即送两万金币。"),
            Notice("文明游戏公告", "2027-01-02", "请文明发言，喇叭内容不得含有广告与不实信息，违者将被禁言。"),
        },
        ["activity"] = new JsonArray
        {
            Notice("新春好礼", "2027-01-03", "活动期间每日登录可领取金币礼包，连续登录七天另有惊喜。"),
        },
    };

    private static JsonObject Notice(string title, string date, string text) => new() { ["title"] = title, ["date"] = date, ["text"] = text };

    public static void Map(WebApplication app, PlatformContext p)
    {
        app.MapGet(Path, ctx => p.Faults.RunAsync(ctx, PlatformRoutes.Notices, c =>
        {
            string? file = p.Settings.Notices.File;
            if (file == null)
                return Answers.Text(c, 200, Default.ToJsonString(), "application/json; charset=utf-8");
            string? problem = Read(file, out string text);
            if (problem != null)
            {
                p.Log.Write($"notices: {file}: {problem}");
                return Answers.Text(c, 500, "notices unavailable", "text/plain; charset=utf-8");
            }
            // Sends the file's own text, not a rewritten form of the parsed JSON, so extra fields
            // reach the hall unchanged.
            return Answers.Text(c, 200, text, "application/json; charset=utf-8");
        }));
    }

    /// <summary>Why the file cannot be served, or null with its text.</summary>
    public static string? Read(string file, out string text)
    {
        // Once the file is read, text stays filled even if a later check fails, so callers must go
        // by the returned reason.
        text = "";
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists)
                return "no such file";
            // Tested before reading, so an oversized file is not loaded into memory.
            if (info.Length > MaxFileBytes)
                return $"{info.Length} bytes is more than {MaxFileBytes}";
            text = File.ReadAllText(file);
            if (JsonNode.Parse(text) is not JsonObject root)
                return "not a JSON object";
            foreach (string tab in new[] { "system", "activity" })
            {
                // Both tabs must be present as arrays, but an empty one is accepted.
                if (root[tab] is not JsonArray list)
                    return $"no \"{tab}\" list";
                // A missing title gives a null kind, which differs from String and so is refused
                // like a number would be. The date is not checked: a notice without one passes.
                if (list.Any(n => n is not JsonObject o || o["title"]?.GetValueKind() != JsonValueKind.String || o["text"]?.GetValueKind() != JsonValueKind.String))
                    return $"a \"{tab}\" notice without a title and a text";
            }
            return null;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // Unreadable files and broken JSON become a reason like the others, so Map has a
            // single failure path.
            return e.Message;
        }
    }
}
