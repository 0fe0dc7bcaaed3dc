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

    private void Package(string configArray)
    {
        Directory.CreateDirectory(Path.Combine(Streaming, "Config"));
        File.WriteAllText(Path.Combine(Streaming, "Config", "config.xml"),
            $"<Config><Channel channel=\"5\" /><ConfigArray>{configArray}</ConfigArray></Config>");
    }

    private LoadingManager Create() => _stage.Test.Create("Loading").AddComponent<LoadingManager>();

    private void RunUntil(Func<bool> condition, string what) => _stage.Test.RunUntil(condition, what);

    [Fact]
    public void An_unreachable_server_is_retried_on_the_next_one_every_two_seconds_with_a_message()
    {
        _server.Answer = _ => """<GameConfig><ZServer ip="z" port="9" /></GameConfig>""";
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
        Assert.Equal(File.ReadAllText(LoadingManager.KeptCopyPath), _server.Answer(default));
        Assert.Equal(1, _stage.Host.Settings.GetInt(LoadingManager.UseShieldKey));
        Assert.Contains("GameManager is missing: the update check cannot start", _stage.Logged(LogType.Error));
    }

    [Fact]
    public void A_faulty_remote_document_is_logged_and_starts_no_update_check()
    {
        _server.Answer = _ => """<GameConfig><ZServer ip="z" port="nine" /></GameConfig>""";
        Package($"<Url>{_server.BaseUrl}/</Url>");
        Create();
        RunUntil(() => _stage.Logged(LogType.Error).Any(m => m.StartsWith("游戏配置加载失败 Error", StringComparison.Ordinal)), "the error");
        _stage.Test.Frames(5);
        Assert.DoesNotContain("GameManager is missing: the update check cannot start", _stage.Logged(LogType.Error));
    }

    [Fact]
    public void A_kept_copy_names_the_configuration_servers_and_one_without_them_leaves_start_up_waiting()
    {
        _server.Answer = _ => """<GameConfig><ZServer ip="z" port="9" /></GameConfig>""";
        Package("<Url>http://127.0.0.1:1/</Url>");
        File.WriteAllText(LoadingManager.KeptCopyPath, $"<GameConfig><ConfigArray><Url>{_server.BaseUrl}/</Url></ConfigArray></GameConfig>");
        var loading = Create();
        RunUntil(() => AppConst.ZSocketPort == 9, "the kept copy's server");
        Assert.Contains("read config cach file", _stage.Logged(LogType.Log));
        Assert.Equal([_server.BaseUrl + "/"], AppConst.LoadURLList);
        loading.SceneObject.SetActive(false);

        AppConst.LoadURLList = new();
        File.WriteAllText(LoadingManager.KeptCopyPath, "<GameConfig><ZServer ip=\"z\" port=\"1\" /></GameConfig>");
        int before = _server.Requests.Count;
        Create();
        RunUntil(() => _stage.Logged(LogType.Log).Count(m => m == "read config cach file") == 2, "the second read");
        _stage.Test.Frames(10);
        Assert.Empty(AppConst.LoadURLList);
        Assert.Equal(before, _server.Requests.Count);
    }

    [Fact]
    public void A_missing_packaged_file_stops_start_up_with_a_warning()
    {
        Create();
        RunUntil(() => _stage.Logged(LogType.Warning).Any(m => m.StartsWith("url配置加载失败! ", StringComparison.Ordinal)), "the warning");
        Assert.Empty(AppConst.LoadURLList);
    }
}
