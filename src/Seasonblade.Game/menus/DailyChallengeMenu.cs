namespace Seasonblade.Game.Menus;

using System;
using System.Globalization;
using Seasonblade.Game.Session;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;
using Seasonblade.Platform.Ui;

/// <summary>
/// The menu's daily challenge: the button under Play with the day's date and time left (greyed, with the reason,
/// without a server or while it cannot be reached), and the page before the start, which says that the first
/// attempt of the day counts and that quitting or losing the connection uses it, or that this round is practice.
/// Start asks the server for the day's ticket and plays the round on the day's seed, bound to the ticket when it is
/// the ranked attempt. Texts change only when what they show changes (the time left once a minute).
/// </summary>
public sealed class DailyChallengeMenu : Component
{
    public TextLabel? caption;
    public TextLabel? note;
    public ModalPanel? panel;
    public TextLabel? panelTitle;
    public TextLabel? panelText;
    public TextLabel? startLabel;
    public LoadSceneOnKlick? sceneFlow;
    [SceneBuildIndex] public int scene = GameIdentity.RoundScene;
    public Rgba onColor = new(1f, 0.97f, 0.9f, 1f);
    public Rgba offColor = new(0.62f, 0.6f, 0.62f, 1f);

    private static readonly string[] Months = ["Jan", "Feb", "Mar", "Apr", "May", "Jun", "Jul", "Aug", "Sep", "Oct", "Nov", "Dec"];

    private IDailyChallenge? daily;
    private Action<DailyAttempt>? answered;
    private DailyChallengeDay? shownDay;
    private long shownMinutes = -1;
    private bool shownSignedIn;
    private bool asking;
    private bool practice;
    private bool started;

    /// <summary>Whether the button can start the challenge now.</summary>
    public bool Available => daily != null && daily.Today.State == DailyChallengeState.Open;

    protected override void firstFrame()
    {
        daily = Runtime.Games as IDailyChallenge;
        answered = Answered;
        // Each visit of the menu asks again: a server that was down may be back, and the player may have played.
        daily?.RefreshDay();
        Show(force: true);
    }

    protected override void frameTick() => Show(force: false);

    // The button's two lines, rebuilt only when the day's answer, the sign-in or the minutes left change.
    private void Show(bool force)
    {
        if (daily == null)
        {
            if (force) Grey("Needs a leaderboard server");
            return;
        }
        var day = daily.Today;
        bool signedIn = Runtime.Games.IsSignedIn;
        long minutes = (daily.SecondsLeft + 59) / 60;
        if (!force && ReferenceEquals(day, shownDay) && minutes == shownMinutes && signedIn == shownSignedIn) return;
        // Signed in since: whether this player's attempt is used is the server's to say.
        if (!force && signedIn && !shownSignedIn) daily.RefreshDay();
        shownDay = day;
        shownMinutes = minutes;
        shownSignedIn = signedIn;
        if (day.State == DailyChallengeState.Loading)
        {
            Grey("Checking the server…");
            return;
        }
        if (day.State != DailyChallengeState.Open)
        {
            Grey(day.Reason.Length > 0 ? day.Reason : "Server unreachable");
            return;
        }
        if (caption != null) caption.color = onColor;
        string left = Left(minutes);
        Set(note, (day.AttemptUsed ? "Practice · " : DateOf(day.Date) + " · ") + left);
    }

    // Greyed as the menu greys the leaderboards while signed out: the caption dimmed on a button that stays as it is
    // (legible, and reachable by the focus), which does nothing but say why.
    private void Grey(string why)
    {
        if (caption != null) caption.color = offColor;
        Set(note, why);
    }

    /// <summary>The button: the page before the start, saying what this attempt is.</summary>
    public void Open()
    {
        if (!Available || panel == null || asking || started) return;
        var day = daily!.Today;
        practice = day.AttemptUsed || !Runtime.Games.IsSignedIn;
        Set(panelTitle, "Daily challenge · " + DateOf(day.Date));
        if (!Runtime.Games.IsSignedIn) Set(panelText, "You are not signed in: this round is practice and is not sent.\nSign in first to play the ranked attempt.");
        else if (day.AttemptUsed) Set(panelText, "Today's attempt is used: this round is practice and is not sent.\nA new challenge starts at 00:00 UTC.");
        else Set(panelText, "Everyone plays the same round today. Only your first attempt counts.\nQuitting or losing the connection mid-attempt uses it.");
        Set(startLabel, practice ? "Practice" : "Start");
        panel.Open();
    }

    /// <summary>The page's start button: the ranked attempt asks for its ticket first; practice starts at once.</summary>
    public void StartRound()
    {
        if (!Available || asking || started) return;
        if (practice)
        {
            Begin(new DailyAttempt(true, false, daily!.Today.Seed, "", 0, ""));
            return;
        }
        asking = true;
        Set(startLabel, "Getting ticket…");
        daily!.StartAttempt(answered!);
    }

    /// <summary>The page's back button.</summary>
    public void Back()
    {
        if (!asking) panel?.Close();
    }

    private void Answered(DailyAttempt attempt)
    {
        asking = false;
        if (!IsAlive || started) return;
        if (!attempt.Playable)
        {
            Set(panelText, "No ticket: " + attempt.Reason + ".\nTry again later.");
            Set(startLabel, "Start");
            return;
        }
        if (!attempt.Ranked)
        {
            // The server says the day's attempt went out before (another device, an earlier start), or it did not
            // answer: tell the player before anything starts.
            practice = true;
            Set(panelText, "No ranked attempt (" + attempt.Reason + "): this round is practice and is not sent.");
            Set(startLabel, "Practice");
            return;
        }
        Begin(attempt);
    }

    private void Begin(DailyAttempt attempt)
    {
        var round = GameSession.Of(Runtime)?.Round;
        if (round == null || sceneFlow == null) return;
        started = true;
        if (attempt.Ranked) round.BindNext(attempt.Seed, attempt.Owner, attempt.Ticket);
        else round.NextSeed = attempt.Seed;
        sceneFlow.LoadByIndex(scene);
    }

    /// <summary>"18 h 5 min left", "42 min left".</summary>
    public static string Left(long minutes)
    {
        if (minutes <= 0) return "ending";
        var c = CultureInfo.InvariantCulture;
        if (minutes < 60) return minutes.ToString(c) + " min left";
        return (minutes / 60).ToString(c) + " h " + (minutes % 60).ToString(c) + " min left";
    }

    /// <summary>"5 Jan" of "2027-01-05"; the text as it came when it is not a date.</summary>
    public static string DateOf(string date)
    {
        if (date.Length != 10 || !int.TryParse(date.AsSpan(5, 2), NumberStyles.None, CultureInfo.InvariantCulture, out int month) || month is < 1 or > 12
            || !int.TryParse(date.AsSpan(8, 2), NumberStyles.None, CultureInfo.InvariantCulture, out int dayOfMonth))
            return date;
        return dayOfMonth.ToString(CultureInfo.InvariantCulture) + " " + Months[month - 1];
    }

    private static void Set(TextLabel? label, string text)
    {
        if (label != null && label.text != text) label.text = text;
    }
}
