namespace Seasonblade.Server.Http;

/// <summary>The signed-in player's own entry, if any.</summary>
internal sealed record MeResponse(BoardInfo Board, PeriodInfo Period, EntryView? Entry);
