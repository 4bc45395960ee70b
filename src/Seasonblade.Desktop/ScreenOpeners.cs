namespace Seasonblade.Desktop;

using System;
using Seasonblade.Game.Menus;
using Seasonblade.Game.Scores;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Services;

/// <summary>The flags that open a screen a second into the scene (--leaderboard, --open-settings, --show), for pictures and checks.</summary>
internal static class ScreenOpeners
{
    /// <summary>What the flags ask to open, after each frame; null when they ask for nothing.</summary>
    public static Action<Runtime>? For(CommandLine options)
    {
        var opener = options.Leaderboard != null ? Leaderboard(options.Leaderboard) : null;
        if (options.OpenSettings) opener = Settings(opener);
        if (options.Show != null) opener = Screen(options.Show, opener);
        return opener;
    }

    // Opens the leaderboard screen a second into the menu, once its fade-in is over and a silent sign-in has had its time.
    private static Action<Runtime> Leaderboard(string view)
    {
        var parts = view.Split(',');
        int board = parts[0] == "kills" ? 1 : 0;
        var period = parts[1] switch { "today" => LeaderboardPeriod.Today, "week" => LeaderboardPeriod.ThisWeek, _ => LeaderboardPeriod.AllTime };
        var scope = parts[2] == "around" ? LeaderboardScope.AroundMe : LeaderboardScope.Top;
        bool done = false;
        return runtime =>
        {
            if (done || runtime.Time.FrameCount < 60) return;
            var overlay = Find(runtime.Scenes.ActiveScene.Roots);
            if (overlay == null) return;
            overlay.Open(board, period, scope);
            done = true;
        };

        static LeaderboardOverlay? Find(System.Collections.Generic.IReadOnlyList<Entity>? entities)
        {
            if (entities == null) return null;
            foreach (var e in entities)
            {
                if (e.GetComponentInChildren<LeaderboardOverlay>() is { } o) return o;
            }
            return null;
        }
    }

    // Opens the settings screen a second into the scene, after whatever else opens then.
    private static Action<Runtime> Settings(Action<Runtime>? before)
    {
        bool done = false;
        return runtime =>
        {
            before?.Invoke(runtime);
            if (done || runtime.Time.FrameCount < 60) return;
            foreach (var e in runtime.Scenes.ActiveScene.Roots)
            {
                if (e.GetComponentInChildren<SettingsOverlay>() is not { } o) continue;
                o.Open();
                done = true;
                return;
            }
        };
    }

    // Opens the how-to-play page or the sign-in name entry a second into the menu; "keyboard" shows the entry as
    // after a gamepad's button, with the on-screen keyboard and the pad's prompts.
    private static Action<Runtime> Screen(string what, Action<Runtime>? before)
    {
        bool done = false, menuSeen = false;
        return runtime =>
        {
            before?.Invoke(runtime);
            if (done || runtime.Time.FrameCount < 60) return;
            foreach (var e in runtime.Scenes.ActiveScene.Roots)
            {
                if (what == "help" && e.GetComponentInChildren<ModalPanel>() is { } page)
                {
                    page.Open();
                    done = true;
                    return;
                }
                if (what != "help" && e.GetComponentInChildren<MainMenuEvents>() is { } menu)
                {
                    // A frame later: the menu's first frame sets up the games service the sign-in needs.
                    if (!menuSeen)
                    {
                        menuSeen = true;
                        return;
                    }
                    if (what == "keyboard") runtime.Input.ReportDevice(InputDevice.Gamepad);
                    if (!runtime.Games.IsSignedIn) menu.SignIn();
                    done = true;
                    return;
                }
            }
        };
    }
}
