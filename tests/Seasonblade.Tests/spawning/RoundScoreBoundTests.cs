/*
 * Tests the highest score that RoundScoreBound allows for a round of a given length. The bound is
 * read from template files, so most cases write a small content folder into a temporary directory,
 * call FromContent on it and then ask Max for a number of seconds. One test reads the game's real
 * content instead, and the last checks the errors for absent files and components.
 */
namespace Seasonblade.Tests.Spawning;

using System.IO;
using Xunit;
using Seasonblade.Game.Spawning;
using Seasonblade.Tests.Support;

/// <summary>
/// At 60 seconds the figure adds up as 51 dogs, 43 goats of three strikes and 43 dragons: 51 + 129
/// + 43 = 223. There are 50 and 42 whole intervals of 1.2 and 1.4 seconds, plus one enemy of each
/// kind. At 0 seconds that leaves 1 + 3 + 1 = 5.
/// </summary>
public class RoundScoreBoundTests
{
    // The server rejects scores above these, so they are pinned: the last two sit past 2^53, where the order of the
    // sum decides the rounding.
    [Theory]
    [InlineData("1.2", "1.4", "1.4", "3", 60.0, 223L)]
    [InlineData("1.2", "1.4", "1.4", "3", 1800.0, 6645L)]
    [InlineData("1.2", "1.4", "1.4", "3", 0.0, 5L)]
    [InlineData("1.2", "1.4", "1.4", "3", -5.0, 5L)]
    [InlineData("1.2", "1.4", "1.4", "3", double.NaN, long.MaxValue)]
    [InlineData("2", "2", "2", null, 10.0, 18L)]               // no health: one strike a goat
    [InlineData("2", "2", "2", "0", 10.0, 18L)]
    [InlineData("2", "0", "2", "3", 10.0, long.MaxValue)]      // a rate of 0 allows any number
    [InlineData("1e-7", "0.001", "0.09", "3", 1000.0, 100030111111111120L)]
    [InlineData("1e-7", "0.001", "0.09", "1", 1000.0, 100010111111111120L)]
    public void The_bound_follows_the_rates_and_the_goats_health(string dog, string goat, string dragon, string? health, double seconds, long expected)
    {
        // Rates and health arrive as strings so that text such as 1e-7 goes into the JSON exactly
        // as written.
        using var content = new TempDir();
        Write(content, "EnemySystems", $$"""{ "type": "DifficultyScaler", "dogSpawnrate": {{dog}}, "goatSpawnrate": {{goat}}, "dragonSpawnrate": {{dragon}} }""");
        // A null health leaves the field out altogether, which is a different input from a health
        // of 0.
        Write(content, "EnemyGoat", health == null ? """{ "type": "Goat" }""" : $$"""{ "type": "Goat", "health": {{health}} }""");
        Assert.Equal(expected, RoundScoreBound.FromContent(content.Path).Max(seconds));
    }

    /// <summary>
    /// Fails when a change to the shipped spawn rates or goat health moves the bound, so such a
    /// change has to be made knowingly.
    /// </summary>
    [Fact]
    public void The_games_content_bounds_a_minute_at_223() => Assert.Equal(223L, RoundScoreBound.FromContent(Repo.ContentFolder).Max(60));

    /// <summary>
    /// The first two names are files that are not written. The other two are components, whose file
    /// exists but holds a different type.
    /// </summary>
    [Theory]
    [InlineData("EnemySystems", "EnemySystems.template.json: cannot be read")]
    [InlineData("EnemyGoat", "EnemyGoat.template.json: cannot be read")]
    [InlineData("DifficultyScaler", "no DifficultyScaler component in the enemy templates")]
    [InlineData("Goat", "no Goat component in the enemy templates")]
    public void Missing_content_names_what_is_missing(string missing, string message)
    {
        using var content = new TempDir();
        if (missing != "EnemySystems") Write(content, "EnemySystems", missing == "DifficultyScaler" ? """{ "type": "Other" }""" : """{ "type": "DifficultyScaler" }""");
        if (missing != "EnemyGoat") Write(content, "EnemyGoat", missing == "Goat" ? """{ "type": "Dog" }""" : """{ "type": "Goat", "health": 3 }""");
        var e = Assert.Throws<InvalidDataException>(() => RoundScoreBound.FromContent(content.Path));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Must write into a "templates" folder with this file ending, since FromContent is given only
    /// the folder above. Creating a directory that exists does nothing, so a second call is fine.
    /// </summary>
    private static void Write(TempDir content, string template, string component)
    {
        Directory.CreateDirectory(content.File("templates"));
        File.WriteAllText(Path.Combine(content.File("templates"), template + ".template.json"), $$"""{ "components": [ {{component}} ] }""");
    }
}
