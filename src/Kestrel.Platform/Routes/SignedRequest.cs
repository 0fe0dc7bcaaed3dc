using Kestrel.Platform.Signing;

namespace Kestrel.Platform.Routes;

/// <summary>The time and replay checks every signed action shares.</summary>
internal static class SignedRequest
{
    /// <summary>Refuses a time stamp outside the window and a signature seen before.</summary>
    public static SignCheck CheckFreshness(PlatformContext p, DateTimeOffset signedAt, string sign)
    {
        var now = p.Time.GetUtcNow();
        if ((now - signedAt).Duration() > p.SignatureWindow)
        {
            return SignCheck.Refused("stale time stamp");
        }
        // Kept for twice the window: a stamp can be up to one window ahead of the clock.
        return p.Replays.TryUse(sign, now, p.SignatureWindow * 2) ? SignCheck.Ok : SignCheck.Refused("replayed request");
    }

    /// <summary>Checks a query signed with the signing key and, when it carries one, its local "time".</summary>
    public static SignCheck CheckQuery(PlatformContext p, string rawQuery, string? time, string? sign, bool timeRequired)
    {
        var check = QuerySignature.Verify(rawQuery, p.Settings.SigningKey);
        if (!check.Passed)
        {
            return check;
        }
        if (time == null)
        {
            return timeRequired ? SignCheck.Malformed("the query has no time") : SignCheck.Ok;
        }
        if (!SignedTime.TryParseLocal(time, out var local))
        {
            return SignCheck.Malformed("time is not yyyyMMddHHmmss");
        }
        var zone = p.Time.LocalTimeZone;
        var signedAt = new DateTimeOffset(local, zone.GetUtcOffset(local));
        return CheckFreshness(p, signedAt, sign!);
    }
}
