namespace Seasonblade.Tests.Fuzz;

using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Text;
using Xunit;
using Xunit.Abstractions;
using Seasonblade.Game.Settings;
using Seasonblade.Desktop;
using Seasonblade.Game.Scores;
using Seasonblade.Online;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Replays;
using Seasonblade.Platform.Scene;
using Seasonblade.Platform.Services;
using Seasonblade.Tests.Support;

/// <summary>
/// Every parser and every file the game reads back, fed mutated inputs: each ends in a normal load or the one-line
/// error. The normal run is bounded to a few seconds; tools/fuzz runs the same targets with many more cases.
/// </summary>
public class FuzzTests(ITestOutputHelper output)
{
    private static bool SceneError(Exception e) => e is SceneDataException;

    [Theory]
    [InlineData("scene", 150)]
    [InlineData("template", 150)]
    [InlineData("scene-numbers", 100)]
    [InlineData("template-numbers", 150)]
    [InlineData("atlas", 200)]
    [InlineData("build", 200)]
    [InlineData("sounds", 200)]
    [InlineData("store", 400)]
    [InlineData("games-service", 400)]
    [InlineData("settings", 400)]
    [InlineData("credentials", 400)]
    [InlineData("history", 400)]
    [InlineData("save-entry", 150)]
    [InlineData("command-line", 2000)]
    [InlineData("replay", 1000)]
    [InlineData("replay-body", 1000)]
    public void Every_input_loads_or_ends_in_the_one_line_error(string name, int cases)
    {
        if (!FuzzRunner.Selected(name))
        {
            output.WriteLine($"{name}: not in SEASONBLADE_FUZZ_TARGETS, not run");
            return;
        }
        using var dir = new TempDir();
        var target = Target(name, dir);
        int ran = FuzzRunner.Run(target, FuzzRunner.Cases(cases));
        output.WriteLine($"{name}: {ran} cases");
    }

