/*
 * Checks which characters of a player name would be drawn as placeholder boxes, given a list of
 * fonts. Most tests go through one helper that validates the name, lays it out against the
 * combined coverage of the fonts and returns the number of missing glyphs. Other tests drive the
 * fontconfig fallback directly, with a real lookup or a recording delegate, and feed damaged bytes
 * to the font parser. The CJK test adapts its expectation to the machine, while the tests that
 * need an emoji font are skipped without one.
 */
namespace Seasonblade.Tests.Ui;

using System.Collections.Generic;
using System.IO;
using Seasonblade.Desktop;
using Seasonblade.Platform.Services;
using Seasonblade.Platform.Ui;
using Seasonblade.Tests.Support;
using Xunit;

/// <summary>Names the rules accept are drawn by the shipped font, or by the system's CJK font where one is installed.</summary>
public class NameGlyphCoverageTests
{
    private static readonly string[] cjkFonts =
    {
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
    };

    /// <summary>
    /// Treats several fonts as one: a code point is missing only if no font in the list covers it.
    /// The fixed advance is enough because these tests count missing glyphs and ignore widths.
    /// </summary>
    private sealed class Coverage : IGlyphMetrics
    {
        private readonly List<FontFile> fonts;
        public Coverage(List<FontFile> fonts) => this.fonts = fonts;
        public float Advance(int codepoint) => 0.5f;
        public bool HasGlyph(int codepoint)
        {
            foreach (var f in fonts) if (f.Covers(codepoint)) return true;
            return false;
        }
    }

    private static FontFile Shipped() => FontFile.Parse(File.ReadAllBytes(Repo.ContentFile("fonts/DejaVuSans.ttf")));

    /// <summary>
    /// The first path that exists wins; null means neither file is present, which the caller must
    /// handle.
    /// </summary>
    private static FontFile? SystemCjk()
    {
        foreach (var p in cjkFonts) if (File.Exists(p)) return FontFile.Parse(File.ReadAllBytes(p));
        return null;
    }

    private static int Missing(string name, List<FontFile> fonts)
    {
        // A refused name fails the test here, before any layout. The layout then uses the name the
        // rules hand back, not the raw argument.
        Assert.Null(DisplayNameRules.Problem(name, out string n));
        var layout = new TextLayout();
        layout.Build(n, 0f, 0f, 20f, 20f, 1f, shrink: false, new Coverage(fonts));
        return layout.MissingCount;
    }

    [Theory]
    [InlineData("Ελένη Παπαδοπούλου")]
    [InlineData("Дмитрий Ёлкин")]
    [InlineData("Ана-Марія Ґудзь")]
    [InlineData("Zoë Łukasiewicz-Ñúñez")]
    [InlineData("❤️ Léa")]
    public void Latin_Greek_and_Cyrillic_names_need_only_the_shipped_font(string name)
    {
        Assert.Equal(0, Missing(name, new List<FontFile> { Shipped() }));
    }

    [Theory]
    [InlineData("山田太郎", 4)]
    [InlineData("김민준", 3)]
    [InlineData("ひらがなカタカナ", 8)]
    public void CJK_names_are_drawn_by_a_system_font_where_one_is_installed(string name, int glyphs)
    {
        var fonts = new List<FontFile> { Shipped() };
        var cjk = SystemCjk();
        if (cjk != null) fonts.Add(cjk);
        // Without one, every glyph shows its own placeholder box.
        Assert.Equal(cjk == null ? glyphs : 0, Missing(name, fonts));
    }

    [Fact]
    public void An_emoji_sequence_without_an_emoji_font_shows_one_box_per_picture_and_none_for_the_joiners()
    {
        // Woman, ZWJ, laptop: the joiner draws nothing; the two pictures are absent from the shipped font.
        Assert.Equal(2, Missing("\U0001F469\u200D\U0001F4BB Ada", new List<FontFile> { Shipped() }));
    }

    [EmojiFontFact]
    public void Emoji_sequences_are_drawn_without_a_box_by_the_outline_font_fontconfig_finds()
    {
        var fonts = new List<FontFile> { Shipped() };
        fonts.AddRange(new FontFallbacks(Repo.ContentFile("fonts/DejaVuSans.ttf")).Discover());
        // Woman + ZWJ + laptop, a heart with its emoji selector, an animal beside Latin letters.
        foreach (var name in new[] { "\U0001F469\u200D\U0001F4BB Ada", "\u2764\uFE0F L\u00e9a", "Zo\u00eb \U0001F43A" })
            Assert.True(Missing(name, fonts) == 0, name + " shows a box");
    }

    [EmojiFontFact]
    public void A_glyph_the_fonts_in_use_lack_is_found_by_asking_fontconfig_for_that_code_point()
    {
        // Discovery not run: the one lookup must find an outline font for the wolf on its own.
        var found = new FontFallbacks(Repo.ContentFile("fonts/DejaVuSans.ttf")).Lookup([0x1F43A]);
        // Exactly one font must come back for the one code point asked; an empty or longer result
        // fails here.
        var f = Assert.Single(found);
        Assert.True(f.HasOutlines && f.Covers(0x1F43A));
    }

    [Fact]
    public void Lookups_ask_fontconfig_once_per_code_point_with_fixed_arguments_and_stop_at_the_bound()
    {
        var asked = new List<string>();
        // The delegate takes the place of fontconfig: it records each pattern and answers null, as
        // if no font matched.
        var fallbacks = new FontFallbacks("/nowhere/primary.ttf", pattern =>
        {
            asked.Add(pattern);
            return null;
        });
        // The repeat within one call and the repeat in a later call must both be dropped, even
        // though the first answer was null. A failed lookup is therefore remembered too.
        fallbacks.Lookup([0x1F43A, 0x1F43A]);
        fallbacks.Lookup([0x1F43A]);
        Assert.Equal([":charset=1f43a:outline=true:color=false"], asked);
        var many = new List<int>();
        // These 100 code points are distinct and exclude the wolf, so repeats cannot explain a low
        // count. The list of patterns is not cleared, so the wolf's lookup counts towards the
        // bound as well.
        for (int cp = 0x1F600; cp < 0x1F600 + 100; cp++) many.Add(cp);
        fallbacks.Lookup(many);
        Assert.Equal(FontFallbacks.MaxLookups, asked.Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a font at all, just some bytes")]
    [InlineData("ttcf\0\0\0\0\0\0\0\u0001\u007f\u007f\u007f\u007f")]
    public void A_damaged_font_file_covers_nothing_instead_of_throwing(string contents)
    {
        // Latin1 maps each character below 256 to the byte of the same value, so the case strings
        // reach the parser byte for byte.
        var f = FontFile.Parse(System.Text.Encoding.Latin1.GetBytes(contents));
        Assert.False(f.Covers('A'));
        Assert.Equal(0, f.CodepointCount);
    }
}
