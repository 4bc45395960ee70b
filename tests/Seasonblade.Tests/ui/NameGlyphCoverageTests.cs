namespace Seasonblade.Tests.Ui;

using System.Collections.Generic;
using System.IO;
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

    private static FontFile? SystemCjk()
    {
        foreach (var p in cjkFonts) if (File.Exists(p)) return FontFile.Parse(File.ReadAllBytes(p));
        return null;
    }

    private static int Missing(string name, List<FontFile> fonts)
    {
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

    [Theory]
    [InlineData("")]
    [InlineData("not a font at all, just some bytes")]
    [InlineData("ttcf\0\0\0\0\0\0\0\u0001\u007f\u007f\u007f\u007f")]
    public void A_damaged_font_file_covers_nothing_instead_of_throwing(string contents)
    {
        var f = FontFile.Parse(System.Text.Encoding.Latin1.GetBytes(contents));
        Assert.False(f.Covers('A'));
        Assert.Equal(0, f.CodepointCount);
    }
}
