namespace Seasonblade.Tests.Replays;

using System;
using System.IO;
using System.IO.Compression;
using Xunit;
using Seasonblade.Platform.Replays;
using Seasonblade.Tests.Support;

public class ReplayFileTests
{
    private static readonly Lazy<Replay> Short = new(() => ReplayRound.Record(5, 240).replay);

    // A body as the format lays it out, with the given frame and hash counts and frame bytes, compressed.
    private static byte[] Crafted(ulong frameCount, byte[] frameBytes, ulong hashCount)
    {
        var w = new ReplayWriter(256);
        w.Text("test-build");
        w.VarInt(1);
        w.VarUInt(2);
        w.Float(1280);
        w.Float(720);
        w.VarUInt(0);
        w.Byte(0);
        w.VarInt(0);
        w.VarUInt(frameCount);
        w.VarUInt((ulong)frameBytes.Length);
        w.Bytes(frameBytes);
        w.VarUInt(hashCount);
        w.Fixed64(System.IO.Hashing.XxHash64.HashToUInt64(w.Written));
        using var file = new MemoryStream();
        file.Write("SBRP"u8);
        file.WriteByte(Replay.FormatVersion);
        using (var b = new BrotliStream(file, CompressionLevel.Fastest, leaveOpen: true)) b.Write(w.Written);
        return file.ToArray();
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "empty", "not a replay file" },
        { "other magic", "not a replay file" },
        { "newer version", "format version 9" },
        { "cut in half", "the replay" },
        { "a byte flipped", "the replay" },
        { "a billion frames", "frame count is 1000000000" },
        { "more frames than bytes", "claims 50 frames in 3 bytes" },
        { "an unknown frame flag", "unknown frame flag" },
        { "a frame delta out of range", "frame delta of" },
        { "too many transitions", "transitions in a frame" },
        { "hashes missing", "state hashes for" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_hostile_file_ends_in_one_line_naming_the_fault(string damage, string expected)
    {
        byte[] good = Short.Value.ToBytes();
        byte[] bytes = damage switch
        {
            "empty" => [],
            "other magic" => [(byte)'P', .. good.AsSpan(1)],
            "newer version" => [.. good.AsSpan(0, 4), 9, .. good.AsSpan(5)],
            "cut in half" => good[..(good.Length / 2)],
            "a byte flipped" => Flip(good, good.Length / 2),
            "a billion frames" => Crafted(1_000_000_000, [0], 0),
            "more frames than bytes" => Crafted(50, [0, 0, 0], 0),
            "an unknown frame flag" => Crafted(1, [0x80, 0x04], 0),
            "a frame delta out of range" => Crafted(1, [1, 0xFE, 0xFF, 0x03], 0),
            "too many transitions" => Crafted(1, [0x80, 0x01, 0xFF, 0x7F], 0),
            "hashes missing" => Crafted(60, new byte[60], 0),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
        var e = Assert.Throws<ReplayFormatException>(() => Replay.FromBytes(bytes));
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    [Fact]
    public void A_replay_survives_being_written_and_read_frame_for_frame()
    {
        var r = Short.Value;
        var again = Replay.FromBytes(r.ToBytes());
        Assert.Equal(r.Frames.Count, again.Frames.Count);
        Assert.Equal(r.Hashes, again.Hashes);
        Assert.Equal(r.SavedValues, again.SavedValues);
        for (int i = 0; i < r.Frames.Count; i++)
        {
            Assert.Equal(r.Frames[i].Events, again.Frames[i].Events);
            Assert.Equal(r.Frames[i].Pointer, again.Frames[i].Pointer);
            Assert.Equal(r.Frames[i].DeltaUnits, again.Frames[i].DeltaUnits);
        }
    }

    [Fact]
    public void The_executable_refuses_a_missing_file_a_damaged_one_and_another_build_in_one_line()
    {
        using var dir = new TempDir();
        var r = Short.Value;
        File.WriteAllBytes(dir.File("damaged.sbrp"), r.ToBytes()[..20]);
        File.WriteAllBytes(dir.File("other.sbrp"), new Replay("0.9 plan9 mips", r.Seed, r.Scene, r.WindowSize, r.SavedValues, r.Frames, r.Hashes).ToBytes());
        foreach (var (file, expected) in new[]
        {
            ("missing.sbrp", "there is no such file"),
            ("damaged.sbrp", "the replay"),
            ("other.sbrp", "recorded by build '0.9 plan9 mips'; this is build '"),
        })
        {
            var (code, err) = DesktopRun.InProcess("--headless", "--replay", dir.File(file), "--data-dir", dir.File("data"));
            Assert.Equal(2, code);
            Assert.StartsWith($"seasonblade: --replay {dir.File(file)}: ", err);
            Assert.Contains(expected, err);
            Assert.Single(err.Trim().Split('\n'));
        }
    }
}
