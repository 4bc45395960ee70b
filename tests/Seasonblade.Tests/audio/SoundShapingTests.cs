namespace Seasonblade.Tests.Audio;

using System;
using Seasonblade.Platform.Audio;
using Xunit;

/// <summary>The pure parts of the sound output: pan from the screen, the voice limit, ducking and the master limiter.</summary>
public class SoundShapingTests
{
    [Theory]
    [InlineData(640f, 1280f, 0f)]
    [InlineData(0f, 1280f, -StereoPan.Spread)]
    [InlineData(1280f, 1280f, StereoPan.Spread)]
    [InlineData(320f, 1280f, -StereoPan.Spread / 2)]
    [InlineData(600f, 800f, StereoPan.Spread / 2)]
    // Off screen sounds at the edge, not beyond it.
    [InlineData(-900f, 1280f, -StereoPan.Spread)]
    [InlineData(9000f, 1280f, StereoPan.Spread)]
    // No screen, or a broken position, sounds in the middle.
    [InlineData(100f, 0f, 0f)]
    [InlineData(float.NaN, 1280f, 0f)]
    public void Pan_follows_the_screen_x_and_never_leaves_one_ear_silent(float x, float width, float pan)
    {
        Assert.Equal(pan, StereoPan.FromScreenX(x, width), 4);
    }

    [Theory]
    [InlineData("AAA", 4, -1)]
    [InlineData("AAAA", 4, 0)]
    [InlineData("BAAAA", 4, 1)]
    [InlineData("BBBBBB", 4, -1)]
    [InlineData("ABAB", 2, 0)]
    [InlineData("BBAA", 2, 2)]
    [InlineData("", 4, -1)]
    // A limit below one still lets one voice sound.
    [InlineData("A", 0, 0)]
    public void The_oldest_voice_of_a_clip_stops_when_one_more_would_pass_the_limit(string playing, int limit, int stopped)
    {
        string a = "A", b = "B";
        var clips = new string[playing.Length];
        for (int i = 0; i < playing.Length; i++) clips[i] = playing[i] == 'A' ? a : b;
        Assert.Equal(stopped, VoiceLimit.ToStop<string>(clips, a, limit));
    }

    [Fact]
    public void Ducking_slides_down_while_the_sound_plays_and_back_after()
    {
        var duck = new DuckEnvelope();
        const float frame = 1f / 60f;
        int frames = 0;
        while (duck.Gain > duck.DuckedGain && frames < 1000) { duck.Update(true, frame); frames++; }
        Assert.InRange(frames * frame, duck.AttackSeconds - 0.02f, duck.AttackSeconds + 0.02f);
        for (int i = 0; i < 120; i++) duck.Update(true, frame);
        Assert.Equal(duck.DuckedGain, duck.Gain);

        // Half the release brings it halfway back; never past full gain.
        for (int i = 0; i < (int)(duck.ReleaseSeconds / 2 / frame); i++) duck.Update(false, frame);
        Assert.Equal((1f + duck.DuckedGain) / 2f, duck.Gain, 2);
        for (int i = 0; i < 600; i++) duck.Update(false, frame);
        Assert.Equal(1f, duck.Gain);

        // A hitch of a second is one clamped step; no time or broken time changes nothing.
        duck.Update(true, 1f);
        Assert.Equal(duck.DuckedGain, duck.Gain);
        foreach (float dt in new[] { 0f, -1f, float.NaN }) duck.Update(false, dt);
        Assert.Equal(duck.DuckedGain, duck.Gain);
    }

    [Fact]
    public void A_short_duck_dips_only_part_way()
    {
        var duck = new DuckEnvelope();
        duck.Update(true, duck.AttackSeconds / 2);
        Assert.Equal((1f + duck.DuckedGain) / 2f, duck.Gain, 3);
    }

    private static float[] Sines(int frames, float amplitude, int voices)
    {
        // Interleaved stereo: several voices of one pitch in phase, the worst case of many hits at once.
        var buf = new float[frames * 2];
        for (int f = 0; f < frames; f++)
        {
            float v = amplitude * voices * MathF.Sin(2f * MathF.PI * 440f * f / 48000f);
            buf[2 * f] = v;
            buf[2 * f + 1] = v * 0.5f;
        }
        return buf;
    }

    [Fact]
    public void The_limiter_holds_a_crowd_under_the_ceiling_and_keeps_the_stereo_balance()
    {
        var limiter = new MasterLimiter(48000);
        var buf = Sines(4800, 0.9f, 8);
        limiter.Process(buf, 2);
        float peak = 0f;
        for (int f = 0; f < 4800; f++)
        {
            peak = Math.Max(peak, Math.Abs(buf[2 * f]));
            // One gain per frame: the right channel stays half the left.
            Assert.Equal(buf[2 * f] * 0.5f, buf[2 * f + 1], 5);
        }
        Assert.True(peak <= limiter.Ceiling + 1e-6f, $"peak {peak}");
        Assert.True(peak > limiter.Ceiling * 0.9f, "limited far more than needed");
    }

    [Fact]
    public void The_limiter_leaves_quiet_sound_alone_and_recovers_after_a_burst()
    {
        var limiter = new MasterLimiter(48000);
        var quiet = Sines(2400, 0.2f, 1);
        var copy = (float[])quiet.Clone();
        limiter.Process(quiet, 2);
        Assert.Equal(copy, quiet);

        limiter.Process(Sines(2400, 0.9f, 6), 2);
        Assert.True(limiter.Gain < 0.3f);
        // Half a second of silence, in the small blocks the device asks for.
        var silence = new float[512 * 2];
        for (int i = 0; i < 48; i++) limiter.Process(silence, 2);
        Assert.True(limiter.Gain > 0.98f, $"gain {limiter.Gain}");
    }

    [Fact]
    public void A_broken_sample_is_silenced_and_does_not_stop_the_sound()
    {
        var limiter = new MasterLimiter(48000);
        var buf = new float[] { float.NaN, float.PositiveInfinity, 0.5f, 0.5f };
        limiter.Process(buf, 2);
        Assert.Equal(new[] { 0f, 0f, 0.5f, 0.5f }, buf);
        Assert.Equal(1f, limiter.Gain);
    }
}
