namespace Seasonblade.Game.Scores;

using System.Globalization;

/// <summary>The texts of the scores a round reaches, made once at a load so that showing a score allocates nothing.</summary>
internal static class ScoreTexts
{
    private static string[]? numbers;

    /// <summary>Makes the texts if they are not made yet (call from a load, not from play).</summary>
    public static void Warm()
    {
        if (numbers != null) return;
        var made = new string[2048];
        for (int i = 0; i < made.Length; i++) made[i] = i.ToString(CultureInfo.InvariantCulture);
        numbers = made;
    }

    /// <summary>The value as text: a made text when there is one, else a new string.</summary>
    // "score\nbest" for the end-of-round label: a new best shows the score twice, any other round the best that
    // stood when the scene loaded, which the table keeps until the round ends.
    private static string[]? twice;
    // Per best, so that games side by side (a watched replay, other threads) never take each other's texts away.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string[]> underBest = new();

    /// <summary>Makes the end-of-round texts for a round whose best so far is <paramref name="best"/>.</summary>
    public static void WarmPairs(int best)
    {
        Warm();
        if (twice == null)
        {
            var made = new string[numbers!.Length];
            for (int i = 0; i < made.Length; i++) made[i] = numbers[i] + "\n" + numbers[i];
            twice = made;
        }
        if ((uint)best >= (uint)numbers!.Length || underBest.ContainsKey(best)) return;
        var under = new string[best + 1];
        for (int i = 0; i < under.Length; i++) under[i] = numbers[i] + "\n" + numbers[best];
        underBest.TryAdd(best, under);
    }

    /// <summary>The end-of-round label: the round's score above the best.</summary>
    public static string Pair(int score, int best)
    {
        if (score == best && twice != null && (uint)score < (uint)twice.Length) return twice[score];
        if (underBest.TryGetValue(best, out var under) && (uint)score < (uint)under.Length) return under[score];
        return Of(score) + "\n" + Of(best);
    }

    /// <summary>What the player is told of a best's check with the server; the empty string while there is nothing to tell.</summary>
    public static string Check(Seasonblade.Platform.Services.BestCheck check) => check switch
    {
        Seasonblade.Platform.Services.BestCheck.NotSent => NotSentText,
        Seasonblade.Platform.Services.BestCheck.Verifying => VerifyingText,
        Seasonblade.Platform.Services.BestCheck.Verified => VerifiedText,
        Seasonblade.Platform.Services.BestCheck.NotReproduced => NotReproducedText,
        Seasonblade.Platform.Services.BestCheck.OtherVersion => OtherVersionText,
        _ => "",
    };

    public const string NotSentText = "Not sent yet";
    public const string VerifyingText = "Verifying";
    public const string VerifiedText = "Verified";
    public const string NotReproducedText = "Could not be reproduced";
    public const string OtherVersionText = "Recorded by another version";

    public static string Of(int value) =>
        numbers != null && (uint)value < (uint)numbers.Length ? numbers[value] : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The words for a round played at <paramref name="percent"/> % speed, which no online board takes.</summary>
    public static string Assisted(int percent) =>
        percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + " % speed: not sent online";
}
