/*
 * Synthesizes the game's sound clips from noise, oscillators and filters, then saves them as WAV
 * files with a JSON index. Write walks the clip table in order, calls each recipe with a generator
 * requested by clip name, conditions the samples and encodes them. One-shot recipes build their
 * samples in a single pass and may end abruptly, because Write fades their edges. Loop recipes get
 * no fade, so they must make the last sample lead into the first: Breeze and Periodic supply a
 * seamless bed, and events are mixed in with AddWrapped. Levels inside a recipe matter only
 * relative to each other, since every clip is peak-normalized afterwards.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Seasonblade.ArtGen.Core;
using static Seasonblade.ArtGen.Audio.Synth;

namespace Seasonblade.ArtGen.Audio;

/// <summary>Every sound of the game, synthesized, written as 16-bit mono WAV with the sounds.json index.</summary>
public static class SoundBank
{
    /// <summary>
    /// Name serves as the file stem, the index name and part of the random key, so renaming a clip
    /// changes all three. Setting Loop skips the edge fade, so Make must then return a buffer that
    /// already joins end to start.
    /// </summary>
    public sealed record Clip(string Name, bool Loop, Func<Rng, double[]> Make);

    // Music and ambience dip under these while they play.
    private static readonly HashSet<string> Ducking = new(StringComparer.Ordinal) { "death_sting" };

    /// <summary>
    /// The order here is the order of entries in the index. Recipes that share a method differ only
    /// in their arguments, which run length in seconds first, then frequencies in Hz.
    /// </summary>
    public static readonly Clip[] All =
    {
        new("sword_1", false, r => Swish(r, 0.30, 900, 5200)),
        new("sword_2", false, r => Swish(r, 0.26, 1200, 6500)),
        new("sword_3", false, r => Swish(r, 0.36, 700, 4200)),
        new("cloth_1", false, r => Rustle(r, 0.22, 2200)),
        new("cloth_2", false, r => Rustle(r, 0.28, 1700)),
        new("cloth_3", false, r => Rustle(r, 0.18, 2900)),
        new("dog_jump", false, r => Bark(r, 0.13, 760, 540, 0.2)),
        new("dog_attack_1", false, r => Bark(r, 0.22, 430, 300, 0.5)),
        new("dog_attack_2", false, r => Bark(r, 0.2, 500, 340, 0.4)),
        new("dog_dying_1", false, r => Yelp(r, 0.42, 1000, 430)),
        new("dog_dying_2", false, r => Yelp(r, 0.36, 880, 380)),
        new("goat_spawn_1", false, r => Bleat(r, 0.7, 380, 360, 19)),
        new("goat_spawn_2", false, r => Bleat(r, 0.6, 440, 400, 23)),
        new("goat_hurt", false, r => Bleat(r, 0.3, 560, 620, 26)),
        new("goat_dying_1", false, r => Bleat(r, 0.95, 420, 210, 16)),
        new("dragon_swoop", false, Swoop),
        new("dragon_dying_1", false, Roar),
        new("player_hit", false, Hit),
        new("death_sting", false, Sting),
        new("button_click", false, Click),
        new("dash_refused", false, Refused),
        new("ambient_spring", true, Spring),
        new("ambient_summer", true, Summer),
        new("ambient_autumn", true, Autumn),
        new("ambient_winter", true, Winter),
    };

    /// <summary>
    /// Runs eagerly despite the IEnumerable return type: the files exist once the call returns. The
    /// directory must exist beforehand, because File.WriteAllBytes does not create it. Detail holds
    /// the duration for clips and is empty for the index.
    /// </summary>
    public static IEnumerable<(string Path, string Detail)> Write(string dir)
    {
        var entries = new List<(string Name, string File, double Seconds, bool Loop)>();
        var results = new List<(string, string)>();
        foreach (var clip in All)
        {
            // The recipe takes its random draws from this one generator in sequence, so adding,
            // removing or reordering a draw alters the rest of that clip but leaves the other
            // clips alone.
            var x = clip.Make(Rng.For("sound/" + clip.Name));
            // Fading a loop would cut a dip into its seam at each repeat.
            if (!clip.Loop) FadeEdges(x);
            // Normalizing comes after the fade so that the peak of the finished samples lands on
            // -3 dBFS, about 0.708 of full scale, even if the fade lowered the loudest sample.
            Normalize(x);
            string file = clip.Name + ".wav";
            string path = Path.Combine(dir, file);
            File.WriteAllBytes(path, Wav.Encode(x, Rate));
            // Measured from the real sample count, not the requested length. The 0.13 s dog_jump
            // needs about 2866.5 samples, gets a whole number of them, and still rounds to 0.13.
            double secs = Math.Round(x.Length / (double)Rate, 3);
            entries.Add((clip.Name, file, secs, clip.Loop));
            results.Add((path, $"{secs:F2} s{(clip.Loop ? ", loop" : "")}"));
        }

        using var ms = new MemoryStream();
        // The inner using must end before the newline is added and the stream is read, because
        // disposing the writer flushes its remaining JSON into ms.
        using (var j = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            j.WriteStartObject();
            j.WriteStartArray("sounds");
            foreach (var e in entries)
            {
                j.WriteStartObject();
                j.WriteString("name", e.Name);
                j.WriteString("file", e.File);
                j.WriteNumber("seconds", e.Seconds);
                j.WriteBoolean("loop", e.Loop);
                // The flag is written only when true, so a reader must take its absence as false.
                // The match is by exact, case-sensitive name; a clip renamed in the table alone
                // would lose it.
                if (Ducking.Contains(e.Name)) j.WriteBoolean("ducks", true);
                j.WriteEndObject();
            }
            j.WriteEndArray();
            j.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        string index = Path.Combine(dir, "sounds.json");
        File.WriteAllBytes(index, ms.ToArray());
        results.Add((index, ""));
        return results;
    }

    // ---------------------------------------------------------------- one-shots

    private static double[] Swish(Rng r, double len, double lo, double hi)
    {
        // Both filters get the same noise sample, so the upper band follows the main one as an
        // overtone instead of sounding like a second source.
        int n = Samples(len);
        var y = new double[n];
        var bp = new Biquad();
        var bp2 = new Biquad();
        for (int i = 0; i < n; i++)
        {
            // In the sweep below, the sine reaches its top at t = 0.5 / 1.15, about 0.43, and is
            // back at lo by 0.87. Min holds it there; past 1 the sine would turn negative and Pow
            // with exponent 1.5 would give NaN.
            double t = i / (double)n;
            // The pitch of the air rises and falls as the blade passes.
            double f = lo + (hi - lo) * Math.Pow(Math.Sin(Math.PI * Math.Min(1, t * 1.15)), 1.5);
            bp.BandPass(f, 1.6);
            // The filter clamps its frequency to 0.45 of the sample rate, 9922.5 Hz. With hi at
            // 6500 the product peaks at 12350, so the upper band flattens out there.
            bp2.BandPass(f * 1.9, 3);
            double noise = r.Signed();
            // Raising t to 0.7 moves the loudest point from the middle to about 0.37 of the clip,
            // giving a quick rise and a longer tail.
            double env = Bell(Math.Pow(t, 0.7));
            // The metallic ring decays with t, not with seconds, so it stretches with the clip
            // length. The factor t * 20 below ramps it in over the first 5% to avoid a click.
            double ring = 0.06 * Math.Exp(-t * 9) * (Math.Sin(2 * Math.PI * 3150 * i / Rate) + 0.6 * Math.Sin(2 * Math.PI * 4730 * i / Rate));
            y[i] = env * (bp.Step(noise) + 0.4 * bp2.Step(noise)) + ring * Math.Min(1, t * 20);
        }
        return y;
    }

    /// <summary>
    /// Also used by Autumn for single leaves, with a higher centre.
    /// </summary>
    private static double[] Rustle(Rng r, double len, double centre)
    {
        int n = Samples(len);
        var y = new double[n];
        var bp = new Biquad();
        bp.BandPass(centre, 0.9);
        var hp = new Biquad();
        hp.HighPass(600, 0.7);
        double grain = 0;
        for (int i = 0; i < n; i++)
        {
            // A burst starts on average 88 times a second (0.004 * 22050). It replaces the current
            // grain instead of adding to it, so grain never exceeds its drawn range.
            double t = i / (double)n;
            // Cloth crackles in little bursts.
            if (r.Chance(0.004)) grain = r.RangeD(0.5, 1.0);
            // Halves a burst in about 460 samples, or 21 ms. The 0.35 floor below keeps a steady
            // hiss between bursts.
            grain *= 0.9985;
            double env = Env(t * len, 0.02, len * 0.35);
            y[i] = hp.Step(bp.Step(r.Signed())) * env * (0.35 + grain);
        }
        return y;
    }

    /// <summary>
    /// Each filter keeps its own history, so call this exactly once per sample, in order, with
    /// three filters that belong to one sound.
    /// </summary>
    private static double[] Formants(double x, Biquad[] f) => new[] { f[0].Step(x), f[1].Step(x), f[2].Step(x) };

    private static double[] Bark(Rng r, double len, double f0, double f1, double growl)
    {
        int n = Samples(len);
        var y = new double[n];
        var v = new Voice();
        var fs = new[] { new Biquad(), new Biquad(), new Biquad() };
        fs[0].BandPass(650, 2.5); fs[1].BandPass(1400, 3); fs[2].BandPass(2600, 4);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)n;
            // The square root makes the pitch drop early: a quarter of the way through, 760 to 540
            // is already at 650. Growl scales a 38 Hz wobble, so 0.5 means 2% either way.
            double f = Lerp(f0, f1, Math.Sqrt(t)) * (1 + growl * 0.04 * Math.Sin(2 * Math.PI * 38 * i / Rate));
            double src = v.Step(f, 18, 0.9) + 0.35 * r.Signed();
            var fm = Formants(src, fs);
            double env = Env(t * len, 0.008, len * 0.4);
            y[i] = (fm[0] + 0.8 * fm[1] + 0.35 * fm[2]) * env;
        }
        return y;
    }

    private static double[] Yelp(Rng r, double len, double f0, double f1)
    {
        int n = Samples(len);
        var y = new double[n];
        var v = new Voice();
        var fs = new[] { new Biquad(), new Biquad(), new Biquad() };
        fs[0].BandPass(900, 2); fs[1].BandPass(1900, 3); fs[2].BandPass(3000, 4);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)n;
            // Squaring t does the opposite of Bark: the pitch stays high and falls late. Halfway
            // through, 1000 to 430 has only reached about 858.
            double f = Lerp(f0, f1, t * t) * (1 + 0.03 * Math.Sin(2 * Math.PI * 9 * i / Rate));
            double src = v.Step(f, 10, 1.2) + 0.08 * r.Signed();
            var fm = Formants(src, fs);
            double env = Env(t * len, 0.01, len * 0.45) * (0.75 + 0.25 * Math.Sin(2 * Math.PI * 7 * t * len));
            y[i] = (fm[0] + fm[1] + 0.3 * fm[2]) * env;
        }
        return y;
    }

    /// <summary>
    /// tremolo is in Hz. The pitch rises when f1 is above f0, as in goat_hurt, and falls otherwise.
    /// </summary>
    private static double[] Bleat(Rng r, double len, double f0, double f1, double tremolo)
    {
        int n = Samples(len);
        var y = new double[n];
        var v = new Voice();
        var fs = new[] { new Biquad(), new Biquad(), new Biquad() };
        fs[0].BandPass(750, 3); fs[1].BandPass(1750, 4); fs[2].BandPass(2650, 5);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)n, sec = i / (double)Rate;
            // The goat's quaver: fast wobble in both pitch and loudness.
            double wob = Math.Sin(2 * Math.PI * tremolo * sec);
            double f = Lerp(f0, f1, t) * (1 + 0.025 * wob);
            double src = v.Step(f, 16, 1.0) + 0.12 * r.Signed();
            var fm = Formants(src, fs);
            // The wobble moves loudness between 0.6 and 1.0, loudest when the pitch is highest,
            // because both use the same wob.
            double env = Env(sec, 0.03, len * 0.55) * (0.6 + 0.4 * (0.5 + 0.5 * wob));
            y[i] = (fm[0] + 0.9 * fm[1] + 0.5 * fm[2]) * env;
        }
        return y;
    }

    private static double[] Swoop(Rng r)
    {
        double len = 0.85;
        int n = Samples(len);
        var y = new double[n];
        var v = new Voice();
        var fs = new[] { new Biquad(), new Biquad(), new Biquad() };
        fs[0].BandPass(900, 2); fs[1].BandPass(2100, 3); fs[2].BandPass(3300, 4);
        var air = new Biquad();
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)n, sec = i / (double)Rate;
            // The pitch climbs along a quarter sine to 720 at t = 1 / 1.4, about 0.71. Min then
            // holds it, where the sine would otherwise turn back down.
            double f = Lerp(280, 720, Math.Sin(Math.PI * 0.5 * Math.Min(1, t * 1.4))) * (1 + 0.04 * Math.Sin(2 * Math.PI * 11 * sec));
            double src = v.Step(f, 14, 0.8) + 0.25 * r.Signed();
            var fm = Formants(src, fs);
            air.BandPass(Lerp(400, 2400, t), 1.2);
            double env = Env(sec, 0.06, len * 0.5);
            // The voice starts fast and decays, while the air swells to its peak mid-clip. The air
            // uses a second noise draw, so it is independent of the breath in the voice.
            y[i] = (fm[0] + fm[1] + 0.5 * fm[2]) * env + 0.8 * air.Step(r.Signed()) * Bell(t);
        }
        return y;
    }

    private static double[] Roar(Rng r)
    {
        double len = 1.1;
        int n = Samples(len);
        var y = new double[n];
        var v = new Voice();
        var lp = new Biquad();
        lp.LowPass(1400, 0.8);
        var fs = new Biquad();
        fs.BandPass(500, 1.5);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)n, sec = i / (double)Rate;
            double f = Lerp(170, 70, t);
            // The product of the two sines stays within -1 and 1, so this gain runs from 0.2 to
            // 1.0: a 31 Hz rattle that itself comes and goes.
            double rough = 0.6 + 0.4 * Math.Sin(2 * Math.PI * 31 * sec) * Math.Sin(2 * Math.PI * 4.5 * sec);
            double src = v.Step(f, 30, 0.7) * rough + 0.6 * r.Signed();
            double env = Env(sec, 0.05, len * 0.45);
            y[i] = (lp.Step(src) + 0.6 * fs.Step(src)) * env;
        }
        return y;
    }

    private static double[] Hit(Rng r)
    {
        double len = 0.32;
        int n = Samples(len);
        var y = new double[n];
        var hp = new Biquad();
        hp.HighPass(1800, 0.7);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double sec = i / (double)Rate;
            // Phase is summed in cycles, sample by sample, because the frequency changes;
            // multiplying the current frequency by elapsed time would bend the sweep. It falls
            // from 130 to 45 Hz in 0.15 s and stays there.
            phase += Lerp(130, 45, Math.Min(1, sec / 0.15)) / Rate;
            double thud = Math.Sin(2 * Math.PI * phase) * Env(sec, 0.003, 0.07);
            double crack = hp.Step(r.Signed()) * Env(sec, 0.001, 0.025);
            y[i] = thud + 0.7 * crack;
        }
        return y;
    }

    private static double[] Sting(Rng r)
    {
        // A falling phrase on a plucked string in a Japanese mode, over a soft low gong.
        double len = 2.6;
        var y = new double[Samples(len)];
        double[] notes = { 329.63, 261.63, 246.94, 220.0, 164.81 };
        // Start times in seconds, paired by index with notes. Keep both arrays the same length.
        double[] at = { 0.0, 0.22, 0.44, 0.7, 1.05 };
        for (int k = 0; k < notes.Length; k++)
        {
            // Each string rings from its start to the end of the clip, so notes overlap. The last
            // one gets weaker damping and full gain to close the phrase.
            var p = Pluck(r, notes[k], len - at[k], k == notes.Length - 1 ? 0.998 : 0.995);
            int s = Samples(at[k]);
            // The bound on s + i matters because start and length are rounded to samples
            // separately and could together overrun the buffer by one.
            for (int i = 0; i < p.Length && s + i < y.Length; i++) y[s + i] += p[i] * (k == notes.Length - 1 ? 1.0 : 0.8);
        }
        for (int i = 0; i < y.Length; i++)
        {
            double sec = i / (double)Rate;
            double gong = Math.Sin(2 * Math.PI * 82.4 * sec) + 0.5 * Math.Sin(2 * Math.PI * 82.4 * 2.76 * sec) * Math.Exp(-sec * 2);
            // Env returns 0 for negative time, so the gong stays silent until 1.05 s, the start of
            // the last note. Change the two together.
            y[i] += 0.35 * gong * Env(sec - 1.05, 0.02, 0.9);
        }
        return y;
    }

    private static double[] Click(Rng r)
    {
        double len = 0.08;
        int n = Samples(len);
        var y = new double[n];
        var bp = new Biquad();
        bp.BandPass(1850, 7);
        for (int i = 0; i < n; i++)
        {
            double sec = i / (double)Rate;
            // Noise excites the filter for 40 samples, about 1.8 ms; the zeros after that let its
            // narrow resonance ring out as the knock.
            double knock = bp.Step(i < 40 ? r.Signed() : 0) * 3;
            y[i] = knock + 0.5 * Math.Sin(2 * Math.PI * 1230 * sec) * Env(sec, 0.001, 0.012);
        }
        return y;
    }

    // A soft, low puff of air: the swipe was seen, but nothing was in reach. Kept dull so it never sounds like a hit.
    private static double[] Refused(Rng r)
    {
        double len = 0.14;
        int n = Samples(len);
        var y = new double[n];
        var lp = new Biquad();
        lp.LowPass(900, 0.7);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double sec = i / (double)Rate;
            phase += Lerp(320, 210, sec / len) / Rate;
            // Attacks of 10 and 15 ms keep the onset soft, against 1 to 3 ms in Hit.
            double tone = Math.Sin(2 * Math.PI * phase) * Env(sec, 0.01, 0.06);
            double air = lp.Step(r.Signed()) * Env(sec, 0.015, 0.05);
            y[i] = 0.6 * tone + air;
        }
        return y;
    }

    // ---------------------------------------------------------------- ambient loops

    private const double LoopSeconds = 10.0;

    /// <summary>A frequency nudged so that it completes whole cycles in one loop.</summary>
    private static double Whole(double f) => Math.Max(1, Math.Round(f * LoopSeconds)) / LoopSeconds;

    /// <summary>
    /// Filters a periodic input twice around the loop and keeps the second pass: the filters have settled
    /// into the loop's own cycle, so the last sample runs on into the first.
    /// </summary>
    private static double[] Periodic(int n, Func<int, double> step)
    {
        // step is called 2n times in index order. It may carry filter state from pass to pass, but
        // its input must depend on i alone: a random draw inside it would differ between passes
        // and break the seam.
        var y = new double[n];
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                double v = step(i);
                if (pass == 1) y[i] = v;
            }
        return y;
    }

    private static double[] Breeze(Rng r, int n, double lo, double hi, double q, double lfoHz)
    {
        // Drawn once before filtering, so both passes of Periodic read the same noise.
        var noise = PeriodicNoise(r, n);
        var bp = new Biquad();
        var lp = new Biquad();
        lp.LowPass(hi * 1.5, 0.7);
        // Slow rates are rounded to whole cycles per 10 s loop, at least one. For 0.2 Hz the
        // second modulator asks for 0.074 Hz, or 0.74 cycles, and gets one cycle, 0.1 Hz.
        double lf = Whole(lfoHz);
        return Periodic(n, i =>
        {
            double sec = i / (double)Rate;
            // m stays between 0 and 1 and drives both the band centre and the gain, so gusts get
            // louder as they get brighter.
            double m = 0.5 + 0.5 * Math.Sin(2 * Math.PI * lf * sec) * Math.Sin(2 * Math.PI * Whole(lfoHz * 0.37) * sec + 1);
            bp.BandPass(Lerp(lo, hi, m), q);
            return lp.Step(bp.Step(noise[i])) * (0.4 + 0.6 * m);
        });
    }

    private static double[] Chirp(Rng r, double len, double f0, double f1, double trill)
    {
        int n = Samples(len);
        var y = new double[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)n, sec = i / (double)Rate;
            double f = Lerp(f0, f1, t) * (1 + 0.06 * Math.Sin(2 * Math.PI * trill * sec));
            phase += f / Rate;
            // Bell is zero at both ends, so a chirp can be mixed in anywhere without a click.
            y[i] = Math.Sin(2 * Math.PI * phase) * Bell(t);
        }
        return y;
    }

    private static double[] Spring(Rng r)
    {
        int n = Samples(LoopSeconds);
        var y = Breeze(r, n, 250, 700, 0.8, 0.2);
        for (int i = 0; i < n; i++) y[i] *= 0.5;
        for (int phrase = 0; phrase < 9; phrase++)
        {
            int start = r.Int(n);
            double pitch = r.RangeD(2600, 4200);
            int chirps = 3 + r.Int(4);
            double gain = r.RangeD(0.25, 0.6);
            for (int k = 0; k < chirps; k++)
            {
                var c = Chirp(r, r.RangeD(0.05, 0.11), pitch * r.RangeD(0.9, 1.05), pitch * r.RangeD(1.15, 1.4), r.RangeD(20, 60));
                AddWrapped(y, c, start, gain);
                // start may run past n, which is fine because AddWrapped takes the index modulo
                // the loop length. Chirps can last longer than this step, in which case they
                // overlap and sum.
                start += Samples(r.RangeD(0.09, 0.16));
            }
        }
        return y;
    }

    private static double[] Summer(Rng r)
    {
        int n = Samples(LoopSeconds);
        var bed = Breeze(r, n, 200, 500, 0.7, 0.1);
        var y = new double[n];
        var noise = PeriodicNoise(r, n);
        // Pulse and Swell go through Whole so each voice ends the loop at the phase where it
        // began; Phase only staggers when the voices swell.
        var voices = new (double Centre, double Pulse, double Swell, double Phase)[]
        {
            (5200, Whole(182), Whole(0.2), 0.0),
            (6100, Whole(215), Whole(0.3), 2.1),
            (4600, Whole(160), Whole(0.1), 4.0),
        };
        var filters = new Biquad[voices.Length];
        for (int v = 0; v < voices.Length; v++) { filters[v] = new Biquad(); filters[v].BandPass(voices[v].Centre, 5); }
        var cicadas = Periodic(n, i =>
        {
            double sec = i / (double)Rate, s = 0;
            for (int v = 0; v < voices.Length; v++)
            {
                var vo = voices[v];
                // Sharp pulses of a tymbal, swelling and fading over the loop.
                double pulse = Math.Pow(0.5 + 0.5 * Math.Sin(2 * Math.PI * vo.Pulse * sec), 6);
                double swell = Math.Pow(0.5 + 0.5 * Math.Sin(2 * Math.PI * vo.Swell * sec + vo.Phase), 2);
                // Each voice reads the shared noise 977 samples (about 44 ms) after the previous
                // one, so they don't flicker in step. The modulo keeps the input periodic.
                s += filters[v].Step(noise[(i + v * 977) % n]) * pulse * swell;
            }
            return s;
        });
        for (int i = 0; i < n; i++) y[i] = cicadas[i] + 0.35 * bed[i];
        return y;
    }

    private static double[] Autumn(Rng r)
    {
        int n = Samples(LoopSeconds);
        var y = Breeze(r, n, 300, 1100, 1.2, 0.3);
        // Dry leaves skittering.
        for (int k = 0; k < 14; k++)
        {
            int start = r.Int(n);
            var leaf = Rustle(r, r.RangeD(0.12, 0.35), r.RangeD(2500, 4500));
            // Wrapping lets a leaf that starts near the end finish at the beginning of the loop.
            AddWrapped(y, leaf, start, r.RangeD(0.08, 0.2));
        }
        return y;
    }

    private static double[] Winter(Rng r)
    {
        int n = Samples(LoopSeconds);
        // The high q of 5 narrows the band until the noise almost whistles; the rumble uses a
        // wide, low band.
        var howl = Breeze(r, n, 380, 760, 5.0, 0.2);
        var rumble = Breeze(r, n, 80, 200, 0.7, 0.1);
        var y = new double[n];
        for (int i = 0; i < n; i++) y[i] = howl[i] * 0.7 + rumble[i] * 0.6;
        // Wind bells: inharmonic partials with long rings, wrapped around the seam.
        double[] scale = { 1174.7, 1318.5, 1568.0, 1760.0, 2093.0 };
        for (int k = 0; k < 6; k++)
        {
            double f = scale[r.Int(scale.Length)];
            int len = Samples(2.5);
            var bell = new double[len];
            double[] ratio = { 1, 2.76, 5.4, 8.93 };
            for (int i = 0; i < len; i++)
            {
                // Partials at or above 9922.5 Hz are left out to avoid aliasing: 5.4 * 1760 = 9504
                // is kept, 5.4 * 2093 = 11302 is not. Higher partials start weaker and die sooner.
                double sec = i / (double)Rate, s = 0;
                for (int p = 0; p < ratio.Length; p++)
                    if (f * ratio[p] < Rate * 0.45) s += Math.Sin(2 * Math.PI * f * ratio[p] * sec) * Math.Exp(-sec * (1.2 + p * 1.5)) / (p + 1);
                // A 2.5 ms ramp softens the strike, since loop events get no edge fade.
                bell[i] = s * Math.Min(1, sec * 400);
            }
            AddWrapped(y, bell, r.Int(n), r.RangeD(0.04, 0.08));
        }
        return y;
    }
}
