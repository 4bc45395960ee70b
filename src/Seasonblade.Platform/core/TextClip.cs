namespace Seasonblade.Platform.Core;

using System.Globalization;
using System.Text;

/// <summary>
/// Makes outside text safe to echo in a one-line message: control, format and other non-printable characters are
/// written as escapes (\n, \u0007), and text longer than the limit is cut with an ellipsis.
/// </summary>
public static class TextClip
{
    /// <summary>How many characters of an echoed value a message keeps.</summary>
    public const int DefaultLimit = 80;

    /// <summary>The text escaped and cut to at most <paramref name="limit"/> characters of the original.</summary>
    public static string Echo(string? text, int limit = DefaultLimit)
    {
        if (text == null) return "";
        if (text.Length <= limit && IsPlain(text)) return text;
        var sb = new StringBuilder(limit + 8);
        int i = 0;
        for (; i < text.Length && i < limit; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            if (Printable(c)) sb.Append(c);
            else if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (c == '\t') sb.Append("\\t");
            else sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        if (i < text.Length) sb.Append('…');
        return sb.ToString();
    }

    private static bool IsPlain(string text)
    {
        foreach (char c in text) if (!Printable(c)) return false;
        return true;
    }

    private static bool Printable(char c) => char.GetUnicodeCategory(c) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse => false,
        _ => true,
    };
}
