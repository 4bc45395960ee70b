namespace Seasonblade.Server.Domain;

/// <summary>Why a request is refused, before it becomes an answer: its status, the reason counted in the metrics, and a line for the client.</summary>
internal sealed record Refusal(int Status, string Reason, string Detail);
