/*
 * Builds one catalog from the content folder and then answers lookups by name from dictionaries
 * held in memory. Load checks the folder, then fills a new instance in turn from the build
 * settings, the atlases with their sprites, the sounds and the templates; a missing index or
 * subfolder just leaves that part empty. Each JSON reader parses its file, checks values as it
 * goes and throws a SceneDataException naming the file and mostly the JSON path. An error leaves
 * Load before the catalog is returned, so callers do not see a half-filled one. The Add methods
 * fill the same dictionaries from code, without those checks.
 */
namespace Seasonblade.Platform.Scene;

using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;

/// <summary>
/// What the content folder holds: atlases and their sprites, sounds, templates and the build settings.
/// Everything is read once at start; nothing is looked up by name while the game runs.
/// </summary>
public sealed class ContentCatalog
{
    /// <summary>
    /// Keys compare ordinally, so "Hero" and "hero" are two sprites. One dictionary serves all the
    /// atlases, which is why a name has to be unique across them and not just within its own file.
    /// </summary>
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    /// <summary>
    /// A sprite stores its atlas as a position in this list, so entries are only appended; removing
    /// or reordering one would point sprites at the wrong texture.
    /// </summary>
    private readonly List<AtlasInfo> atlases = new();

    /// <summary>A catalog with nothing in it (tests add what they need).</summary>
    public static ContentCatalog Empty => new(null);

    /// <summary>
    /// With a null root, PathOf hands a relative path back unchanged.
    /// </summary>
    private ContentCatalog(string? root) => Root = root;

    /// <summary>The content folder, or null for a catalog made in code.</summary>
    public string? Root { get; }

    /// <summary>The build order and layers.</summary>
    public BuildSettings Build { get; private set; } = new();

    /// <summary>The atlases, by index.</summary>
    public IReadOnlyList<AtlasInfo> Atlases => atlases;

    /// <summary>Every sprite, by name.</summary>
    public IReadOnlyDictionary<string, Sprite> Sprites => sprites;

    /// <summary>Every sound, by name.</summary>
    public IReadOnlyDictionary<string, AudioClip> Sounds => sounds;

    /// <summary>A sprite by name, or null.</summary>
    public Sprite? FindSprite(string name) => sprites.GetValueOrDefault(name);

    /// <summary>A sound by name, or null.</summary>
    public AudioClip? FindSound(string name) => sounds.GetValueOrDefault(name);

    /// <summary>A template by name, or null.</summary>
    public Template? FindTemplate(string name) => templates.GetValueOrDefault(name);

    /// <summary>Adds a sprite (tests and tools).</summary>
    public void AddSprite(Sprite sprite) => sprites[sprite.Name] = sprite;

    /// <summary>Adds a sound (tests and tools).</summary>
    public void AddSound(AudioClip clip) => sounds[clip.Name] = clip;

    /// <summary>Adds a template from JSON text (tests); <paramref name="file"/> names it in errors.</summary>
    public Template AddTemplate(string name, string json, string? file = null)
    {
        // Without a file name, errors about a template "coin" speak of "coin.template.json".
        var t = new Template(name, file ?? name + ".template.json", json);
        // A second template of the same name replaces the first, as AddSprite and AddSound do;
        // duplicates are refused only for sprites and sounds read from the index files.
        templates[name] = t;
        return t;
    }

    /// <summary>Full path of a file in the content folder.</summary>
    public string PathOf(string relative) => Root == null ? relative : System.IO.Path.Combine(Root, relative);

    /// <summary>
    /// Reads the content folder: build.json, sprites/*.atlas.json, sounds/sounds.json and templates/*.template.json.
    /// A malformed file is a <see cref="SceneDataException"/> naming it.
    /// </summary>
    public static ContentCatalog Load(string root)
    {
        if (!Directory.Exists(root)) throw SceneDataException.WholeFile(root, "there is no such content folder");
        // Root is made absolute, so PathOf keeps giving the same paths if the working directory
        // changes later.
        var cat = new ContentCatalog(Path.GetFullPath(root));
        string build = Path.Combine(root, "build.json");
        // Without build.json the defaults stay: no scenes, no layers and a step of 0.02 seconds.
        if (File.Exists(build)) cat.Build = ReadBuild(build, "build.json");

        string spriteDir = Path.Combine(root, "sprites");
        if (Directory.Exists(spriteDir))
        {
            var files = Directory.GetFiles(spriteDir, "*.atlas.json");
            // GetFiles promises no order, and an atlas gets its index from the order of reading;
            // sorting gives the same files the same indices on every machine.
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var f in files) cat.ReadAtlas(f, "sprites/" + Path.GetFileName(f));
        }

        string soundIndex = Path.Combine(root, "sounds", "sounds.json");
        if (File.Exists(soundIndex)) cat.ReadSounds(soundIndex, "sounds/sounds.json");

