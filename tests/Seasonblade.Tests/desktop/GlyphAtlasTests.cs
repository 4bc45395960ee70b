/*
 * Builds the glyph atlas from the shipped font through TextRenderer and checks the height it was
 * cut to. Each glyph's rows must lie inside the atlas, and the lowest of them decides how much
 * empty space may remain.
 */
namespace Seasonblade.Tests.Desktop;

using System;
using System.Threading.Tasks;
using Seasonblade.Desktop;
using Seasonblade.Tests.Support;
using Xunit;

public class GlyphAtlasTests
{
    [Fact]
    public async Task The_shipped_fonts_atlas_ends_below_its_last_glyph_on_a_mipmap_friendly_row()
    {
        var started = await TextRenderer.Start(Repo.ContentFile("fonts/DejaVuSans.ttf"));
        Assert.NotNull(started?.Glyphs);
        var atlas = started.Glyphs;
        try
        {
            // The packer's square is twice as tall as the interface glyphs need.
            Assert.True(atlas.Height < atlas.Width, $"atlas {atlas.Width}x{atlas.Height} was not cut below its glyphs");
            Assert.Equal(0, atlas.Height % 128);
            float lowest = 0f;
            for (int i = 0; i < atlas.count; i++)
            {
                var (top, bottom) = atlas.Rows(i);
                Assert.True(top >= 0f && bottom <= atlas.Height, $"glyph U+{atlas.codepoints[i]:X4} (rows {top} to {bottom}) is outside the {atlas.Height} rows kept");
                lowest = MathF.Max(lowest, bottom);
            }
            // Nothing but whole steps of empty rows below the last glyph.
            Assert.True(atlas.Height - lowest < 128, $"{atlas.Height - lowest} empty rows kept below the last glyph");
        }
        finally
        {
            // Failed assertions throw, so the atlas is released in finally.
            atlas.Free();
        }
    }
}
