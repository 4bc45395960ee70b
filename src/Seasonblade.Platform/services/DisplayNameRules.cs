namespace Seasonblade.Platform.Services;

using System;
using System.Globalization;
using System.Text;

/// <summary>
/// The rules for a player's display name, shared by the game and the leaderboard server so that both accept the
/// same names. A name is trimmed and normalised to NFC, then has 1 to <see cref="MaxLength"/> user-perceived
/// characters (text elements), at least one of them visible, and no control or format characters other than the
/// joiners that emoji and some scripts need (U+200C, U+200D); variation selectors are allowed. The game draws
/// names one codepoint at a time, so scripts that need joined letter forms, reordered marks or right-to-left order
/// (Arabic, Hebrew, the Indic and Southeast Asian scripts, among others) are refused with a message naming the script.
/// </summary>
public static class DisplayNameRules
{
    /// <summary>The most user-perceived characters in a name.</summary>
    public const int MaxLength = 24;

    // One text element may stack marks on a base character; emoji sequences need about ten code points, so a
    // bound well above that stops towers of combining marks without refusing any real emoji.
    private const int MaxCodePointsPerElement = 16;

    /// <summary>
    /// How many characters <paramref name="text"/> has as a name: the user-perceived characters (text elements)
    /// between its first and last non-blank one, the count the limit of <see cref="MaxLength"/> applies to.
    /// </summary>
    public static int Length(ReadOnlySpan<char> text)
    {
        text = text.Trim();
        int n = 0;
        while (text.Length > 0)
        {
            text = text[Math.Max(1, StringInfo.GetNextTextElementLength(text))..];
            n++;
        }
        return n;
    }

    /// <summary>
    /// Why <paramref name="name"/> cannot be used, as one short English sentence, or null when it can;
    /// <paramref name="normalized"/> is then the form to store and show (trimmed, NFC).
    /// </summary>
    public static string? Problem(string? name, out string normalized)
    {
        normalized = "";
        if (name is null) return "The name is missing.";
        for (int i = 0; i < name.Length; i++)
        {
            if (char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])) { i++; continue; }
            if (char.IsSurrogate(name[i])) return "The name contains a broken character (an unpaired surrogate).";
        }
        string n = name.Trim().Normalize(NormalizationForm.FormC);
        if (n.Length == 0) return "Enter a name of 1 to " + MaxLength.ToString(CultureInfo.InvariantCulture) + " characters.";

        bool visible = false;
        foreach (Rune r in n.EnumerateRunes())
        {
            string? refused = Refused(r) ?? NeedsShaping(r.Value);
            if (refused != null) return refused;
            if (IsVisible(r)) visible = true;
        }
        if (!visible) return "The name has no visible character.";

        if (Length(n) > MaxLength) return "A name can have at most " + MaxLength.ToString(CultureInfo.InvariantCulture) + " characters.";
        var e = StringInfo.GetTextElementEnumerator(n);
        while (e.MoveNext())
        {
            int codePoints = 0;
            foreach (Rune _ in e.GetTextElement().EnumerateRunes()) codePoints++;
            if (codePoints > MaxCodePointsPerElement) return "The name stacks too many marks on one character.";
        }
        normalized = n;
        return null;
    }

    private static string? Refused(Rune r)
    {
        int v = r.Value;
        if (v is 0x200C or 0x200D or 0xFE0E or 0xFE0F) return null;
        if (v is >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069 or 0x200E or 0x200F or 0x061C)
            return "The name contains a text-direction control character.";
        if (IsBlankLookalike(v)) return "The name contains an invisible character.";
        if (v == 0xFFFD) return "The name contains a broken character (U+FFFD).";
        switch (Rune.GetUnicodeCategory(r))
        {
            case UnicodeCategory.Control:
                return "The name contains a control character.";
            case UnicodeCategory.Format:
                return "The name contains an invisible formatting character.";
            case UnicodeCategory.LineSeparator:
            case UnicodeCategory.ParagraphSeparator:
                return "The name contains a line break.";
            case UnicodeCategory.PrivateUse:
            case UnicodeCategory.OtherNotAssigned:
            case UnicodeCategory.Surrogate:
                return "The name contains a character that has no agreed meaning.";
            default:
                return null;
        }
    }

    // Start, end (inclusive) and name of the blocks whose letters join, reorder or run right to left.
    private static readonly (int from, int to, string script)[] shapedScripts =
    {
        (0x0590, 0x05FF, "Hebrew"), (0x0600, 0x06FF, "Arabic"), (0x0700, 0x074F, "Syriac"), (0x0750, 0x077F, "Arabic"),
        (0x0780, 0x07BF, "Thaana"), (0x07C0, 0x07FF, "N'Ko"), (0x0800, 0x08FF, "Arabic"), (0x0900, 0x097F, "Devanagari"),
        (0x0980, 0x09FF, "Bengali"), (0x0A00, 0x0A7F, "Gurmukhi"), (0x0A80, 0x0AFF, "Gujarati"), (0x0B00, 0x0B7F, "Oriya"),
        (0x0B80, 0x0BFF, "Tamil"), (0x0C00, 0x0C7F, "Telugu"), (0x0C80, 0x0CFF, "Kannada"), (0x0D00, 0x0D7F, "Malayalam"),
        (0x0D80, 0x0DFF, "Sinhala"), (0x0E00, 0x0E7F, "Thai"), (0x0E80, 0x0EFF, "Lao"), (0x0F00, 0x0FFF, "Tibetan"),
        (0x1000, 0x109F, "Myanmar"), (0x1780, 0x17FF, "Khmer"), (0x1800, 0x18AF, "Mongolian"), (0x1A00, 0x1AAF, "Buginese"),
        (0x1B00, 0x1B7F, "Balinese"), (0xA8E0, 0xA8FF, "Devanagari"), (0xA980, 0xA9DF, "Javanese"), (0xAA00, 0xAA5F, "Cham"),
        (0xAA60, 0xAA7F, "Myanmar"), (0xFB1D, 0xFB4F, "Hebrew"), (0xFB50, 0xFDFF, "Arabic"), (0xFE70, 0xFEFF, "Arabic"),
        (0x10800, 0x10FFF, "a right-to-left script"), (0x11000, 0x11FFF, "an Indic script"),
        (0x1E800, 0x1EFFF, "a right-to-left script"),
    };

    private static string? NeedsShaping(int v)
    {
        if (v < 0x0590) return null;
        foreach (var (from, to, script) in shapedScripts)
        {
            if (v >= from && v <= to)
                return "Names in " + script + " cannot be used yet: the game cannot draw its joined letters or its right-to-left order.";
        }
        return null;
    }

    // Letters and symbols that fonts draw as nothing at all.
    private static bool IsBlankLookalike(int v) => v is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800;

    private static bool IsVisible(Rune r)
    {
        switch (Rune.GetUnicodeCategory(r))
        {
            case UnicodeCategory.SpaceSeparator:
            case UnicodeCategory.NonSpacingMark:
            case UnicodeCategory.EnclosingMark:
            case UnicodeCategory.Format:
                return false;
            default:
                return true;
        }
    }
}
