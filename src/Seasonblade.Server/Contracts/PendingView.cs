namespace Seasonblade.Server.Contracts;

using System;

/// <summary>A best score not ranked yet: State is "verifying"; Reason says what holds it ("no-replay", "other-build") when it waits for more than a worker.</summary>
internal sealed record PendingView(long Score, DateTimeOffset SubmittedAt, string State, string? Reason);