    private static FuzzTarget Target(string name, TempDir dir) => name switch
    {
        "scene" => new FuzzTarget(name, Files("scenes/menu.scene.json", "scenes/loading.scene.json", "scenes/world.scene.json"), LoadScene, SceneError),
        "template" => new FuzzTarget(name, Files("templates/TextButton.template.json", "templates/EnemyDog.template.json", "templates/Heart.template.json"), LoadTemplate, SceneError),
        // Only numbers changed: out of range, out of order with their pair, or in range and played a few frames.
        "scene-numbers" => new FuzzTarget(name, Files("scenes/game.scene.json", "scenes/loading.scene.json"), PlayScene, SceneError, static (m, b) => m.Numbers(b)),
        "template-numbers" => new FuzzTarget(name, Named("CameraRig", "Scenery", "EnemyDog"), PlayWithTemplate, SceneError, static (m, b) => m.Numbers(b)),
        "atlas" => ContentFileTarget(name, dir, "sprites/actors.atlas.json"),
        "build" => ContentFileTarget(name, dir, "build.json"),
        "sounds" => ContentFileTarget(name, dir, "sounds/sounds.json"),
        "store" => SaveTarget(name, dir, "store.json", """{ "Highscore0": 12, "Highscore1": 7, "OverallKills": 40, "RoundInProgress": 3, "ShowHowToPlay": 1 }""",
            path => KeyValueStore.Open(path, Capture()).ToString()),
        "games-service" => SaveTarget(name, dir, LocalGamesService.FileName, """{ "signedIn": "Zoë 🐺", "leaderboards": { "kills": { "Anna": 40, "Zoë 🐺": 12 }, "best": { "Anna": 9 } }, "submittedAt": { "kills": { "Anna": 1700000000000 } }, "periods": { "kills": { "daily": { "start": 1699920000000, "entries": { "Anna": [40, 1700000000000] } } } } }""",
            path => Describe(LocalGamesService.Open(Path.GetDirectoryName(path)!, Capture()))),
        // A file with some unusable values is kept where it is, with one warning naming them.
        "settings" => SaveTarget(name, dir, SettingsFile.FileName, Encoding.UTF8.GetString(SettingsFile.Serialize(new GameSettings())),
            path => Encoding.UTF8.GetString(SettingsFile.Serialize(Settings(path))), keptInPlace: "kept the settings it could read"),
        "credentials" => SaveTarget(name, dir, AccountFile.FileName, $$"""{ "version": 1, "accounts": { "{{Server}}": { "playerId": "p-7f3a", "secret": "{{Secret}}", "name": "Zoë 🐺", "signedOut": false } } }""",
            path => new AccountFile(Path.GetDirectoryName(path), Capture()).Get(new Uri(Server))?.ToString() ?? "none", secret: Secret),
        "history" => SaveTarget(name, dir, ScoreHistory.FileName, History, path => Describe(ScoreHistory.Open(path, Capture()))),
        "save-entry" => SaveEntryTarget(name, dir),
        // Every flag the executable takes; the server's address is checked as the executable does, before any save.
        "command-line" => new FuzzTarget(name, [
                Encoding.UTF8.GetBytes("--headless --frames 10 --seed 7 --scene 1 --width 800 --height 600 --autoplay --data-dir d --shots s --mute --dev"),
                Encoding.UTF8.GetBytes("--windowed --autoplay=keys --config-dir c --server http://127.0.0.1:5080/game --leaderboard kills,week,around --settings --record r.sbrp --content content"),
                Encoding.UTF8.GetBytes("--replay r.sbrp --headless --screenshot s.png --fullscreen --version --help -h --autoplay=pad")],
            bytes =>
            {
                var c = CommandLine.Parse(Encoding.UTF8.GetString(bytes).Split(' '));
                if (c.Server != null) ServerAddress.Parse(c.Server);
            }, e => e is FormatException),
        // A parsed replay must also write and read back to the same frames: what plays is what was read.
        "replay" => new FuzzTarget(name, [Replays.ReplayRound.Record(9, 180).replay.ToBytes()], bytes =>
        {
            var r = Replay.FromBytes(bytes);
            if (Replay.FromBytes(r.ToBytes()).Frames.Count != r.Frames.Count) throw new InvalidOperationException("a replay reads back with other frames");
        }, e => e is ReplayFormatException),
        // The body under the compression and checksum, so that mutations reach the fields themselves (the input
        // settings among them) instead of ending at the checksum.
        "replay-body" => new FuzzTarget(name, [Body(Replays.ReplayRound.Record(9, 180, settings: Replays.ReplayRound.Rebound).replay.ToBytes())], bytes =>
        {
            var r = Replay.FromBytes(Packed(bytes));
            var again = Replay.FromBytes(r.ToBytes());
            if (again.Frames.Count != r.Frames.Count || again.Input != r.Input) throw new InvalidOperationException("a replay reads back with other frames or settings");
        }, e => e is ReplayFormatException),
        _ => throw new ArgumentException(name),
    };

    private static byte[] Body(byte[] file)
    {
        using var brotli = new BrotliStream(new MemoryStream(file, 5, file.Length - 5), CompressionMode.Decompress);
        using var body = new MemoryStream();
        brotli.CopyTo(body);
        return body.ToArray()[..^8];
    }

    private static byte[] Packed(byte[] body)
    {
        using var file = new MemoryStream();
        file.Write("SBRP"u8);
        file.WriteByte(Replay.FormatVersion);
        using (var brotli = new BrotliStream(file, CompressionLevel.Fastest, leaveOpen: true))
        {
            brotli.Write(body);
            brotli.Write(BitConverter.GetBytes(System.IO.Hashing.XxHash64.HashToUInt64(body)));
        }
        return file.ToArray();
    }

    private static byte[][] Files(params string[] relative)
    {
        var list = new List<byte[]>();
        foreach (var r in relative) list.Add(File.ReadAllBytes(Repo.ContentFile(r)));
        return list.ToArray();
    }

    private static void LoadScene(byte[] bytes)
    {
        using var g = new TestGame();
        g.UseRepoContent();
        g.Load(ContentFile.Decode(bytes, "scenes/fuzz.scene.json"), "scenes/fuzz.scene.json");
        g.Frames(3);
    }

    // A template's name, a line break, then its file: the seed of a target that plays the game scene with it replaced.
    private static byte[][] Named(params string[] templates)
    {
        var list = new List<byte[]>();
        foreach (var t in templates) list.Add([.. Encoding.UTF8.GetBytes(t + "\n"), .. File.ReadAllBytes(Repo.ContentFile($"templates/{t}.template.json"))]);
        return list.ToArray();
    }

