using System.Globalization;
using Kestrel.Platform.Settings;
using Kestrel.Platform.Signing;
using Microsoft.Extensions.Time.Testing;

namespace Kestrel.Platform.Tests;

/// <summary>A platform on a free port with test keys, a manual clock and a published folder of its own.</summary>
public sealed class PlatformFixture : IAsyncDisposable
{
    public const string SigningKey = "kS7#qP2vX9mW4tZ!rB6nH3yL8cF5dJ1gA";
    public const string PayKey = "k7m2q9x4v8b3n6p1z5r0t2w8y";
    public const string AppId = "wx5e3a9c1f7b2d4086";
    public const string AppSecret = "3f9c2a7e5b1d4c8e6a0f2b9d7c5e3a1f";

    private PlatformFixture(PlatformServer server, FakeTimeProvider time, string publish)
    {
        Server = server;
        Time = time;
        Publish = publish;
        Http = new HttpClient { BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromSeconds(30) };
    }

    public PlatformServer Server { get; }
    public FakeTimeProvider Time { get; }
    public string Publish { get; }
    public HttpClient Http { get; }
    public PlatformSettings Settings => Server.Settings;

    public static async Task<PlatformFixture> StartAsync()
    {
        string publish = Path.Combine(Path.GetTempPath(), "kestrel-platform-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(publish, "Android64"));
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 10, 0, 0, TimeSpan.Zero));
        time.SetLocalTimeZone(TimeZoneInfo.Utc);
        var settings = new PlatformSettings
        {
            SigningKey = SigningKey,
            PayKey = PayKey,
            WeChatAppId = AppId,
            WeChatAppSecret = AppSecret,
            PublishRoot = publish,
        };
        var server = await PlatformServer.StartAsync(settings, time);
        return new PlatformFixture(server, time, publish);
    }

    /// <summary>The client's unsigned-request query: the pairs plus "time", sorted and signed.</summary>
    public string SignedQuery(params (string Name, string Value)[] pairs) => SignedQueryAt(Time.GetLocalNow(), pairs);

    public static string SignedQueryAt(DateTimeOffset localTime, params (string Name, string Value)[] pairs)
    {
        var all = pairs.Select(p => new KeyValuePair<string, string>(p.Name, p.Value))
            .Append(new("time", localTime.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)))
            .OrderBy(p => p.Key, StringComparer.Ordinal);
        return QuerySignature.Sign(all, SigningKey);
    }

    public string WritePublished(string relative, byte[] content)
    {
        string path = Path.Combine(Publish, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        Directory.Delete(Publish, recursive: true);
    }
}
