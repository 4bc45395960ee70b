namespace Seasonblade.Game.Spawning;

using System;
using System.IO;
using System.Text.Json;

/// <summary>
/// The highest score a round of a given length can reach, from the spawn rules of the game's content. A point is one
/// strike of an enemy, and every enemy in play was placed by a spawn routine: each routine waits at least
/// rate × modifier after every enemy it places, and the shared modifier never drops below min(1, every rate), so a
/// kind can place at most ⌊t ÷ (rate × that minimum)⌋ + 1 enemies in t seconds of game time. A dog or a dragon takes
/// one strike, a goat as many as its health. Game time never runs faster than the recorded frame deltas (the time
/// scale is 0 or 1), so the replay's summed deltas bound it. Wave pauses and pool sizes only lower the real maximum.
/// </summary>
public sealed class RoundScoreBound
{
    private readonly double dogRate, goatRate, dragonRate;
    private readonly int goatStrikes;

    /// <summary>A bound from the spawn rates (seconds after each enemy) and the strikes a goat takes.</summary>
    public RoundScoreBound(double dogRate, double goatRate, double dragonRate, int goatStrikes)
    {
        double floor = Math.Min(1.0, Math.Min(dogRate, Math.Min(goatRate, dragonRate)));
        this.dogRate = dogRate * floor;
        this.goatRate = goatRate * floor;
        this.dragonRate = dragonRate * floor;
        this.goatStrikes = Math.Max(1, goatStrikes);
    }

    /// <summary>The most points a round of <paramref name="seconds"/> can score; long.MaxValue when a rate allows any number.</summary>
    public long Max(double seconds)
    {
        if (dogRate <= 0 || goatRate <= 0 || dragonRate <= 0 || double.IsNaN(seconds)) return long.MaxValue;
        double t = Math.Max(0, seconds);
        double n = Math.Floor(t / dogRate) + 1 + goatStrikes * (Math.Floor(t / goatRate) + 1) + Math.Floor(t / dragonRate) + 1;
        return n >= long.MaxValue ? long.MaxValue : (long)n;
    }

    /// <summary>
    /// Reads the rules from the content folder's enemy templates (EnemySystems for the rates, EnemyGoat for its
    /// health); a missing file or value throws <see cref="InvalidDataException"/> naming it.
    /// </summary>
    public static RoundScoreBound FromContent(string contentRoot)
    {
        using var systems = Read(Path.Combine(contentRoot, "templates", "EnemySystems.template.json"));
        using var goat = Read(Path.Combine(contentRoot, "templates", "EnemyGoat.template.json"));
        var scaler = Component(systems, "DifficultyScaler");
        return new RoundScoreBound(Number(scaler, "dogSpawnrate", 1), Number(scaler, "goatSpawnrate", 1), Number(scaler, "dragonSpawnrate", 1),
            (int)Number(Component(goat, "Goat"), "health", 1));
    }

    private static JsonDocument Read(string path)
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidDataException($"{path}: cannot be read for the score bound ({e.Message})");
        }
    }

    private static JsonElement Component(JsonDocument doc, string type)
    {
        if (doc.RootElement.TryGetProperty("components", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in list.EnumerateArray())
                if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var t) && t.ValueEquals(type)) return c;
        }
        throw new InvalidDataException($"no {type} component in the enemy templates");
    }

    // A field the template leaves out keeps the component's default, which is the fallback given here.
    private static double Number(JsonElement component, string field, double fallback) =>
        component.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : fallback;
}
