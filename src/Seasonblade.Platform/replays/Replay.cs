namespace Seasonblade.Platform.Replays;

using System;
using System.Buffers;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Services;

/// <summary>
/// A recorded run: the build that made it, its seed, first scene, window size, saved values and input settings, then per frame the
/// delta and the input that reached the game, and a state hash every <see cref="HashInterval"/> frames. The file is
/// the magic "SBRP", a format version byte, then a Brotli body (docs/replay-format.md). Reading checks every size
/// and count, so a damaged or hostile file ends in <see cref="ReplayFormatException"/> with a one-line message.
/// </summary>
public sealed class Replay
{
    /// <summary>The format version this build writes; it reads this one and <see cref="OldestFormatVersion"/> onwards.</summary>
    public const byte FormatVersion = 4;
    /// <summary>The format of input settings with the game's fixed keys (<see cref="RecordedInput.FixedKeys"/>), still written for them.</summary>
    public const byte FixedKeysFormatVersion = 3;
    /// <summary>The oldest format version read: version 1 carries no input settings, and played with the defaults.</summary>
    public const byte OldestFormatVersion = 1;
    /// <summary>Frame deltas are whole multiples of 1/7680 s, so 1/60 s is exactly 128 units.</summary>
    public const int DeltaUnitsPerSecond = 7680;
    /// <summary>The longest frame delta the game uses (a third of a second), in units.</summary>
    public const int MaxDeltaUnits = DeltaUnitsPerSecond / 3;
    /// <summary>Frames between two state hashes.</summary>
    public const int HashInterval = 60;
    /// <summary>The largest file read (compressed).</summary>
    public const int MaxFileBytes = 1 << 20;
    /// <summary>The largest body once decompressed.</summary>
    public const int MaxBodyBytes = 32 << 20;
    /// <summary>The most frames: 30 minutes at 240 frames a second.</summary>
    public const int MaxFrames = 30 * 60 * 240;
    /// <summary>The most saved values carried.</summary>
    public const int MaxSavedValues = 256;
    private static ReadOnlySpan<byte> Magic => "SBRP"u8;

    /// <summary>Creates a replay from its parts.</summary>
    public Replay(string buildId, long seed, int scene, Vec2 windowSize, IReadOnlyList<KeyValuePair<string, int>> savedValues,
        IReadOnlyList<ReplayFrame> frames, IReadOnlyList<ulong> hashes)
    {
        BuildId = buildId;
        Seed = seed;
        Scene = scene;
        WindowSize = windowSize;
        SavedValues = savedValues;
        Frames = frames;
        Hashes = hashes;
    }

    /// <summary>The build that recorded it: the game's version and content hash.</summary>
    public string BuildId { get; }
    /// <summary>The seed the random source starts from.</summary>
    public long Seed { get; }
    /// <summary>The build index of the scene it starts in.</summary>
    public int Scene { get; }
    /// <summary>The window's size at the start.</summary>
    public Vec2 WindowSize { get; }
    /// <summary>The saved values the game started with (they change what it shows, such as the how-to-play screen).</summary>
    public IReadOnlyList<KeyValuePair<string, int>> SavedValues { get; }
    /// <summary>Every frame, in order.</summary>
    public IReadOnlyList<ReplayFrame> Frames { get; }
    /// <summary>Whether it starts as its scene is loaded mid-run as a round (seeded by <see cref="Seed"/>), not at the start of a run.</summary>
    public bool StartsAtRound { get; init; }
    /// <summary>The round's score at the end of the recording, as the game reported it.</summary>
    public int Score { get; init; }
    /// <summary>The state hash after frame 60, 120, and so on.</summary>
    public IReadOnlyList<ulong> Hashes { get; }
    /// <summary>
    /// The input settings the recording was made with (playback uses them instead of the machine's own); null for a
    /// replay of the first format, made before they were kept, which plays on the game's defaults.
    /// </summary>
    public RecordedInput? Input { get; init; }

    /// <summary>
    /// The player the round is bound to (the id a games service's server gave them; empty for none, and in replays
    /// of formats before 3): a round's seed is derived from it and <see cref="Nonce"/>, so its replay reproduces its
    /// score only as theirs.
    /// </summary>
    public string Owner { get; init; } = "";

