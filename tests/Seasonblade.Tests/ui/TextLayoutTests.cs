/*
 * Tests how TextLayout breaks text into lines, shrinks it and cuts it to fit a box. HalfEm
 * replaces a real font with glyphs of one fixed width, so the expected breaks can be worked out by
 * hand. Tests call Build with the text, box width and height, starting size, smallest size and
 * whether shrinking is allowed, then read lines, size and flags from the same layout. A further
 * Build replaces the earlier result, and the last test relies on its buffers being reused.
 */
namespace Seasonblade.Tests.Ui;

using Seasonblade.Platform.Ui;
using Seasonblade.Tests.Support;
using Xunit;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other, which matters for
/// the allocation count in the last test.
/// </summary>
[Collection(MeasuredCollection.Name)]
public class TextLayoutTests
{
    // Every glyph half an em wide; '#' stands for a glyph no font has.
    private sealed class HalfEm : IGlyphMetrics
    {
        /// <summary>
        /// The advance is in ems, so a glyph is 5 px wide at size 10 and 2.5 px at size 5.
        /// </summary>
        public float Advance(int codepoint) => 0.5f;
        public bool HasGlyph(int codepoint) => codepoint != '#';
    }

    private static readonly HalfEm metrics = new();

    private static string[] Lines(TextLayout layout)
    {
        var lines = new string[layout.LineCount];
        for (int i = 0; i < lines.Length; i++)
        {
            var sb = new System.Text.StringBuilder();
            // A line holds code points, not chars. One above U+FFFF, such as an emoji, becomes two
            // chars in the string.
            foreach (int cp in layout.Line(i)) sb.Append(char.ConvertFromUtf32(cp));
            lines[i] = sb.ToString();
        }
        return lines;
    }

    /// <summary>
    /// "three four" is exactly ten glyphs, so a line may fill the width completely. Spaces at a
    /// break are dropped, an empty line is kept, and Japanese text breaks between characters
    /// without needing spaces.
    /// </summary>
    [Theory]
    // 10 px letters are 5 px wide: a 50 px box holds ten.
    [InlineData("one two three four", 50f, new[] { "one two", "three four" })]
    [InlineData("a\nb c", 50f, new[] { "a", "b c" })]
    [InlineData("spaces    between", 50f, new[] { "spaces", "between" })]
    [InlineData("line\n\nafter blank", 100f, new[] { "line", "", "after blank" })]
    [InlineData("東京都の天気は晴れ", 25f, new[] { "東京都の天", "気は晴れ" })]
    public void Wraps_by_words_at_full_size_when_the_lines_fit(string text, float width, string[] expected)
    {
        var layout = new TextLayout();
        // A height of 100 leaves room for ten lines at 10 px, so there is no reason to shrink.
        layout.Build(text, width, 100f, 10f, 5f, 1f, shrink: true, metrics);
        Assert.Equal(10f, layout.FontSize);
        Assert.Equal(expected, Lines(layout));
        Assert.False(layout.Truncated);
        for (int i = 0; i < layout.LineCount; i++) Assert.True(layout.LineWidth(i) <= width);
    }

    [Fact]
    public void Shrinks_until_the_text_fits_the_box_and_not_below_the_floor()
    {
        var layout = new TextLayout();
        // Two lines of 10 px need 20 px of height; the box has 12, so the size drops to one line's worth.
        layout.Build("one two three four", 50f, 12f, 10f, 4f, 1f, shrink: true, metrics);
        Assert.True(layout.FontSize < 10f && layout.FontSize >= 4f, layout.FontSize.ToString());
        // At 6 px two lines take exactly 12 px and 16 glyphs fit across, so a fitting size exists
        // well above the floor of 4.
        Assert.True(layout.Height <= 12f);
        Assert.False(layout.Truncated);

        // At the floor of 8 px a glyph is 4 px wide: 12 glyphs fit across and only one line fits
        // in 12 px, so most of the text has to go.
        layout.Build("one two three four five six seven eight nine ten", 50f, 12f, 10f, 8f, 1f, shrink: true, metrics);
        Assert.Equal(8f, layout.FontSize);
        Assert.True(layout.Truncated);
        Assert.Equal(1, layout.LineCount);
        Assert.Equal(TextLayout.Ellipsis, layout.Line(0)[^1]);
        // The ellipsis takes up width like any other glyph and must fit inside the box too.
        Assert.True(layout.LineWidth(0) <= 50f);
    }

