namespace Seasonblade.Desktop;

using System;
using System.Runtime.InteropServices;
using Seasonblade.Game.Settings;
using Seasonblade.Game;
using Seasonblade.Game.Session;
using Seasonblade.Platform.Scene;

/// <summary>--replay in the window: the replay under its controls (speed, pause, leave), until the player leaves or closes it.</summary>
internal static class TheatreMode
{
    /// <summary>Plays the replay game made at start-up; returns the exit status.</summary>
    public static int Run(CommandLine options, StartUp made, DesktopSession.EarlyWindow? window, string? otherBuild)
    {
        //--------------------------------------------------------------------------------------
        // Initialisation: the window's backends, the controls' game, the theatre
        //--------------------------------------------------------------------------------------
        var game = made.Game;
        var replay = game.Replay!;
        var session = Program.OpenSession(options, made, window, replay.Scene);
        if (session == null)
        {
            game.Dispose();
            return Program.BadInput;
        }
        var log = game.Runtime.Log;
        var controls = ReplayWatch.ControlsGame(log, game.Runtime.Content, game.Runtime.Settings);
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Leave);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Leave);
        void Leave(PosixSignalContext context)
        {
            context.Cancel = true;
            controls.Runtime.App.Quit();
        }
        var watch = new ReplayWatch(game.Runtime.Content, GameIdentity.BuildId, session.Backends, options.Dev);
        try
        {
            var theatre = watch.Theatre(game, controls, otherBuild ?? game.Problem);

            //----------------------------------------------------------------------------------
            // Main loop: the replay's frames at the banner's speed, until it ends or the player leaves
            //----------------------------------------------------------------------------------
            theatre.Run(options.Frames);

            //----------------------------------------------------------------------------------
            // De-initialisation: the last picture and what the replay showed
            //----------------------------------------------------------------------------------
            bool finished = session.Finish(options);
            if (theatre.Playback.Problem is string problem)
            {
                Console.Error.WriteLine($"seasonblade: {options.Replay}: {problem}");
                return otherBuild != null ? Program.BadInput : 1;
            }
            var round = GameSession.Of(theatre.Replayed)!.Round;
            if (theatre.FramesPlayed < replay.Frames.Count)
                Console.WriteLine($"replay: left after {theatre.FramesPlayed} of {replay.Frames.Count} frames, every state hash so far matched; score {round.Score}");
            else Console.WriteLine($"replay: {theatre.FramesPlayed} frames, every state hash matched; final score {round.Score}, best {round.Best}");
            return finished ? 0 : 1;
        }
        catch (SceneDataException e)
        {
            Console.Error.WriteLine($"seasonblade: {e.Message}");
            return Program.BadInput;
        }
        finally
        {
            watch.Release();
            controls.Dispose();
            game.Dispose();
            session.Dispose();
        }
    }
}
