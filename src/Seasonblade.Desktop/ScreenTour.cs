namespace Seasonblade.Desktop;

using System;
using System.Globalization;
using System.IO;
using Seasonblade.Game.Autoplay;
using Seasonblade.Game.Menus;
using Seasonblade.Game.Player;
using Seasonblade.Game.Scores;
using Seasonblade.Game.World;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Ui;

/// <summary>
/// The documentation's walk through every screen (--tour): from the loading screen through the menu, the name
/// dialog, the leaderboards and settings, the how-to-play, a round in each season with a season cross-fade, the
/// pause panel and the end-of-round screen back to the menu's best rounds and statistics, writing a picture of
/// each as NAME-WIDTHxHEIGHT.png. It presses the same buttons a player would; the bot swipes during the round.
/// A step that does not come within its time ends the run with a message naming it.
/// </summary>
internal sealed class ScreenTour : IInputBackend
{
    private const float StepTimeout = 40f;
    private const string TypedName = "Aiko";
    private const int WorldShowcase = 5;
    // Earlier rounds of the fixture player, so the lists, the chart and the leaderboards have something to show.
    // Low enough that the toured round lands in the best rounds and is highlighted there.
    private static readonly int[] EarlierRounds = { 2, 9, 1, 5, 3, 7, 1 };

    private readonly record struct Step(string Name, Func<bool> Ready, float Settle, Action? Act, string? Shot);

    private readonly IInputBackend inner;
    private readonly Runtime runtime;
    private readonly AutoplayBot bot;
    private readonly Action<string> capture;
    private readonly string folder;
    private readonly string size;
    private readonly Step[] steps;
    private int index;
    private float stepStart;
    private float readySince = -1f;
    private long lastStepFrame;
    // The tour's own clock and frame count: a round restarts the game's clock when it loads.
    private float clock;
    private long frames;
    private string typing = "";
    private bool swiping;
    // Hearts are given back while the tour shows the round, so the enemies cannot end it before every season is seen.
    private PlayerHealthScript? keepAlive;
    private string? sceneName;
    private float sceneStart;