    [Fact]
    public void Without_shrinking_the_size_stays_and_text_is_cut()
    {
        var layout = new TextLayout();
        // The smallest size of 4 has no effect when shrinking is off. One 10 px line fits in 12
        // px, so the second line is dropped and the ellipsis is added to the first.
        layout.Build("one two three four", 50f, 12f, 10f, 4f, 1f, shrink: false, metrics);
        Assert.Equal(10f, layout.FontSize);
        Assert.Equal(new[] { "one two…" }, Lines(layout));
    }

    [Theory]
    // Shrinks to the floor of 5 px (2.5 px per letter, 12 per line), then breaks the word; 2 lines fit in 11 px.
    [InlineData(11f, new[] { "abcdefghijkl", "mnopqrstuvwx" }, false)]
    [InlineData(11f, new[] { "abcdefghijkl", "mnopqrstuvw…" }, true)]
    [InlineData(5f, new[] { "abcdefghijk…" }, true)]
    public void A_single_word_wider_than_the_box_is_broken_then_cut(float height, string[] expected, bool longer)
    {
        var layout = new TextLayout();
        // 24 letters fill two lines of 12 exactly and nothing is cut. With 26, two are left over,
        // and the ellipsis takes the place of the twelfth letter on the last line.
        string word = longer ? "abcdefghijklmnopqrstuvwxyz" : "abcdefghijklmnopqrstuvwx";
        layout.Build(word, 30f, height, 10f, 5f, 1f, shrink: true, metrics);
        Assert.Equal(5f, layout.FontSize);
        Assert.Equal(expected, Lines(layout));
        Assert.Equal(longer, layout.Truncated);
    }

    [Fact]
    public void A_joined_emoji_sequence_is_never_split_between_lines()
    {
        var layout = new TextLayout();
        // Family: man ZWJ woman ZWJ girl, 5 code points; a box of 2 glyphs at the floor.
        string family = "\U0001F468\u200D\U0001F469\u200D\U0001F467";
        // The size cannot shrink because start and floor are both 10. One family is five code
        // points, or 25 px, so it is wider than the 10 px box and tempts the layout to break
        // inside it.
        layout.Build(family + family, 10f, 100f, 10f, 10f, 1f, shrink: true, metrics);
        // A joiner at either end of a line would mean a sequence was split there. The char
        // overloads compare ordinally; a culture-aware string comparison may ignore the joiner.
        foreach (var line in Lines(layout)) Assert.True(line.Length == 0 || !line.StartsWith('\u200D') && !line.EndsWith('\u200D'), line);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Empty_text_has_no_lines(string? text)
    {
        var layout = new TextLayout();
        // Null is accepted and treated like empty text, and the height is 0, not that of one blank
        // line.
        layout.Build(text, 50f, 50f, 10f, 5f, 1f, shrink: true, metrics);
        Assert.Equal(0, layout.LineCount);
        Assert.Equal(0f, layout.Height);
    }

    [Fact]
    public void Glyphs_no_font_has_are_marked_one_by_one_and_a_rebuild_forgets_them()
    {
        var layout = new TextLayout();
        layout.Build("a##b", 100f, 100f, 10f, 5f, 1f, shrink: true, metrics);
        // The same character twice counts as two, since positions in the text are marked, not
        // distinct characters.
        Assert.Equal(2, layout.MissingCount);
        Assert.False(layout.IsMissing(0));
        Assert.True(layout.IsMissing(1) && layout.IsMissing(2));
        layout.Build("ab", 100f, 100f, 10f, 5f, 1f, shrink: true, metrics);
        Assert.Equal(0, layout.MissingCount);
    }

    [Fact]
    public void Laying_out_again_into_the_same_buffers_allocates_nothing()
    {
        var layout = new TextLayout();
        const string text = "Dash through enemies to strike them, then keep going until the round is over";
        // This first build lets the buffers grow to the size they need, so that growth is not
        // measured below.
        layout.Build(text, 50f, 12f, 10f, 5f, 1f, shrink: true, metrics);
        long bytes = Allocations.Of(() =>
        {
            // The width cycles through 50, 51 and 52, so consecutive builds never have the same
            // input and a remembered result could not hide the work.
            for (int i = 0; i < 100; i++) layout.Build(text, 50f + i % 3, 12f, 10f, 5f, 1f, shrink: true, metrics);
        });
        Assert.Equal(0, bytes);
    }
}
