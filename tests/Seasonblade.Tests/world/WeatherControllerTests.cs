/*
 * Drives the season cycle of WeatherControllerScript in a generated scene and checks what a player
 * would see and hear: background and gate sprites, particle opacity and ambient sound. Game builds
 * that scene with the timing a test asks for and returns the running game with its controller; the
 * caller disposes the game. Tests then step frames until Fading starts or ends and compare the
 * renderers, particle systems and sources with the season expected at that point. Short waits keep
 * a test brief, while a wait of 100 s keeps the regular cycle out of the way.
 */
namespace Seasonblade.Tests.World;

using System.Collections.Generic;
using System.Text;
using Xunit;
using Seasonblade.Game.Player;
using Seasonblade.Game.World;
using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;
using Seasonblade.Tests.Support;
using static Seasonblade.Game.World.WeatherControllerScript;
using static Seasonblade.Tests.Support.SceneLookup;
using static Seasonblade.Tests.World.WorldTestScenes;

public class WeatherControllerTests
{
    /// <summary>
    /// Indexed by the numeric value of Seasons, so the order must match that enum; the names are
    /// also the last part of the sprite and sound keys.
    /// </summary>
    private static readonly string[] SeasonNames = { "spring", "summer", "autumn", "winter" };

    /// <summary>A controller with one front and one back gate, five weather systems, a dressable player and some ambient sources.</summary>
    private static (TestGame g, WeatherControllerScript w) Game(float transition, float minWait, float maxWait,
        int sources = 2, float frameDelta = 0.02f, string order = "\"Spring\", \"Summer\", \"Autumn\", \"Winter\"")
    {
        var g = new TestGame(seed: 3, frameDelta: frameDelta);
        // The sprites and clips are registered before the scene is loaded, because its JSON refers
        // to them by these names.
        foreach (var s in SeasonNames)
        {
            g.Runtime.Content.AddSprite(new Sprite("bg/" + s, 0, 0, 0, 32, 32, new Vec2(0.5f, 0.5f), 32f));
            g.Runtime.Content.AddSprite(new Sprite("gate/" + s, 0, 0, 0, 32, 32, new Vec2(0.5f, 0.5f), 32f));
            g.Runtime.Content.AddSound(new AudioClip("amb/" + s, s + ".wav", 10f, true));
        }
        var json = new StringBuilder();
        json.Append("""
        { "entities": [
          { "name": "Player", "components": [
              { "type": "Rigidbody2D", "isKinematic": true }, { "type": "BoxCollider2D" },
              { "type": "PlayerAnimationControllerTEMP", "srFront": "#Front/SpriteRenderer", "srBack": "#Back/SpriteRenderer", "fallSpeed": 100 } ],
            "children": [
              { "name": "Front", "components": [ { "type": "SpriteRenderer" } ] },
              { "name": "Back", "components": [ { "type": "SpriteRenderer", "enabled": false } ] } ] },
          { "name": "BgFront", "components": [ { "type": "SpriteRenderer", "sortingOrder": 7 } ] },
          { "name": "BgBack", "components": [ { "type": "SpriteRenderer", "sortingOrder": 7, "enabled": false } ] },
          { "name": "GateFront", "components": [ { "type": "SpriteRenderer" } ] },
          { "name": "GateBack", "components": [ { "type": "SpriteRenderer", "enabled": false } ] },
          { "name": "PsSpring", "components": [ { "type": "ParticleSystem" } ] },
          { "name": "PsSummer0", "components": [ { "type": "ParticleSystem" } ] },
          { "name": "PsSummer1", "components": [ { "type": "ParticleSystem" } ] },
          { "name": "PsAutumn", "components": [ { "type": "ParticleSystem" } ] },
          { "name": "PsWinter", "components": [ { "type": "ParticleSystem" } ] },
        """);
        var refs = new StringBuilder();
        for (int i = 0; i < sources; i++)
        {
            // Source 0 starts audible with the spring clip, the others silent and without a clip.
            // The trailing comma is valid because the World entity follows in the array, also when
            // there are no sources at all.
            json.Append($$"""{ "name": "Audio{{i}}", "components": [ { "type": "AudioSource", "loop": true, "volume": {{(i == 0 ? 1 : 0)}}{{(i == 0 ? ", \"clip\": \"sound:amb/spring\"" : "")}} }, { "type": "AmbientLoop" } ] },""");
            refs.Append(i == 0 ? "" : ", ").Append($"\"#Audio{i}/AudioSource\"");
        }
        json.Append($$"""
          { "name": "World", "components": [ { "type": "WeatherControllerScript",
              "transitionTime": {{F(transition)}}, "minWaitTime": {{F(minWait)}}, "maxWaitTime": {{F(maxWait)}},
              "seasonOrder": [{{order}}], "playerAnim": "#Player/PlayerAnimationControllerTEMP",
              "backgroundFront": "#BgFront/SpriteRenderer", "backgroundBack": "#BgBack/SpriteRenderer",
              "backgroundSpring": "sprite:bg/spring", "backgroundSummer": "sprite:bg/summer", "backgroundAutumn": "sprite:bg/autumn", "backgroundWinter": "sprite:bg/winter",
              "toriiFront": ["#GateFront/SpriteRenderer"], "toriiBack": ["#GateBack/SpriteRenderer"],
              "toriiSpring": "sprite:gate/spring", "toriiSummer": "sprite:gate/summer", "toriiAutumn": "sprite:gate/autumn", "toriiWinter": "sprite:gate/winter",
              "psSpring": "#PsSpring/ParticleSystem", "psSummer": ["#PsSummer0/ParticleSystem", "#PsSummer1/ParticleSystem"],
              "psAutumn": "#PsAutumn/ParticleSystem", "psWinter": "#PsWinter/ParticleSystem",
              "audioSources": [{{refs}}],
              "audioSpring": "sound:amb/spring", "audioSummer": "sound:amb/summer", "audioAutumn": "sound:amb/autumn", "audioWinter": "sound:amb/winter" } ] } ] }
        """);
        g.Load(json.ToString());
        return (g, Root(g, "World").GetComponent<WeatherControllerScript>()!);
    }

