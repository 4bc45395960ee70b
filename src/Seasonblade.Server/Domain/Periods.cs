namespace Seasonblade.Server.Domain;

using System;

/// <summary>The three periods of every board and where they are cut, in UTC.</summary>
internal static class Periods
{
    public static readonly string[] Names = ["daily", "weekly", "alltime"];

    public static bool IsKnown(string name) => Array.IndexOf(Names, name) >= 0;

    /// <summary>Each period with the start (Unix seconds) of the one that holds <paramref name="at"/>: where a score made then is kept.</summary>
    public static (string period, long start)[] StartsAt(DateTimeOffset at) => StartsAt(at, Names);

    /// <summary>The same for the periods <paramref name="names"/> alone.</summary>
    public static (string period, long start)[] StartsAt(DateTimeOffset at, string[] names)
    {
        var keys = new (string period, long start)[names.Length];
        for (int i = 0; i < keys.Length; i++) keys[i] = (names[i], Cut(names[i], at).start.ToUnixTimeSeconds());
        return keys;
    }

    /// <summary>The start and end (exclusive) of the period that holds <paramref name="now"/>; all time starts at the epoch.</summary>
    public static (DateTimeOffset start, DateTimeOffset? end) Cut(string period, DateTimeOffset now)
    {
        DateTimeOffset day = new(now.UtcDateTime.Date, TimeSpan.Zero);
        switch (period)
        {
            case "daily":
                return (day, day.AddDays(1));
            case "weekly":
                int sinceMonday = ((int)day.DayOfWeek + 6) % 7;
                DateTimeOffset monday = day.AddDays(-sinceMonday);
                return (monday, monday.AddDays(7));
            case "alltime":
                return (DateTimeOffset.UnixEpoch, null);
            default:
                throw new ArgumentOutOfRangeException(nameof(period), period, "unknown period");
        }
    }
}
