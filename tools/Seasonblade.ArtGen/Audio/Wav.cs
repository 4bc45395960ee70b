/*
 * Turns samples into the bytes of a WAV file in memory: a 44-byte header, then two little-endian
 * bytes per sample.
 */
using System;
using System.IO;

namespace Seasonblade.ArtGen.Audio;

/// <summary>16-bit PCM mono WAV.</summary>
public static class Wav
{
    public static byte[] Encode(double[] samples, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8.ToArray());
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(dataBytes);
        // Full scale is 1.0, stored as 32767; louder samples are clamped, so 1.5 also gives 32767
        // instead of wrapping to a negative value.
        foreach (double s in samples)
            w.Write((short)Math.Clamp(Math.Round(s * 32767.0), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }
}
