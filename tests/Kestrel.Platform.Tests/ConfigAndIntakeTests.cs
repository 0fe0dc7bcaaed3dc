/*
 * Tests the platform's configuration documents, its log upload endpoint and its address echo page
 * over HTTP. Each test gets a freshly started platform, changes the live settings through the
 * fixture, sends requests and checks the answers, often together with the server's records or log.
 * LogForm builds the multipart bodies for the upload tests.
 */
using System.Net;
using System.Xml.Linq;

namespace Kestrel.Platform.Tests;

public sealed class ConfigAndIntakeTests : IAsyncLifetime
{
    private PlatformFixture _p = null!;

    /// <summary>
    /// xUnit creates a new instance for each test and awaits this first, so settings changed by one
    /// test do not reach the next.
    /// </summary>
    public async Task InitializeAsync() => _p = await PlatformFixture.StartAsync();

    public async Task DisposeAsync() => await _p.DisposeAsync();

    [Fact]
    public async Task The_configuration_document_holds_every_element_in_order_from_the_settings()
    {
        var c = _p.Settings.Config;
        // The settings are changed after the platform has started, so the document has to be built
        // from their values at the time of the request.
        c.GServer.Port = 4001;
        c.Shield = true;
        c.UploadLog = true;
        c.UpdateUrls = ["http://a.invalid/res", "http://b.invalid/res"];

        var doc = XDocument.Parse(await _p.Http.GetStringAsync("/config/newshield/gameconfig.xml?xRand=17"));

        var names = doc.Root!.Elements().Select(e => e.Name.LocalName);
        // This compares sequences, so a missing, extra or moved element fails the test, not only a
        // wrong name.
        Assert.Equal(["ZServer", "FServer", "GServer", "HttpUrl", "ResUrl", "UpdateArray", "Invite", "LogUrl", "Func", "Shield", "Google", "ConfigArray"], names);
        var root = doc.Root!;
        Assert.Equal("4001", (string?)root.Element("GServer")!.Attribute("port"));
        Assert.Equal("true", (string?)root.Element("Shield")!.Attribute("Toggle"));
        Assert.Equal("true", (string?)root.Element("LogUrl")!.Attribute("IsOpenUploadLog"));
        Assert.Equal(_p.Server.BaseUrl, (string?)root.Element("HttpUrl")!.Attribute("url"));
        Assert.Equal(["http://a.invalid/res", "http://b.invalid/res"], root.Element("UpdateArray")!.Elements().Select(e => e.Value));
        Assert.Equal(_p.Server.ConfigUrl, root.Element("ConfigArray")!.Elements().Single().Value);
    }

    [Fact]
    public async Task Each_path_can_serve_a_text_of_its_own()
    {
        // The text is deliberately not well-formed XML: only a server that passes it on unparsed
        // can return it unchanged.
        _p.Settings.Config.RawShield = "<GameConfig><GServer ip=";

        Assert.Equal("<GameConfig><GServer ip=", await _p.Http.GetStringAsync("/config/newshield/gameconfig.xml"));
        // The default path must still give the generated document while the newshield path has its
        // raw text.
        Assert.NotNull(XDocument.Parse(await _p.Http.GetStringAsync("/config/default/gameconfig.xml")).Root!.Element("GServer"));
    }

    /// <summary>
    /// A null argument leaves its field out of the form altogether, which is how the refusal cases
    /// get a missing user id or a missing log.
    /// </summary>
    private static MultipartFormDataContent LogForm(string? userId, byte[]? text)
    {
        var form = new MultipartFormDataContent { { new StringContent("1"), "platformType" } };
        if (userId != null)
        {
            form.Add(new StringContent(userId), "userid");
        }
        if (text != null)
        {
            // The file name makes this a file part, where the other two fields are plain values.
            form.Add(new ByteArrayContent(text), "logtext", "2026-12-24 10-00-00.log");
        }
        return form;
    }

