namespace Seasonblade.Game.Races;

using System;
using System.Globalization;
using Seasonblade.Game.Session;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Ui;

/// <summary>
/// What a race shows: in play, the ghost's score beside the player's; on the end-of-round screen (with
/// <see cref="title"/>), who won and by how much in the title and, when the race may not rank, why under it. Empty
/// in a round that races nothing. Only texts change, never an entity, so that a race's round plays and hashes as
/// the same round without a ghost does (and its replay verifies).
/// </summary>
public sealed class RaceLabel : Component
{
    // The end-of-round screen's title, which a race's result replaces; null for the score in play.
    public TextLabel? title;
    // The plate behind the ghost's score: clear outside a race (its colour, unlike its active flag, is no part of the state).
    public Image? plate;
    public float plateOpacity = 0.6f;
    private TextLabel? label;
    private int seen = -1;
    private bool ended;
    // "Ghost 0" onwards, made as a race starts so that showing the ghost's score allocates nothing.
    private static string[] ghostTexts = [];
    private GameSession? session;

    protected override void firstFrame()
    {
        label = GetComponent<TextLabel>();
        session = GameSession.Of(Runtime);
    }

    protected override void lateTick()
    {
        var race = session?.Race;
        if (label == null || race == null || !race.Racing) return;
        var round = session!.Round;
        if (race.Version == seen && round.HasEnded == ended) return;
        seen = race.Version;
        ended = round.HasEnded;
        if (title == null)
        {
            label.text = GhostText(race.GhostScore);
            if (plate != null) plate.color = plate.color with { a = plateOpacity };
            return;
        }
        if (!ended) return;
        title.text = Result(round.Score, race.GhostScore, race.GhostDone);
        bool signedIn = Runtime.Games is { IsSignedIn: true };
        label.text = !race.OwnRound && signedIn ? NotRankedText : "";
    }

    /// <summary>The line under the result when the race is on a round that is not the player's own.</summary>
    public const string NotRankedText = "Raced on someone else's round: not sent to the best board";

    /// <summary>The end-of-round title of a race: who won and by how much, once the ghost's round is over too.</summary>
    public static string Result(int player, int ghost, bool ghostDone)
    {
        if (!ghostDone) return "The ghost is still running…";
        int by = Math.Abs(player - ghost);
        string points = by == 1 ? "1 point" : by.ToString(CultureInfo.InvariantCulture) + " points";
        return player > ghost ? "You beat the ghost by " + points : player < ghost ? "The ghost won by " + points : "A tie with the ghost";
    }

    private static string GhostText(int score)
    {
        if ((uint)score >= (uint)ghostTexts.Length)
        {
            // Grown past the ghost's score at once, so it happens at most a few times in a process.
            var made = new string[Math.Max(256, score * 2)];
            for (int i = 0; i < made.Length; i++) made[i] = i < ghostTexts.Length ? ghostTexts[i] : "Ghost " + i.ToString(CultureInfo.InvariantCulture);
            ghostTexts = made;
        }
        return ghostTexts[score];
    }
}
