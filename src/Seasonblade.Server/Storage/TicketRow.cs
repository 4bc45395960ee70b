namespace Seasonblade.Server.Storage;

/// <summary>A player's ticket of a day and the hash of the round submitted with it (null until one is).</summary>
internal sealed record TicketRow(long Ticket, string? IdemKey, string? ReplayHash);