    private static readonly string GameScene = File.ReadAllText(Repo.ContentFile("scenes/game.scene.json"));

    // The game scene with a fuzzed template in place of its own, played long enough for the camera and the spawner to act.
    private static void PlayWithTemplate(byte[] bytes)
    {
        int cut = Array.IndexOf(bytes, (byte)'\n');
        string name = Encoding.UTF8.GetString(bytes, 0, cut);
        using var g = new TestGame();
        // Past the how-to-play screen, which holds the game still at first.
        g.Runtime.Store.SetInt("ShowHowToPlay", 1);
        g.UseRepoContent();
        g.Runtime.Content.AddTemplate(name, ContentFile.Decode(bytes[(cut + 1)..], $"templates/{name}.template.json"), $"templates/{name}.template.json");
        g.Load(GameScene, "scenes/game.scene.json");
        g.Frames(30);
    }

    private static void PlayScene(byte[] bytes)
    {
        using var g = new TestGame();
        g.Runtime.Store.SetInt("ShowHowToPlay", 1);
        g.UseRepoContent();
        g.Load(ContentFile.Decode(bytes, "scenes/fuzz.scene.json"), "scenes/fuzz.scene.json");
        g.Frames(30);
    }

    private static void LoadTemplate(byte[] bytes)
    {
        using var g = new TestGame();
        g.UseRepoContent();
        g.Runtime.Content.AddTemplate("Fuzzed", ContentFile.Decode(bytes, "templates/Fuzzed.template.json"), "templates/Fuzzed.template.json");
        g.Load("""{ "entities": [ { "template": "@Fuzzed" } ] }""");
        g.Frames(3);
    }

    // A copy of the content folder's indexes (images and sounds are only checked to exist), one file replaced per case.
    private static FuzzTarget ContentFileTarget(string name, TempDir dir, string relative)
    {
        string root = ContentCopy.Indexes(dir);
        string target = Path.Combine(root, relative);
        return new FuzzTarget(name, [File.ReadAllBytes(target)], bytes =>
        {
            File.WriteAllBytes(target, bytes);
            ContentCatalog.Load(root);
        }, SceneError);
    }

    private const string Server = "http://127.0.0.1:5080/";
    private const string Secret = "q8Zr2vKxW0dLs4Hn7TbY";

    private static GameSettings Settings(string path)
    {
        var s = new GameSettings();
        SettingsFile.Load(Path.GetDirectoryName(path)!, s, Capture());
        return s;
    }

