namespace Seasonblade.Game.World;

using System;
using System.Collections.Generic;
using Seasonblade.Game.Player;
using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;

/// <summary>
/// Passes the world through its cycle of seasons: after a random wait it cross-fades the background, the gates,
/// the weather particles and the ambient sound to the next season and re-dresses the player. The new season is
/// drawn on a front layer that fades in over a back layer showing the old one.
/// </summary>
public sealed class WeatherControllerScript : Component
{
    public enum Seasons
    {
        Spring = 0,
        Summer = 1,
        Autumn = 2,
        Winter = 3,
    }

    public Seasons newSeason;
    public Seasons currentSeason;
    private bool fading;
    public float transitionTime;
    [SceneRange(0, 1e6), SceneAtMost(nameof(maxWaitTime))] public float minWaitTime;
    [SceneRange(0, 1e6)] public float maxWaitTime;
    public Seasons[] seasonOrder = Array.Empty<Seasons>();
    private int seasonsIndex;
    private float nextTime;
    // The next season's pictures are asked for this long (game seconds) before its cross-fade: decoding them
    // takes a fraction of a second, and until then they would only take memory.
    private const float PreloadLead = 5f;
    private bool nextPreloaded;
    public PlayerAnimationControllerTEMP? playerAnim;
    public SpriteRenderer? backgroundFront;
    public SpriteRenderer? backgroundBack;
    public Sprite? backgroundSpring;
    public Sprite? backgroundSummer;
    public Sprite? backgroundAutumn;
    public Sprite? backgroundWinter;
    public ParticleSystem? psSpring;
    public ParticleSystem?[] psSummer = Array.Empty<ParticleSystem?>();
    public ParticleSystem? psAutumn;
    public ParticleSystem? psWinter;
    // This platform's particle system is its own renderer: the material colour lives on it.
    private ParticleSystem? psrSpring;
    private ParticleSystem?[]? psrSummer;
    private ParticleSystem? psrAutumn;
    private ParticleSystem? psrWinter;
    public SpriteRenderer[] toriiFront = Array.Empty<SpriteRenderer>();
    public SpriteRenderer[] toriiBack = Array.Empty<SpriteRenderer>();
    public Sprite? toriiSpring;
    public Sprite? toriiSummer;
    public Sprite? toriiAutumn;
    public Sprite? toriiWinter;
    private int audioSourceIndex;
    private int nextAudioIndex;
    public AudioSource[] audioSources = Array.Empty<AudioSource>();
    public AudioClip? audioSpring;
    public AudioClip? audioSummer;
    public AudioClip? audioAutumn;
    public AudioClip? audioWinter;

    /// <summary>Whether a cross-fade is running.</summary>
    public bool Fading => fading;

    /// <summary>Game time at which the next season is chosen.</summary>
    public float NextTime => nextTime;

    /// <summary>Index in <see cref="audioSources"/> of the source playing the current season's sound.</summary>
    public int AudioSourceIndex => audioSourceIndex;

    // Made while the scene loads, so that the first frame and each season change allocate nothing.
    private readonly ParticleSystem?[] summerPair = new ParticleSystem?[2];
    private readonly List<SeasonFade> fades = new(4);

    protected override void created()
    {
        fades.Add(new SeasonFade(this));
        fades.Add(new SeasonFade(this));
        // The weather is decoration: "reduce motion" draws fewer of its particles.
        if (psSpring != null) psSpring.thinnable = true;
        foreach (var ps in psSummer) if (ps != null) ps.thinnable = true;
        if (psAutumn != null) psAutumn.thinnable = true;
        if (psWinter != null) psWinter.thinnable = true;
    }

