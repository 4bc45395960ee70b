namespace Seasonblade.Platform.Render;

using System;

/// <summary>A keyframed curve: cubic Hermite segments between keys, with wrap modes outside them.</summary>
public sealed class Curve
{
    private readonly CurveKey[] keys;

    /// <summary>Creates a curve; keys are sorted by time.</summary>
    public Curve(CurveKey[] keys, WrapMode preWrap = WrapMode.Clamp, WrapMode postWrap = WrapMode.Clamp)
    {
        this.keys = (CurveKey[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.time.CompareTo(b.time));
        PreWrap = preWrap;
        PostWrap = postWrap;
    }

    /// <summary>How the curve continues before its first key.</summary>
    public WrapMode PreWrap { get; }
    /// <summary>How the curve continues after its last key.</summary>
    public WrapMode PostWrap { get; }
    /// <summary>The keys, sorted by time.</summary>
    public ReadOnlySpan<CurveKey> Keys => keys;

    /// <summary>The curve's value at a time. An empty curve is 0; a single key is constant.</summary>
    public float Evaluate(float t)
    {
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1) return keys[0].value;
        float start = keys[0].time, end = keys[n - 1].time;
        float length = end - start;
        if (length <= 0f) return t < start ? keys[0].value : keys[n - 1].value;
        if (t < start) t = Wrap(t, start, length, PreWrap);
        else if (t > end) t = Wrap(t, start, length, PostWrap);

        int i = 0;
        while (i < n - 2 && t >= keys[i + 1].time) i++;
        var a = keys[i];
        var b = keys[i + 1];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        float u = Math.Clamp((t - a.time) / dt, 0f, 1f);
        // An infinite tangent is a step: the value holds until the next key's time.
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return t >= b.time ? b.value : a.value;
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2f * u3 - 3f * u2 + 1f;
        float h10 = u3 - 2f * u2 + u;
        float h01 = -2f * u3 + 3f * u2;
        float h11 = u3 - u2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    private static float Wrap(float t, float start, float length, WrapMode mode)
    {
        switch (mode)
        {
            case WrapMode.Loop:
            {
                float r = (t - start) % length;
                if (r < 0f) r += length;
                return start + r;
            }
            case WrapMode.PingPong:
            {
                float r = (t - start) % (2f * length);
                if (r < 0f) r += 2f * length;
                return start + (r <= length ? r : 2f * length - r);
            }
            default:
                return t < start ? start : start + length;
        }
    }
}
