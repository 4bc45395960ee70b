/*
 * Checks the sprite atlases, the sound index and the scene data on disk against each other,
 * without starting the game. Two tests compare each index with the headers of the files it lists,
 * and a third collects the sprite and sound names and looks up the prefixed strings that Strings
 * finds in scenes and templates. PictureSize and Strings do the reading, and a small theory pins
 * down Strings on its own. The content tests gather their findings in a list and assert once at
 * the end, so one run reports the whole set.
 */
namespace Seasonblade.Tests.Content;

using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Xunit;
using Seasonblade.Tests.Support;

/// <summary>The atlases and the sound index agree with their files, and every reference in the scene data resolves.</summary>
public sealed class ContentIndexTests
{
    private static readonly string ContentDir = Repo.ContentFolder;

    [Fact]
    public void AtlasRectsLieInsideTheirPicturesAndNamesAreUnique()
    {
        var problems = new List<string>();
        // One set serves all the atlases, because references carry only a sprite name: the same
        // name in two atlases counts as a duplicate. Names differing only in case are distinct.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var atlases = Directory.GetFiles(Path.Combine(ContentDir, "sprites"), "*.atlas.json");
        // Without this, an empty or wrong folder would pass, as the loop below would find nothing
        // to complain about.
        Assert.NotEmpty(atlases);
        foreach (var file in atlases)
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var root = doc.RootElement;
            string texture = Path.Combine(Path.GetDirectoryName(file)!, root.GetProperty("texture").GetString()!);
            // Without the picture there is no size to hold the rects against, so the rest of this
            // atlas is skipped, its sprite names included.
            if (!File.Exists(texture)) { problems.Add($"{Path.GetFileName(file)}: texture {texture} missing"); continue; }
            var (pw, ph) = PictureSize(texture);
            // The picture's own header is the authority: a wrong size in the JSON is reported
            // here, and the rects below are still measured against pw and ph.
            if (pw != root.GetProperty("width").GetInt32() || ph != root.GetProperty("height").GetInt32())
                problems.Add($"{Path.GetFileName(file)}: size {root.GetProperty("width")}x{root.GetProperty("height")} but the picture is {pw}x{ph}");
            foreach (var s in root.GetProperty("sprites").EnumerateArray())
            {
                string name = s.GetProperty("name").GetString()!;
                int x = s.GetProperty("x").GetInt32(), y = s.GetProperty("y").GetInt32();
                int w = s.GetProperty("w").GetInt32(), h = s.GetProperty("h").GetInt32();
                if (!names.Add(name)) problems.Add($"sprite {name} is defined twice");
                // A rect may touch the far edge but not cross it: in a picture 64 wide, x 48 with
                // w 16 ends at 64 and passes, while w 17 is reported.
                if (w <= 0 || h <= 0 || x < 0 || y < 0 || x + w > pw || y + h > ph)
                    problems.Add($"{Path.GetFileName(file)}: {name} rect {x},{y} {w}x{h} leaves the {pw}x{ph} picture");
                if (s.GetProperty("ppu").GetDouble() <= 0) problems.Add($"{name}: ppu must be positive");
                foreach (var pivot in new[] { "pivotX", "pivotY" })
                {
                    double p = s.GetProperty(pivot).GetDouble();
                    // Pivots are fractions of the sprite, and both ends, 0 and 1, are allowed.
                    if (p < 0 || p > 1) problems.Add($"{name}: {pivot} {p} outside 0..1");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void SoundIndexNamesUniqueFilesExistAndArePcm16Mono()
    {
        var problems = new List<string>();
        string dir = Path.Combine(ContentDir, "sounds");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, "sounds.json")));
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in doc.RootElement.GetProperty("sounds").EnumerateArray())
        {
            string name = s.GetProperty("name").GetString()!;
            string path = Path.Combine(dir, s.GetProperty("file").GetString()!);
            if (!names.Add(name)) problems.Add($"sound {name} is defined twice");
            if (!File.Exists(path)) { problems.Add($"sound {name}: {path} missing"); continue; }
            var b = File.ReadAllBytes(path);
            // Fixed offsets of the plain 44-byte WAV header: format tag at 20, channels at 22,
            // sample rate at 24, bits per sample at 34. This holds only when the fmt chunk comes
            // first and the data chunk follows it directly.
            int format = BitConverter.ToInt16(b, 20), channels = BitConverter.ToInt16(b, 22), rate = BitConverter.ToInt32(b, 24), bits = BitConverter.ToInt16(b, 34);
            if (b.Length < 44 || b[0] != 'R' || b[8] != 'W' || format != 1 || channels != 1 || bits != 16 || (rate != 22050 && rate != 44100))
                problems.Add($"sound {name}: not 16-bit PCM mono at 22050/44100 Hz (format {format}, {channels} ch, {bits} bit, {rate} Hz)");
            // Mono 16-bit sound takes two bytes a sample, and everything after the header counts
            // as samples: 44144 bytes at 22050 Hz give 44100 / 2 / 22050 = 1 second. Extra chunks
            // after the samples would lengthen the result.
            double seconds = (b.Length - 44) / 2.0 / rate;
            // The index may be rounded to hundredths; a hundredth of a second is about 220 samples
            // at 22050 Hz.
            if (Math.Abs(seconds - s.GetProperty("seconds").GetDouble()) > 0.01)
                problems.Add($"sound {name}: index says {s.GetProperty("seconds")} s, file holds {seconds:F3} s");
        }
        Assert.NotEmpty(names);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Both name sets must be complete before the scan starts, since a scene may refer to a sprite
    /// from any atlas.
    /// </summary>
    [Fact]
    public void EverySpriteAndSoundReferenceInTheSceneDataExists()
    {
        var sprites = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(Path.Combine(ContentDir, "sprites"), "*.atlas.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateArray()) sprites.Add(s.GetProperty("name").GetString()!);
        }
        var sounds = new HashSet<string>(StringComparer.Ordinal);
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(ContentDir, "sounds", "sounds.json"))))
            foreach (var s in doc.RootElement.GetProperty("sounds").EnumerateArray()) sounds.Add(s.GetProperty("name").GetString()!);

        var missing = new List<string>();
        foreach (var (folder, pattern) in new[] { ("scenes", "*.scene.json"), ("templates", "*.template.json") })
        {
            string dir = Path.Combine(ContentDir, folder);
            // Either folder may be absent, and its kind of file is then not scanned.
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.GetFiles(dir, pattern))
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
                foreach (var value in Strings(doc.RootElement))
                {
                    // The prefix alone marks a reference, whatever property holds it:
                    // "sprite:hero" is looked up as "hero", and strings with neither prefix are
                    // ignored.
                    if (value.StartsWith("sprite:", StringComparison.Ordinal) && !sprites.Contains(value["sprite:".Length..]))
                        missing.Add($"{Path.GetFileName(file)}: {value}");
                    else if (value.StartsWith("sound:", StringComparison.Ordinal) && !sounds.Contains(value["sound:".Length..]))
                        missing.Add($"{Path.GetFileName(file)}: {value}");
                }
            }
        }
        Assert.True(missing.Count == 0, "unknown references:\n" + string.Join("\n", missing));
    }

    /// <summary>
    /// The expected text also fixes the order, which is that of the document, and shows that
    /// property names, numbers, booleans and null yield nothing.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":[\"sprite:x\",{\"b\":\"sound:y\"}],\"c\":3}", "sprite:x|sound:y")]
    [InlineData("[[[\"deep\"]],true,null]", "deep")]
    public void ReferenceScanReachesEveryNestedString(string json, string expected)
    {
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(expected, string.Join("|", Strings(doc.RootElement)));
    }

    /// <summary>
    /// Walks the tree depth first and lazily, so the JsonDocument behind the element must stay
    /// undisposed until the caller has finished enumerating.
    /// </summary>
    private static IEnumerable<string> Strings(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                yield return e.GetString()!;
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    foreach (var s in Strings(item)) yield return s;
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                    foreach (var s in Strings(p.Value)) yield return s;
                break;
        }
    }

    /// <summary>Width and height from the IHDR chunk, which always follows the 8-byte signature.</summary>
    // The size in a QOI header (what the generator writes) or a PNG's IHDR.
    private static (int W, int H) PictureSize(string path)
    {
        // 24 bytes reach to the end of the height in a PNG, the later of the two layouts;
        // ReadExactly throws if the file ends sooner.
        var b = new byte[24];
        using (var f = File.OpenRead(path)) f.ReadExactly(b);
        // Both formats store sizes with the high byte first, so the bytes 0, 0, 1, 64 give 256 +
        // 64 = 320.
        static int Big(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
        if (b[0] == 'q' && b[1] == 'o' && b[2] == 'i' && b[3] == 'f') return (Big(b, 4), Big(b, 8));
        // After the 8-byte signature come 4 bytes of chunk length, which puts the chunk type at
        // 12, the width at 16 and the height at 20.
        if (b[0] != 0x89 || b[1] != 'P' || b[12] != 'I' || b[13] != 'H' || b[14] != 'D' || b[15] != 'R')
            throw new InvalidDataException($"{path}: neither a QOI file nor a PNG with IHDR first");
        return (Big(b, 16), Big(b, 20));
    }
}
