namespace Seasonblade.Game.Session;

using System;
using Seasonblade.Game.Scores;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;

/// <summary>
/// One round of the game, from the load of the game scene to its end: its seed and fresh clock, its score (handed
/// over by the player's <see cref="ScoreScript"/>), the replay kept of it and the replay that goes with its report.
/// A game has one <see cref="Round"/> object that follows each of its rounds in turn.
/// </summary>
public sealed class Round
{
    private readonly Runtime runtime;
    private ScoreScript? score;
    private int bestSeen;
    private int endedCount;

    /// <summary>The longest player id a round is bound to (what a replay keeps).</summary>
    public const int MaxOwnerLength = 64;

    internal Round(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.SceneSwappingIn = SwappingIn;
    }

    /// <summary>The build index of the scene a round is played in (-1: none); loading it starts a round.</summary>
    public int Scene { get; set; } = GameIdentity.RoundScene;

    /// <summary>The seed the next round starts from (a replay sets it); null draws one from the random source.</summary>
    public long? NextSeed { get; set; }

    /// <summary>
    /// The nonce the next round of a signed-in player is bound with, instead of a drawn one (racing one's own round:
    /// the same player and nonce give the same seed, and the race ranks as theirs); null draws one.
    /// </summary>
    public long? NextNonce { get; set; }

    /// <summary>
    /// Whether the round in play was given its seed (<see cref="NextSeed"/>: a replay, or a race on another's round):
    /// it is bound to nobody, and never goes to the online best board.
    /// </summary>
    public bool SeedGiven { get; private set; }

    // The player and ticket the next round on NextSeed is bound to (BindNext); empty and 0 for none.
    private string nextOwner = "";
    private long nextTicket;
    private bool nextTicketed;

    /// <summary>
    /// Binds the next round to <paramref name="owner"/> with a <paramref name="ticket"/> their server issued for it
    /// (the daily challenge's attempt): it plays <paramref name="seed"/>, and its replay keeps the id and the ticket
    /// where a round of the player's own keeps its nonce.
    /// </summary>
    public void BindNext(long seed, string owner, long ticket)
    {
        ArgumentNullException.ThrowIfNull(owner);
        NextSeed = seed;
        nextOwner = owner.Length <= MaxOwnerLength ? owner : "";
        nextTicket = nextOwner.Length > 0 ? ticket : 0;
        nextTicketed = nextTicket != 0;
    }

    /// <summary>Whether the round in play is bound by a ticket (<see cref="BindNext"/>): its replay goes to the ticket's board.</summary>
    public bool Ticketed { get; private set; }

    /// <summary>The seed of the round in play (or of the last one).</summary>
    public long Seed { get; private set; }

    /// <summary>The player the round in play is bound to (its seed derived from them and <see cref="Nonce"/>); empty for none.</summary>
    public string Owner { get; private set; } = "";

    /// <summary>The nonce the bound round's seed was derived from; 0 for none.</summary>
    public long Nonce { get; private set; }

    /// <summary>
    /// Who the game's rounds belong to: the player signed in to the games service's server when a round starts
    /// (null reads it from the games service each time); a test or a tool names one itself.
    /// </summary>
    public string? Player { get; set; }

    /// <summary>The player a round started now is bound to: <see cref="Player"/>, else the games service's signed-in one; empty for none.</summary>
    public string PlayerNow => Player ?? (runtime.Games as IPlayerIdentity)?.PlayerId ?? "";

    /// <summary>
    /// Plays the next round against a recorded round: as the player's own again when <paramref name="ownNonce"/> is
    /// given (the same nonce makes the same seed), else on <paramref name="seed"/>, bound to nobody. Whatever else
    /// the next round was to be (another given seed, a ticket) is forgotten.
    /// </summary>
    public void RaceNext(long seed, long? ownNonce)
    {
        NextSeed = ownNonce == null ? seed : null;
        NextNonce = ownNonce;
        nextOwner = "";
        nextTicket = 0;
        nextTicketed = false;
    }

    /// <summary>
    /// The time scale of the round in play (its speed setting as it started, so a change in the pause screen counts
    /// from the next round); 1 outside rounds.
    /// </summary>
    public float SpeedScale { get; private set; } = 1f;