    /// <summary>
    /// These helpers look the component up by root entity name at each call, and a missing entity
    /// or component makes the test fail with an exception.
    /// </summary>
    private static SpriteRenderer Sr(TestGame g, string name) => Root(g, name).GetComponent<SpriteRenderer>()!;
    private static float ParticleAlpha(TestGame g, string name) => Root(g, name).GetComponent<ParticleSystem>()!.materialColor.a;
    private static AudioSource Source(TestGame g, int i) => Root(g, "Audio" + i).GetComponent<AudioSource>()!;

    [Fact]
    public void Seasons_are_chosen_22_to_32_seconds_apart_in_order_wrapping_and_each_fade_lasts_about_2_seconds()
    {
        var (g, w) = Game(transition: 2f, minWait: 20f, maxWait: 30f);
        using var _ = g;
        g.Frames(1);
        var chosen = new List<Seasons>();
        var gaps = new List<float>();
        // The first gap is counted from the beginning of the frame just run, so one frame length
        // is taken off the clock.
        float last = g.Runtime.Time.Time - 0.02f, choiceAt = 0f;
        var previous = w.newSeason;
        bool wasFading = false;
        while (chosen.Count < 9)
        {
            g.Frames(1);
            float now = g.Runtime.Time.Time;
            if (w.newSeason != previous)
            {
                previous = w.newSeason;
                chosen.Add(w.newSeason);
                gaps.Add(now - last);
                last = now;
                choiceAt = now;
                // A new choice must start its fade in the same frame, otherwise the time measured
                // from choiceAt would include idle frames.
                Assert.True(w.Fading);
            }
            if (wasFading && !w.Fading)
            {
                // A 2 s fade is 100 frames of 0.02 s; the range leaves a frame or two for rounding
                // of the summed clock.
                Assert.InRange(now - choiceAt, 1.97f, 2.05f);
                Assert.Equal(w.newSeason, w.currentSeason);
            }
            wasFading = w.Fading;
            // Nine choices at no more than about 32 s apart need less than 290 s, so this limit
            // only ends a run whose cycle has stalled.
            Assert.True(now < 400f, "no season was chosen for too long");
        }
        Assert.Equal(new[] { Seasons.Summer, Seasons.Autumn, Seasons.Winter, Seasons.Spring, Seasons.Summer, Seasons.Autumn, Seasons.Winter, Seasons.Spring, Seasons.Summer }, chosen);
        float shortest = float.MaxValue, longest = 0f;
        foreach (var gap in gaps)
        {
            // The time between choices is the fade plus the random wait: 2 + 20 = 22 s at least
            // and 2 + 30 = 32 s at most. A choice falls on a frame boundary, which can add one
            // frame of 0.02 s.
            Assert.InRange(gap, 22f, 32.03f);
            shortest = System.Math.Min(shortest, gap);
            longest = System.Math.Max(longest, gap);
        }
        Assert.True(longest - shortest > 1f, "the waits should vary");
    }

