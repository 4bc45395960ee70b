namespace Seasonblade.Tests.Replays;

using System;
using System.IO;
using Xunit;
using Seasonblade.Game;
using Seasonblade.Game.Session;
using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Replays;
using Seasonblade.Platform.Services;
using Seasonblade.Tests.Support;

/// <summary>
/// A round paused and resumed replays whatever the player's sound setting: the pause panel shows a mute button
/// chosen from it, and the replay (verified on a game of default settings) does not hold it.
/// </summary>
public sealed class PausedRoundReplayTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_round_paused_twice_with_keys_on_the_panel_replays_muted_or_not(bool muted)
    {
        var content = Repo.LoadContent();
        using var dir = new TempDir();
        var rng = new Random(3);
        var store = KeyValueStore.InMemory();
        store.SetInt("ShowHowToPlay", 1);
        using (var g = new TestGame(5, dataFolder: dir.Path, store: store))
        {
            g.Runtime.UseContent(content);
            if (muted) g.Runtime.Audio.SetFloat(AudioMixer.MainVolume, AudioMixer.SilenceDecibels);
            using (g.Session.Round.Replays)
            {
                g.Runtime.Scenes.LoadNow(GameIdentity.RoundScene);
                for (int f = 0; f < 600; f++)
                {
                    g.Backend.FrameDelta = 0.015f + (float)rng.NextDouble() * 0.004f;
                    // Paused at 100 and 300, resumed at 200 and 400; Down and Up move the panel's focus; Left dashes in play.
                    if (f % 100 == 0 && f > 0 && f < 500) g.Backend.KeyDown(Key.Escape);
                    if (f % 100 == 2 && f > 0 && f < 500) g.Backend.KeyUp(Key.Escape);
                    if (f is 130 or 330) g.Backend.KeyDown(Key.Down);
                    if (f is 133 or 333) g.Backend.KeyUp(Key.Down);
                    if (f % 40 == 10) g.Backend.KeyDown(Key.Left);
                    if (f % 40 == 14) g.Backend.KeyUp(Key.Left);
                    g.Host.RunFrame();
                    if (f is 150 or 350) Assert.Equal(0f, g.Runtime.Time.Scale);
                }
            }
        }
        var replay = Replay.FromBytes(File.ReadAllBytes(Path.Combine(dir.Path, "replays", "round-0.sbrp")));
        var outcome = GameSession.Verify(replay, content, new Log { Capture = true });
        Assert.Null(outcome.Divergence);
        Assert.Equal(replay.Frames.Count, outcome.FramesPlayed);
    }
}
