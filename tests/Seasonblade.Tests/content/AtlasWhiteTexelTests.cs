/*
 * Checks the white field of the atlas indexes, first in the repository's content against the real
 * pixels, then in altered copies of the actors index. Load writes such a copy and runs it through
 * ContentCatalog, so the theories see what the real loader accepts or refuses. The field has three
 * valid states: absent, null (listed, but no texel) and a pair of integers.
 */
namespace Seasonblade.Tests.Content;

using System.IO;
using System.Text.Json;
using Xunit;
using Seasonblade.Platform.Scene;
using Seasonblade.Tests.Desktop;
using Seasonblade.Tests.Support;

/// <summary>The white texel each atlas index lists, from which plain shapes are drawn in the sprites' batch.</summary>
public sealed class AtlasWhiteTexelTests
{
    [Fact]
    public void Every_listed_white_texel_is_opaque_white_with_its_neighbours_in_the_picture()
    {
        int listed = 0;
        foreach (var atlas in Repo.LoadContent().Atlases)
        {
            Assert.True(atlas.WhiteListed, $"{atlas.Name}: the index lists no white texel (regenerate with tools/Seasonblade.ArtGen)");
            // An atlas may list null and is skipped; the count below keeps the test from passing
            // when too few have a texel.
            if (atlas.WhiteTexel is not (int x, int y)) continue;
            listed++;
            var png = PngReader.Read(atlas.TexturePath);
            // Checks the 3x3 block, so a sample blended with any adjoining texel is still plain
            // white.
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                    Assert.Equal(((byte)255, (byte)255, (byte)255, (byte)255), png.At(x + dx, y + dy));
        }
        // The interface and the arena both draw plain shapes.
        Assert.True(listed >= 2);
    }

    /// <summary>
    /// The two pairs are the extreme corners that keep a neighbour on each side: in 1024x876 the
    /// last column is 1023 and the last row 875.
    /// </summary>
    [Theory]
    [InlineData(null, false, null)]
    [InlineData("null", true, null)]
    [InlineData("[1, 1]", true, "1,1")]
    [InlineData("[1022, 874]", true, "1022,874")]
    public void An_index_lists_a_texel_none_or_nothing_at_all(string? white, bool listed, string? texel)
    {
        var info = Load(white);
        Assert.Equal(listed, info.WhiteListed);
        Assert.Equal(texel, info.WhiteTexel is (int x, int y) ? $"{x},{y}" : null);
    }

    /// <summary>
    /// The first three lie on an edge and lack a neighbour; the rest have the wrong length, type or
    /// number form.
    /// </summary>
    [Theory]
    [InlineData("[0, 5]")]
    [InlineData("[5, 875]")]
    [InlineData("[1023, 5]")]
    [InlineData("[5]")]
    [InlineData("[5, 5, 5]")]
    [InlineData("\"centre\"")]
    [InlineData("[5.5, 5]")]
    public void A_texel_outside_the_atlas_or_not_a_pair_is_a_content_error(string white)
    {
        var e = Assert.Throws<SceneDataException>(() => Load(white));
        Assert.StartsWith("$.white", e.JsonPath);
        Assert.Contains("sprites/actors.atlas.json", e.Message);
    }

    // The actors index (1024x876) with its white field replaced, or removed for null.
    private static AtlasInfo Load(string? white)
    {
        // The folder is deleted when Load returns, so callers can use the values in the AtlasInfo
        // but not files of the copy.
        using var dir = new TempDir();
        string root = ContentCopy.Indexes(dir);
        string file = Path.Combine(root, "sprites", "actors.atlas.json");
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(file)))
        {
            using var output = new MemoryStream();
            using (var w = new Utf8JsonWriter(output))
            {
                w.WriteStartObject();
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    // Dropped here so that the replacement does not become a second white
                    // property.
                    if (p.Name == "white") continue;
                    p.WriteTo(w);
                }
                if (white != null)
                {
                    w.WritePropertyName("white");
                    // Written raw, so the text "null" becomes a JSON null, while a C# null leaves
                    // the field out.
                    w.WriteRawValue(white);
                }
                w.WriteEndObject();
            }
            // The writer's using block has ended by now, which flushes the last bytes into output.
            File.WriteAllBytes(file, output.ToArray());
        }
        var catalog = ContentCatalog.Load(root);
        foreach (var a in catalog.Atlases) if (a.Name == "actors") return a;
        throw new Xunit.Sdk.XunitException("no actors atlas");
    }
}
