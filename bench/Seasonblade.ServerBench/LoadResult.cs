namespace Seasonblade.ServerBench;

/// <summary>What a load run found on the boards afterwards.</summary>
public sealed record LoadResult(int Acknowledged, int Unacknowledged, int Lost, int Wrong);
