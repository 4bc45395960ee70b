namespace Seasonblade.Platform.Services;

/// <summary>
/// What starting the day's attempt gave: <see cref="Ranked"/>, a round bound to <see cref="Owner"/> by
/// <see cref="Ticket"/> on <see cref="Seed"/>; a practice round on the seed (<see cref="Seed"/> known, not ranked,
/// <see cref="Reason"/> says why); or nothing to play (<see cref="Playable"/> false: the server gave no seed).
/// </summary>
public sealed record DailyAttempt(bool Playable, bool Ranked, long Seed, string Owner, long Ticket, string Reason);
