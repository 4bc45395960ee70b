/*
 * Loads the game scene at three window sizes and lays out its five how-to captions again with the
 * font file from the repo. One frame runs before any rectangle is read. The first loop checks each
 * caption alone and stores its rectangle; the second needs that array filled, because it compares
 * the captions in pairs.
 */
namespace Seasonblade.Tests.Ui;

using System.IO;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Ui;
using Seasonblade.Tests.Support;
using Xunit;
using static Seasonblade.Tests.Support.SceneLookup;

/// <summary>The how-to-play captions, measured with the shipped font, stay on screen, fit their boxes and keep apart at every size.</summary>
public class HowToCaptionFitTests
{
    [Theory]
    [InlineData(800, 450)]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    public void Captions_stay_on_screen_fit_uncut_above_the_floor_and_do_not_overlap(int w, int h)
    {
        var font = FontFile.Parse(File.ReadAllBytes(Repo.ContentFile("fonts/DejaVuSans.ttf")));
        using var g = new TestGame();
        g.Backend.Size = new Vec2(w, h);
        g.UseRepoContent();
        g.LoadRepoScene("scenes/game.scene.json");
        g.Frames(1);
        var rects = new ScreenRect[5];
        var layout = new TextLayout();
        for (int i = 0; i < rects.Length; i++)
        {
            var label = Find(g, "HowToLine" + i).GetComponent<TextLabel>()!;
            var r = rects[i] = label.Rect;
            Assert.True(r.X >= 0f && r.X + r.Width <= w && r.Y >= 0f && r.Y + r.Height <= h, $"caption {i} leaves the screen");
            // The layout gets the label's own sizes, spacing and shrink setting, so an edit to the
            // scene is tested without touching this code. One layout object serves all five
            // captions, so its results must be read before the next build.
            layout.Build(label.text, r.Width, r.Height, label.ScreenFontSize, label.MinScreenFontSize, label.lineSpacing, label.shrinkToFit, font);
            Assert.False(layout.Truncated, label.text);
            // The floor is 9 px at 800×450 and grows with the canvas.
            Assert.Equal(9f * h / 450f, label.MinScreenFontSize, 0.01f);
            Assert.True(layout.FontSize >= label.MinScreenFontSize, label.text);
            Assert.True(layout.Height <= r.Height + 0.01f, label.text);
            for (int l = 0; l < layout.LineCount; l++) Assert.True(layout.LineWidth(l) <= r.Width + 0.01f, label.text);
        }
        for (int i = 0; i < rects.Length; i++)
        {
            for (int j = i + 1; j < rects.Length; j++)
            {
                var a = rects[i];
                var b = rects[j];
                // Strict comparisons let captions share an edge: a box ending at y 100 and one
                // starting there do not overlap.
                bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"captions {i} and {j} overlap");
            }
        }
    }
}
