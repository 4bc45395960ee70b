namespace Seasonblade.Server.Contracts;

using System.Collections.Generic;

/// <summary>A page of a listing, with the cursor of the next page.</summary>
internal sealed record PageResponse(BoardInfo Board, PeriodInfo Period, IReadOnlyList<EntryView> Entries, string? Next);