    public ScreenTour(IInputBackend inner, Runtime runtime, string folder, int width, int height, Action<string> capture)
    {
        this.inner = inner;
        this.runtime = runtime;
        this.folder = folder;
        this.capture = capture;
        size = width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture);
        bot = new AutoplayBot(runtime.Random.Seed);
        steps = Plan();
    }

    /// <summary>The step that did not come, or null while the tour runs or once it has finished.</summary>
    public string? Failure { get; private set; }

    /// <inheritdoc/>
    public void Poll(InputState state)
    {
        inner.Poll(state);
        foreach (char c in typing) state.ReportText(c);
        typing = "";
        if (swiping) bot.Act(runtime, state);
        // The display's own pointer rests wherever the server put it; off the window, it highlights nothing.
        else state.ReportPointerPosition(new Vec2(-1f, -1f));
    }

    /// <summary>Advances the tour between frames: a step starts once the one before it has had a frame on screen.</summary>
    public void AfterFrame(Runtime r)
    {
        frames++;
        clock += r.Time.RealDelta;
        float now = clock;
        string scene = r.Scenes.ActiveScene.Name;
        if (scene != sceneName)
        {
            sceneName = scene;
            sceneStart = now;
        }
        if (keepAlive is { IsAlive: true } k && k.currentHealth > 0 && k.currentHealth < k.startingHealth) k.ResetHealth();
        if (index >= steps.Length || frames - lastStepFrame < 2) return;
        var step = steps[index];
        if (readySince < 0f)
        {
            if (!step.Ready())
            {
                if (now - stepStart > StepTimeout) Fail($"{step.Name}: did not happen within {StepTimeout:F0} s");
                return;
            }
            readySince = now;
        }
        if (now - readySince < step.Settle) return;
        if (step.Shot != null) capture(Path.Combine(folder, step.Shot + "-" + size + ".png"));
        step.Act?.Invoke();
        index++;
        stepStart = now;
        readySince = -1f;
        lastStepFrame = frames;
    }

    private void Fail(string why)
    {
        Failure = why;
        runtime.Log.Error("tour: " + why);
        index = steps.Length;
        runtime.App.Quit();
    }

    private Step[] Plan()
    {
        static bool Always() => true;
        var seasons = new[] { WeatherControllerScript.Seasons.Summer, WeatherControllerScript.Seasons.Autumn, WeatherControllerScript.Seasons.Winter };
        return new[]
        {
            // Halfway through the menu's load, so the picture shows the bar on its way.
            new Step("loading screen", () => InScene("loading", 0f) && runtime.Scenes.Pending is { Progress: >= 0.5f }, 0f, null, "loading"),
            new Step("menu", () => InScene("menu", 2f), 0f, null, "menu"),
            new Step("sign in", Always, 0f, () => Press("SignInButton"), null),
            new Step("name dialog", () => Find<NameDialog>(null)?.IsShown == true, 0.2f, () => typing = TypedName, null),
            new Step("name typed", () => Find<NameDialog>(null)?.Text == TypedName, 0.6f, null, "name-dialog"),
            new Step("name submitted", Always, 0f, () => Find<NameDialog>(null)!.Submit(), null),
            new Step("earlier rounds", Always, 0.5f, SeedEarlierRounds, null),
            new Step("leaderboards", Always, 0f, () => Press("LeaderboardButton"), null),
            new Step("leaderboards shown", () => Find<LeaderboardOverlay>(null)?.IsShown == true, 1.2f, null, "leaderboards"),
            new Step("leaderboards closed", Always, 0f, () => Find<LeaderboardOverlay>(null)!.Close(), null),
            new Step("settings", Always, 0.3f, () => Press("SettingsButton"), null),
            new Step("settings shown", () => Find<SettingsOverlay>(null)?.IsShown == true, 0.6f, null, "settings-menu"),
            new Step("settings closed", Always, 0f, () => Find<SettingsOverlay>(null)!.Close(), null),
            new Step("play", Always, 0.4f, () => Press("PlayButton"), null),
            new Step("how to play", HowToPlayComplete, 0.3f, null, "how-to-play"),
            new Step("round", () => InScene("game", 0f) && runtime.Time.Scale > 0f, 0f, () =>
            {
                swiping = true;
                keepAlive = Find<PlayerHealthScript>(null);
            }, null),
            new Step("a round in spring", Always, 4f, null, "round-spring"),
            new Step("to summer", Always, 0f, () => Weather().ChangeSeason(seasons[0]), null),
            new Step("a round in summer", () => !Weather().Fading, 1f, null, "round-summer"),
            new Step("to autumn", Always, 0f, () => Weather().ChangeSeason(seasons[1]), null),
            new Step("a round in autumn", () => !Weather().Fading, 1.5f, null, "round-autumn"),
            new Step("to winter", Always, 0f, () => Weather().ChangeSeason(seasons[2]), null),
            new Step("a round in winter", () => !Weather().Fading, 1.5f, null, "round-winter"),
            new Step("pause", Always, 0f, () => { swiping = false; Press("PauseButton"); }, null),
            new Step("pause panel", () => Shown("ResumeButton"), 0.5f, null, "pause"),
            new Step("settings in the round", Always, 0f, () => Press("PauseSettingsButton"), null),
            new Step("settings in the round shown", () => Find<SettingsOverlay>(null)?.IsShown == true, 0.6f, null, "settings-game"),
            new Step("settings in the round closed", Always, 0f, () => Find<SettingsOverlay>(null)!.Close(), null),
            new Step("resume", Always, 0.3f, () => Press("ResumeButton"), null),
            new Step("the end of the round", Always, 0f, () => keepAlive = null, null),
            new Step("the last heart", LoseAHeart, 0f, null, null),
            new Step("end of round", () => Shown("PlayAgainButton"), 2f, null, "score"),
            new Step("back to the menu", Always, 0f, () => Press("ScoreMenuButton"), null),
            new Step("best rounds and statistics", () => InScene("menu", 2.5f), 0f, null, "scores"),
            // In the world showcase, with no enemy about, the fighter stands still through a whole clothing cross-fade.
            new Step("world showcase", Always, 0f, () => runtime.Scenes.LoadNow(WorldShowcase), null),
            new Step("to summer in the showcase", () => InScene("world", 1.5f), 0f, () => Weather().ChangeSeason(seasons[0]), null),
            new Step("a clothing cross-fade", () => Find<PlayerAnimationControllerTEMP>(null)?.spriteAlpha >= 0.45f, 0f, null, "season-fade"),
            // A step of its own, so the last picture has its frame drawn before the run ends.
            new Step("the end", Always, 0f, () => runtime.App.Quit(), null),
        };
    }

    private bool InScene(string name, float seconds) =>
        runtime.Scenes.ActiveScene.Name == name && clock - sceneStart >= seconds;

    // Every caption has faded in: the overlay's last line is fully opaque while game time stands still.
    private bool HowToPlayComplete()
    {
        if (!InScene("game", 0f) || runtime.Time.Scale > 0f) return false;
        var howTo = Find<HowToPlayScript>(null);
        if (howTo == null || howTo.lines.Length == 0) return false;
        var last = howTo.lines[^1];
        return last != null && last.color.a >= 0.999f;
    }

    // Takes a heart whenever the fighter can lose one, so the round ends in seconds rather than at the enemies' pace.
    private bool LoseAHeart()
    {
        var health = Find<PlayerHealthScript>(null);
        if (health == null) return false;
        if (health.currentHealth > 0 && !health.invincible) health.TakeDamage();
        return health.currentHealth == 0;
    }

    private void SeedEarlierRounds()
    {
        var history = ScoreHistory.For(runtime);
        int length = Find<HighscoreControllerScript>(null)?.numberOfHighscores ?? 5;
        foreach (int score in EarlierRounds)
        {
            ScoreLoadSaveScript.RecordRound(runtime, score, length);
            history.Record(score, runtime.Log);
        }
    }

    private WeatherControllerScript Weather() =>
        Find<WeatherControllerScript>(null) ?? throw new InvalidOperationException("the round has no season controller");

    private bool Shown(string button) => Find<Button>(button) is { IsActiveAndEnabled: true };

    private void Press(string button)
    {
        var b = Find<Button>(button);
        if (b == null || !b.IsActiveAndEnabled) Fail($"the {button} is not on screen");
        else b.Click();
    }

    private T? Find<T>(string? entityName) where T : class
    {
        var roots = runtime.Scenes.ActiveScene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (Find<T>(roots[i], entityName) is { } found) return found;
        return null;
    }

    private static T? Find<T>(Entity e, string? entityName) where T : class
    {
        if ((entityName == null || e.Name == entityName) && e.GetComponent<T>() is { } here) return here;
        for (int i = 0; i < e.ChildCount; i++)
            if (Find<T>(e.GetChild(i), entityName) is { } found) return found;
        return null;
    }
}
