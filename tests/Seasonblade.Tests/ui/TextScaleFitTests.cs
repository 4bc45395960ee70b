/*
 * Runs each named screen in its own game at 800×450, once at 100 % and once at 200 % text, and
 * measures the labels a player would see there. The test sets window size, content and text scale
 * before Bring loads a scene, then Bring drives the game to the screen and returns the name of the
 * entity to measure. Measure gathers the labels below that entity, lays each one out again with
 * the parsed font and compares the results with the label's place, the window and the other
 * labels. The settings screen is measured once for each page it scrolls through.
 */
namespace Seasonblade.Tests.Ui;

using System;
using System.Collections.Generic;
using System.IO;
using Seasonblade.Game;
using Seasonblade.Game.Menus;
using Seasonblade.Game.Player;
using Seasonblade.Game.Scores;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Services;
using Seasonblade.Platform.Ui;
using Seasonblade.Tests.Support;
using Xunit;
using Xunit.Abstractions;
using static Seasonblade.Tests.Support.SceneLookup;

/// <summary>
/// Every screen's text at the normal and the largest text size, laid out with the shipped font as the window draws it, at the
/// smallest window: each label fits its place uncut and above the floor, and no two labels' text overlap.
/// </summary>
public class TextScaleFitTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each case, so the font is read
    /// and parsed once for them all.
    /// </summary>
    private static readonly FontFile Font = FontFile.Parse(File.ReadAllBytes(Repo.ContentFile("fonts/DejaVuSans.ttf")));
    private readonly ITestOutputHelper output;

    public TextScaleFitTests(ITestOutputHelper output) => this.output = output;

    // Each screen: how to bring it up in a game at 800×450, and the entity its text lies under.
    public static TheoryData<string, int> Screens()
    {
        var data = new TheoryData<string, int>();
        // These names are the keys Bring chooses by. "menu" and "round" have no case of their own
        // there and take the default branches, as would a name added here without a matching case.
        foreach (string screen in new[] { "menu", "settings", "leaderboards", "name dialog", "round", "how-to", "pause", "end of round" })
        {
            foreach (int percent in new[] { 100, 200 }) data.Add(screen, percent);
        }
        return data;
    }

    private static string Bring(TestGame g, string screen)
    {
        var s = g.Session.Settings;
        // These four are reached from scene 1, where the Overlays entity carries the components
        // that open them. The other four are reached from the round scene further down.
        if (screen is "menu" or "settings" or "leaderboards" or "name dialog")
        {
            g.Runtime.Scenes.LoadNow(1);
            g.Frames(20);
            var overlays = Find(g, "Overlays");
            switch (screen)
            {
                case "settings":
                    overlays.GetComponent<SettingsOverlay>()!.Open();
                    g.Frames(2);
                    return "Settings";
                case "leaderboards":
                    overlays.GetComponent<LeaderboardOverlay>()!.Open(0, LeaderboardPeriod.AllTime, LeaderboardScope.Top);
                    g.Frames(5);
                    return "Leaderboard Overlay";
                case "name dialog":
                    // The dialog is brought up by a sign-in that is not silent, rather than opened
                    // directly. The callback does nothing, because only the dialog's text matters
                    // here.
                    g.Runtime.Games!.Authenticate(_ => { }, silent: false);
                    g.Frames(2);
                    return "Name Dialog";
                default:
                    return "Interface";
            }
        }
        // Written before the round scene loads, so that the how-to captions are asked for only in
        // the case that measures them.
        g.Runtime.Store.SetInt("ShowHowToPlay", screen == "how-to" ? 0 : 1);
        g.Runtime.Scenes.LoadNow(GameIdentity.RoundScene);
        g.Frames(60);
        switch (screen)
        {
            case "how-to":
                // Every caption at once, as a skip shows them.
                g.Press(Key.Space);
                g.Frames(2);
                return "Interface";
            case "pause":
                g.Press(Key.Escape);
                g.Frames(2);
                return "PauseBox";
            case "end of round":
                // The condition also does the work: each check damages the player, then looks
                // whether the score box is active. The null-conditional calls let it go on polling
                // while no player or health script is found.
                g.RunUntil(() =>
                {
                    g.Runtime.FindWithTag("Player")?.GetComponent<PlayerHealthScript>()?.TakeDamage();
                    return Find(g, "ScoreBox").ActiveInHierarchy;
                }, "the end-of-round screen", 3000);
                g.Frames(5);
                return "ScoreBox";
            default:
                return "Interface";
        }
    }

    /// <summary>
    /// Walks depth-first, a parent's label before its children's. An inactive entity ends the walk
    /// for its whole subtree, while a label that is disabled, empty or fully transparent is left
    /// out and its children are still visited.
    /// </summary>
    private static void Collect(Entity e, List<TextLabel> into)
    {
        if (!e.ActiveInHierarchy) return;
        var label = e.GetComponent<TextLabel>();
        if (label is { IsActiveAndEnabled: true } && !string.IsNullOrEmpty(label.text) && label.DrawColor.a > 0f) into.Add(label);
        for (int i = 0; i < e.Transform.ChildCount; i++) Collect(e.Transform.GetChild(i).Entity, into);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void At_the_normal_and_twice_the_text_size_every_label_fits_uncut_and_none_overlaps_at_800x450(string screen, int percent)
    {
        // The boards are declared on the in-memory service before the game is built around it.
        var games = LocalGamesService.InMemory();
        foreach (var b in GameIdentity.Leaderboards) games.DeclareLeaderboard(b.Id, b.Title);
        using var g = new TestGame(games: games);
        g.Backend.Size = new Vec2(800, 450);
        g.UseRepoContent();
        g.Session.Settings.textScale = percent;
        g.Session.SettingsChanged();
        string rootName = Bring(g, screen);
        float scale = g.Runtime.Rendering.Options.TextScale;
        // Proves the setting reached the renderer, 200 giving 2.0. Without this a 200 % case could
        // pass while measuring text at the normal size.
        Assert.Equal(percent / 100f, scale);

        // The settings screen shows a page of its rows at a time: every page is measured.
        var settings = screen == "settings" ? Find(g, "Overlays").GetComponent<SettingsOverlay>() : null;
        Measure(screen, Find(g, rootName), scale);
        // The first page was measured above, so each turn scrolls on by one page, runs a frame and
        // measures again until the last row has been in view. Other screens leave settings null
        // and skip the loop.
        while (settings != null && !settings.InView(SettingsOverlay.LastRow))
        {
            settings.Scroll(settings.VisibleRows);
            g.Frames(1);
            Measure(screen, Find(g, rootName), scale);
        }
    }

    private void Measure(string screen, Entity root, float scale)
    {
        var labels = new List<TextLabel>();
        Collect(root, labels);
        // With no labels every check below would pass without testing anything, and the report at
        // the end would have nothing to index.
        Assert.NotEmpty(labels);
        var boxes = new List<(TextLabel label, float x0, float y0, float x1, float y1)>();
        var grown = new List<float>();
        // One layout is rebuilt for each label, so its results are read, and kept as plain
        // numbers, before the next build.
        var layout = new TextLayout();
        foreach (var label in labels)
        {
            var r = Seasonblade.Platform.Render.DrawWalk.TextRect(label, scale);
            // As the draw walk asks and the window lays out: the size times the text scale, shrunk to fit if need be.
            float asked = label.ScreenFontSize * scale;
            layout.BuildGrown(label.text, r.Width, r.Height, label.ScreenFontSize, asked, label.MinScreenFontSize, label.lineSpacing, label.shrinkToFit, Font);
            string what = $"{screen}: \"{label.text}\" ({label.Entity.Name})";
            Assert.False(layout.Truncated, what + " is cut");
            // The 0.01 here and in the checks below absorbs float rounding.
            Assert.True(layout.FontSize >= label.MinScreenFontSize - 0.01f, what + " is below the floor");
            Assert.True(layout.Height <= r.Height + 0.01f, what + " is taller than its place");
            float widest = 0f;
            for (int l = 0; l < layout.LineCount; l++) widest = Math.Max(widest, layout.LineWidth(l));
            Assert.True(widest <= r.Width + 0.01f, what + " is wider than its place");
            // The limits repeat the window size the test sets, so the two must change together.
            Assert.True(r.X >= -0.01f && r.Y >= -0.01f && r.X + r.Width <= 800.01f && r.Y + r.Height <= 450.01f, what + " leaves the window");
            // The box is that of the text, not of its place, so places may overlap as long as
            // their text does not. Text 120 wide in a place 200 wide at x 100, with AlignX 0.5,
            // starts at 100 + 80 × 0.5 = 140.
            float x0 = r.X + (r.Width - widest) * label.AlignX;
            // The vertical share is flipped: AlignY 1 puts the text at the place's smallest y, and
            // 0 at its largest.
            float y0 = r.Y + (r.Height - layout.Height) * (1f - label.AlignY);
            boxes.Add((label, x0, y0, x0 + widest, y0 + layout.Height));
            // Kept for the report only: 1.00 means the text kept its normal size, 2.00 that it
            // doubled.
            grown.Add(layout.FontSize / label.ScreenFontSize);
        }
        for (int i = 0; i < boxes.Count; i++)
        {
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var a = boxes[i];
                var b = boxes[j];
                // The caret is laid out over the field's own text on purpose.
                if (a.label.drawLastOnly || b.label.drawLastOnly) continue;
                // Boxes overlap only if they cut into each other by more than half a unit on both
                // axes. With a ending at x 100 and b starting at 99.6, the test 99.6 < 99.5 fails
                // and the pair passes.
                bool overlap = a.x0 < b.x1 - 0.5f && b.x0 < a.x1 - 0.5f && a.y0 < b.y1 - 0.5f && b.y0 < a.y1 - 0.5f;
                Assert.False(overlap, $"{screen}: \"{a.label.text}\" and \"{b.label.text}\" overlap");
            }
        }
        // Sorting puts the smallest growth first and the largest last. For an even count the
        // median shown is the upper of the two middle values.
        grown.Sort();
        output.WriteLine($"{screen} at {scale * 100f:0} %: {labels.Count} labels, text grown x{grown[0]:0.00} to x{grown[^1]:0.00}, median x{grown[grown.Count / 2]:0.00}");
    }
}
