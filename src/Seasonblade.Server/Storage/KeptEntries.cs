namespace Seasonblade.Server.Storage;

using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;

/// <summary>
/// The stored first answer to a submission: each period's rank key and submission time right after it, as
/// "period=key@ms,...". The answer's JSON is rebuilt from this and the request, so the database can write it in
/// the same statement as the entries.
/// </summary>
internal static class KeptEntries
{
    public static string Write(IEnumerable<PeriodEntry> entries) =>
        string.Join(',', entries.Select(e => string.Create(CultureInfo.InvariantCulture, $"{e.Period}={e.RankKey}@{e.SubmittedAt}")));

    public static List<PeriodEntry>? Read(string text)
    {
        var list = new List<PeriodEntry>(3);
        foreach (string part in text.Split(','))
        {
            int eq = part.IndexOf('='), at = part.IndexOf('@');
            if (eq <= 0 || at <= eq
                || !long.TryParse(part.AsSpan(eq + 1, at - eq - 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long key)
                || !long.TryParse(part.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out long ms))
                return null;
            list.Add(new PeriodEntry { Period = part[..eq], RankKey = key, SubmittedAt = ms });
        }
        return list;
    }
}