    /// <summary>The number the bound round's seed was derived from with <see cref="Owner"/>; 0 for none.</summary>
    public long Nonce { get; init; }

    /// <summary>A build id: the game's version and the hash of the content its simulation reads, nothing of the machine.</summary>
    public static string BuildIdOf(string version, string contentHash) => version + " content " + contentHash;

    /// <summary>The replay as file bytes.</summary>
    public byte[] ToBytes()
    {
        var w = new ReplayWriter(4096);
        var coder = new FrameCoder(WindowSize);
        for (int i = 0; i < Frames.Count; i++)
        {
            var f = Frames[i];
            coder.Encode(w, f.DeltaUnits, f.Pointer, f.Stick, f.Focused, f.GamepadConnected, f.ScreenSize, f.Events, f.Text);
        }
        return Package(BuildId, Seed, Scene, WindowSize, SavedValues, Input, StartsAtRound, Score, Frames.Count, w.Written, Hashes, Owner, Nonce);
    }

    internal static byte[] Package(string buildId, long seed, int scene, Vec2 size, IReadOnlyList<KeyValuePair<string, int>> saved,
        RecordedInput? recorded, bool round, int score, int frameCount, ReadOnlySpan<byte> frames, IReadOnlyList<ulong> hashes,
        string owner = "", long nonce = 0)
    {
        var body = new ReplayWriter(frames.Length + 256 + 8 * hashes.Count);
        body.Text(buildId);
        body.VarInt(seed);
        body.VarUInt((ulong)scene);
        body.Float(size.x);
        body.Float(size.y);
        body.VarUInt((ulong)saved.Count);
        for (int i = 0; i < saved.Count; i++)
        {
            body.Text(saved[i].Key);
            body.VarInt(saved[i].Value);
        }
        // A replay of the first format, which kept no input settings, is written as it was.
        if (recorded is RecordedInput input)
        {
            body.VarUInt((ulong)input.Key1);
            body.VarUInt((ulong)input.Key2);
            body.VarUInt((ulong)input.Key3);
            body.VarUInt((ulong)input.Key4);
            body.VarUInt((ulong)input.Key5);
            body.Byte(input.PauseOnFocusLoss ? (byte)1 : (byte)0);
            body.Float(input.Value1);
            body.Float(input.Value2);
            body.Float(input.Value3);
            body.Float(input.Value4);
            // A replay read from format 2 or 3 is written in format 3, so its fixed keys stay what it played with.
            if (!input.FixedKeys)
            {
                body.VarUInt((ulong)input.Alt1);
                body.VarUInt((ulong)input.Alt2);
                body.VarUInt((ulong)input.Alt3);
                body.VarUInt((ulong)input.Alt4);
                body.VarUInt((ulong)input.Alt5);
                body.VarUInt((ulong)input.Pad1);
                body.VarUInt((ulong)input.Pad2);
                body.VarUInt((ulong)input.Pad3);
                body.VarUInt((ulong)input.Pad4);
                body.VarUInt((ulong)input.Pad5);
                body.VarUInt((ulong)input.SpeedPercent);
            }
            body.Text(owner);
            body.VarInt(nonce);
        }
        body.Byte(round ? (byte)1 : (byte)0);
        body.VarInt(score);
        body.VarUInt((ulong)frameCount);
        body.VarUInt((ulong)frames.Length);
        body.Bytes(frames);
        body.VarUInt((ulong)hashes.Count);
        for (int i = 0; i < hashes.Count; i++) body.Fixed64(hashes[i]);
        body.Fixed64(System.IO.Hashing.XxHash64.HashToUInt64(body.Written));

        if (recorded == null && owner.Length != 0) throw new ArgumentException("a bound round is written with its input settings", nameof(owner));
        return Pack(recorded is not RecordedInput written ? OldestFormatVersion : written.FixedKeys ? FixedKeysFormatVersion : FormatVersion, body.Written);
    }

    private static byte[] Pack(byte version, ReadOnlySpan<byte> body)
    {
        using var file = new MemoryStream();
        file.Write(Magic);
        file.WriteByte(version);
        using (var brotli = new BrotliStream(file, CompressionLevel.SmallestSize, leaveOpen: true)) brotli.Write(body);
        return file.ToArray();
    }

