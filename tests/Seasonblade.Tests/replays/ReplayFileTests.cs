/*
 * Tests the replay file format: what is refused and with which words, what older versions mean
 * when read, and what survives being written again. Whole files come from one short recorded
 * round, and Crafted builds small ones by hand, so that a single wrong value can sit inside a body
 * whose checksum is right. Damaged files go both through the full reader and through the summary,
 * which must agree on the message. The last test puts bad files through the executable's command
 * line.
 */
namespace Seasonblade.Tests.Replays;

using System;
using System.IO;
using System.IO.Compression;
using Xunit;
using Seasonblade.Game.Session;
using Seasonblade.Game.Settings;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Replays;
using Seasonblade.Tests.Support;

/// <summary>
/// Test classes that share a collection do not run in parallel with one another, which matters here
/// because the last test runs the executable inside this process and reads its error output.
/// </summary>
[Collection(ConsoleCollection.Name)]
public class ReplayFileTests
{
    /// <summary>
    /// Recorded on first use and then shared by the tests, so none of them may change it: they
    /// build new replays from its parts or work on copies of its bytes.
    /// </summary>
    private static readonly Lazy<Replay> Short = new(() => ReplayRound.Record(5, 240).replay);

    // A body as the format lays it out, with the given frame and hash counts and frame bytes, compressed: version 1
    // without input settings, version 2 with the given bytes of them.
    private static byte[] Crafted(ulong frameCount, byte[] frameBytes, ulong hashCount, byte[]? input = null)
    {
        // The order of the writes is the format. Nothing marks the fields, so one moved or left
        // out would shift the meaning of what follows.
        var w = new ReplayWriter(256);
        w.Text("test-build");
        w.VarInt(1);
        w.VarUInt(2);
        w.Float(1280);
        w.Float(720);
        w.VarUInt(0);
        if (input != null) w.Bytes(input);
        w.Byte(0);
        w.VarInt(0);
        // The count is written apart from the byte length, so the two can contradict each other,
        // as 50 frames in 3 bytes do.
        w.VarUInt(frameCount);
        w.VarUInt((ulong)frameBytes.Length);
        w.Bytes(frameBytes);
        // No hashes follow the count, so a caller asking for more than 0 gets a body that lacks
        // them.
        w.VarUInt(hashCount);
        // The checksum covers everything written before it. A crafted fault thus has a matching
        // checksum and must be caught by the check meant for it.
        w.Fixed64(System.IO.Hashing.XxHash64.HashToUInt64(w.Written));
        using var file = new MemoryStream();
        // Four bytes of magic and one of version stay uncompressed, which is why the tests find
        // the version at index 4. The Brotli stream is disposed before ToArray because its last
        // data is written out on disposal.
        file.Write("SBRP"u8);
        file.WriteByte(input != null ? (byte)2 : (byte)1);
        using (var b = new BrotliStream(file, CompressionLevel.Fastest, leaveOpen: true)) b.Write(w.Written);
        return file.ToArray();
    }

