namespace Kestrel.Desktop.Bots;

/// <summary>One "Kestrel: stats" line of a client, at seconds from the start of the run.</summary>
public readonly record struct BotSample(double At, long RssKb, long HeapKb, int LuaRefs, long Packets, int Errors);

/// <summary>
/// Reads a client's samples for a leak trend: memory or Lua references that keep growing over the judged window
/// (the last <see cref="WindowSeconds"/> of the run, or its last half when it is shorter, and never the warm-up
/// before the client's first finished round). The first and last thirds of the window are compared: references by
/// their highest value, resident memory by its lowest, since collections make memory saw-toothed.
/// </summary>
public static class BotJudge
{
    public const double WindowSeconds = 180;
    /// <summary>Growth below these is noise (an atlas page, a pooled buffer) rather than a trend.</summary>
    public const int RefsSlack = 16;
    public const long RssSlackKb = 8 * 1024;
    public const double RssSlackShare = 0.10;
    /// <summary>Fewer samples than this in the window cannot show a trend.</summary>
    public const int MinSamples = 6;

    /// <summary>The trend found, as words for the report, or null for none.</summary>
    public static string? Trend(IReadOnlyList<BotSample> samples, double runSeconds, double firstRoundAt)
    {
        double window = Math.Min(WindowSeconds, runSeconds / 2);
        double from = Math.Max(runSeconds - window, firstRoundAt);
        var judged = samples.Where(s => s.At >= from).ToList();
        if (judged.Count < MinSamples)
            return null;
        int third = judged.Count / 3;
        var head = judged.Take(third).ToList();
        var tail = judged.Skip(judged.Count - third).ToList();
        int refsBefore = head.Max(s => s.LuaRefs), refsAfter = tail.Max(s => s.LuaRefs);
        if (refsBefore >= 0 && refsAfter > refsBefore + Math.Max(RefsSlack, refsBefore / 50))
            return $"Lua references grew from {refsBefore} to {refsAfter}";
        long rssBefore = head.Min(s => s.RssKb), rssAfter = tail.Min(s => s.RssKb);
        if (rssAfter > rssBefore + Math.Max(RssSlackKb, (long)(rssBefore * RssSlackShare)))
            return $"resident memory grew from {rssBefore / 1024} MB to {rssAfter / 1024} MB";
        return null;
    }

    /// <summary>Why a client is stuck at <paramref name="now"/>, or null: no round for <paramref name="stuckSeconds"/>
    /// (from the start when it finished none), or no stats line for three of its intervals.</summary>
    public static string? Stuck(double now, double? lastRoundAt, double? lastSampleAt, double stuckSeconds, double statsSeconds)
    {
        double since = lastRoundAt ?? 0;
        if (now - since > stuckSeconds)
            return lastRoundAt == null ? $"no round finished in {now:0} s" : $"no round for {now - since:0} s";
        if (now > 3 * statsSeconds + 30 && now - (lastSampleAt ?? 0) > 3 * statsSeconds)
            return $"no stats line for {now - (lastSampleAt ?? 0):0} s";
        return null;
    }
}