    /// <summary>
    /// The file with only the saved values that <paramref name="kept"/> takes, all else as it was: its format version,
    /// header, frames and hashes byte for byte, under a new checksum. The same array when it drops none. A replay
    /// plays the same without values its simulation never reads.
    /// </summary>
    /// <exception cref="ReplayFormatException">The file is not a replay this build reads.</exception>
    public static byte[] KeepingSavedValues(byte[] bytes, Func<string, bool> kept)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(kept);
        byte version = Version(bytes);
        byte[] packed = Decompress(bytes[(Magic.Length + 1)..]);
        // Every check of a full read first, so that what is copied below is a well-formed replay.
        Parse(packed, version, keep: false, out _);
        var body = packed.AsSpan(0, packed.Length - 8);
        var r = new ReplayCodec(body);
        r.Text("build id", 200);
        r.VarInt();
        r.Count("scene", 1000);
        r.Float("window width", 16384f);
        r.Float("window height", 16384f);
        int savedAt = body.Length - r.Remaining;
        int count = r.Count("saved value count", MaxSavedValues);
        var values = new List<KeyValuePair<string, int>>(count);
        for (int i = 0; i < count; i++)
        {
            string key = r.Text("saved key", 200);
            int value = r.Int("saved value", int.MinValue, int.MaxValue);
            if (kept(key)) values.Add(new(key, value));
        }
        if (values.Count == count) return bytes;
        int restAt = body.Length - r.Remaining;
        var w = new ReplayWriter(body.Length + 8);
        w.Bytes(body[..savedAt]);
        w.VarUInt((ulong)values.Count);
        foreach (var (key, value) in values)
        {
            w.Text(key);
            w.VarInt(value);
        }
        w.Bytes(body[restAt..]);
        w.Fixed64(System.IO.Hashing.XxHash64.HashToUInt64(w.Written));
        return Pack(version, w.Written);
    }

    /// <summary>
    /// Reads a replay file; a missing, damaged or hostile one throws <see cref="ReplayFormatException"/>. The path may
    /// be a link (a player's own file), but what it names must be a regular file: a pipe or a device is refused
    /// without waiting on it or reading it.
    /// </summary>
    public static Replay Read(string path) =>
        ReadFile(path, followLink: true) ?? throw new ReplayFormatException($"{path}: the replay cannot be read (no such file)");

    /// <summary>
    /// Reads a replay the game keeps in its data folder: null when there is none; never through a link, and only a
    /// regular file. Anything else throws <see cref="ReplayFormatException"/>.
    /// </summary>
    public static Replay? ReadSaved(string path) => ReadFile(path, followLink: false);

    private static Replay? ReadFile(string path, bool followLink)
    {
        string? problem = RegularFile.Read(path, MaxFileBytes, followLink, out byte[] bytes, out _);
        if (problem is { Length: 0 }) return null;
        if (problem != null) throw new ReplayFormatException($"{path}: the replay {problem}");
        try
        {
            return FromBytes(bytes);
        }
        catch (ReplayFormatException e)
        {
            throw new ReplayFormatException($"{path}: {e.Message}");
        }
    }

    /// <summary>Reads a replay from file bytes.</summary>
    public static Replay FromBytes(ReadOnlySpan<byte> bytes)
    {
        byte version = Version(bytes);
        byte[] packed = Decompress(bytes[(Magic.Length + 1)..].ToArray());
        return Parse(packed.AsSpan(), version, keep: true, out _)!;
    }

    /// <summary>
    /// Reads what a replay records of its round, with every check <see cref="FromBytes"/> makes, in bounded memory:
    /// the body unpacks as it streams, into a small pooled buffer and, only when it outgrows that, into one of
    /// <paramref name="budget"/>'s large ones; nothing is kept of its frames, and a body past
    /// <see cref="MaxBodyBytes"/> is refused once it passes it.
    /// </summary>
    /// <exception cref="ReplayFormatException">The replay is damaged, hostile or too large.</exception>
    /// <exception cref="ReplayBusyException">It needs a large buffer and the budget has none free now.</exception>
    public static ReplaySummary Summarize(ReadOnlySpan<byte> bytes, ReplayInflateBudget budget)
    {
        ArgumentNullException.ThrowIfNull(budget);
        byte version = Version(bytes);
        byte[] small = ArrayPool<byte>.Shared.Rent(SmallBody);
        byte[]? large = null;
        try
        {
            var body = InflateBounded(bytes[(Magic.Length + 1)..], budget, small, ref large);
            Parse(body, version, keep: false, out var summary);
            return summary;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(small);
            if (large != null) budget.Give(large);
        }
    }

    // Holds the body of any genuine round (half an hour of play unpacks to a few hundred kilobytes).
    private const int SmallBody = 1 << 20;

    private static byte Version(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxFileBytes) throw new ReplayFormatException($"the replay is {bytes.Length} bytes, more than the {MaxFileBytes} allowed");
        if (bytes.Length < Magic.Length + 1 || !bytes[..Magic.Length].SequenceEqual(Magic)) throw new ReplayFormatException("not a replay file (no SBRP header)");
        byte version = bytes[Magic.Length];
        if (version is < OldestFormatVersion or > FormatVersion)
            throw new ReplayFormatException($"the replay has format version {version}; this build reads versions {OldestFormatVersion} to {FormatVersion}");
        return version;
    }

    // The unpacked body (its checksum last); its frames kept only with keep, else summed into the summary.
    private static Replay? Parse(ReadOnlySpan<byte> packed, byte version, bool keep, out ReplaySummary summary)
    {
        // The body ends in its own checksum: Brotli can unpack a changed byte into a different but well-formed body.
        if (packed.Length < 8) throw new ReplayFormatException("the replay ends early (truncated)");
        var body = packed[..^8];
        if (System.IO.Hashing.XxHash64.HashToUInt64(body) != System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(packed[^8..]))
            throw new ReplayFormatException("the replay's checksum does not match its contents (damaged)");
        var r = new ReplayCodec(body);
        string build = r.Text("build id", 200);
        long seed = r.VarInt();
        int scene = r.Count("scene", 1000);
        float width = r.Float("window width", 16384f);
        var size = new Vec2(width, r.Float("window height", 16384f));
        int savedCount = r.Count("saved value count", MaxSavedValues);
        var saved = keep ? new List<KeyValuePair<string, int>>(savedCount) : null;
        for (int i = 0; i < savedCount; i++)
        {
            string key = r.Text("saved key", 200);
            int value = r.Int("saved value", int.MinValue, int.MaxValue);
            saved?.Add(new(key, value));
        }
        RecordedInput? input = version >= 2 ? ReadInput(ref r, version) : null;
        string owner = version >= 3 ? r.Text("round's player", 64) : "";
        long nonce = version >= 3 ? r.VarInt() : 0;
        byte kind = r.Byte();
        if (kind > 1) throw new ReplayFormatException($"the replay's start kind {kind} is unknown (damaged or from a newer version)");
        int score = r.Int("score", int.MinValue, int.MaxValue);
        int frameCount = r.Count("frame count", MaxFrames);
        int frameBytes = r.Count("frame data length", MaxBodyBytes);
        // Checked after the length itself is read: what remains then is what the frames can take.
        if (frameBytes > r.Remaining) throw new ReplayFormatException("the replay ends early (truncated)");
        // Every frame takes at least one byte, so a count larger than the data is a lie told before any allocation.
        if (frameCount > frameBytes) throw new ReplayFormatException($"the replay claims {frameCount} frames in {frameBytes} bytes (damaged)");
        var frames = keep ? new List<ReplayFrame>(frameCount) : null;
        long units = 0;
        var coder = new FrameCoder(size);
        var fr = new ReplayCodec(body.Slice(body.Length - r.Remaining, frameBytes));
        for (int i = 0; i < frameCount; i++)
        {
            if (frames != null) frames.Add(coder.Decode(ref fr));
            else units += coder.Skip(ref fr);
        }
        if (fr.Remaining != 0) throw new ReplayFormatException("the replay's frame data does not end with its last frame (damaged)");
        var rest = new ReplayCodec(body[(body.Length - r.Remaining + frameBytes)..]);
        int hashCount = rest.Count("hash count", frameCount / HashInterval);
        if (hashCount != frameCount / HashInterval) throw new ReplayFormatException($"the replay has {hashCount} state hashes for {frameCount} frames (damaged)");
        var hashes = keep ? new ulong[hashCount] : null;
        for (int i = 0; i < hashCount; i++)
        {
            ulong h = rest.Fixed64();
            if (hashes != null) hashes[i] = h;
        }
        if (rest.Remaining != 0) throw new ReplayFormatException("the replay has bytes after its end (damaged)");
        if (frames != null) foreach (var f in frames) units += f.DeltaUnits;
        summary = new ReplaySummary(build, seed, scene, kind == 1, score, input, frameCount, units, owner, nonce);
        if (!keep) return null;
        return new Replay(build, seed, scene, size, saved!, frames!, hashes!) { StartsAtRound = kind == 1, Score = score, Input = input, Owner = owner, Nonce = nonce };
    }

    // Unpacks into the small buffer, then, if it does not fit, into a large one of the budget's (kept in large for
    // the caller to give back); the unpacked body.
    private static ReadOnlySpan<byte> InflateBounded(ReadOnlySpan<byte> compressed, ReplayInflateBudget budget, byte[] small, ref byte[]? large)
    {
        using var decoder = new BrotliDecoder();
        Span<byte> into = small.AsSpan(0, SmallBody);
        int written = 0;
        while (true)
        {
            var status = decoder.Decompress(compressed, into[written..], out int consumed, out int n);
            compressed = compressed[consumed..];
            written += n;
            switch (status)
            {
                case OperationStatus.Done:
                    return into[..written];
                case OperationStatus.DestinationTooSmall:
                    // Full at the limit with more to come: it unpacks to more than is ever taken.
                    if (large != null) throw new ReplayFormatException($"the replay unpacks to more than {MaxBodyBytes} bytes");
                    if (!budget.TryTake(out var taken))
                        throw new ReplayBusyException($"the server is checking as many large replays as its unpacking budget of {budget.Bytes >> 20} MB allows; try again shortly");
                    large = taken;
                    into[..written].CopyTo(large);
                    into = large.AsSpan(0, MaxBodyBytes);
                    break;
                case OperationStatus.NeedMoreData:
                    // What unpacked so far is the body, as the full read takes it: its checks say what is wrong.
                    return into[..written];
                default:
                    throw new ReplayFormatException("the replay's compressed body is damaged");
            }
        }
    }

    // The game checks what the values mean (which keys it binds, each tunable's range) before it plays them.
    private static RecordedInput ReadInput(ref ReplayCodec r, byte version)
    {
        var input = new RecordedInput(ReadKey(ref r), ReadKey(ref r), ReadKey(ref r), ReadKey(ref r), ReadKey(ref r),
            r.Byte() switch
            {
                0 => false,
                1 => true,
                var b => throw new ReplayFormatException($"the replay's pause-on-focus-loss flag is {b}, not 0 or 1 (damaged)"),
            },
            r.Float("first input tunable", 1f), r.Float("second input tunable", 1f), r.Float("third input tunable", 1f), r.Float("fourth input tunable", 1f));
        if (version < 4) return input with { FixedKeys = true };
        return input with
        {
            Alt1 = ReadKey(ref r), Alt2 = ReadKey(ref r), Alt3 = ReadKey(ref r), Alt4 = ReadKey(ref r), Alt5 = ReadKey(ref r),
            Pad1 = ReadKey(ref r), Pad2 = ReadKey(ref r), Pad3 = ReadKey(ref r), Pad4 = ReadKey(ref r), Pad5 = ReadKey(ref r),
            SpeedPercent = r.Count("game speed", 100),
        };
    }

    private static Key ReadKey(ref ReplayCodec r) => (Key)r.Count("bound key", (int)Key.Count - 1);

    private static byte[] Decompress(byte[] compressed)
    {
        try
        {
            using var input = new MemoryStream(compressed);
            using var brotli = new BrotliStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream();
            var chunk = new byte[16384];
            int n;
            while ((n = brotli.Read(chunk)) > 0)
            {
                if (output.Length + n > MaxBodyBytes) throw new ReplayFormatException($"the replay unpacks to more than {MaxBodyBytes} bytes");
                output.Write(chunk, 0, n);
            }
            return output.ToArray();
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            throw new ReplayFormatException("the replay's compressed body is damaged");
        }
    }
}
