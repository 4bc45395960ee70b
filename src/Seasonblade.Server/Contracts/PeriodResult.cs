namespace Seasonblade.Server.Contracts;

using System;

/// <summary>One period's best after a submission, and whether the submission raised it.</summary>
internal sealed record PeriodResult(string Name, DateTimeOffset Start, DateTimeOffset? End, long Best, bool Improved);
