using System.Text;

namespace Kestrel.Desktop.Bots;

/// <summary>
/// How a bot plays one game: a drive file whose steps up to the line "repeat" enter the game, and whose steps after
/// it play one round and are repeated; the first `log` step after "repeat" names the line that marks a finished
/// round. Plans ship for the games that have one (Game_ID.drive); `--plan FILE` adds another.
/// </summary>
public sealed class BotPlan
{
    private BotPlan(string name, IReadOnlyList<string> entry, IReadOnlyList<string> round, string roundMarker)
    {
        Name = name;
        Entry = entry;
        Round = round;
        RoundMarker = roundMarker;
    }

    public string Name { get; }
    public IReadOnlyList<string> Entry { get; }
    public IReadOnlyList<string> Round { get; }
    /// <summary>Text of the log line that ends a round.</summary>
    public string RoundMarker { get; }

    /// <summary>The games with a shipped plan, by id.</summary>
    public static IReadOnlyList<int> Shipped() =>
        typeof(BotPlan).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith("BotPlans.Game_", StringComparison.Ordinal) && n.EndsWith(".drive", StringComparison.Ordinal))
            .Select(n => int.Parse(n["BotPlans.Game_".Length..^".drive".Length], System.Globalization.CultureInfo.InvariantCulture))
            .Order().ToList();

    public static BotPlan ForGame(int id)
    {
        using var stream = typeof(BotPlan).Assembly.GetManifestResourceStream($"BotPlans.Game_{id}.drive")
            ?? throw new UsageException($"--games: no bot plan for game {id} (plans: {string.Join(", ", Shipped())}; --plan FILE adds one)");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return Parse(reader.ReadToEnd(), $"Game_{id}.drive");
    }

    public static BotPlan Load(string path)
    {
        if (!File.Exists(path)) throw new UsageException($"--plan {path} does not exist");
        if (new FileInfo(path).Length > Drive.DriveScript.MaxFileBytes) throw new UsageException($"--plan {path} is too large");
        return Parse(File.ReadAllText(path, Encoding.UTF8), path);
    }

    public static BotPlan Parse(string text, string name)
    {
        var entry = new List<string>();
        var round = new List<string>();
        bool repeating = false;
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.TrimEnd('\r').Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            if (line == "repeat")
            {
                if (repeating) throw new UsageException($"{name}: \"repeat\" appears twice");
                repeating = true;
                continue;
            }
            if (line == "quit" || line.StartsWith("shot ", StringComparison.Ordinal))
                throw new UsageException($"{name}: a bot plan cannot \"{line.Split(' ')[0]}\" (bots run headless until the run ends)");
            (repeating ? round : entry).Add(line);
        }
        if (!repeating || round.Count == 0)
            throw new UsageException($"{name}: a bot plan needs \"repeat\" followed by the steps of one round");
        string? marker = round.Where(l => l.StartsWith("log ", StringComparison.Ordinal))
            .Select(l => Drive.DriveScript.Parse(l, name).Steps[0].Text).FirstOrDefault();
        if (string.IsNullOrEmpty(marker))
            throw new UsageException($"{name}: the round after \"repeat\" needs a log step that marks its end");
        // Each step is checked as the drive would check it, so a typo fails here and not in N clients.
        Drive.DriveScript.Parse(string.Join('\n', entry.Concat(round)), name);
        return new BotPlan(name, entry, round, marker);
    }

    /// <summary>The drive file of one client: the entry, then <paramref name="rounds"/> rounds.</summary>
    public string DriveText(int rounds)
    {
        var text = new StringBuilder();
        foreach (string line in Entry) text.Append(line).Append('\n');
        for (int i = 0; i < rounds; i++)
            foreach (string line in Round) text.Append(line).Append('\n');
        return text.ToString();
    }
}
