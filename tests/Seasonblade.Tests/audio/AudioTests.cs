/*
 * Checks the mixer's decibel and gain rules on a bare AudioMixer, then how an AudioSource plays
 * and scales its volume inside a headless game. The game tests advance time with Frames, 1/60 s
 * each, and read the source's state afterwards. The using lines sit inside the namespace, so
 * TestGame here is the Support one, not the class of that name in Seasonblade.Tests.
 */
namespace Seasonblade.Tests.Audio;

using Xunit;
using Seasonblade.Platform.Audio;
using Seasonblade.Tests.Support;

public class AudioTests
{
    /// <summary>
    /// Gain is 10^(dB/20), so -20 gives 0.1. Four decimals still tell -79.9 (0.0001) from the cut
    /// to 0 at -80, where the formula alone would also give 0.0001.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-40f, 0.01f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-79.9f, 0.0001012f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Decibels_map_to_gain_with_minus_80_silent(float decibels, float gain)
    {
        Assert.Equal(gain, AudioMixer.DecibelsToGain(decibels), 4);
    }

    [Fact]
    public void The_mixer_exposes_MainVolume_and_refuses_other_names()
    {
        var m = new AudioMixer();
        Assert.True(m.GetFloat("MainVolume", out float v));
        Assert.Equal(0f, v);
        Assert.True(m.SetFloat("MainVolume", -80f));
        Assert.Equal(0f, m.MainGain);
        Assert.False(m.SetFloat("MusicVolume", 0f));
        // A refused name still overwrites the out value, with 0.
        Assert.False(m.GetFloat("MusicVolume", out v));
        Assert.Equal(0f, v);
        // A refused NaN must leave the stored level alone, so -80 is read back.
        Assert.False(m.SetFloat("MainVolume", float.NaN));
        Assert.True(m.GetFloat("MainVolume", out v) && v == -80f);
    }

    /// <summary>
    /// The fields are set while TestEntity.Add holds the entity inactive, so playOnActivation is
    /// already in place when it is switched on.
    /// </summary>
    private static AudioSource Source(TestGame g, bool playOnActivation = false, bool loop = false) => TestEntity.Add<AudioSource>(g.Runtime, s =>
    {
        s.clip = new AudioClip("beep", "beep.wav", 0.5f, false);
        s.playOnActivation = playOnActivation;
        s.loop = loop;
        s.volume = 0.5f;
    });

    [Fact]
    public void A_source_plays_for_its_clip_length_in_real_time_and_stops_when_switched_off()
    {
        using var g = new TestGame();
        var s = Source(g);
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal(1, s.PlayCount);
        // Frozen game time does not hold a sound back.
        g.Runtime.Time.Scale = 0f;
        // 29 frames are 0.483 s of the 0.5 s clip and two more make 0.517 s, which keeps both
        // checks off the exact end, where float rounding could decide.
        g.Frames(29);
        Assert.True(s.IsPlaying);
        g.Frames(2);
        Assert.False(s.IsPlaying);

        s.Play();
        s.Entity.SetActive(false);
        Assert.False(s.IsPlaying);
        Assert.False(s.WantsVoice);
        // Switching the entity back on does not resume the sound, as playOnActivation is false
        // here.
        s.Entity.SetActive(true);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Play_on_activation_loops_and_the_master_volume_scales_every_source()
    {
        using var g = new TestGame();
        var s = Source(g, playOnActivation: true, loop: true);
        // Two seconds are four clip lengths, so only the loop keeps it playing.
        g.Frames(120);
        Assert.True(s.IsPlaying);
        Assert.Contains(s, g.Runtime.Audio.Sources);
        Assert.Equal(0.5f, s.EffectiveVolume, 5);
        g.Runtime.Audio.SetFloat("MainVolume", -6.0206f);
        Assert.Equal(0.25f, s.EffectiveVolume, 4);
        s.mute = true;
        Assert.Equal(0f, s.EffectiveVolume);
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// The first row expects 0.5 * 0.4 * 0.5 = 0.1; the second leaves out the music gain and
    /// expects 0.25.
    /// </summary>
    [Theory]
    [InlineData(AudioGroup.Music, 0.5f, 0.4f, 1f, 0.5f * 0.4f)]
    [InlineData(AudioGroup.Effects, 0.5f, 0.4f, 1f, 0.5f)]
    [InlineData(AudioGroup.Effects, 1f, 1f, 0f, 0f)]
    [InlineData(AudioGroup.Music, 0f, 1f, 1f, 0f)]
    public void A_source_honours_the_master_gain_and_only_its_own_group(AudioGroup group, float master, float music, float effects, float expected)
    {
        using var g = new TestGame();
        var s = Source(g, playOnActivation: true, loop: true);
        s.group = group;
        g.Runtime.Audio.SetMasterGain(master);
        g.Runtime.Audio.SetGroupGain(AudioGroup.Music, music);
        g.Runtime.Audio.SetGroupGain(AudioGroup.Effects, effects);
        // The source's own volume is 0.5.
        Assert.Equal(expected * 0.5f, s.EffectiveVolume, 5);
    }

    [Fact]
    public void Gains_outside_0_to_1_are_clamped_and_NaN_is_ignored()
    {
        var m = new AudioMixer();
        m.SetGroupGain(AudioGroup.Music, 3f);
        m.SetMasterGain(-1f);
        Assert.Equal(1f, m.GroupGain(AudioGroup.Music));
        Assert.Equal(0f, m.MasterGain);
        m.SetGroupGain(AudioGroup.Music, float.NaN);
        Assert.Equal(1f, m.GroupGain(AudioGroup.Music));
    }

    [Theory]
    [InlineData("scenes/game.scene.json")]
    [InlineData("scenes/menu.scene.json")]
    public void The_ambient_loops_follow_the_music_volume(string scene)
    {
        using var g = new TestGame();
        g.UseRepoContent();
        g.LoadRepoScene(scene);
        // Lets the scene's own loops start before the gain changes.
        g.Frames(2);
        g.Runtime.Audio.SetGroupGain(AudioGroup.Music, 0f);
        var ambient = new System.Collections.Generic.List<AudioSource>();
        foreach (var s in g.Runtime.Audio.Sources)
        {
            if (s.loop && s.IsPlaying) ambient.Add(s);
        }
        // Without this, a scene with no playing loop would pass the check below unexamined.
        Assert.NotEmpty(ambient);
        foreach (var s in ambient) Assert.Equal(0f, s.EffectiveVolume);
    }
}
