/*
 * Feeds small XML documents to GameConfigReader.Apply, which writes what it reads into static
 * AppConst fields, and to PackagedConfig.Parse, which hands back a result object instead. Since
 * AppConst is shared by the whole process, the class runs in the non-parallel collection and
 * resets the fields both before and after each test. The tests pin down three kinds of ending: a
 * full pass, an early stop that keeps earlier elements, and a parse failure that applies nothing.
 */
using System.Xml;

namespace Kestrel.Host.Tests.Config;

[Collection(HostTestCollection.Name)]
public class GameConfigReaderTests : IDisposable
{
    public GameConfigReaderTests() => Reset();

    public void Dispose() => Reset();

    /// <summary>
    /// Covers the fields listed here; GSocketAddress, ShieldGSocketAddress, HTTP_URL and RES_URL
    /// keep their last applied value, so assert on those after an Apply that sets them.
    /// </summary>
    private static void Reset()
    {
        AppConst.UpdateURLList = new();
        AppConst.UpdateURLTag = 0;
        AppConst.UpdateURL = "";
        AppConst.ZSocketAddress = "";
        AppConst.ZSocketPort = 0;
        AppConst.GSocketPort = 0;
        // Starts true, as does IsNewVersionClearRes below, because the full document must turn
        // both false; a false start would let those asserts pass without any write.
        AppConst.TextInvite = true;
        AppConst.OpenShield = false;
        AppConst.Google = false;
        AppConst.IsNewVersionClearRes = true;
    }

    /// <summary>
    /// Holds an unrecognised element at the end to show that such elements do not prevent the
    /// Finished outcome.
    /// </summary>
    private const string Good = """
        <GameConfig>
          <ZServer ip="10.0.0.1" port="7001" />
          <FServer ip="10.0.0.2" port="7002" />
          <GServer ip="10.0.0.3" port="7003" />
          <HttpUrl url="http://web" />
          <ResUrl url="http://res" />
          <UpdateArray><Url>http://a</Url><Url>http://b</Url></UpdateArray>
          <Invite TextInvite="false" />
          <Func NewVersionRes="True" />
          <Shield Toggle="true" />
          <Unknown whatever="1" />
        </GameConfig>
        """;

    [Fact]
    public void Every_element_is_applied_and_a_second_document_appends_the_update_servers_again()
    {
        int shields = 0;
        Assert.Equal(GameConfigReader.Outcome.Finished, GameConfigReader.Apply(Good, isAndroid: true, () => shields++, null));

        Assert.Equal(("10.0.0.1", 7001), (AppConst.ZSocketAddress, AppConst.ZSocketPort));
        // One GServer element fills both the plain and the shield address.
        Assert.Equal(("10.0.0.3", "10.0.0.3", 7003), (AppConst.GSocketAddress, AppConst.ShieldGSocketAddress, AppConst.GSocketPort));
        Assert.Equal(("http://web", "http://res"), (AppConst.HTTP_URL, AppConst.RES_URL));
        Assert.Equal("http://a", AppConst.UpdateURL);
        Assert.False(AppConst.TextInvite);
        // The document's NewVersionRes="True" leaves this flag false.
        Assert.False(AppConst.IsNewVersionClearRes);
        Assert.True(AppConst.OpenShield);
        Assert.Equal(1, shields);

        // With isAndroid false the shield callback stays silent, so the count remains 1, while the
        // update list grows from two entries to four because Apply adds to it without clearing.
        GameConfigReader.Apply(Good, isAndroid: false, () => shields++, null);
        Assert.Equal(["http://a", "http://b", "http://a", "http://b"], AppConst.UpdateURLList);
        Assert.Equal(1, shields);
    }

    [Fact]
    public void The_google_toggle_ends_the_document_before_any_later_element()
    {
        // Google sits between two servers, so the untouched GSocketPort of 0 proves that reading
        // stopped there.
        const string doc = """<C><ZServer ip="z" port="1" /><Google Toggle="true" /><GServer ip="g" port="2" /></C>""";
        Assert.Equal(GameConfigReader.Outcome.Google, GameConfigReader.Apply(doc, true, null, null));
        Assert.Equal("z", AppConst.ZSocketAddress);
        Assert.Equal(0, AppConst.GSocketPort);
        Assert.True(AppConst.Google);
    }

    /// <summary>
    /// Each case puts a valid ZServer before one faulty element, so a ZSocketPort of 1 shows that
    /// the earlier work is kept after the exception.
    /// </summary>
    [Theory]
    [InlineData("""<C><ZServer ip="z" port="1" /><GServer ip="g" port="x2" /></C>""", "is not a number")]
    [InlineData("""<C><ZServer ip="z" port="1" /><GServer ip="g" /></C>""", "no attribute 'port'")]
    [InlineData("""<C><ZServer ip="z" port="1" /><Invite /></C>""", "no attribute 'TextInvite'")]
    [InlineData("""<C><ZServer ip="z" port="1" /><Shield /></C>""", "no attribute 'Toggle'")]
    [InlineData("""<C><ZServer ip="z" port="1" /><LogUrl url="u" IsOpenWriteLog="true" /></C>""", "no attribute 'IsOpenUploadLog'")]
    public void A_faulty_element_stops_the_document_with_earlier_elements_applied(string doc, string reason)
    {
        var ex = Assert.Throws<FormatException>(() => GameConfigReader.Apply(doc, true, null, null));
        Assert.Contains(reason, ex.Message);
        Assert.Equal(1, AppConst.ZSocketPort);
        Assert.Equal(0, AppConst.GSocketPort);
    }

    [Theory]
    [InlineData("<C><ZServer ip=\"z\" port=\"1\"></C>")]
    [InlineData("<!DOCTYPE C [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><C><HttpUrl url=\"&x;\" /></C>")]
    [InlineData("")]
    public void Malformed_documents_and_documents_with_a_dtd_apply_nothing(string doc)
    {
        Assert.Throws<XmlException>(() => GameConfigReader.Apply(doc, true, null, null));
        // In the first case ZServer's start tag carries port 1, yet the port stays 0: the
        // mismatched end tag is detected before any element is applied.
        Assert.Equal(0, AppConst.ZSocketPort);
    }

    [Fact]
    public void The_packaged_document_gives_the_channel_and_its_servers_only_when_asked()
    {
        const string doc = """<Config><Channel channel="7" /><ConfigArray><Url>http://c1/</Url><Url>http://c2/</Url></ConfigArray></Config>""";
        var all = PackagedConfig.Parse(doc, readConfigArray: true);
        Assert.Equal((7, true), (all.Channel, all.HasConfigArray));
        Assert.Equal(["http://c1/", "http://c2/"], all.ConfigUrls);
        var channelOnly = PackagedConfig.Parse(doc, readConfigArray: false);
        Assert.Empty(channelOnly.ConfigUrls);
        Assert.Throws<FormatException>(() => PackagedConfig.Parse("""<Config><Channel channel="seven" /></Config>""", true));
    }
}