    protected override void firstFrame()
    {
        if (seasonOrder.Length == 0)
        {
            Log.Error($"{TextClip.Echo(Entity.Scene?.Path ?? "(no scene)")}: {TextClip.Echo(Entity.Name)}/WeatherControllerScript: seasonOrder needs at least one season; the seasons stay as they are");
            Enabled = false;
            return;
        }
        if (playerAnim == null) Log.Error($"{TextClip.Echo(Entity.Scene?.Path ?? "(no scene)")}: {TextClip.Echo(Entity.Name)}/WeatherControllerScript: playerAnim is not set; the player keeps its clothing");

        if (backgroundBack != null) backgroundBack.sortingOrder = 0;
        if (backgroundFront != null)
        {
            backgroundFront.sortingOrder = 1;
            SetBackgroundSeason(currentSeason, backgroundFront);
        }

        if (psSpring != null)
        {
            psrSpring = psSpring;
            SetParticleAlpha(Seasons.Spring, 0f);
        }
        if (psSummer.Length > 1 && psSummer[1] != null)
        {
            summerPair[0] = psSummer[0];
            summerPair[1] = psSummer[1];
            psrSummer = summerPair;
            SetParticleAlpha(Seasons.Summer, 0f);
        }
        if (psAutumn != null)
        {
            psrAutumn = psAutumn;
            SetParticleAlpha(Seasons.Autumn, 0f);
        }
        if (psWinter != null)
        {
            psrWinter = psWinter;
            SetParticleAlpha(Seasons.Winter, 0f);
        }

        for (int i = 0; i < toriiFront.Length; i++) SetToriiSeason(currentSeason, toriiFront[i]);

        seasonsIndex = 0;
        currentSeason = seasonOrder[0];
        SetParticleAlpha(currentSeason, 1f);
        if (playerAnim != null) playerAnim.t = transitionTime;
        nextTime = Time.Time + Runtime.Random.Range(minWaitTime + transitionTime, transitionTime + maxWaitTime);
        nextPreloaded = false;
    }

    protected override void frameTick()
    {
        float now = Time.Time;
        if (!nextPreloaded && now > nextTime - PreloadLead)
        {
            PreloadSeason(NextInCycle());
            nextPreloaded = true;
        }
        if (now > nextTime)
        {
            nextTime = now + Runtime.Random.Range(minWaitTime + transitionTime, transitionTime + maxWaitTime);
            nextPreloaded = false;
            seasonsIndex++;
            if (seasonsIndex == seasonOrder.Length) seasonsIndex = 0;
            newSeason = seasonOrder[seasonsIndex];
        }
        if (newSeason != currentSeason && !fading) ChangeSeason(newSeason);
    }

    /// <summary>Starts a cross-fade from <see cref="currentSeason"/> to <paramref name="s"/>.</summary>
    public void ChangeSeason(Seasons s)
    {
        fading = true;
        if (backgroundBack != null)
        {
            backgroundBack.Enabled = true;
            SetBackgroundSeason(currentSeason, backgroundBack);
        }
        for (int i = 0; i < toriiBack.Length; i++)
        {
            toriiBack[i].Enabled = true;
            SetToriiSeason(currentSeason, toriiBack[i]);
        }
        newSeason = s;
        if (backgroundFront != null) SetBackgroundSeason(s, backgroundFront);
        for (int i = 0; i < toriiFront.Length; i++)
        {
            SetToriiSeason(newSeason, toriiFront[i]);
            toriiFront[i].color = new Rgba(1f, 1f, 1f, 0f);
        }
        if (backgroundFront != null) backgroundFront.color = new Rgba(1f, 1f, 1f, 0f);
        if (audioSources.Length > 0)
        {
            nextAudioIndex = audioSourceIndex + 1;
            if (nextAudioIndex == audioSources.Length) nextAudioIndex = 0;
            SetAudioSeason(newSeason, audioSources[nextAudioIndex]);
        }
        StartRoutine(FadeIn(transitionTime));
    }

    /// <summary>The cross-fade: the front layer, front gates, new particles and new sound rise as the old ones fall.</summary>
    public IEnumerator<Wait> FadeIn(float time)
    {
        // A season chosen while a fade runs gets a second one: a body is reused only once its fade has ended.
        var fade = RoutineBody.FirstFree(fades);
        if (fade == null) fades.Add(fade = new SeasonFade(this));
        return fade.Start(time);
    }

    private sealed class SeasonFade : RoutineBody
    {
        private readonly WeatherControllerScript w;
        private float alphaTemp;
        private Seasons to;

        public SeasonFade(WeatherControllerScript w) => this.w = w;

        protected override bool Step(ref int state, out Wait wait)
        {
            if (state == 0)
            {
                // A season chosen while this fade runs waits for the next change instead of mixing into this one.
                to = w.newSeason;
                w.SetPlayerSeason(to);
                alphaTemp = 0f;
                state = 1;
            }
            if (state == 1)
            {
                var front = w.backgroundFront;
                if (front != null && front.color.a < 1f)
                {
                    float timeBetween = 1f / (Argument * (1f / w.Time.Delta));
                    alphaTemp += timeBetween;
                    front.color = new Rgba(1f, 1f, 1f, alphaTemp);
                    for (int i = 0; i < w.toriiFront.Length; i++) w.toriiFront[i].color = new Rgba(1f, 1f, 1f, alphaTemp);
                    for (int i = 0; i < w.toriiBack.Length; i++) w.toriiBack[i].color = new Rgba(1f, 1f, 1f, 1f - alphaTemp);
                    w.SetParticleAlpha(to, alphaTemp);
                    w.SetParticleAlpha(w.currentSeason, 1f - alphaTemp);
                    if (w.audioSources.Length > 0)
                    {
                        w.audioSources[w.audioSourceIndex].volume = 1f - alphaTemp;
                        w.audioSources[w.nextAudioIndex].volume = alphaTemp;
                    }
                    wait = Wait.Seconds(timeBetween);
                    return true;
                }
                w.Finish(to);
                state = 2;
                wait = Wait.Frame;
                return true;
            }
            wait = default;
            return false;
        }
    }

