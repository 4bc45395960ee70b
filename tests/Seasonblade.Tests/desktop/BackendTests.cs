/*
 * Checks how RaylibAudio turns the state of AudioSource components into sounding voices, and how
 * DesktopLinkOpener hands links to the desktop. The audio tests put sources into a TestGame,
 * change them, and call audio.Update before reading VoiceCount or DuckGain, since the backend
 * picks up changes there. What can be checked depends on the machine: without a sound device one
 * test covers the silent path and the other ends early.
 */
namespace Seasonblade.Tests.Desktop;

using System;
using Xunit;
using Xunit.Abstractions;
using Seasonblade.Desktop;
using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Core;
using Seasonblade.Tests.Support;

public class BackendTests
{
    private readonly ITestOutputHelper output;

    public BackendTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void The_audio_backend_plays_sources_on_a_device_and_runs_silent_without_one()
    {
        using var g = new TestGame();
        g.UseRepoContent();
        using var audio = new RaylibAudio(g.Runtime);
        var click = g.Runtime.Content.FindSound("button_click")!;
        var ambient = g.Runtime.Content.FindSound("ambient_spring")!;
        // With playOnActivation off, these two sources sound only through Play. The loop below
        // leaves the flag at its default and is never played by hand, yet is expected to count as
        // the third voice.
        var a = TestEntity.Add<AudioSource>(g.Runtime, s => { s.clip = click; s.playOnActivation = false; });
        var b = TestEntity.Add<AudioSource>(g.Runtime, s => { s.clip = click; s.playOnActivation = false; });
        var loop = TestEntity.Add<AudioSource>(g.Runtime, s => { s.clip = ambient; s.loop = true; });
        a.Play();
        b.Play();
        audio.Update(g.Runtime);

        if (!audio.HasDevice)
        {
            // Setting the variable to 1 turns a missing device into a failure, so a machine meant
            // to have sound cannot pass on the silent path alone.
            Assert.True(Environment.GetEnvironmentVariable("SEASONBLADE_REQUIRE_AUDIO") != "1", "SEASONBLADE_REQUIRE_AUDIO=1 but no sound output device could be opened");
            output.WriteLine("no sound output device here: checked the silent path only");
            Assert.True(g.Runtime.Log.Contains("sound is off: no sound output device could be opened (run with --dev for the sound system's messages)"));
            Assert.Equal(0, audio.VoiceCount);
            // A source counts as playing even when no voice exists for it, so game logic that
            // reads IsPlaying behaves the same without sound.
            Assert.True(a.IsPlaying);
            return;
        }
        // One clip sounding twice at once, plus a streamed loop.
        Assert.Equal(3, audio.VoiceCount);
        b.Stop();
        audio.Update(g.Runtime);
        Assert.Equal(2, audio.VoiceCount);
        // Deactivating the entity must release the loop's voice without a Stop, which leaves only
        // the voice of a.
        loop.Entity.SetActive(false);
        audio.Update(g.Runtime);
        Assert.Equal(1, audio.VoiceCount);
        // Playing again restarts the source on a fresh voice rather than adding one.
        a.Play();
        audio.Update(g.Runtime);
        Assert.Equal(1, audio.VoiceCount);
    }

    [Fact]
    public void A_burst_of_one_clip_keeps_to_the_voice_limit_and_the_death_sting_ducks_the_ambience()
    {
        using var g = new TestGame();
        g.UseRepoContent();
        using var audio = new RaylibAudio(g.Runtime);
        if (!audio.HasDevice)
        {
            Assert.True(Environment.GetEnvironmentVariable("SEASONBLADE_REQUIRE_AUDIO") != "1", "SEASONBLADE_REQUIRE_AUDIO=1 but no sound output device could be opened");
            output.WriteLine("no sound output device here: nothing to check");
            return;
        }
        var sword = g.Runtime.Content.FindSound("sword_1")!;
        var sting = g.Runtime.Content.FindSound("death_sting")!;
        Assert.True(sting.Ducks);
        Assert.False(sword.Ducks);
        // Three sources more than the limit allows, so the count below can only come from the cap
        // and not from the number of sources.
        var hits = new AudioSource[VoiceLimit.PerClip + 3];
        for (int i = 0; i < hits.Length; i++) hits[i] = TestEntity.Add<AudioSource>(g.Runtime, s => { s.clip = sword; s.playOnActivation = false; });
        foreach (var h in hits) h.Play();
        audio.Update(g.Runtime);
        Assert.Equal(VoiceLimit.PerClip, audio.VoiceCount);

        Assert.Equal(1f, audio.DuckGain);
        var death = TestEntity.Add<AudioSource>(g.Runtime, s => { s.clip = sting; s.playOnActivation = false; });
        death.Play();
        audio.Update(g.Runtime);
        // The gain is read only after thirty frames and a second Update, so the test asks for a
        // lowered gain by then, not for an instant drop.
        g.Frames(30);
        audio.Update(g.Runtime);
        Assert.True(audio.DuckGain < 1f, $"duck gain {audio.DuckGain}");
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("not a link; rm -rf ~")]
    public void Links_other_than_http_https_and_file_are_never_handed_on(string url)
    {
        using var log = new Log();
        // The refusal is a return value of false, not an exception; the rows cover two other
        // schemes and a text that is no URL.
        Assert.False(new DesktopLinkOpener(log).Open(url));
    }

    [Fact]
    public void A_link_is_one_argument_of_the_desktop_handler_and_never_goes_through_a_shell()
    {
        var psi = DesktopLinkOpener.StartInfo("https://example.com/a%20b?x=1&y=$(id)");
        if (OperatingSystem.IsWindows())
        {
            // On Windows, shell execution is what finds the program registered for a URL, so the
            // argument checks below do not apply there.
            Assert.True(psi.UseShellExecute);
            return;
        }
        Assert.False(psi.UseShellExecute);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
        // The & and $(id) would mean something to a shell, so the URL must arrive unchanged as the
        // single list entry. Arguments stays empty because a process cannot be started with both
        // it and ArgumentList filled.
        Assert.Equal(new[] { "https://example.com/a%20b?x=1&y=$(id)" }, psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
    }
}
