namespace Seasonblade.Game.Spawning;

using System;
using System.IO;
using System.Text.Json;
using Seasonblade.Game.Enemies;

/// <summary>
/// The highest score a round of a given length can reach, from the spawn rules of the game's content. A point is one
/// strike of an enemy, and every enemy in play was placed by a spawn routine: each routine waits at least
/// rate × modifier after every enemy it places, and the shared modifier never drops below min(1, every rate), so a
/// kind can place at most ⌊t ÷ (rate × that minimum)⌋ + 1 enemies in t seconds of game time. A dog or a dragon takes
/// one strike, a goat as many as its health; <see cref="EnemyKinds"/> names each kind's rate and strikes. Game time
/// never runs faster than the recorded frame deltas (the time scale is 0 or 1), so the replay's summed deltas bound it.
/// Wave pauses and pool sizes only lower the real maximum.
/// </summary>
public sealed class RoundScoreBound
{
    /// <summary>
    /// How one kind scores: the seconds its spawn routine waits after each enemy, and the strikes one takes (null for
    /// a kind that always dies at the first).
    /// </summary>
    public readonly record struct Rule(double Rate, int? Strikes);

    private readonly double[] rates;
    private readonly int?[] strikes;

    /// <summary>A bound from the rule of every kind, in <see cref="EnemyKinds.All"/> order.</summary>
    public RoundScoreBound(ReadOnlySpan<Rule> rules)
    {
        double floor = 1.0;
        foreach (var r in rules) floor = Math.Min(floor, r.Rate);
        rates = new double[rules.Length];
        strikes = new int?[rules.Length];
        for (int i = 0; i < rules.Length; i++)
        {
            rates[i] = rules[i].Rate * floor;
            strikes[i] = rules[i].Strikes is { } n ? Math.Max(1, n) : null;
        }
    }

    /// <summary>The most points a round of <paramref name="seconds"/> can score; long.MaxValue when a rate allows any number.</summary>
    public long Max(double seconds)
    {
        if (double.IsNaN(seconds)) return long.MaxValue;
        foreach (var rate in rates)
        {
            if (rate <= 0) return long.MaxValue;
        }
        double t = Math.Max(0, seconds);
        double n = 0;
        for (int i = 0; i < rates.Length; i++)
        {
            double placed = Math.Floor(t / rates[i]);
            // A one-strike kind adds its count and then its one, left to right: past 2^53 the rounding depends on
            // the order, and the server's answers must not move.
            n = strikes[i] is { } k ? n + k * (placed + 1) : n + placed + 1;
        }
        return n >= long.MaxValue ? long.MaxValue : (long)n;
    }

    /// <summary>
    /// Reads the rules from the content folder's enemy templates (EnemySystems for the rates, a kind's own template
    /// for the strikes one takes); a missing file or value throws <see cref="InvalidDataException"/> naming it.
    /// </summary>
    public static RoundScoreBound FromContent(string contentRoot)
    {
        var kinds = EnemyKinds.All;
        var templates = new JsonDocument?[kinds.Length];
        JsonDocument? systems = null;
        try
        {
            // Every file is read before any value is looked up, so an unreadable file is what the error names.
            systems = Read(TemplatePath(contentRoot, "EnemySystems"));
            for (int i = 0; i < kinds.Length; i++)
            {
                if (kinds[i].StrikesField != null) templates[i] = Read(TemplatePath(contentRoot, kinds[i].Template));
            }
            var scaler = Component(systems, nameof(DifficultyScaler));
            var rules = new Rule[kinds.Length];
            for (int i = 0; i < kinds.Length; i++)
            {
                var kind = kinds[i];
                int? strikes = kind.StrikesField is { } field ? (int)Number(Component(templates[i]!, kind.Component.Name), field, 1) : null;
                rules[i] = new Rule(Number(scaler, kind.SpawnRateField, 1), strikes);
            }
            return new RoundScoreBound(rules);
        }
        finally
        {
            systems?.Dispose();
            foreach (var doc in templates) doc?.Dispose();
        }
    }

    private static string TemplatePath(string contentRoot, string template) => Path.Combine(contentRoot, "templates", template + ".template.json");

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