    [Fact]
    public async Task A_log_upload_is_kept_written_and_answered_true()
    {
        string folder = Path.Combine(_p.Publish, "logs");
        _p.Settings.Logs.Folder = folder;

        var response = await _p.Http.PostAsync("/WS/LogInterface.ashx", LogForm("1234", "第一行\n"u8.ToArray()));

        Assert.Equal("true", await response.Content.ReadAsStringAsync());
        var upload = Assert.Single(_p.Server.Records.LogUploads);
        Assert.Equal(("1", "1234"), (upload.PlatformType, upload.UserId));
        // Comparing bytes rather than text shows that the non-ASCII log reaches the disk without
        // being re-encoded, and Assert.Single that one upload makes one file.
        Assert.Equal("第一行\n"u8.ToArray(), File.ReadAllBytes(Assert.Single(Directory.GetFiles(folder))));
    }

    [Fact]
    public async Task Bad_log_uploads_are_refused_with_a_reason()
    {
        _p.Settings.Logs.MaxBytes = 1000;
        // The cases are a missing user id, a missing log, a user id shaped like a path, 5000 bytes
        // against the limit of 1000, and a body that is no form. Only the size case expects 413,
        // the others 400.
        var cases = new (HttpContent Body, HttpStatusCode Status)[]
        {
            (LogForm(null, [1]), HttpStatusCode.BadRequest),
            (LogForm("12", null), HttpStatusCode.BadRequest),
            (LogForm("../../etc", [1]), HttpStatusCode.BadRequest),
            (LogForm("12", new byte[5000]), HttpStatusCode.RequestEntityTooLarge),
            (new StringContent("not a form"), HttpStatusCode.BadRequest),
        };
        foreach (var (body, status) in cases)
        {
            var response = await _p.Http.PostAsync("/WS/LogInterface.ashx", body);

            Assert.Equal(status, response.StatusCode);
            Assert.NotEmpty(await response.Content.ReadAsStringAsync());
        }
        // A refused upload must leave no record behind, whichever check turned it down.
        Assert.Empty(_p.Server.Records.LogUploads);
    }

    [Fact]
    public async Task Log_uploads_held_in_memory_stay_within_their_budget_and_past_it_a_client_is_told_to_wait()
    {
        // Six uploads of 1000 bytes are all accepted, yet at most three fit in 3500, so records
        // already held must give way to new ones.
        _p.Settings.Logs.MaxKeptBytes = 3500;
        for (int i = 0; i < 6; i++)
            Assert.Equal(HttpStatusCode.OK, (await _p.Http.PostAsync("/WS/LogInterface.ashx", LogForm("7", new byte[1000]))).StatusCode);
        Assert.InRange(_p.Server.Records.LogUploadBytes, 1000, 3500);
        // The running byte count must equal the sum over the records still held, or the budget
        // would drift as records are dropped.
        Assert.Equal(_p.Server.Records.LogUploadBytes, _p.Server.Records.LogUploads.Sum(u => (long)u.Text.Length));

        // One upload of 1000 bytes is now larger than the whole budget, so dropping others cannot
        // make room and the answer is 503.
        _p.Settings.Logs.MaxKeptBytes = 100;
        var refused = await _p.Http.PostAsync("/WS/LogInterface.ashx", LogForm("7", new byte[1000]));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
    }

    [Fact]
    public async Task A_request_that_fails_inside_is_logged_as_the_500_it_is_answered_with()
    {
        // An ordinary file takes the path of the log folder, so storing the upload fails inside
        // the handler and not in the checks of the form.
        string blocker = Path.Combine(_p.Publish, "not-a-folder");
        File.WriteAllText(blocker, "a file where the log folder should be");
        _p.Settings.Logs.Folder = blocker;

        var response = await _p.Http.PostAsync("/WS/LogInterface.ashx", LogForm("1234", [1]));

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        // The request's log line must carry the 500 that the client saw, not a status noted before
        // the failure.
        Assert.Contains(_p.Server.Log.Recent(), l => l.StartsWith("POST /WS/LogInterface.ashx 500 (log)", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_echo_page_holds_the_callers_address_or_the_set_one()
    {
        Assert.Contains("127.0.0.1", await _p.Http.GetStringAsync("/ip"));

        _p.Settings.EchoAddress = "203.0.113.9";
        Assert.Contains("203.0.113.9", await _p.Http.GetStringAsync("/ip"));
    }
}
