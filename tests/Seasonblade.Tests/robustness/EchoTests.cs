namespace Seasonblade.Tests.Robustness;

using System.IO;
using Xunit;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Scene;
using Seasonblade.Platform.Services;
using Seasonblade.Tests.Support;

/// <summary>
/// A name a file gives (a key of a save, an entity's name in content) reaches a message escaped and cut: a line
/// break in it cannot forge a second log line, and a huge one makes no huge warning.
/// </summary>
public class EchoTests
{
    // In JSON: a line break, a forged line of the game's own form, then 100,000 characters.
    private static readonly string Key = "evil\\nwarning: forged line" + new string('x', 100_000);

    private static void OneShortLine(string text)
    {
        Assert.DoesNotContain('\n', text);
        Assert.DoesNotContain('\r', text);
        Assert.True(text.Length < 700, $"{text.Length} characters: {text[..System.Math.Min(100, text.Length)]}");
    }

    [Theory]
    [InlineData(LocalGamesService.FileName, "{ \"periods\": { \"KEY\": 5 } }")]
    [InlineData(LocalGamesService.FileName, "{ \"periods\": { \"KEY\": { \"daily\": 5 } } }")]
    [InlineData(LocalGamesService.FileName, "{ \"periods\": { \"KEY\": { \"weekly\": { \"start\": 1, \"entries\": { \"Ana\": 3 } } } } }")]
    [InlineData(LocalGamesService.FileName, "{ \"submittedAt\": { \"KEY\": 5 } }")]
    [InlineData(LocalGamesService.FileName, "{ \"submittedAt\": { \"KEY\": { \"Ana\": \"soon\" } } }")]
    [InlineData(LocalGamesService.FileName, "{ \"leaderboards\": { \"KEY\": 5 } }")]
    [InlineData(LocalGamesService.FileName, "{ \"leaderboards\": { \"KEY\": { \"Ana\": \"many\" } } }")]
    [InlineData("store.json", "{ \"KEY\": \"many\" }")]
    public void A_hostile_key_in_a_save_gives_one_short_warning(string file, string json)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(file), json.Replace("KEY", Key, System.StringComparison.Ordinal));
        var log = new Log { Capture = true };
        if (file == "store.json") KeyValueStore.Open(dir.File(file), log);
        else LocalGamesService.Open(dir.Path, log);
        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        OneShortLine(warning.Text);
        Assert.Contains("evil\\nwarning: forged line", warning.Text);
    }

    [Fact]
    public void A_hostile_entity_name_in_content_gives_one_short_warning()
    {
        using var g = new TestGame();
        g.Load("{ \"entities\": [ { \"name\": \"" + Key + "\", \"components\": [ { \"type\": \"textMesh\" } ] } ] }");
        g.Frames(2);
        var lines = g.Runtime.Log.Lines;
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("textMesh on 'evil\\n", System.StringComparison.Ordinal));
        foreach (var l in lines) OneShortLine(l.Text);
    }

    [Fact]
    public void A_hostile_field_name_in_content_is_cut_in_the_path_the_error_names()
    {
        using var g = new TestGame();
        var e = Assert.Throws<SceneDataException>(() => g.Load("{ \"entities\": [ { \"components\": [ { \"type\": \"textMesh\", \"" + Key + "\": 1 } ] } ] }"));
        OneShortLine(e.JsonPath);
        OneShortLine(e.Message);
        // The path leaves room for what was expected.
        Assert.Contains("a field of textMesh", e.Message);
    }
}