        string templateDir = Path.Combine(root, "templates");
        if (Directory.Exists(templateDir))
        {
            var files = Directory.GetFiles(templateDir, "*.template.json");
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var f in files)
            {
                // Cuts the whole double extension: "coin.template.json" becomes "coin", where
                // GetFileNameWithoutExtension would leave "coin.template".
                string name = Path.GetFileName(f)[..^".template.json".Length];
                cat.templates[name] = new Template(name, "templates/" + Path.GetFileName(f), ContentFile.ReadText(f, "templates/" + Path.GetFileName(f)));
            }
        }
        return cat;
    }

    /// <summary>
    /// ReadBytes turns a failed read into a content error, Decode drops a byte order mark, and
    /// ParseJson accepts comments and trailing commas. The caller owns the document and must
    /// dispose it, and its elements are valid only until then, so the readers copy out plain
    /// strings and numbers first.
    /// </summary>
    private static JsonDocument Parse(string path, string file) => ContentFile.ParseJson(ContentFile.Decode(ContentFile.ReadBytes(path, file), file), file);

    private static BuildSettings ReadBuild(string path, string file)
    {
        using var doc = Parse(path, file);
        var r = new JsonValueReader(file);
        var root = r.Object(doc.RootElement, "$");
        var b = new BuildSettings();
        foreach (var p in root.EnumerateObject())
        {
            string at = JsonValueReader.Member("$", p.Name);
            switch (p.Name)
            {
                case "scenes":
                    foreach (var (e, i) in r.Array(p.Value, at)) b.Scenes.Add(r.String(e, $"{at}[{i}]"));
                    break;
                case "layers":
                    foreach (var (e, i) in r.Array(p.Value, at)) b.Layers.Add(r.String(e, $"{at}[{i}]"));
                    // Checked once all names are in: 32 pass, 33 are refused. A layer's index is
                    // its position, so unnamed ones need "" to hold their place.
                    if (b.Layers.Count > 32) throw new SceneDataException(file, at, "at most 32 layer names");
                    break;
                case "ignoreCollisions":
                    foreach (var (e, i) in r.Array(p.Value, at))
                    {
                        var pair = new List<string>();
                        foreach (var (n, j) in r.Array(e, $"{at}[{i}]")) pair.Add(r.String(n, $"{at}[{i}][{j}]"));
                        // Just the count is checked here, so a name that is missing from the
                        // layers gets through this reader.
                        if (pair.Count != 2) throw new SceneDataException(file, $"{at}[{i}]", "a pair of two layer names");
                        b.IgnoredCollisions.Add((pair[0], pair[1]));
                    }
                    break;
                case "raycastLayers":
                    // The list is made only when the key is present, so null (not given) stays
                    // distinct from an empty list (no layers named).
                    b.RaycastLayers = new List<string>();
                    foreach (var (e, i) in r.Array(p.Value, at)) b.RaycastLayers.Add(r.String(e, $"{at}[{i}]"));
                    break;
                case "fixedDelta":
                    b.FixedDelta = r.Float(p.Value, at);
                    // Written as a negated "greater than" so that NaN would be refused along with
                    // zero and negatives; "<= 0" would let NaN through.
                    if (!(b.FixedDelta > 0f)) throw new SceneDataException(file, at, "a positive number of seconds");
                    break;
                // An unknown key is an error, so a misspelt setting does not silently fall back to
                // its default.
                default:
                    throw new SceneDataException(file, at, "one of scenes, layers, ignoreCollisions, raycastLayers, fixedDelta");
            }
        }
        return b;
    }

    private void ReadAtlas(string path, string file)
    {
        using var doc = Parse(path, file);
        var r = new JsonValueReader(file);
        var root = r.Object(doc.RootElement, "$");
        string texture = r.String(r.Required(root, "texture", "$"), "$.texture");
        int width = r.Int(r.Required(root, "width", "$"), "$.width");
        int height = r.Int(r.Required(root, "height", "$"), "$.height");
        string texPath = Path.Combine(Path.GetDirectoryName(path)!, texture);
        // Tested before the disk is asked, since Combine drops the folder when the second path is
        // rooted. Any ".." is refused, even inside a name such as "a..b.png", while a subfolder
        // such as "hd/a.png" passes.
        if (texture.Contains("..") || Path.IsPathRooted(texture)) throw new SceneDataException(file, "$.texture", "a file name inside the sprites folder");
        if (!File.Exists(texPath)) throw new SceneDataException(file, "$.texture", $"an existing image (sprites/{TextClip.Echo(texture)} is missing)");
        // The count before the Add is the position the new entry takes: 0 for the first atlas, 1
        // for the second.
        int atlas = atlases.Count;
        // The initialisers run in order: the first fetches "white", which the second then reads. A
        // missing key leaves an Undefined element, giving false and null; an explicit null gives
        // true and null, so the renderer can tell "has none" from "not said".
        atlases.Add(new AtlasInfo(Path.GetFileName(file)[..^".atlas.json".Length], texPath, width, height) with
        {
            WhiteListed = root.TryGetProperty("white", out var white),
            WhiteTexel = white.ValueKind == JsonValueKind.Undefined ? null : WhiteTexel(r, white, width, height, file),
        });
        foreach (var (e, i) in r.Array(r.Required(root, "sprites", "$"), "$.sprites"))
        {
            string at = $"$.sprites[{i}]";
            var o = r.Object(e, at);
            string name = r.String(r.Required(o, "name", at), at + ".name");
            int x = r.Int(r.Required(o, "x", at), at + ".x");
            int y = r.Int(r.Required(o, "y", at), at + ".y");
            int w = r.Int(r.Required(o, "w", at), at + ".w");
            int h = r.Int(r.Required(o, "h", at), at + ".h");
            // Pivot and scale are optional: 0.5 on both axes and 100 pixels per unit. The pivot
            // has no range check.
            float px = o.TryGetProperty("pivotX", out var pxe) ? r.Float(pxe, at + ".pivotX") : 0.5f;
            float py = o.TryGetProperty("pivotY", out var pye) ? r.Float(pye, at + ".pivotY") : 0.5f;
            float ppu = o.TryGetProperty("ppu", out var ppue) ? r.Float(ppue, at + ".ppu") : 100f;
            // Touching the far edge is allowed: in an atlas 256 wide, x 240 with w 16 ends at 256
            // and passes, while w 17 is refused.
            if (x < 0 || y < 0 || w <= 0 || h <= 0 || x + w > width || y + h > height)
                throw new SceneDataException(file, at, $"a rectangle inside the {width}x{height} atlas");
            if (!(ppu > 0f)) throw new SceneDataException(file, at + ".ppu", "a positive number of pixels per unit");
            if (sprites.ContainsKey(name)) throw new SceneDataException(file, at + ".name", $"a unique sprite name ('{TextClip.Echo(name)}' is defined twice)");
            sprites[name] = new Sprite(name, atlas, x, y, w, h, new Vec2(px, py), ppu);
        }
    }

    /// <summary>
    /// Called only when the key is present. Each coordinate must lie from 1 to size - 2, so 1 to 62
    /// in an atlas 64 wide, and an atlas under three texels in either direction can only list null.
    /// </summary>
    private static (int X, int Y)? WhiteTexel(JsonValueReader r, JsonElement e, int width, int height, string file)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        var xy = new int[2];
        int n = 0;
        foreach (var (v, i) in r.Array(e, "$.white"))
        {
            // Extra entries are counted but not stored, so a list of three reaches the length
            // check below instead of overrunning the array.
            if (i < 2) xy[i] = r.Int(v, $"$.white[{i}]");
            n++;
        }
        // Its neighbours are white too, so it lies at least one texel inside every edge.
        if (n != 2 || xy[0] < 1 || xy[1] < 1 || xy[0] > width - 2 || xy[1] > height - 2)
            throw new SceneDataException(file, "$.white", $"null or [x, y] of a texel inside the {width}x{height} atlas, at least one texel from its edges");
        return (xy[0], xy[1]);
    }

    private void ReadSounds(string path, string file)
    {
        using var doc = Parse(path, file);
        var r = new JsonValueReader(file);
        var root = r.Object(doc.RootElement, "$");
        string dir = Path.GetDirectoryName(path)!;
        foreach (var (e, i) in r.Array(r.Required(root, "sounds", "$"), "$.sounds"))
        {
            string at = $"$.sounds[{i}]";
            var o = r.Object(e, at);
            string name = r.String(r.Required(o, "name", at), at + ".name");
            string f = r.String(r.Required(o, "file", at), at + ".file");
            if (f.Contains("..") || Path.IsPathRooted(f)) throw new SceneDataException(file, at + ".file", "a file name inside the sounds folder");
            // A length left out is recorded as 0, and the two flags below are false when absent,
            // as && then skips the read.
            float seconds = o.TryGetProperty("seconds", out var se) ? r.Float(se, at + ".seconds") : 0f;
            bool loop = o.TryGetProperty("loop", out var le) && r.Bool(le, at + ".loop");
            bool ducks = o.TryGetProperty("ducks", out var de) && r.Bool(de, at + ".ducks");
            string full = Path.Combine(dir, f);
            if (!File.Exists(full)) throw new SceneDataException(file, at + ".file", $"an existing sound file (sounds/{TextClip.Echo(f)} is missing)");
            // Only names must be unique; two sounds may share one file, for example with different
            // loop settings.
            if (sounds.ContainsKey(name)) throw new SceneDataException(file, at + ".name", $"a unique sound name ('{TextClip.Echo(name)}' is defined twice)");
            sounds[name] = new AudioClip(name, full, seconds, loop, ducks);
        }
    }
}
