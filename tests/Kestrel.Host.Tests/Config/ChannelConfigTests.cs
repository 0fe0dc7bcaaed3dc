using Kestrel.Stage;

namespace Kestrel.Host.Tests.Config;

[Collection(HostTestCollection.Name)]
public class ChannelConfigTests : IDisposable
{
    private readonly HostStage _stage = new();
    private readonly LoopbackHttpServer _server = new();

    public ChannelConfigTests()
    {
        AppConst.LoadURLList = new();
        AppConst.LoadURLTag = 0;
        AppConst.LoadURL = "";
        AppConst.UpdateURLList = new();
        AppConst.UpdateURLTag = 0;
        // Tests wait for this to become 9, so a value left by an earlier test would end the wait
        // too soon.
        AppConst.ZSocketPort = 0;
    }

    public void Dispose()
    {
        _server.Dispose();
        _stage.Dispose();
        AppConst.LoadURLList = new();
        AppConst.UpdateURLList = new();
        AppConst.LoadURLTag = AppConst.UpdateURLTag = 0;
    }

    private string Streaming => _stage.Host.Paths.StreamingAssetsPath;

    /// <summary>
    /// The argument is inserted as it stands and must be well-formed XML. Without a call to this
    /// method the packaged file does not exist.
    /// </summary>
    private void Package(string configArray)
    {
        Directory.CreateDirectory(Path.Combine(Streaming, "Config"));
        File.WriteAllText(Path.Combine(Streaming, "Config", "config.xml"),
            $"<Config><Channel channel=\"5\" /><ConfigArray>{configArray}</ConfigArray></Config>");
    }

    /// <summary>A remote document with everything a start needs.</summary>
    private static string Full(string configUrl, int zPort = 9, string extra = "") =>
        $"""<GameConfig><ZServer ip="z" port="{zPort}" /><FServer ip="f" port="2" /><GServer ip="g" port="3" /><HttpUrl url="http://127.0.0.1:1" />""" +
        $"""<UpdateArray><Url>http://127.0.0.1:1/res</Url></UpdateArray>{extra}<ConfigArray><Url>{configUrl}</Url></ConfigArray></GameConfig>""";

    private LoadingManager Create() => _stage.Test.Create("Loading").AddComponent<LoadingManager>();

    private void RunUntil(Func<bool> condition, string what) => _stage.Test.RunUntil(condition, what);

    [Fact]
    public void An_unreachable_server_is_retried_on_the_next_one_every_two_seconds_with_a_message()
    {
        string document = Full(_server.BaseUrl + "/");
        _server.Answer = _ => document;
        Package($"<Url>http://127.0.0.1:1/</Url><Url>{_server.BaseUrl}/</Url>");
        var loading = Create();

        RunUntil(() => loading.MessageText != null, "the retry message");
        Assert.Equal("Loading now... Kindly wait...", loading.MessageText);
        Assert.Equal(5, AppConst.Channel);
        Assert.Contains(_stage.Logged(LogType.Error), m => m.StartsWith("游戏配置加载失败! ", StringComparison.Ordinal));
        Assert.Equal((1, _server.BaseUrl + "/"), (AppConst.LoadURLTag, AppConst.LoadURL));
        double failedAt = _stage.Test.Time.UnscaledTime;
        Assert.Empty(_server.Requests);

        RunUntil(() => AppConst.ZSocketPort == 9, "the second server's document");
        Assert.True(_stage.Test.Time.UnscaledTime - failedAt >= 2);
        var (path, _) = Assert.Single(_server.Requests);
        Assert.StartsWith("/config/newshield/gameconfig.xml?xRand=", path);
        Assert.Equal(File.ReadAllText(LoadingManager.KeptCopyPath), document);
        Assert.Equal(1, _stage.Host.Settings.GetInt(LoadingManager.UseShieldKey));
        Assert.Contains("GameManager is missing: the update check cannot start", _stage.Logged(LogType.Error));
    }