    [Fact]
    public void First_frame_layers_the_backgrounds_hides_other_weather_and_hands_the_fade_length_to_the_player()
    {
        var (g, w) = Game(transition: 1.5f, minWait: 100f, maxWait: 100f);
        using var _ = g;
        g.Frames(1);
        // The scene gives both backgrounds sorting order 7, so 1 and 0 can only come from the
        // controller.
        Assert.Equal(1, Sr(g, "BgFront").sortingOrder);
        Assert.Equal(0, Sr(g, "BgBack").sortingOrder);
        Assert.Equal("bg/spring", Sr(g, "BgFront").sprite!.Name);
        Assert.Equal("gate/spring", Sr(g, "GateFront").sprite!.Name);
        Assert.Equal(1f, ParticleAlpha(g, "PsSpring"));
        foreach (var ps in new[] { "PsSummer0", "PsSummer1", "PsAutumn", "PsWinter" }) Assert.Equal(0f, ParticleAlpha(g, ps));
        Assert.Equal(1.5f, Root(g, "Player").GetComponent<PlayerAnimationControllerTEMP>()!.t);
        // The next choice is due after the fade length plus the wait, 1.5 + 100, with a little
        // room for the time of the first frame.
        Assert.InRange(w.NextTime, 101.5f - 0.05f, 101.5f + 0.05f);
    }

