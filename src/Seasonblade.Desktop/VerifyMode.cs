namespace Seasonblade.Desktop;

using System;
using Seasonblade.Game.Replays;
using Seasonblade.Game.Session;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Replays;
using Seasonblade.Platform.Scene;

/// <summary>--replay --headless: the same run as the leaderboard server's verifier; nothing of the player's is read or written.</summary>
internal static class VerifyMode
{
    /// <summary>Re-simulates the replay and says whether every state hash matched; returns the exit status.</summary>
    public static int Run(CommandLine options, Replay replay, string contentDir, Log log)
    {
        //--------------------------------------------------------------------------------------
        // Initialisation and main loop: the verifier's game, played to the end or the first mismatch
        //--------------------------------------------------------------------------------------
        ReplayOutcome outcome;
        try
        {
            outcome = GameSession.Verify(replay, ContentCatalog.Load(contentDir), log, options.Frames);
        }
        catch (SceneDataException e)
        {
            Console.Error.WriteLine($"seasonblade: {e.Message}");
            return Program.BadInput;
        }
        finally
        {
            log.Dispose();
        }

        //--------------------------------------------------------------------------------------
        // De-initialisation: the verdict
        //--------------------------------------------------------------------------------------
        if (outcome.Divergence != null)
        {
            Console.Error.WriteLine($"seasonblade: {options.Replay}: {outcome.Divergence}");
            return 1;
        }
        Console.WriteLine($"replay: {outcome.FramesPlayed} frames, every state hash matched; final score {outcome.FinalScore}, best {outcome.BestScore}");
        return 0;
    }
}
