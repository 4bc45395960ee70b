namespace Seasonblade.Server.Contracts;

using System;

/// <summary>The period a listing belongs to and where it is cut.</summary>
internal sealed record PeriodInfo(string Name, DateTimeOffset Start, DateTimeOffset? End);