    [Fact]
    public void A_faulty_remote_document_is_logged_and_starts_no_update_check()
    {
        // Well-formed XML with a port that is no number, so the fault lies in reading the value,
        // not in parsing the document.
        _server.Answer = _ => """<GameConfig><ZServer ip="z" port="nine" /></GameConfig>""";
        Package($"<Url>{_server.BaseUrl}/</Url>");
        Create();
        RunUntil(() => _stage.Logged(LogType.Error).Any(m => m.StartsWith("游戏配置加载失败 Error", StringComparison.Ordinal)), "the error");
        // A few more frames would let an update check that started anyway log its error.
        _stage.Test.Frames(5);
        Assert.DoesNotContain("GameManager is missing: the update check cannot start", _stage.Logged(LogType.Error));
    }

    [Fact]
    public void A_kept_copy_names_the_configuration_servers()
    {
        _server.Answer = _ => Full(_server.BaseUrl + "/");
        Package("<Url>http://127.0.0.1:1/</Url>");
        File.WriteAllText(LoadingManager.KeptCopyPath, Full(_server.BaseUrl + "/"));
        Create();
        RunUntil(() => AppConst.ZSocketPort == 9, "the kept copy's server");
        Assert.Contains("read config cach file", _stage.Logged(LogType.Log));
        Assert.Equal([_server.BaseUrl + "/"], AppConst.LoadURLList);
    }

    public static TheoryData<string> UnusableCopies => new()
    {
        "<GameConfig><ZServer ip=\"z\" port=\"1\" /></GameConfig>",
        "not xml at all <",
        Full("").Replace("<Url></Url>", ""),
        Full("http://127.0.0.1:1/").Replace("port=\"3\"", "port=\"three\""),
        Full("http://127.0.0.1:1/").Replace("<GServer ip=\"g\" port=\"3\" />", ""),
    };

    [Theory]
    [MemberData(nameof(UnusableCopies))]
    public void A_kept_copy_that_could_not_start_the_program_is_set_aside_for_the_packaged_servers(string copy)
    {
        _server.Answer = _ => Full(_server.BaseUrl + "/");
        Package($"<Url>{_server.BaseUrl}/</Url>");
        File.WriteAllText(LoadingManager.KeptCopyPath, copy);
        Create();
        RunUntil(() => AppConst.ZSocketPort == 9, "the packaged server's document");
        Assert.Contains(_stage.Logged(LogType.Error), m => m.StartsWith("read config cach file failed: ", StringComparison.Ordinal));
        Assert.Equal(Full(_server.BaseUrl + "/"), File.ReadAllText(LoadingManager.KeptCopyPath));
    }

    [Fact]
    public void When_every_kept_server_fails_the_packaged_ones_are_asked_and_an_incomplete_answer_is_not_kept()
    {
        string incomplete = """<GameConfig><ZServer ip="z" port="9" /></GameConfig>""";
        _server.Answer = _ => incomplete;
        Package($"<Url>{_server.BaseUrl}/</Url>");
        string kept = Full("http://127.0.0.1:1/", zPort: 4);
        File.WriteAllText(LoadingManager.KeptCopyPath, kept);
        Create();
        RunUntil(() => AppConst.ZSocketPort == 9, "the packaged server's document");
        Assert.Contains("every kept configuration server failed: trying the packaged ones", _stage.Logged(LogType.Warning));
        Assert.Contains(_stage.Logged(LogType.Error), m => m.StartsWith("config.xml not kept: ", StringComparison.Ordinal));
        Assert.Equal(kept, File.ReadAllText(LoadingManager.KeptCopyPath));
    }

    [Fact]
    public void A_missing_packaged_file_stops_start_up_with_a_warning()
    {
        // Package is deliberately not called, so there is no configuration to read.
        Create();
        RunUntil(() => _stage.Logged(LogType.Warning).Any(m => m.StartsWith("url配置加载失败! ", StringComparison.Ordinal)), "the warning");
        Assert.Empty(AppConst.LoadURLList);
    }
}
