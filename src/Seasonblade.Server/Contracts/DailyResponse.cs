namespace Seasonblade.Server.Contracts;

using System;

/// <summary>
/// The day's challenge: its board, date, round seed (decimal text: 64 bits do not survive every JSON reader), where
/// the day is cut and the whole seconds left of it.
/// </summary>
internal sealed record DailyResponse(string Board, string Day, string Seed, DateTimeOffset Start, DateTimeOffset End, long SecondsLeft);
