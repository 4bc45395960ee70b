namespace Seasonblade.Server.Contracts;

/// <summary>
/// A player's ticket of the day. <see cref="Ranked"/> with a <see cref="Ticket"/> (decimal text): the attempt that
/// counts, to be recorded with it; not ranked: the day's ticket went out before, so an attempt now is practice.
/// <see cref="State"/> is "open" (no ticket yet), "issued" or "used" (issued before; "submitted" once a round came with it).
/// </summary>
internal sealed record TicketResponse(string Day, string Seed, bool Ranked, string? Ticket, string State);
