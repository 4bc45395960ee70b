/*
 * Checks the how-to-play overlay from its first frame to its removal: lines fade in one by one
 * while game time stands still, everything fades out, and a stored flag keeps it from showing
 * again. The scenes are small JSON texts with short timings, and the tests step frames of a
 * sixtieth of a second and watch colours, time and the overlay's root entity. Since the overlay
 * sets the time scale to 0, its progress is measured on the real-time clock. The remaining tests
 * cover other stored flag values, an overlay without lines and fades of zero length.
 */
namespace Seasonblade.Tests.Menus;

using Xunit;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;
using Seasonblade.Platform.Ui;
using Seasonblade.Tests.Support;
using static Seasonblade.Tests.Support.SceneLookup;

public class HowToPlayTests
{
    /// <summary>
    /// Must equal the Image colour written in both scenes below, because tests recognise the start
    /// of the close by the background no longer having this colour.
    /// </summary>
    private static readonly Rgba SceneBackground = new(0.2f, 0.2f, 0.3f, 0.8f);

    // Three lines; only the second has a picture. Timings in real seconds.
    private const string ThreeLines = """
        { "entities": [
          { "components": [ { "type": "Canvas" } ], "children": [
            { "id": "HowTo", "components": [ { "type": "Image", "color": [0.2, 0.2, 0.3, 0.8] },
                { "type": "HowToPlayScript", "startDelay": 0.5, "fadeTime": 0.25, "lineDelay": 0.2, "finalDelay": 0.3, "finalFadeTime": 0.4,
                  "lines": ["#L1", "#L2", "#L3"], "extra": [null, "#P2", null] } ],
              "children": [
                { "id": "L1", "components": [ { "type": "TextLabel", "text": "Swipe towards an enemy to dash" } ] },
                { "id": "L2", "components": [ { "type": "TextLabel", "text": "Every enemy on the path is struck" } ] },
                { "id": "P2", "components": [ { "type": "Image" } ] },
                { "id": "L3", "components": [ { "type": "TextLabel", "text": "Touching one costs a heart" } ] } ] } ] } ] }
        """;

    private const string NoLines = """
        { "entities": [
          { "components": [ { "type": "Canvas" } ], "children": [
            { "id": "HowTo", "components": [ { "type": "Image", "color": [0.2, 0.2, 0.3, 0.8] },
                { "type": "HowToPlayScript", "startDelay": 0.5, "fadeTime": 0.25, "lineDelay": 0.2, "finalDelay": 0.3, "finalFadeTime": 0.4 } ] } ] } ] }
        """;

    /// <summary>
    /// The opacity of an entity's graphic, whether that is a label or an image.
    /// </summary>
    private static float A(TestGame g, string id) => Find(g, id).GetComponent<UiGraphic>()!.color.a;

