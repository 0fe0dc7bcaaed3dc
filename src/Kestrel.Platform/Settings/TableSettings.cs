namespace Kestrel.Platform.Settings;

/// <summary>The sample games' tables on the game server ("Tables.MahjongWall=showcase", "Tables.DdzDeal=showcase", "Tables.BotPause=0").</summary>
public sealed class TableSettings
{
    /// <summary>The mahjong wall: empty for a new shuffle each round, a whole number to seed the shuffles, or
    /// "showcase" for the fixed short round in which Self deals and wins by its second draw.</summary>
    public string MahjongWall { get; set; } = "";

    /// <summary>The Dou Di Zhu deal: a number seeds the shuffle, "showcase" gives seat 0 the rocket and a bomb, empty is random.</summary>
    public string DdzDeal { get; set; } = "";

    /// <summary>The football reels' draws: "a,b,c;d,e,f" (teams 0..13) used in turn, or empty for random draws.</summary>
    public string FootballDraws { get; set; } = "";

    /// <summary>How long each bot takes over its move, so a player can follow the table.</summary>
    public TimeSpan BotPause { get; set; } = TimeSpan.FromSeconds(0.5);

    /// <summary>Throws <see cref="ArgumentException"/> naming the setting when the wall is neither a seed nor "showcase".</summary>
    public void Validate()
    {
        if (MahjongWall.Length > 0 && MahjongWall != "showcase"
            && !int.TryParse(MahjongWall, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _))
            throw new ArgumentException($"setting 'Tables.MahjongWall' takes a whole number or showcase, not '{MahjongWall}'");
        Game.FootballTable.ParseDraws(FootballDraws);
    }
}
