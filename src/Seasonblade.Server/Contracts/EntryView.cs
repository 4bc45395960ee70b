namespace Seasonblade.Server.Contracts;

using System;

/// <summary>One ranked entry of a listing; <see cref="Id"/> names the submission that set it (its replay, if kept, is fetched by it).</summary>
internal sealed record EntryView(long Rank, string PlayerId, string Name, long Score, DateTimeOffset SubmittedAt, string? Id = null);
