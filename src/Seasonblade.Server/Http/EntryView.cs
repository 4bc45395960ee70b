namespace Seasonblade.Server.Http;

using System;

/// <summary>One ranked entry of a listing.</summary>
internal sealed record EntryView(long Rank, string PlayerId, string Name, long Score, DateTimeOffset SubmittedAt);
