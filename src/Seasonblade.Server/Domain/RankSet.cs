namespace Seasonblade.Server.Domain;

using System;

/// <summary>One ranked listing: a board's period that starts at <see cref="Start"/> (Unix seconds).</summary>
internal readonly record struct RankSet(string Board, string Period, long Start)
{
    public string Name => $"{Board}:{Period}:{Start}";

    /// <summary>A day after the period ends, in Unix seconds, when its set is no longer read; 0 for all time.</summary>
    public long ExpireAt => Periods.Cut(Period, DateTimeOffset.FromUnixTimeSeconds(Start)).end is { } end ? end.ToUnixTimeSeconds() + 86_400 : 0;
}
