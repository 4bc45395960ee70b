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
    public static string Of(int value) =>
        numbers != null && (uint)value < (uint)numbers.Length ? numbers[value] : value.ToString(CultureInfo.InvariantCulture);
}
