/*
 * Holds the records that the API's JSON is read into and written from, with the source-generated
 * context that converts them. Handlers parse a request through the context's type information and
 * pass a response record to it in the same way. Names are camel case, unknown members make parsing
 * fail, and null values are written out instead of being left away.
 */
using System;
using System.Collections.Generic;
using System.Text.Json.Serialization;

namespace Seasonblade.Server.Http;

// The bodies the API reads and writes. Requests refuse unknown and missing members.

internal sealed record RegisterRequest
{
    /// <summary>
    /// May be left out or null; registration then uses an empty name.
    /// </summary>
    public string? Name { get; init; }
}

/// <summary>
/// Secret is base64url text, ready for the client to keep.
/// </summary>
internal sealed record RegisterResponse(string PlayerId, string Secret, string Name);

internal sealed record NameRequest
{
    public required string Name { get; init; }
}

internal sealed record PlayerResponse(string PlayerId, string Name);

internal sealed record ScoreRequest
{
    /// <summary>
    /// Any long parses here; the board's range is checked by the submit handler.
    /// </summary>
    public required long Score { get; init; }
}

/// <summary>
/// Best is turned back from the stored rank key, and Improved is true only if this very submission
/// set it.
/// </summary>
internal sealed record PeriodResult(string Name, DateTimeOffset Start, DateTimeOffset? End, long Best, bool Improved);

internal sealed record ScoreResponse(string Board, long Score, IReadOnlyList<PeriodResult> Periods);

/// <summary>
/// Order is "ascending" or "descending".
/// </summary>
internal sealed record BoardInfo(string Id, string Title, string Order, long Max);

internal sealed record BoardsResponse(IReadOnlyList<BoardInfo> Boards, IReadOnlyList<string> Periods);

internal sealed record PeriodInfo(string Name, DateTimeOffset Start, DateTimeOffset? End);

/// <summary>
/// Equal scores share a Rank, so it is not the entry's position in the list.
/// </summary>
internal sealed record EntryView(long Rank, string PlayerId, string Name, long Score, DateTimeOffset SubmittedAt);

/// <summary>
/// Next is null when the page was not full.
/// </summary>
internal sealed record PageResponse(BoardInfo Board, PeriodInfo Period, IReadOnlyList<EntryView> Entries, string? Next);

internal sealed record MeResponse(BoardInfo Board, PeriodInfo Period, EntryView? Entry, long Total);

internal sealed record AdminRequest
{
    public required string Action { get; init; }
    public required string PlayerId { get; init; }
    public string? Name { get; init; }
    public string? Board { get; init; }
}

internal sealed record AdminResponse(string Result);

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    RespectNullableAnnotations = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(RegisterRequest))]
[JsonSerializable(typeof(RegisterResponse))]
[JsonSerializable(typeof(NameRequest))]
[JsonSerializable(typeof(PlayerResponse))]
[JsonSerializable(typeof(ScoreRequest))]
[JsonSerializable(typeof(ScoreResponse))]
[JsonSerializable(typeof(BoardsResponse))]
[JsonSerializable(typeof(PageResponse))]
[JsonSerializable(typeof(MeResponse))]
[JsonSerializable(typeof(AdminRequest))]
[JsonSerializable(typeof(AdminResponse))]
internal sealed partial class ApiJson : JsonSerializerContext;
