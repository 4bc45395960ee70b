namespace Seasonblade.Server.Settings;

/// <summary>
/// One leaderboard as the configuration declares it. A board that takes <see cref="Replays"/> ranks a best score
/// once the replay of its round has been re-played (while verification is on).
/// </summary>
internal sealed record BoardSettings(string Id, string Title, bool Ascending, long Max, bool Replays = false)
{
    /// <summary>The value that orders entries, greater being better.</summary>
    public long RankKey(long score) => Ascending ? -score : score;

    /// <summary>The score shown for a rank key.</summary>
    public long Score(long rankKey) => Ascending ? -rankKey : rankKey;
}