    private void Finish(Seasons to)
    {
        if (backgroundFront != null) backgroundFront.color = new Rgba(1f, 1f, 1f, 1f);
        for (int i = 0; i < toriiFront.Length; i++) toriiFront[i].color = new Rgba(1f, 1f, 1f, 1f);
        if (backgroundBack != null) backgroundBack.Enabled = false;
        for (int i = 0; i < toriiBack.Length; i++) toriiBack[i].Enabled = false;
        audioSourceIndex = nextAudioIndex;
        SetParticleAlpha(to, 1f);
        SetParticleAlpha(currentSeason, -1f);
        fading = false;
        if (currentSeason != to && currentSeason != NextInCycle()) ReleaseSeason(currentSeason);
        currentSeason = to;
    }

    /// <summary>Shows or hides a season's weather through its particle material's alpha; a missing system is skipped.</summary>
    public void SetParticleAlpha(Seasons s, float amount)
    {
        var c = new Rgba(1f, 1f, 1f, amount);
        switch (s)
        {
            case Seasons.Spring:
                if (psrSpring != null) psrSpring.materialColor = c;
                break;
            case Seasons.Summer:
                if (psrSummer == null) break;
                for (int i = 0; i < psrSummer.Length; i++)
                {
                    var ps = psrSummer[i];
                    if (ps != null) ps.materialColor = c;
                }
                break;
            case Seasons.Autumn:
                if (psrAutumn != null) psrAutumn.materialColor = c;
                break;
            case Seasons.Winter:
                if (psrWinter != null) psrWinter.materialColor = c;
                break;
        }
    }

    /// <summary>Gives <paramref name="sr"/> the background picture of season <paramref name="s"/>.</summary>
    public void SetBackgroundSeason(Seasons s, SpriteRenderer sr)
    {
        if ((uint)s < 4) sr.sprite = BackgroundOf(s);
    }

    /// <summary>Gives <paramref name="sr"/> the gate picture of season <paramref name="s"/>.</summary>
    public void SetToriiSeason(Seasons s, SpriteRenderer sr)
    {
        switch (s)
        {
            case Seasons.Spring: sr.sprite = toriiSpring; break;
            case Seasons.Summer: sr.sprite = toriiSummer; break;
            case Seasons.Autumn: sr.sprite = toriiAutumn; break;
            case Seasons.Winter: sr.sprite = toriiWinter; break;
        }
    }

    /// <summary>Gives <paramref name="a"/> the ambient clip of season <paramref name="s"/>; playback is left alone.</summary>
    public void SetAudioSeason(Seasons s, AudioSource a)
    {
        switch (s)
        {
            case Seasons.Spring: a.clip = audioSpring; break;
            case Seasons.Summer: a.clip = audioSummer; break;
            case Seasons.Autumn: a.clip = audioAutumn; break;
            case Seasons.Winter: a.clip = audioWinter; break;
        }
    }

    // The season the timer turns to next.
    private Seasons NextInCycle() => seasonOrder[seasonsIndex + 1 < seasonOrder.Length ? seasonsIndex + 1 : 0];

    // A season's pictures are decoded off the game thread before its cross-fade needs them.
    private void PreloadSeason(Seasons s)
    {
        Runtime.Rendering.Preload(BackgroundOf(s));
        Runtime.Rendering.Preload(playerAnim?.SeasonSprite((int)s));
    }

    private void ReleaseSeason(Seasons s)
    {
        Runtime.Rendering.Release(BackgroundOf(s));
        Runtime.Rendering.Release(playerAnim?.SeasonSprite((int)s));
    }

    private Sprite? BackgroundOf(Seasons s) => s switch
    {
        Seasons.Spring => backgroundSpring,
        Seasons.Summer => backgroundSummer,
        Seasons.Autumn => backgroundAutumn,
        _ => backgroundWinter,
    };

    /// <summary>Re-dresses the player in the clothing of season <paramref name="s"/>.</summary>
    public void SetPlayerSeason(Seasons s)
    {
        if (playerAnim == null) return;
        playerAnim.seasonGroup = (int)s;
        playerAnim.ChangeSeason();
    }
}
