namespace Seasonblade.Tests.Host;

using Xunit;
using Seasonblade.Game;
using Seasonblade.Platform.Host;
using Seasonblade.Tests.Support;

/// <summary>A hidden window slows its frames on screens with no round in play and while paused, never in play.</summary>
public class HiddenWindowPaceTests
{
    [Fact]
    public void A_hidden_window_slows_on_the_menu_and_while_paused_but_a_round_in_play_keeps_its_frames()
    {
        using var dir = new TempDir();
        using var g = new TestGame(5, dataFolder: dir.Path);
        g.UseRepoContent();
        g.Runtime.Store.SetInt("ShowHowToPlay", 1);
        // The pacer the window's game runs on, on a clock that moves only when it sleeps or a frame works.
        double now = 0;
        var pacer = new FramePacer(() => now, ms => now += ms / 1000.0, () => { }, () => { })
        {
            FrameCap = 60,
            Slow = () => HiddenWindowPace.MaySlow(g.Session, g.Backend),
        };
        float Frame()
        {
            g.Frames(1);
            now += 0.002;
            return pacer.NextDelta();
        }
        pacer.NextDelta();

        g.Runtime.Scenes.LoadNow(1);
        g.Frames(2);
        Assert.InRange(Frame(), 1 / 60.0 - 0.0025, 1 / 60.0 + 0.0025);
        g.Backend.Hidden = true;
        Frame();
        Assert.InRange(Frame(), 0.19, 0.211);

        g.Runtime.Scenes.LoadNow(GameIdentity.RoundScene);
        g.Frames(2);
        Assert.True(g.Session.Round.InPlay);
        Frame();
        for (int i = 0; i < 5; i++) Assert.InRange(Frame(), 1 / 60.0 - 0.0025, 1 / 60.0 + 0.0025);

        g.Backend.KeyDown(Key.Escape);
        g.Frames(1);
        g.Backend.KeyUp(Key.Escape);
        g.Frames(1);
        Assert.Equal(0f, g.Runtime.Time.Scale);
        Frame();
        Assert.InRange(Frame(), 0.19, 0.211);

        // Shown again, the paused round is back at the monitor's rate.
        g.Backend.Hidden = false;
        Frame();
        Assert.InRange(Frame(), 1 / 60.0 - 0.0025, 1 / 60.0 + 0.0025);
    }
}
