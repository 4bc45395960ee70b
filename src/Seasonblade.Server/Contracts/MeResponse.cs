namespace Seasonblade.Server.Contracts;

/// <summary>
/// The signed-in player's own entry, if any, and how many players the period ranks; <see cref="Pending"/> is the
/// player's better score of this period that waits for its replay to be verified, shown to them alone.
/// </summary>
internal sealed record MeResponse(BoardInfo Board, PeriodInfo Period, EntryView? Entry, long Total, PendingView? Pending = null);
