namespace Seasonblade.Server.Contracts;

using System.Text.Json.Serialization;

/// <summary>The JSON of every API body, made at build time: requests refuse unknown and missing members.</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    RespectNullableAnnotations = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(RegisterRequest))]
[JsonSerializable(typeof(RegisterResponse))]
[JsonSerializable(typeof(NameRequest))]
[JsonSerializable(typeof(RecoverRequest))]
[JsonSerializable(typeof(PlayerResponse))]
[JsonSerializable(typeof(ScoreRequest))]
[JsonSerializable(typeof(ScoreResponse))]
[JsonSerializable(typeof(BoardsResponse))]
[JsonSerializable(typeof(PageResponse))]
[JsonSerializable(typeof(MeResponse))]
[JsonSerializable(typeof(DailyResponse))]
[JsonSerializable(typeof(TicketResponse))]
[JsonSerializable(typeof(AdminRequest))]
[JsonSerializable(typeof(AdminResponse))]
internal sealed partial class ApiJson : JsonSerializerContext;
