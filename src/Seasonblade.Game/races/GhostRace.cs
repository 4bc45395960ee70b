namespace Seasonblade.Game.Races;

using System;
using Seasonblade.Game.Player;
using Seasonblade.Game.Session;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Replays;
using Seasonblade.Platform.Scene;

/// <summary>
/// A round raced against a recorded one. The next round starts on the recording's seed, and the recorded game is
/// re-simulated beside it in a second game of the same process, headless, stepped on the player's thread after each
/// of the player's frames: its recorded frames, with their recorded lengths, until its clock reaches the player's
/// round time. The two share no input, random source or state; only the ghost's fighter is drawn, translucent, in
/// the player's world. A race on the player's own round is bound to them again (the same nonce gives the same seed)
/// and ranks like any round of theirs; a race on anyone else's is bound to nobody and never goes to the best board.
/// </summary>
public sealed class GhostRace : IDisposable
{
    /// <summary>Recorded frames at most per frame of the player's: a ghost's pause or its last frames catch up over a few frames.</summary>
    public const int MostFramesAFrame = 240;

    private readonly GameSession game;
    private Replay? pending;
    private int requestedAt;
    private int round;
    private GameSession? ghost;
    private GameHost? ghostHost;

    internal GhostRace(GameSession game) => this.game = game;

    /// <summary>The ghost's game while a race is on (its round in play or at its end); null otherwise.</summary>
    public GameSession? Ghost => ghost;

    /// <summary>Whether the round in play (or at its end screen) is a race.</summary>
    public bool Racing => ghost != null;

    /// <summary>Whether the race is on the player's own round, and so may rank.</summary>
    public bool OwnRound { get; private set; }

    /// <summary>The ghost's score now.</summary>
    public int GhostScore { get; private set; }

    /// <summary>Whether the ghost has played every recorded frame (its round is over).</summary>
    public bool GhostDone { get; private set; }

    /// <summary>Changes whenever <see cref="GhostScore"/> or <see cref="GhostDone"/> does, so that a label rebuilds its text only then.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Asks for the next round of this game to race <paramref name="replay"/>; the caller then loads the round's
    /// scene. Returns why it cannot be raced (the player reads it), or null.
    /// </summary>
    public string? Request(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (!replay.StartsAtRound || replay.Scene != game.Round.Scene || game.Round.Scene < 0) return "This replay is not of a round and cannot be raced";
        if (replay.BuildId != GameIdentity.BuildId) return "This round was recorded by another version and cannot be raced";
        if (GameReplays.Problem(replay) != null) return "This replay's input settings cannot be played";
        pending = replay;
        requestedAt = game.Round.Count;
        string me = game.Round.PlayerNow;
        OwnRound = replay.Owner.Length > 0 && replay.Owner == me && RoundSeeds.IsOwn(me, replay.Seed, replay.Nonce);
        game.Round.RaceNext(replay.Seed, OwnRound ? replay.Nonce : null);
        return null;
    }

    /// <summary>After each of the player's frames (the session calls it): the ghost starts with the round, then catches up with it.</summary>
    internal void AfterFrame(Runtime player)
    {
        var r = game.Round;
        if (pending != null && r.Count != requestedAt)
        {
            var replay = pending;
            pending = null;
            End(player);
            if (r.InPlay && r.Seed == replay.Seed) Begin(replay, player);
            else player.Log.Warning("ghost race: the round did not start on the recorded round's seed; it is played without the ghost");
        }
        if (ghost == null) return;
        if (!r.InPlay || r.Count != round)
        {
            End(player);
            return;
        }
        Catch(player, r.HasEnded);
    }

    private void Begin(Replay replay, Runtime player)
    {
        try
        {
            ghost = GameSession.Create(new GameParts
            {
                Mode = GameMode.Verify, Replay = replay, Content = player.Content, Log = player.Log, OwnsLog = false, RoundScene = game.Round.Scene,
            });
            ghostHost = ghost.Connect(new HeadlessBackend(1f / 60f, replay.WindowSize).AsBackends());
            ghost.Start();
        }
        catch (Exception e) when (e is ReplayFormatException or SceneDataException)
        {
            player.Log.Warning($"ghost race: {e.Message}");
            End(player);
            return;
        }
        round = game.Round.Count;
        GhostScore = 0;
        GhostDone = false;
        Version++;
        // Only the fighter is drawn: its back and front sprites, in their sorting order.
        if (ghost.Runtime.FindWithTag("Player")?.GetComponent<PlayerAnimationControllerTEMP>() is { } looks)
        {
            var ghosts = player.Rendering.Ghosts;
            ghosts.Clear();
            if (looks.srBack != null) ghosts.Add(looks.srBack);
            if (looks.srFront != null) ghosts.Add(looks.srFront);
            ghosts.Sort(static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
        }
        player.MakeCurrent();
    }

    // The ghost's frames up to the player's round time (to its end once the player's round is over); then the thread
    // is the player's again.
    private void Catch(Runtime player, bool playerEnded)
    {
        if (GhostDone) return;
        var recorded = ghost!.Player!;
        var clock = ghost.Runtime.Time;
        double until = player.Time.Time;
        int n = 0;
        while (!recorded.Finished && recorded.Divergence == null && n < MostFramesAFrame && (playerEnded || clock.Time < until))
        {
            ghostHost!.Simulate();
            n++;
        }
        if (n == 0) return;
        player.MakeCurrent();
        int score = ghost.Round.Score;
        bool done = recorded.Finished || recorded.Divergence != null;
        if (recorded.Divergence != null) player.Log.Warning($"ghost race: {recorded.Divergence}");
        if (score == GhostScore && done == GhostDone) return;
        GhostScore = score;
        GhostDone = done;
        // The recording's end is the ghost's death: nothing of it is left to draw.
        if (done) player.Rendering.Ghosts.Clear();
        Version++;
    }

    // The ghost's game ends; its unload leaves the thread to the player's again.
    private void End(Runtime player)
    {
        player.Rendering.Ghosts.Clear();
        if (ghost == null) return;
        ghost.Dispose();
        ghost = null;
        ghostHost = null;
        player.MakeCurrent();
    }

    /// <summary>Ends the ghost's game.</summary>
    public void Dispose() => End(game.Runtime);
}
