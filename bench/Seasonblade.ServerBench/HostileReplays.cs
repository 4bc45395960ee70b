namespace Seasonblade.ServerBench;

using System;
using System.IO;
using System.IO.Compression;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Replays;

/// <summary>Replays made to take a server's memory and time, for the flood bench and the intake's tests.</summary>
public static class HostileReplays
{
    /// <summary>Packs into a few kilobytes and unpacks to 40 MB of zeros, past any limit.</summary>
    public static byte[] Bomb()
    {
        using var file = new MemoryStream();
        file.Write("SBRP"u8);
        file.WriteByte(Replay.FormatVersion);
        using (var brotli = new BrotliStream(file, CompressionLevel.Fastest, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 40; i++) brotli.Write(zeros);
        }
        return file.ToArray();
    }

    /// <summary>Well formed, a few hundred bytes packed: 30,000 frames of 256 key transitions each, some 180 MB as objects.</summary>
    public static byte[] Crowded()
    {
        var events = new InputEvent[InputState.EventCapacity];
        for (int i = 0; i < events.Length; i++) events[i] = new InputEvent(i % 2 == 0 ? InputEventKind.KeyDown : InputEventKind.KeyUp, Key.A, default, 0);
        var frames = new ReplayFrame[30_000];
        Array.Fill(frames, new ReplayFrame { DeltaUnits = 1, ScreenSize = new Vec2(1280, 720), Events = events });
        return new Replay("another build", 1, 2, new Vec2(1280, 720), [], frames, new ulong[frames.Length / Replay.HashInterval]) { Score = 3 }.ToBytes();
    }
}
