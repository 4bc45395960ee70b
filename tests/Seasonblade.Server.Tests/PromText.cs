namespace Seasonblade.Server.Tests;

using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;

/// <summary>
/// Reads the Prometheus text exposition: every sample's name, labels and value. A series is looked up by its name
/// and the labels a test names; the exporter's own labels (its scope) and their order do not matter.
/// </summary>
internal static class PromText
{
    public sealed record Sample(string Name, IReadOnlyDictionary<string, string> Labels, double Value);

    /// <summary>Every sample; throws on a line that is not a comment, a blank or a well-formed sample.</summary>
    public static List<Sample> Parse(string text)
    {
        var samples = new List<Sample>();
        foreach (string line in text.Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            var (name, labels, rest) = Series(line);
            string value = rest.Trim().Split(' ')[0];
            samples.Add(new Sample(name, labels, value switch
            {
                "+Inf" => double.PositiveInfinity,
                "-Inf" => double.NegativeInfinity,
                _ => double.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture),
            }));
        }
        return samples;
    }

    /// <summary>The value of the series written as <c>name{label="value",...}</c> (labels it leaves out may be anything), or null.</summary>
    public static double? Find(string text, string series)
    {
        var (name, labels, _) = Series(series);
        return Parse(text).FirstOrDefault(s => s.Name == name && labels.All(l => s.Labels.TryGetValue(l.Key, out string? v) && v == l.Value))?.Value;
    }

    private static (string name, Dictionary<string, string> labels, string rest) Series(string line)
    {
        int i = 0;
        while (i < line.Length && line[i] != '{' && line[i] != ' ') i++;
        string name = line[..i];
        if (name.Length == 0) throw new FormatException("no metric name: " + line);
        var labels = new Dictionary<string, string>(StringComparer.Ordinal);
        if (i < line.Length && line[i] == '{')
        {
            i++;
            while (line[i] != '}')
            {
                int eq = line.IndexOf('=', i);
                string key = line[i..eq];
                if (line[eq + 1] != '"') throw new FormatException("unquoted label value: " + line);
                var value = new StringBuilder();
                int j = eq + 2;
                for (; line[j] != '"'; j++)
                {
                    if (line[j] == '\\')
                    {
                        j++;
                        value.Append(line[j] == 'n' ? '\n' : line[j]);
                    }
                    else value.Append(line[j]);
                }
                if (!labels.TryAdd(key, value.ToString())) throw new FormatException("label twice: " + line);
                i = j + 1;
                if (line[i] == ',') i++;
            }
            i++;
        }
        return (name, labels, line[i..]);
    }
}
