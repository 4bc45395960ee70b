namespace Seasonblade.Server.Verification;

using System.IO;
using Seasonblade.Game;
using Seasonblade.Game.Replays;
using Seasonblade.Game.Session;
using Seasonblade.Game.Spawning;
using Seasonblade.Platform.Replays;
using Seasonblade.Server.Settings;

/// <summary>
/// Everything the server itself takes from the game's code, in one place: the build it runs, the most a round of a
/// given length can score, and what a replay file records. Re-playing a replay is not done here but by the verifier
/// process (<see cref="VerifierWorker"/>), which runs the game's simulation.
/// </summary>
internal sealed class GameRules
{
    /// <summary>The largest replay file the game reads.</summary>
    public const int MaxReplayBytes = Replay.MaxFileBytes;

    private readonly RoundScoreBound bound;

    private GameRules(RoundScoreBound bound) => this.bound = bound;

    /// <summary>The build of the game this server plays replays with; a replay of another build waits for a server of that build.</summary>
    public static string BuildId => GameIdentity.BuildId;

    /// <summary>The rules of the game's content folder; the verifier plays replays with the same content, so it must be there.</summary>
    public static GameRules Load(string content)
    {
        if (!File.Exists(Path.Combine(content, "build.json")))
            throw new SettingsException($"Verification:Content: {content} is not the game's content folder (no build.json); the build copies it beside the server");
        try
        {
            return new GameRules(RoundScoreBound.FromContent(content));
        }
        catch (InvalidDataException e)
        {
            throw new SettingsException("Verification:Content: " + e.Message);
        }
    }

    /// <summary>Whether the replay records a round of <paramref name="player"/>'s own: bound to them, its seed derived from their id.</summary>
    public static bool IsOwnRound(ReplayFacts replay, string player) =>
        replay.StartsAtRound && replay.Owner == player && RoundSeeds.IsOwn(player, replay.Seed, replay.Nonce);

    /// <summary>
    /// A kept replay as the boards serve it: without the saved values the game's simulation never reads, which a
    /// recording of an older build carries (its player's whole store). Every build has read only these, so it plays
    /// and verifies as it did. Bytes that are no replay this build reads are served as they were kept.
    /// </summary>
    public static byte[] Served(byte[] kept)
    {
        try
        {
            return Replay.KeepingSavedValues(kept, ReplayedSaves.Recorded);
        }
        catch (ReplayFormatException)
        {
            return kept;
        }
    }

    /// <summary>
    /// Whether the replay records a round played slower than normal (the game's speed assist): such a round counts on
    /// the player's own computer only, and no board here ranks it.
    /// </summary>
    public static bool IsAssisted(ReplayFacts replay) => replay.SpeedPercent < 100;

    /// <summary>The most a round of <paramref name="seconds"/> can score.</summary>
    public long MostScore(double seconds) => bound.Max(seconds);

    /// <summary>
    /// What a replay file records, read in bounded memory under <paramref name="budget"/>; null, with the reason,
    /// when it is not one the game reads.
    /// </summary>
    /// <exception cref="ReplayBusyException">The budget has no room for it now.</exception>
    public static ReplayFacts? Read(byte[] bytes, ReplayInflateBudget budget, out string? error)
    {
        ReplaySummary replay;
        try
        {
            replay = Replay.Summarize(bytes, budget);
            if (GameReplays.Problem(replay.Input) is string p) throw new ReplayFormatException(p);
        }
        catch (ReplayFormatException e)
        {
            error = e.Message;
            return null;
        }
        long units = replay.DeltaUnits;
        error = null;
        return new ReplayFacts(replay.Score, replay.BuildId, units * 1000 / Replay.DeltaUnitsPerSecond, units / (double)Replay.DeltaUnitsPerSecond,
            replay.StartsAtRound, replay.Owner, replay.Seed, replay.Nonce, replay.Input?.SpeedPercent ?? 100);
    }
}