    /// <summary>
    /// Each row names a damage and a piece of the message it must cause. The name selects an arm of
    /// the switch in the test below, so a new row needs an arm as well, or the test throws
    /// ArgumentOutOfRangeException.
    /// </summary>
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
        { "Escape bound to a dash", "the dash up key Escape cannot be bound" },
        { "a key past the list", "bound key is 200" },
        { "a focus flag of 2", "pause-on-focus-loss flag is 2" },
        { "a chord window of a second", "chord window 1 is outside 0 to 0.25" },
        { "a flick threshold of NaN", "third input tunable is not a number" },
        { "a dead zone below zero", "stick dead zone -0.5 is outside 0 to 0.9" },
        { "a re-arm radius at the threshold", "re-arm radius 0.8 is not below the flick threshold" },
        { "input settings cut off", "ends early" },
    };

    // Version 2's input settings with one value replaced: dash up, down, left, right, pause, the focus flag, then
    // chord window, dead zone, flick threshold and re-arm radius.
    private static byte[] Input(int dashUp = (int)Key.W, int focus = 1, float chord = 0.06f, float deadzone = 0.3f, float flick = 0.8f, float rearm = 0.35f)
    {
        // The defaults here equal InputSettings.FixedKeyDefaults, which the version test further
        // down relies on when it lists just the three values it changed.
        var w = new ReplayWriter(64);
        w.VarUInt((ulong)dashUp);
        w.VarUInt((ulong)Key.S);
        w.VarUInt((ulong)Key.A);
        w.VarUInt((ulong)Key.D);
        w.VarUInt((ulong)Key.P);
        w.Byte((byte)focus);
        w.Float(chord);
        w.Float(deadzone);
        w.Float(flick);
        w.Float(rearm);
        return w.Written.ToArray();
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_hostile_file_ends_in_one_line_naming_the_fault(string damage, string expected)
    {
        byte[] good = Short.Value.ToBytes();
        // The first arms spoil a real file from outside; the crafted ones are well formed except
        // for one value. The cut-off settings have no length in front, so a reader would run on
        // into the rest of the body: 7 bytes and the 13 after them make 20, short of the 22 that
        // five keys, a flag and four floats need at least.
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
            "Escape bound to a dash" => Crafted(0, [], 0, Input(dashUp: (int)Key.Escape)),
            "a key past the list" => Crafted(0, [], 0, Input(dashUp: 200)),
            "a focus flag of 2" => Crafted(0, [], 0, Input(focus: 2)),
            "a chord window of a second" => Crafted(0, [], 0, Input(chord: 1f)),
            "a flick threshold of NaN" => Crafted(0, [], 0, Input(flick: float.NaN)),
            "a dead zone below zero" => Crafted(0, [], 0, Input(deadzone: -0.5f)),
            "a re-arm radius at the threshold" => Crafted(0, [], 0, Input(rearm: 0.8f)),
            "input settings cut off" => Crafted(0, [], 0, Input()[..7]),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
        // Read as the game reads it: the file's checks, then the game's of the recorded input settings.
        var e = Assert.Throws<ReplayFormatException>(() => GameReplays.FromBytes(bytes));
        // For the cut and the flipped file the expected piece is just "the replay", since the
        // check that notices such damage depends on where it falls.
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // The bounded summary a server's intake reads refuses it in the same words.
        var budget = new ReplayInflateBudget(64L << 20);
        // Summarize may refuse the bytes itself, or return input settings that GameReplays.Problem
        // objects to. The second case is thrown as the same exception type, so both end in a
        // message that can be compared with the full reader's.
        var summarised = Assert.Throws<ReplayFormatException>(() =>
        {
            if (GameReplays.Problem(Replay.Summarize(bytes, budget).Input) is string p) throw new ReplayFormatException(p);
        });
        Assert.Equal(e.Message, summarised.Message);
        // The budget of 64 MiB must be given back in full even though reading failed, or refused
        // files would use it up one after another.
        Assert.Equal(0, budget.InUse);
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        // Works on a copy, since the caller may go on using the array it passed. XOR with a value
        // other than zero means the chosen byte does change.
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    [Fact]
    public void A_version_1_file_reads_as_played_on_the_default_input_settings_and_version_2_keeps_its_own()
    {
        // Both on the fixed keys of then (arrows, WASD and the d-pad besides the five), at full speed.
        var old = Replay.FromBytes(Crafted(0, [], 0));
        // Version 1 has no settings to read, so Input is null, and InputSettings.From turns null
        // into the fixed-key defaults.
        Assert.Null(old.Input);
        Assert.Equal(InputSettings.FixedKeyDefaults, InputSettings.From(old.Input));
        var crafted = Replay.FromBytes(Crafted(0, [], 0, Input(dashUp: (int)Key.I, focus: 0, chord: 0.1f)));
        Assert.Equal(InputSettings.FixedKeyDefaults with { DashUp = Key.I, PauseOnFocusLoss = false, ChordWindow = 0.1f }, InputSettings.From(crafted.Input));
        var r = Short.Value;
        var rebound = new Replay(r.BuildId, r.Seed, r.Scene, r.WindowSize, r.SavedValues, r.Frames, r.Hashes) { Input = ReplayRound.Rebound };
        Assert.Equal(ReplayRound.Rebound, InputSettings.From(Replay.FromBytes(rebound.ToBytes()).Input));
    }

    [Fact]
    public void Version_4_keeps_alternates_pad_buttons_and_speed_and_an_older_replay_is_written_back_in_its_own_format()
    {
        var r = Short.Value;
        var rebound = new Replay(r.BuildId, r.Seed, r.Scene, r.WindowSize, r.SavedValues, r.Frames, r.Hashes) { Input = ReplayRound.Rebound };
        byte[] bytes = rebound.ToBytes();
        // Index 4 is the version byte, just after the magic.
        Assert.Equal(4, bytes[4]);
        var again = Replay.FromBytes(bytes).Input!.Value;
        // The file numbers its slots up, down, left, right, pause: AltUp is found in Alt1 and
        // AltPause in Alt5, PadLeft in Pad3, and PadDash in the fifth pad slot.
        Assert.Equal((Key.U, Key.Q, Key.PadLeftShoulder, Key.PadNorth, 70, false), (again.Alt1, again.Alt5, again.Pad3, again.Pad5, again.SpeedPercent, again.FixedKeys));
        Assert.Equal(ReplayRound.Rebound, InputSettings.From(again));

        // Read from format 2, it keeps the fixed keys it was played with when it is written again.
        var old = Replay.FromBytes(Crafted(0, [], 0, Input(dashUp: (int)Key.I)));
        byte[] rewritten = old.ToBytes();
        // It was read from format 2 and comes back as 3, not 4, and the settings read from both
        // files must be equal.
        Assert.Equal(3, rewritten[4]);
        Assert.Equal(InputSettings.From(old.Input), InputSettings.From(Replay.FromBytes(rewritten).Input));
        Assert.True(InputSettings.From(old.Input).FixedKeys);
    }

    [Fact]
    public void A_replay_survives_being_written_and_read_frame_for_frame()
    {
        var r = Short.Value;
        var again = Replay.FromBytes(r.ToBytes());
        // The counts are compared first, so the loop below can index both lists by the same
        // number.
        Assert.Equal(r.Frames.Count, again.Frames.Count);
        Assert.Equal(r.Hashes, again.Hashes);
        Assert.Equal(r.SavedValues, again.SavedValues);
        for (int i = 0; i < r.Frames.Count; i++)
        {
            Assert.Equal(r.Frames[i].Events, again.Frames[i].Events);
            Assert.Equal(r.Frames[i].Pointer, again.Frames[i].Pointer);
            // Frame lengths are compared in the units the replay stores, so no rounding tolerance
            // is needed.
            Assert.Equal(r.Frames[i].DeltaUnits, again.Frames[i].DeltaUnits);
        }
    }

    [Fact]
    public void Dropping_saved_values_keeps_the_files_version_frames_and_hashes_and_a_file_with_none_to_drop_is_the_same()
    {
        var r = Short.Value;
        // One value is added to a copy of the recorded ones, so dropping it must give back just
        // the original list.
        var saved = new System.Collections.Generic.List<System.Collections.Generic.KeyValuePair<string, int>>(r.SavedValues) { new("Extra", 5) };
        // A first-format file (no input settings) stays one: an older build reads what it is served.
        byte[] old = new Replay(r.BuildId, r.Seed, r.Scene, r.WindowSize, saved, r.Frames, r.Hashes).ToBytes();
        // The predicate says which keys stay, not which go.
        byte[] kept = Replay.KeepingSavedValues(old, k => k != "Extra");
        Assert.Equal(Replay.OldestFormatVersion, kept[4]);
        var back = Replay.FromBytes(kept);
        Assert.Equal(r.SavedValues, back.SavedValues);
        Assert.Equal(r.Hashes, back.Hashes);
        Assert.Equal(r.Frames.Count, back.Frames.Count);
        byte[] current = r.ToBytes();
        // With nothing to drop, the very same array comes back, so a caller must not take the
        // result for a copy of its own.
        Assert.Same(current, Replay.KeepingSavedValues(current, _ => true));
        // A damaged file is refused, not rewritten: a new file made from it would carry a fresh
        // checksum over bad contents.
        Assert.Throws<ReplayFormatException>(() => Replay.KeepingSavedValues(Flip(current, current.Length - 3), _ => false));
    }

    [Fact]
    public void The_executable_refuses_a_missing_file_a_damaged_one_and_another_build_in_one_line()
    {
        using var dir = new TempDir();
        var r = Short.Value;
        // Twenty bytes keep the magic and the version, so the file is still taken for a replay and
        // fails further in.
        File.WriteAllBytes(dir.File("damaged.sbrp"), r.ToBytes()[..20]);
        File.WriteAllBytes(dir.File("other.sbrp"), new Replay("0.9 plan9 mips", r.Seed, r.Scene, r.WindowSize, r.SavedValues, r.Frames, r.Hashes).ToBytes());
        // The last expected piece stops at the opening quote because the name of the running build
        // is not fixed here.
        foreach (var (file, expected) in new[]
        {
            ("missing.sbrp", "there is no such file"),
            ("damaged.sbrp", "the replay"),
            ("other.sbrp", "recorded by build '0.9 plan9 mips'; this is build '"),
        })
        {
            var (code, err) = DesktopRun.InProcess("--headless", "--replay", dir.File(file), "--data-dir", dir.File("data"));
            // All three refusals share exit code 2 and a prefix with the option and the path, and
            // after trimming the final newline just one line may remain.
            Assert.Equal(2, code);
            Assert.StartsWith($"seasonblade: --replay {dir.File(file)}: ", err);
            Assert.Contains(expected, err);
            Assert.Single(err.Trim().Split('\n'));
        }
    }
}
