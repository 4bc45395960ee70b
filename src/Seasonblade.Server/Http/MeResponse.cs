namespace Seasonblade.Server.Http;

/// <summary>The signed-in player's own entry, if any, and how many players the period ranks.</summary>
internal sealed record MeResponse(BoardInfo Board, PeriodInfo Period, EntryView? Entry, long Total);
