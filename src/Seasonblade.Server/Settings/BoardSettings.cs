namespace Seasonblade.Server.Settings;

/// <summary>
/// One leaderboard as the configuration declares it. A board that takes <see cref="Replays"/> ranks a best score
/// once the replay of its round has been re-played (while verification is on). The <see cref="Daily"/> board is the
/// daily challenge's: one period, the day; each player's first attempt of the day on the day's seed, with its ticket.
/// </summary>
internal sealed record BoardSettings(string Id, string Title, bool Ascending, long Max, bool Replays = false, bool Daily = false)
{
    private static readonly string[] DayOnly = ["daily"];

    /// <summary>The periods the board keeps: the day alone for the daily challenge, else all three.</summary>
    public string[] PeriodNames => Daily ? DayOnly : Domain.Periods.Names;

    /// <summary>Each of the board's periods with the start of the one that holds <paramref name="at"/>.</summary>
    public (string period, long start)[] StartsAt(System.DateTimeOffset at) => Domain.Periods.StartsAt(at, PeriodNames);

    /// <summary>The value that orders entries, greater being better.</summary>
    public long RankKey(long score) => Ascending ? -score : score;

    /// <summary>The score shown for a rank key.</summary>
    public long Score(long rankKey) => Ascending ? -rankKey : rankKey;
}
