namespace Seasonblade.Desktop;

using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Seasonblade.Platform.Ui;

/// <summary>
/// The system's fonts for what the shipped font lacks: CJK, and emoji drawn as monochrome outlines. Found through
/// fontconfig (fixed arguments, no shell) or the usual folders; a code point that none of them draws can be asked
/// for on its own, a bounded number of times per run. Runs off the game thread; every font is returned once.
/// </summary>
internal sealed class FontFallbacks
{
    /// <summary>Code points looked up one by one in a run at most: a leaderboard of odd names must not fork a process per glyph.</summary>
    public const int MaxLookups = 24;

    // Outline fonts only: a colour emoji font holds bitmaps, which the rasteriser cannot draw.
    private const string OutlineOnly = ":outline=true:color=false";

    private static readonly string[] patterns =
    {
        "sans-serif:lang=ja",
        "sans-serif:lang=ko",
        // Faces, animals and hearts, so that the font found is one with the emoji blocks.
        ":charset=1f600 1f43a 2764" + OutlineOnly,
        "emoji" + OutlineOnly,
    };

    // Where fontconfig is missing: the usual places of the same fonts.
    private static readonly string[] files =
    {
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf",
        "/System/Library/Fonts/PingFang.ttc",
        @"C:\Windows\Fonts\msyh.ttc",
    };

    private readonly object gate = new();
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);
    private readonly HashSet<int> asked = new();
    private readonly Func<string, string?> match;

    /// <summary>Fallbacks for a primary font at <paramref name="primary"/> (never returned again); <paramref name="match"/> is fontconfig.</summary>
    public FontFallbacks(string primary, Func<string, string?>? match = null)
    {
        seen.Add(primary);
        this.match = match ?? FontConfig.Match;
    }

    /// <summary>The fonts for other scripts and for emoji.</summary>
    public List<FontFile> Discover()
    {
        var paths = new List<string>();
        foreach (var p in patterns) paths.Add(match(p) ?? "");
        paths.AddRange(files);
        return Take(paths, codepoint: -1);
    }

    /// <summary>
    /// Fonts for code points that no font in use draws, asked of fontconfig one by one; each code point is asked once,
    /// and no more than <see cref="MaxLookups"/> in a run.
    /// </summary>
    public List<FontFile> Lookup(IReadOnlyCollection<int> codepoints)
    {
        ArgumentNullException.ThrowIfNull(codepoints);
        var found = new List<FontFile>();
        foreach (int cp in codepoints)
        {
            lock (gate)
            {
                if (asked.Count >= MaxLookups || !asked.Add(cp)) continue;
            }
            string? p = match(":charset=" + cp.ToString("x", CultureInfo.InvariantCulture) + OutlineOnly);
            if (p != null) found.AddRange(Take([p], cp));
        }
        return found;
    }

    // Each path once, kept when it is a readable outline font (that draws the code point, when one is given).
    private List<FontFile> Take(List<string> paths, int codepoint)
    {
        var result = new List<FontFile>();
        foreach (var p in paths)
        {
            if (p.Length == 0 || !File.Exists(p)) continue;
            lock (gate)
            {
                if (seen.Contains(p)) continue;
            }
            FontFile f;
            try
            {
                f = FontFile.Parse(File.ReadAllBytes(p));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            if (!f.HasOutlines || f.CodepointCount == 0 || (codepoint >= 0 && !f.Covers(codepoint))) continue;
            lock (gate)
            {
                if (!seen.Add(p)) continue;
            }
            result.Add(f);
        }
        return result;
    }
}
