/*
 * Fetches the hall notices from a running server, first the built-in ones and then those of a file
 * named in the settings.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Kestrel.Platform.Tests.Users;

public sealed class NoticesTests
{
    [Fact]
    public async Task The_hall_notices_come_per_tab_and_a_named_file_is_checked_before_it_is_served()
    {
        await using var p = await PlatformFixture.StartAsync();
        var json = JsonNode.Parse(await p.Http.GetStringAsync("/hall/notices.json"))!;
        Assert.NotEmpty(json["system"]!.AsArray());
        Assert.NotEmpty(json["activity"]!.AsArray());
        Assert.All(json["system"]!.AsArray(), n => Assert.False(string.IsNullOrEmpty((string?)n!["title"])));

        string file = Path.Combine(p.Publish, "..", "notices.json");
        File.WriteAllText(file, """{ "system": [ { "title": "维护", "text": "今晚维护" } ], "activity": [] }""");
        // Set on the running server, so the next request must pick up the file without a restart.
        p.Settings.Notices.File = file;
        json = JsonNode.Parse(await p.Http.GetStringAsync("/hall/notices.json"))!;
        Assert.Equal("维护", (string?)json["system"]![0]!["title"]);

        // The title is now a number and "activity" is gone; the request must fail with 500 instead
        // of passing the bad file on to the client.
        File.WriteAllText(file, """{ "system": [ { "title": 3 } ] }""");
        Assert.Equal(HttpStatusCode.InternalServerError, (await p.Http.GetAsync("/hall/notices.json")).StatusCode);
    }
}
