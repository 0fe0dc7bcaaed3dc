/*
 * Checks that a query signed with the shared key verifies, that altered or misshapen ones fail
 * with the right status, and that ReplayGuard takes a signature once per window. Md5Upper computes
 * the expected digest independently of QuerySignature.
 */
using System.Security.Cryptography;
using System.Text;
using Kestrel.Platform.Signing;

namespace Kestrel.Platform.Tests;

public sealed class SignatureTests
{
    private const string Key = PlatformFixture.SigningKey;

    private static string Md5Upper(string s) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(s)));

    [Fact]
    public void Pairs_in_name_order_are_joined_and_hashed_with_the_key()
    {
        string signed = QuerySignature.Sign([new("a", "1"), new("b", "2")], Key);

        // The hashed text includes the "&" before the key, and the digest is uppercase hex.
        Assert.Equal("a=1&b=2&sign=" + Md5Upper("a=1&b=2&" + Key), signed);
        Assert.True(QuerySignature.Verify("?" + signed, Key).Passed);
    }

    /// <summary>
    /// "#" stands for the real signature of a=1&amp;b=2. A well-formed query whose digest does not
    /// match gets 403; one with the wrong shape gets 400.
    /// </summary>
    [Theory]
    [InlineData("a=1&b=3&sign=#", 403)]          // a value changed after signing
    [InlineData("a=1&b=2&sign=#", 403, "other-key")]
    [InlineData("a=1&b=2", 400)]                  // no sign at all
    [InlineData("a=1&sign=#&b=2", 400)]           // sign not last
    [InlineData("a=1&b=2&sign=ABC", 400)]         // not a digest
    [InlineData("a=1&b&sign=#", 400)]             // a pair without "="
    public void Bad_queries_are_refused_or_rejected(string query, int status, string? signKey = null)
    {
        string good = QuerySignature.Sign([new("a", "1"), new("b", "2")], signKey ?? Key);
        string sign = good[(good.IndexOf("sign=", StringComparison.Ordinal) + 5)..];

        var check = QuerySignature.Verify(query.Replace("#", sign), Key);

        Assert.Equal(status, check.Status);
        Assert.NotEmpty(check.Reason);
    }

    [Fact]
    public void Values_escaped_on_the_way_are_checked_as_the_client_signed_them()
    {
        // The signature covers the unescaped text, so Verify must decode the values before
        // hashing.
        string sign = Md5Upper("msg=a b 中&" + Key);

        Assert.True(QuerySignature.Verify("msg=a%20b%20%E4%B8%AD&sign=" + sign, Key).Passed);
    }

    [Fact]
    public void A_signature_is_accepted_once_within_its_window()
    {
        var guard = new ReplayGuard();
        var now = DateTimeOffset.UnixEpoch;

        Assert.True(guard.TryUse("S", now, TimeSpan.FromMinutes(10)));
        Assert.False(guard.TryUse("S", now.AddMinutes(9), TimeSpan.FromMinutes(10)));
        // Eleven minutes is past the ten-minute window, so the same signature counts as new.
        Assert.True(guard.TryUse("S", now.AddMinutes(11), TimeSpan.FromMinutes(10)));
    }
}
