namespace Seasonblade.ServerBench;

using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;

/// <summary>The report of fixed-rate steps, one table row each, and the highest rate within each route's goal.</summary>
internal static class StepTable
{
    public static string Render(IReadOnlyList<Step> steps, IReadOnlyDictionary<string, double> goals)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| route | rate /s | answered /s | p50 ms | p99 ms | max ms | errors | dropped | server ms/req | of it db ms/req |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        // Invariant culture keeps the decimal point the same on every machine, so 1.5 is never
        // printed as 1,5.
        foreach (var s in steps)
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {s.Route} | {s.Rate} | {s.PerSecond:F0} | {s.P50:F2} | {s.P99:F2} | {s.Max:F1} | {s.Errors} | {s.Dropped} | {s.Share.server:F2} | {s.Share.store:F2} |"));
        sb.AppendLine();
        // A route missing from goals keeps its table rows but gets no line here.
        foreach (var route in steps.Select(s => s.Route).Distinct())
            if (goals.TryGetValue(route, out double goal))
                sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                    $"- {route}: highest rate with p99 <= {goal} ms and every request answered: {OpenLoop.HighestWithin(steps.Where(s => s.Route == route), goal)} /s"));
        return sb.ToString();
    }

    /// <summary>The best answered rate of one route against another's in the same run (for example top pages against /healthz).</summary>
    public static string Ratio(IReadOnlyList<Step> steps, string route, string against)
    {
        double a = steps.Where(s => s.Route == route).Select(s => s.PerSecond).DefaultIfEmpty(0).Max();
        double b = steps.Where(s => s.Route == against).Select(s => s.PerSecond).DefaultIfEmpty(0).Max();
        if (b <= 0) return "";
        return string.Create(CultureInfo.InvariantCulture, $"- {route}: best answered {a:F0} /s against {against}'s {b:F0} /s: {a / b:F2}x");
    }
}