    [Fact]
    public void Lines_fade_in_one_after_another_with_their_picture_under_frozen_time_then_all_fade_out_and_the_flag_is_saved()
    {
        using var dir = new TempDir();
        // The store is backed by a file here, so the end of the test can open it again and see
        // what was really written.
        using var g = new TestGame(store: KeyValueStore.Open(dir.File("store.json")));
        g.Load(ThreeLines);
        var root = Find(g, "HowTo");
        var background = root.GetComponent<Image>()!;
        var lines = new[] { Find(g, "L1").GetComponent<TextLabel>()!, Find(g, "L2").GetComponent<TextLabel>()!, Find(g, "L3").GetComponent<TextLabel>()! };
        var picture = Find(g, "P2").GetComponent<Image>()!;

        // The overlay freezes time during its first frame, so both clocks are read only after it.
        g.Frames(1);
        float frozenAt = g.Runtime.Time.Time, startedAt = g.Runtime.Time.RealTime;
        // Zero stands for not seen yet. That works because the first line appears at least half a
        // second into real time, so no recorded moment can be 0.
        var firstSeen = new float[3];
        var fullAt = new float[3];
        float closingAt = -1f;
        int frames = 1;
        // The whole timeline is 0.5 + 3 * 0.25 + 2 * 0.2 + 0.3 + 0.4 = 2.35 seconds, about 141
        // frames. The bound of 400 turns an overlay that never ends into a failed assertion
        // instead of a hang.
        while (root.IsAlive && frames < 400)
        {
            Assert.Equal(0f, g.Runtime.Time.Scale);
            float now = g.Runtime.Time.RealTime;
            for (int i = 0; i < 3; i++)
            {
                // Fades change only the opacity; a line's own colour stays as it was, during the
                // close as well.
                Assert.Equal(1f, lines[i].color.r);
                if (lines[i].color.a > 0f && firstSeen[i] == 0f) firstSeen[i] = now;
                if (lines[i].color.a == 1f && fullAt[i] == 0f) fullAt[i] = now;
            }
            // The picture goes with its own line; the other lines fade in alone.
            Assert.Equal(lines[1].color, picture.color);
            if (closingAt < 0f && background.color != SceneBackground)
            {
                closingAt = now;
                // The close begins with a jump from the scene's colour to opaque black, and fades
                // from there.
                Assert.Equal(new Rgba(0f, 0f, 0f, 1f), background.color);
            }
            if (closingAt < 0f)
            {
                // Until the close, a line is transparent until its predecessor is fully shown.
                if (lines[1].color.a > 0f) Assert.Equal(1f, lines[0].color.a);
                if (lines[2].color.a > 0f) Assert.Equal(1f, lines[1].color.a);
            }
            else
            {
                // In the close the lines take their opacity from the same fade as the background,
                // so the values match exactly in each frame.
                for (int i = 0; i < 3; i++) Assert.Equal(background.color.a, lines[i].color.a);
            }
            g.Frames(1);
            frames++;
        }

        Assert.False(root.IsAlive);
        Assert.Equal(1f, g.Runtime.Time.Scale);
        // Game time has not moved over the whole overlay, although more than two seconds of real
        // time have passed.
        Assert.Equal(frozenAt, g.Runtime.Time.Time, 5);
        Assert.Equal(new Rgba(0f, 0f, 0f, 0f), background.color);
        Assert.Equal(new Rgba(1f, 1f, 1f, 0f), picture.color);
        // The timeline in real time, to within a few frames: 0.5 wait, 0.25 per line, 0.2 between, 0.3 before the 0.4 close.
        // A fade's first frame draws opacity 0, so a line is first seen a frame after its wait.
        const float frame = 1f / 60f;
        Assert.InRange(firstSeen[0] - startedAt, 0.5f, 0.5f + 3 * frame);
        Assert.InRange(fullAt[0] - firstSeen[0], 0.25f - 2 * frame, 0.25f + 2 * frame);
        Assert.InRange(firstSeen[1] - fullAt[0], 0.2f, 0.2f + 3 * frame);
        Assert.InRange(firstSeen[2] - fullAt[1], 0.2f, 0.2f + 3 * frame);
        Assert.InRange(closingAt - fullAt[2], 0.3f, 0.3f + 3 * frame);
        Assert.InRange(g.Runtime.Time.RealTime - closingAt, 0.4f, 0.4f + 3 * frame);

        // Saving runs apart from the frame, so the write has to be finished before a second store
        // reads the same file.
        g.Runtime.Saves.Flush(Runtime.SaveFlushLimit);
        Assert.Equal(1, KeyValueStore.Open(dir.File("store.json")).GetInt("ShowHowToPlay"));

        // Seen once: a later load of the scene shows nothing and leaves time running.
        g.Load(ThreeLines);
        var again = Find(g, "HowTo");
        g.Frames(1);
        Assert.False(again.IsAlive);
        Assert.Equal(1f, g.Runtime.Time.Scale);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void Only_a_stored_1_keeps_the_overlay_away(int? stored, bool shows)
    {
        using var g = new TestGame();
        // With null the key is never written, which is the state of a first start. The value 2
        // shows that the overlay compares with 1 and does not merely test for non-zero.
        if (stored is int v) g.Runtime.Store.SetInt("ShowHowToPlay", v);
        g.Load(ThreeLines);
        var root = Find(g, "HowTo");
        g.Frames(1);
        Assert.Equal(shows, root.ActiveInHierarchy);
        Assert.Equal(shows, root.IsAlive);
        Assert.Equal(shows ? 0f : 1f, g.Runtime.Time.Scale);
        g.Frames(10);
        // The first frame still advances game time by 1/60, which is subtracted here. Of the ten
        // frames after it, a frozen game gains nothing and a running one gains 10/60.
        Assert.Equal(shows ? 0f : 10f / 60f, g.Runtime.Time.Time - 1f / 60f, 4);
        // Eleven frames are about 0.18 seconds, well inside the start delay of 0.5, so the first
        // line is still transparent.
        if (shows) Assert.Equal(0f, A(g, "L1"));
    }

    [Fact]
    public void Without_lines_the_close_starts_after_the_start_delay_from_transparency_and_ends_in_the_next_frame()
    {
        using var g = new TestGame();
        g.Load(NoLines);
        var root = Find(g, "HowTo");
        var background = root.GetComponent<Image>()!;
        g.Frames(1);
        float startedAt = g.Runtime.Time.RealTime;
        // The start delay takes about 30 frames; 60 is the limit after which RunUntil reports
        // failure.
        Assert.True(g.Host.RunUntil(() => background.color != SceneBackground, 60));
        Assert.InRange(g.Runtime.Time.RealTime - startedAt, 0.5f, 0.5f + 2f / 60f);
        // With no line ever shown the close starts from opacity 0, not 1, so the background turns
        // transparent at once.
        Assert.Equal(new Rgba(0f, 0f, 0f, 0f), background.color);
        Assert.True(root.IsAlive);
        Assert.Equal(0f, g.Runtime.Time.Scale);
        // One frame is enough to end it: the 0.4 seconds of final fade are not waited out when
        // there is nothing to fade.
        g.Frames(1);
        Assert.False(root.IsAlive);
        Assert.Equal(1f, g.Runtime.Time.Scale);
        Assert.Equal(1, g.Runtime.Store.GetInt("ShowHowToPlay"));
    }

    [Fact]
    public void Fades_of_no_length_show_each_line_at_once_and_the_overlay_still_ends()
    {
        using var g = new TestGame();
        // The replacements match the scene text literally, spacing included. Should they stop
        // matching, the normal timeline of about 141 frames would overrun the limit of 92 below
        // and fail the test.
        g.Load(ThreeLines.Replace("\"fadeTime\": 0.25", "\"fadeTime\": 0").Replace("\"finalFadeTime\": 0.4", "\"finalFadeTime\": 0"));
        var root = Find(g, "HowTo");
        // 0.5 + 0.2 + 0.2 + 0.3 seconds of waits, plus a few frames per step.
        Assert.True(g.Host.RunUntil(() => !root.IsAlive, 72 + 20));
        Assert.Equal(1f, g.Runtime.Time.Scale);
        Assert.Equal(1, g.Runtime.Store.GetInt("ShowHowToPlay"));
    }
}