    /// <summary>The speed of the round in play, or of the last one, in percent.</summary>
    public int SpeedPercent { get; private set; } = 100;

    /// <summary>Rounds started so far.</summary>
    public int Count { get; private set; }

    /// <summary>Whether the game scene is on (a round in play or at its end screen).</summary>
    public bool InPlay => Scene >= 0 && runtime.Scenes.ActiveScene.BuildIndex == Scene;

    /// <summary>Whether the round in play has ended and entered the score table.</summary>
    public bool HasEnded => Count > 0 && endedCount == Count;

    /// <summary>The score of the round in play, or of the one that ended last (0 before one starts).</summary>
    public int Score => score?.score ?? 0;

    /// <summary>The highest score a round of this game reached.</summary>
    public int Best => Math.Max(bestSeen, Score);

    /// <summary>The replays of the rounds, when the game keeps them.</summary>
    public RoundReplays? Replays { get; internal set; }

    /// <summary>The player's score counter hands itself over as its round starts.</summary>
    public void Follow(ScoreScript counter) => score = counter;

    /// <summary>
    /// The round in play ended with <paramref name="final"/> and is being entered in the score table: its replay is
    /// complete now, and when it is the new best it goes with the best's report (unless it is not
    /// <paramref name="submitted"/>: played signed out or assisted, it stays here). <paramref name="ownBest"/> says
    /// whether it beats the best of the player's own rounds sent before, when that is not the table's best (a round
    /// played signed out may hold that one); null takes the table's.
    /// </summary>
    public void Ended(int final, bool submitted = true, bool? ownBest = null)
    {
        if (HasEnded) return;
        endedCount = Count;
        Submitted = submitted;
        if (final > bestSeen) bestSeen = final;
        bool best = false;
        var bytes = Replays?.RoundEnded(final, Ticketed || ownBest == true, out best);
        if (bytes == null || !submitted) return;
        best = ownBest ?? best;
        // A round on a given seed (a race on another's round, the day's attempt) never goes to the best board.
        if (best && !SeedGiven && runtime.Games is IReplaySubmission online) online.AttachReplay(GPGSIds.leaderboard_highscore, final, bytes);
        // The day's attempt goes to the daily board whatever its score; a practice round never does.
        if (Ticketed && runtime.Games is IDailyChallenge daily) daily.SubmitAttempt(final, bytes);
    }

    /// <summary>Whether the round that ended last went to the games service (a round kept only here did not).</summary>
    public bool Submitted { get; private set; } = true;

    private void SwappingIn(Runtime r, int buildIndex)
    {
        SpeedScale = 1f;
        if (buildIndex < 0 || buildIndex != Scene) return;
        SpeedPercent = GameSession.Of(r)?.Settings.gameSpeed ?? 100;
        SpeedScale = SpeedPercent / 100f;
        // A round plays the same in any process: reseeded, on a clock of its own, from input with nothing held.
        long draw = r.Random.NextUInt() | ((long)r.Random.NextUInt() << 32);
        string owner = PlayerNow;
        long seed;
        if (NextSeed is long given)
        {
            // A replay's round: its seed as recorded, bound to nobody anew; or a ticket's round, bound to its holder.
            seed = given;
            owner = nextOwner;
            Nonce = nextTicket;
            Ticketed = nextTicketed;
            nextOwner = "";
            nextTicket = 0;
            nextTicketed = false;
        }
        else if (owner.Length is > 0 and <= MaxOwnerLength)
        {
            Ticketed = false;
            // A signed-in player's round: its seed is theirs, so its replay ranks only as theirs.
            Nonce = NextNonce ?? draw;
            seed = RoundSeeds.Derive(owner, Nonce);
        }
        else
        {
            owner = "";
            Nonce = 0;
            seed = draw;
            Ticketed = false;
        }
        SeedGiven = NextSeed != null;
        NextSeed = null;
        NextNonce = null;
        Owner = owner;
        r.Random.Reseed(seed);
        r.Time.Restart();
        r.Time.Scale = SpeedScale;
        r.Input.ResetToFresh();
        Seed = seed;
        Count++;
        Replays?.RoundStarting(r);
    }

    internal void AfterFrame(Runtime r)
    {
        Replays?.AfterFrame(r);
        if (Score > bestSeen) bestSeen = Score;
    }
}
