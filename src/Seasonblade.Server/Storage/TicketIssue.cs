namespace Seasonblade.Server.Storage;

/// <summary>
/// How a ticket request went: the player unknown or banned, the nonce used before, the ticket issued now (or again
/// to a retry of that request), or none because the day's ticket went out before.
/// </summary>
internal sealed record TicketIssue(SubmitOutcome Outcome, long Ticket, bool Fresh);