    // A save must open without an exception whatever its bytes, warn at most once in one line (never with the secret
    // it holds), keep the damaged bytes aside, and open again to the same values.
    private static FuzzTarget SaveTarget(string name, TempDir dir, string file, string seed, Func<string, string> open, string? keptInPlace = null, string? secret = null)
    {
        string folder = Path.Combine(dir.Path, "data");
        string path = Path.Combine(folder, file);
        return new FuzzTarget(name, [Encoding.UTF8.GetBytes(seed)], bytes =>
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, bytes);
            lastLog = new Log { Capture = true };
            string first = open(path);
            if (lastLog.Lines.Count > 1) throw new InvalidOperationException("more than one warning: " + lastLog.Lines[1].Text);
            foreach (var l in lastLog.Lines)
            {
                if (l.Text.Contains('\n') || l.Text.Length > FuzzRunner.MaxLine) throw new InvalidOperationException("a warning longer than one line");
                if (secret != null && l.Text.Contains(secret, StringComparison.Ordinal)) throw new InvalidOperationException("a warning shows the secret");
            }
            bool inPlace = keptInPlace != null && lastLog.Lines.Count == 1 && lastLog.Lines[0].Text.Contains(keptInPlace, StringComparison.Ordinal);
            if (lastLog.Lines.Count == 1 && !inPlace && Directory.GetFiles(folder, file + ".damaged-*").Length != 1) throw new InvalidOperationException("the damaged file was not kept aside");
            if (open(path) != first) throw new InvalidOperationException("a second open reads other values");
        }, _ => false);
    }

    private const string Store = """{ "Highscore0": 12, "OverallKills": 40, "ShowHowToPlay": 1 }""";
    private const string History = """{ "version": 1, "played": 4, "total": 31, "recent": [12, 7, 3, 9] }""";

    // Each save, with what opens it as the game does at start.
    private static readonly (string File, string Good, Func<string, string> Open)[] entries =
    [
        ("store.json", Store, path => KeyValueStore.Open(path, Capture()).ToString()),
        (ScoreHistory.FileName, History, path => Describe(ScoreHistory.Open(path, Capture()))),
        (LocalGamesService.FileName, """{ "signedIn": "Anna", "leaderboards": { "kills": { "Anna": 40 } } }""", path => Describe(LocalGamesService.Open(Path.GetDirectoryName(path)!, Capture()))),
        (SettingsFile.FileName, """{ "version": 1, "musicVolume": 0.25 }""", path => Encoding.UTF8.GetString(SettingsFile.Serialize(Settings(path)))),
        ("replays/" + Seasonblade.Game.Session.RoundReplays.BestFile, "", path =>
        {
            using var g = new TestGame(3, dataFolder: Path.GetDirectoryName(Path.GetDirectoryName(path))!, log: Capture());
            return g.Session.Round.Replays!.KeptBestScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }),
    ];

    // What is in a save's place: its first byte picks the save, the second what stands there (the save's own mutated
    // bytes, a pipe, a link, a folder, or the bytes grown past the bound); the rest is the content. The checks are a
    // save's: one warning at most, one line, the entry moved aside, and a second open that reads the same.
    private static FuzzTarget SaveEntryTarget(string name, TempDir dir)
    {
        string folder = Path.Combine(dir.Path, "data");
        var seeds = new List<byte[]>();
        for (int e = 0; e < entries.Length; e++)
        {
            for (int k = 0; k < 6; k++) seeds.Add([(byte)e, (byte)k, .. Encoding.UTF8.GetBytes(entries[e].Good)]);
        }
        return new FuzzTarget(name, seeds, bytes =>
        {
            if (bytes.Length < 2) return;
            var (file, good, open) = entries[bytes[0] % entries.Length];
            byte[] content = bytes[2..];
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            string path = Path.Combine(folder, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            switch (bytes[1] % 6)
            {
                case 0: File.WriteAllBytes(path, content); break;
                case 1: FileKinds.Make(path, "pipe", good); break;
                case 2: FileKinds.Make(path, "link to /dev/zero", good); break;
                case 3: File.WriteAllBytes(path + ".elsewhere", content); File.CreateSymbolicLink(path, path + ".elsewhere"); break;
                case 4: Directory.CreateDirectory(path); File.WriteAllBytes(Path.Combine(path, "inside"), content); break;
                default:
                    using (var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
                    {
                        f.Write(content);
                        // Sparse past the bound: the bytes a reader would have to take, not the disk's.
                        f.SetLength(SaveFile.MaxBytes + 1 + content.Length);
                    }
                    break;
            }
            lastLog = new Log { Capture = true };
            string first = open(path);
            var warnings = TestLog.Warnings(lastLog);
            if (warnings.Count > 1) throw new InvalidOperationException("more than one warning: " + warnings[1]);
            foreach (var w in warnings) if (w.Contains('\n') || w.Length > FuzzRunner.MaxLine) throw new InvalidOperationException("a warning longer than one line");
            bool notASave = bytes[1] % 6 != 0;
            if (notASave && warnings.Count != 1) throw new InvalidOperationException("no warning for what is no save");
            if (notASave && FileKinds.Exists(path) && file != SettingsFile.FileName) throw new InvalidOperationException("what is no save was left in place");
            lastLog = new Log { Capture = true };
            if (open(path) != first) throw new InvalidOperationException("a second open reads other values");
        }, _ => false);
    }

    [ThreadStatic] private static Log? lastLog;

    private static Log Capture() => lastLog!;

    private static string Describe(ScoreHistory h) => h.Played + "/" + h.Total + "/" + string.Join(",", h.Recent);

    private static string Describe(LocalGamesService s)
    {
        var sb = new StringBuilder();
        s.Authenticate(_ => { }, silent: true);
        sb.Append(s.UserName).Append('|');
        foreach (var b in s.Leaderboards)
        {
            sb.Append(b.Id).Append(':');
            foreach (var e in b.Entries) sb.Append(e.Name).Append('=').Append(e.Score).Append(',');
        }
        return sb.ToString();
    }
}
