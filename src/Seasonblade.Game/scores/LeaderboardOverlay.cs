namespace Seasonblade.Game.Scores;

using System.Collections.Generic;
using System.Globalization;
using System.Text;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Services;
using Seasonblade.Platform.Ui;

/// <summary>
/// The local games service's leaderboard screen: shown while the service has it requested, it lists the best-score
/// and the kill-total boards (title, then rank, name and score of the top entries) and closes on Escape, the
/// gamepad's back button or a click anywhere. Its entities are built once under <see cref="canvas"/>; the texts
/// are rebuilt each time it opens.
/// </summary>
public sealed class LeaderboardOverlay : Component
{
    public Canvas? canvas;
    public Sprite? panelSprite;
    public float panelSliceBorder;
    public Rgba dimColor = new(0f, 0f, 0f, 0.6f);
    public Rgba panelColor = Rgba.White;
    public Rgba textColor = new(0.23f, 0.15f, 0.1f, 1f);
    public Rgba titleColor = new(0.66f, 0.2f, 0.12f, 1f);
    [SceneRange(int.MinValue, 1000)]
    public int maxEntries = 10;
    public string heading = "Leaderboards";
    public string highscoreTitle = "Best score";
    public string killsTitle = "Total kills";
    public string emptyText = "No scores yet";
    public string closeHint = "Click or press Escape to close";

    private static readonly string[] boardIds = { GPGSIds.leaderboard_highscore, GPGSIds.leaderboard_kills };
    private readonly TextLabel?[] titles = new TextLabel?[2];
    private readonly TextLabel?[] ranks = new TextLabel?[2];
    private readonly TextLabel?[] names = new TextLabel?[2];
    private readonly TextLabel?[] scores = new TextLabel?[2];
    private GamesService? service;
    private UiFocus focus = null!;
    private Button? focusBefore;
    private Entity? root;
    private bool shown;

    /// <summary>Whether the overlay is up.</summary>
    public bool IsShown => shown;

    protected override void firstFrame()
    {
        focus = Runtime.Focus;
        if (canvas == null)
        {
            Log.Warning($"LeaderboardOverlay on '{Entity.Name}': canvas is not set; the leaderboards cannot be shown");
            return;
        }
        root = Runtime.CreateEntity("Leaderboard Overlay", canvas.Transform);
        root.SetActive(false);
        UiRect.AddStretched(root);
        root.AddComponent<Image>().color = dimColor;

        var panel = Place(Runtime.CreateEntity("Panel", root.Transform), 0f, 0f, 1000f, 620f);
        var image = panel.AddComponent<Image>();
        image.sprite = panelSprite;
        image.color = panelColor;
        image.sliceBorder = panelSprite != null ? panelSliceBorder : 0f;
        Label(panel, "Heading", 0f, 260f, 900f, 60f, heading, 44f, titleColor, TextAlignment.MiddleCenter);
        Label(panel, "Hint", 0f, -275f, 900f, 36f, closeHint, 22f, textColor, TextAlignment.MiddleCenter);
        for (int b = 0; b < 2; b++)
        {
            float x = b == 0 ? -240f : 240f;
            titles[b] = Label(panel, "Title", x, 195f, 440f, 46f, "", 32f, titleColor, TextAlignment.MiddleCenter);
            ranks[b] = Label(panel, "Ranks", x - 180f, -30f, 60f, 400f, "", 26f, textColor, TextAlignment.UpperRight);
            names[b] = Label(panel, "Names", x - 20f, -30f, 240f, 400f, "", 26f, textColor, TextAlignment.UpperLeft);
            scores[b] = Label(panel, "Scores", x + 160f, -30f, 110f, 400f, "", 26f, textColor, TextAlignment.UpperRight);
        }
    }

    protected override void frameTick()
    {
        if (root == null) return;
        var local = (service ??= Runtime.Games) as LocalGamesService;
        bool wanted = local != null && local.LeaderboardRequested;
        if (wanted != shown)
        {
            if (wanted) Show(local!);
            else Hide();
            // The click or key that opened the overlay must not close it in the same frame.
            return;
        }
        if (!shown) return;
        if (focus.Focused != null) focus.SetFocused((Button?)null);
        var input = Runtime.Input;
        if (input.WasPressed(Key.Escape) || input.WasPressed(Key.PadBack) || input.PointerPressed)
        {
            local!.CloseLeaderboardUI();
            Hide();
        }
    }

    private void Show(LocalGamesService local)
    {
        Fill(local);
        shown = true;
        focusBefore = focus.Focused;
        focus.SetFocused((Button?)null);
        root!.SetActive(true);
    }

    private void Hide()
    {
        shown = false;
        root?.SetActive(false);
        if (focusBefore != null && focusBefore.IsAlive) focus.SetFocused(focusBefore);
        focusBefore = null;
    }

    // Runs when the overlay opens, not per frame: the boards only change while a round is played.
    private void Fill(LocalGamesService local)
    {
        var views = local.Leaderboards;
        var r = new StringBuilder();
        var n = new StringBuilder();
        var s = new StringBuilder();
        for (int b = 0; b < 2; b++)
        {
            string id = boardIds[b];
            string title = b == 0 ? highscoreTitle : killsTitle;
            for (int i = 0; i < views.Count; i++)
            {
                // A title the service was given wins over the default; an undeclared board's title is its id.
                if (views[i].Id == id && views[i].Title != id) title = views[i].Title;
            }
            r.Clear();
            n.Clear();
            s.Clear();
            IReadOnlyList<LeaderboardEntry> entries = local.Entries(id);
            int count = entries.Count < maxEntries ? entries.Count : maxEntries;
            for (int i = 0; i < count; i++)
            {
                if (i > 0)
                {
                    r.Append('\n');
                    n.Append('\n');
                    s.Append('\n');
                }
                r.Append(entries[i].Rank.ToString(CultureInfo.InvariantCulture)).Append('.');
                n.Append(entries[i].Name);
                s.Append(entries[i].Score.ToString(CultureInfo.InvariantCulture));
            }
            if (count == 0) n.Append(emptyText);
            Set(titles[b], title);
            Set(ranks[b], r.ToString());
            Set(names[b], n.ToString());
            Set(scores[b], s.ToString());
        }
    }

    internal (TextLabel? title, TextLabel? ranks, TextLabel? names, TextLabel? scores) Labels(int board) => (titles[board], ranks[board], names[board], scores[board]);

    private static void Set(TextLabel? label, string text)
    {
        if (label != null && label.text != text) label.text = text;
    }

    private TextLabel Label(Entity parent, string name, float x, float y, float w, float h, string text, float size, Rgba color, TextAlignment alignment)
    {
        var e = Place(Runtime.CreateEntity(name, parent.Transform), x, y, w, h);
        var label = e.AddComponent<TextLabel>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        return label;
    }

    private static Entity Place(Entity e, float x, float y, float width, float height)
    {
        UiRect.AddCentred(e, new Vec2(x, y), new Vec2(width, height));
        return e;
    }
}
