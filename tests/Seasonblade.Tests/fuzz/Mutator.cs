namespace Seasonblade.Tests.Fuzz;

using System;
using System.Collections.Generic;
using System.Text;

/// <summary>
/// Turns a valid input into a damaged one: bit flips, bytes that break UTF-8, cuts, repeats, and JSON tokens that
/// parsers mishandle (null, huge or negative numbers, deep nesting, control characters, very long strings).
/// Seeded, so a failing case is reproduced from its seed.
/// </summary>
public sealed class Mutator
{
    private static readonly string[] tokens =
    [
        "null", "[]", "{}", "[null]", "\"\"", "0", "-1", "1e308", "-1e308", "1e39", "2147483648", "99999999999999999999",
        "1.5", "true", "\"\\u0000\"", "\"\\n\\r\\t\\u001b[31m\"", "\"#Nobody\"", "\"@Nothing\"", "\"sprite:none\"", "\"sound:none\"",
        "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]", ",", ":", "\"", "{", "}", "[", "]",
        "\"" + new string('x', 5000) + "\"", "\"\\ud800\"", "\"\u202e\u0007\"",
    ];

    private static readonly byte[] oddBytes = [0x00, 0xFF, 0xC3, 0x80, 0xED, 0xA0, 0xF4, 0x90, 0xFE, 0x0A, 0x22, 0x5C];

    private readonly Random random;

    public Mutator(int seed) => random = new Random(seed);

    public byte[] Mutate(byte[] input)
    {
        var data = new List<byte>(input);
        int n = 1 + random.Next(4);
        for (int i = 0; i < n; i++) Step(data);
        return data.ToArray();
    }

    public int Next(int max) => random.Next(max);

    private static readonly string[] numbers = ["-1", "0", "0.001", "-0.5", "1e9", "-1e9", "2147483647", "1000", "1001", "3.4e38"];

    /// <summary>
    /// The same JSON with one to three of its numbers changed, the file otherwise intact: to an edge value, negated,
    /// or to another number of the file (which puts the two ends of a range out of order as often as not).
    /// </summary>
    public byte[] Numbers(byte[] input)
    {
        string text = Encoding.UTF8.GetString(input);
        var found = NumberLiteral.Matches(text);
        if (found.Count == 0) return input;
        var sb = new StringBuilder(text);
        int n = 1 + random.Next(3);
        // From the end, so that earlier positions stay valid.
        var picked = new SortedSet<int>();
        for (int i = 0; i < n; i++) picked.Add(random.Next(found.Count));
        foreach (int i in picked.Reverse())
        {
            var m = found[i];
            string with = random.Next(3) switch
            {
                0 => numbers[random.Next(numbers.Length)],
                1 => m.Value.StartsWith('-') ? m.Value[1..] : "-" + m.Value,
                _ => found[random.Next(found.Count)].Value,
            };
            sb.Remove(m.Index, m.Length).Insert(m.Index, with);
        }
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    // A number where a value starts (after ':' , '[' or ','), not one inside a string.
    private static readonly System.Text.RegularExpressions.Regex NumberLiteral =
        new(@"(?<=[:\[,]\s*)-?\d+(\.\d+)?([eE][+-]?\d+)?(?=\s*[,\]}])", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    private void Step(List<byte> d)
    {
        int at = d.Count == 0 ? 0 : random.Next(d.Count);
        switch (random.Next(8))
        {
            case 0 when d.Count > 0: d[at] ^= (byte)(1 << random.Next(8)); break;
            case 1 when d.Count > 0: d[at] = oddBytes[random.Next(oddBytes.Length)]; break;
            case 2: d.RemoveRange(at, Math.Min(d.Count - at, 1 + random.Next(16))); break;
            case 3: d.RemoveRange(at, d.Count - at); break;
            case 4 when d.Count > 0:
                int len = Math.Min(d.Count - at, 1 + random.Next(64));
                d.InsertRange(at, d.GetRange(at, len));
                break;
            default: d.InsertRange(AtValue(d, at), Encoding.UTF8.GetBytes(tokens[random.Next(tokens.Length)])); break;
        }
    }

    // Tokens land best just after a ':' or '[', where a value starts.
    private int AtValue(List<byte> d, int at)
    {
        for (int i = at; i < d.Count; i++)
        {
            if (d[i] == ':' || d[i] == '[')
            {
                int end = i + 1;
                while (end < d.Count && d[end] != ',' && d[end] != '}' && d[end] != ']') end++;
                d.RemoveRange(i + 1, end - i - 1);
                return i + 1;
            }
        }
        return at;
    }
}