    [Fact]
    public void At_50_fps_a_2_second_fade_raises_the_front_by_a_hundredth_per_frame_and_ends_on_exact_values()
    {
        var (g, w) = Game(transition: 2f, minWait: 1f, maxWait: 1f);
        using var _ = g;
        g.RunUntil(() => w.Fading, "a fade");
        var player = Root(g, "Player").GetComponent<PlayerAnimationControllerTEMP>()!;
        Assert.Equal(1, player.seasonGroup);
        Assert.True(Sr(g, "BgBack").Enabled);
        Assert.True(Sr(g, "GateBack").Enabled);
        Assert.Equal("bg/spring", Sr(g, "BgBack").sprite!.Name);
        Assert.Equal("bg/summer", Sr(g, "BgFront").sprite!.Name);
        Assert.Equal("gate/spring", Sr(g, "GateBack").sprite!.Name);
        Assert.Equal("gate/summer", Sr(g, "GateFront").sprite!.Name);
        int frames = 0;
        float alpha = Sr(g, "BgFront").color.a;
        // The frame that starts the fade already takes its first step, 0.02 s / 2 s = 0.01.
        Assert.Equal(0.01f, alpha, 5);
        while (w.Fading)
        {
            g.Frames(1);
            frames++;
            float a = Sr(g, "BgFront").color.a;
            // The closing frame sets final values rather than adding another hundredth, so it has
            // to leave the loop before the step checks.
            if (!w.Fading) break;
            Assert.Equal(alpha + 0.01f, a, 4);
            Assert.Equal(a, Sr(g, "GateFront").color.a);
            // Front and back add up to 1 throughout the fade. At a = 0.25 the new gate and the
            // summer particles are at 0.25, the old gate and the spring particles at 0.75.
            Assert.Equal(1f - a, Sr(g, "GateBack").color.a, 5);
            Assert.Equal(a, ParticleAlpha(g, "PsSummer0"));
            Assert.Equal(a, ParticleAlpha(g, "PsSummer1"));
            Assert.Equal(1f - a, ParticleAlpha(g, "PsSpring"), 5);
            alpha = a;
        }
        // One of the 100 steps was taken before counting began, which leaves 99; the upper end
        // allows for float rounding in the sum.
        Assert.InRange(frames, 99, 101);
        Assert.Equal(Rgba.White, Sr(g, "BgFront").color);
        Assert.Equal(Rgba.White, Sr(g, "GateFront").color);
        Assert.False(Sr(g, "BgBack").Enabled);
        Assert.False(Sr(g, "GateBack").Enabled);
        Assert.Equal(1f, ParticleAlpha(g, "PsSummer0"));
        Assert.Equal(1f, ParticleAlpha(g, "PsSummer1"));
        // The outgoing weather ends at -1, whereas a season that took no part in the fade stays at
        // 0. The two states differ in value, so the checks must too.
        Assert.Equal(-1f, ParticleAlpha(g, "PsSpring"));
        Assert.Equal(0f, ParticleAlpha(g, "PsAutumn"));
        Assert.Equal(Seasons.Summer, w.currentSeason);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_new_season_s_clip_goes_to_the_next_source_which_takes_the_volume(int sources)
    {
        var (g, w) = Game(transition: 1f, minWait: 0.5f, maxWait: 0.5f, sources: sources);
        using var _ = g;
        var clips = g.Runtime.Content;
        g.Frames(1);
        for (int change = 1; change <= 6; change++)
        {
            g.RunUntil(() => w.Fading, "a fade");
            g.RunUntil(() => !w.Fading, "the end of the fade");
            // Spring is 0 and the order has four entries, so change 1 is Summer and change 4 wraps
            // to Spring.
            var season = (Seasons)(change % 4);
            Assert.Equal(season, w.currentSeason);
            // Without sources the season must still change and the fade still finish, which the
            // lines above have shown by now.
            if (sources == 0) continue;
            // Clips rotate through the sources independently of the seasons, beginning with source
            // 0 for the opening spring. With three sources, change 4 brings Spring to source 1;
            // with a single source the clip is replaced in place.
            int at = change % sources;
            Assert.Equal(at, w.AudioSourceIndex);
            for (int i = 0; i < sources; i++)
            {
                var s = Source(g, i);
                if (i == at)
                {
                    Assert.Same(clips.FindSound("amb/" + SeasonNames[(int)season]), s.clip);
                    Assert.Same(s.clip, s.PlayingClip); // audible with its new clip
                    Assert.True(s.IsPlaying);
                    Assert.Equal(1f, s.EffectiveVolume);
                }
                else Assert.Equal(0f, s.EffectiveVolume);
            }
        }
    }

    [Fact]
    public void Ambient_sources_play_looped_from_the_start_and_restart_only_when_their_clip_changes()
    {
        var (g, _) = Game(transition: 1f, minWait: 0.5f, maxWait: 0.5f, sources: 2);
        using var __ = g;
        g.Frames(1);
        var first = Source(g, 0);
        Assert.True(first.IsPlaying);
        Assert.True(first.loop);
        // The count is compared over five frames, 0.1 s, well before the first change at about 1.5
        // s, so a rise could only be a needless restart.
        int plays = first.PlayCount;
        g.Frames(5);
        Assert.Equal(plays, first.PlayCount);
        var second = Source(g, 1);
        Assert.Null(second.PlayingClip);
        g.RunUntil(() => second.clip != null, "a clip on the second source");
        // Checked in the very frame in which the clip arrives: the source must already be playing
        // it, and must have been started once, not once per frame.
        Assert.Same(second.clip, second.PlayingClip);
        Assert.Equal(1, second.PlayCount);
    }

    [Fact]
    public void At_time_scale_0_the_fade_and_the_cycle_stand_still()
    {
        var (g, w) = Game(transition: 2f, minWait: 0.1f, maxWait: 0.1f);
        using var _ = g;
        g.RunUntil(() => w.Fading, "a fade");
        g.Frames(30);
        float alpha = Sr(g, "BgFront").color.a;
        float next = w.NextTime;
        g.Runtime.Time.Scale = 0f;
        // 300 frames would be 6 s of normal time, enough to finish the fade and choose again, so a
        // value that ignored the time scale would show up here.
        g.Frames(300);
        Assert.Equal(alpha, Sr(g, "BgFront").color.a);
        Assert.Equal(next, w.NextTime);
        Assert.Equal(Seasons.Summer, w.newSeason);
        Assert.True(w.Fading);
        g.Runtime.Time.Scale = 1f;
        g.Frames(1);
        // The fade goes on from the alpha it was held at instead of starting over or jumping ahead
        // by the paused time.
        Assert.True(Sr(g, "BgFront").color.a > alpha);
    }

    [Fact]
    public void A_scene_season_other_than_the_first_of_the_order_starts_a_change_at_the_first_frame()
    {
        var (g, w) = Game(transition: 1f, minWait: 100f, maxWait: 100f, order: "\"Spring\", \"Summer\"");
        using var _ = g;
        // Set before the first frame, while the order begins with Spring and does not contain
        // Winter. The wait of 100 s rules out the regular cycle as the cause of the fade.
        w.newSeason = Seasons.Winter;
        g.Frames(1);
        Assert.True(w.Fading);
        Assert.Equal("bg/winter", Sr(g, "BgFront").sprite!.Name);
    }

    [Fact]
    public void A_season_chosen_during_a_fade_is_shown_by_the_next_fade()
    {
        // Fades shorter than a second wait dt / time between steps, so this one lasts a second and the next
        // choice (0.7 s after the previous) falls inside it.
        var (g, w) = Game(transition: 0.2f, minWait: 0.5f, maxWait: 0.5f);
        using var _ = g;
        var shown = new List<Seasons>();
        bool wasFading = false;
        for (int i = 0; i < 400; i++)
        {
            g.Frames(1);
            // Falling from fading to not fading marks a finished change. Sprite and particles must
            // then belong to currentSeason, even if newSeason has already moved on.
            if (wasFading && !w.Fading)
            {
                shown.Add(w.currentSeason);
                Assert.Equal("bg/" + SeasonNames[(int)w.currentSeason], Sr(g, "BgFront").sprite!.Name);
                Assert.Equal(1f, ParticleAlpha(g, w.currentSeason == Seasons.Spring ? "PsSpring" : w.currentSeason == Seasons.Summer ? "PsSummer0" : w.currentSeason == Seasons.Autumn ? "PsAutumn" : "PsWinter"));
            }
            wasFading = w.Fading;
        }
        Assert.True(shown.Count >= 3);
        Assert.Equal(Seasons.Summer, shown[0]);
        // Summer followed by Autumn shows that a choice made in the middle of a fade neither
        // replaces the season being shown nor gets lost.
        Assert.Equal(Seasons.Autumn, shown[1]);
        for (int i = 1; i < shown.Count; i++) Assert.NotEqual(shown[i - 1], shown[i]);
    }
}
