using System;
using Seasonblade.ArtGen.Core;

namespace Seasonblade.ArtGen.Audio;

/// <summary>Oscillators, noise, filters and envelopes on plain sample arrays.</summary>
public static class Synth
{
    public const int Rate = 22050;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static double Bell(double t) => t <= 0 || t >= 1 ? 0 : Math.Sin(Math.PI * t) * Math.Sin(Math.PI * t);

    /// <summary>Linear attack, then exponential decay with the given time constant.</summary>
    public static double Env(double t, double attack, double decay) => t < 0 ? 0 : t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    public static double Lerp(double a, double b, double t) => a + (b - a) * t;

    /// <summary>RBJ biquad whose coefficients may change every sample (for sweeps).</summary>
    public sealed class Biquad
    {
        private double b0, b1, b2, a1, a2, x1, x2, y1, y2;

        public void BandPass(double freq, double q)
        {
            double w = 2 * Math.PI * Math.Clamp(freq, 20, Rate * 0.45) / Rate, alpha = Math.Sin(w) / (2 * q), a0 = 1 + alpha;
            b0 = alpha / a0; b1 = 0; b2 = -alpha / a0; a1 = -2 * Math.Cos(w) / a0; a2 = (1 - alpha) / a0;
        }

        public void LowPass(double freq, double q)
        {
            double w = 2 * Math.PI * Math.Clamp(freq, 20, Rate * 0.45) / Rate, alpha = Math.Sin(w) / (2 * q), cs = Math.Cos(w), a0 = 1 + alpha;
            b0 = (1 - cs) / 2 / a0; b1 = (1 - cs) / a0; b2 = b0; a1 = -2 * cs / a0; a2 = (1 - alpha) / a0;
        }

        public void HighPass(double freq, double q)
        {
            double w = 2 * Math.PI * Math.Clamp(freq, 20, Rate * 0.45) / Rate, alpha = Math.Sin(w) / (2 * q), cs = Math.Cos(w), a0 = 1 + alpha;
            b0 = (1 + cs) / 2 / a0; b1 = -(1 + cs) / a0; b2 = b0; a1 = -2 * cs / a0; a2 = (1 - alpha) / a0;
        }

        public double Step(double x)
        {
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            return y;
        }
    }

    /// <summary>A harmonic-rich voice (band-limited saw by summed partials) with a phase the caller advances.</summary>
    public sealed class Voice
    {
        private double phase;

        public double Step(double freq, int partials, double tilt = 1.0)
        {
            phase += freq / Rate;
            phase -= Math.Floor(phase);
            double s = 0;
            for (int k = 1; k <= partials && k * freq < Rate * 0.45; k++)
                s += Math.Sin(2 * Math.PI * k * phase) / Math.Pow(k, tilt);
            return s;
        }
    }

    /// <summary>Peak-normalizes to the given level in dBFS.</summary>
    public static void Normalize(double[] x, double dbfs = -3.0)
    {
        double peak = 0;
        foreach (double v in x) peak = Math.Max(peak, Math.Abs(v));
        if (peak < 1e-12) return;
        double g = Math.Pow(10, dbfs / 20) / peak;
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }

    /// <summary>Short fades at both ends so a one-shot never starts or stops with a click.</summary>
    public static void FadeEdges(double[] x, double inMs = 2, double outMs = 12)
    {
        int a = Math.Min(x.Length, (int)(inMs * Rate / 1000)), b = Math.Min(x.Length, (int)(outMs * Rate / 1000));
        for (int i = 0; i < a; i++) x[i] *= i / (double)a;
        for (int i = 0; i < b; i++) x[x.Length - 1 - i] *= i / (double)b;
    }

    /// <summary>Adds a sound into a loop buffer, wrapping past the end so the seam stays continuous.</summary>
    public static void AddWrapped(double[] loop, double[] ev, int start, double gain)
    {
        for (int i = 0; i < ev.Length; i++)
        {
            int j = (start + i) % loop.Length;
            loop[j] += ev[i] * gain;
        }
    }

    /// <summary>White noise that repeats every n samples, so filtered beds built from it loop exactly.</summary>
    public static double[] PeriodicNoise(Rng rng, int n)
    {
        var x = new double[n];
        for (int i = 0; i < n; i++) x[i] = rng.Signed();
        return x;
    }

    /// <summary>Plucked string (Karplus-Strong).</summary>
    public static double[] Pluck(Rng rng, double freq, double seconds, double damping = 0.996)
    {
        int n = Samples(seconds);
        int period = Math.Max(2, (int)Math.Round(Rate / freq));
        var line = new double[period];
        for (int i = 0; i < period; i++) line[i] = rng.Signed();
        var y = new double[n];
        int p = 0;
        for (int i = 0; i < n; i++)
        {
            int q = (p + 1) % period;
            double v = line[p];
            line[p] = damping * 0.5 * (line[p] + line[q]);
            y[i] = v;
            p = q;
        }
        return y;
    }
}
