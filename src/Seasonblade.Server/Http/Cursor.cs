namespace Seasonblade.Server.Http;

using System;
using System.Buffers.Text;
using System.Globalization;
using System.Text;
using Seasonblade.Server.Domain;

/// <summary>
/// A listing's cursor: the period it belongs to and the place of the last entry shown. The next page starts after
/// that place, so an entry that rises while someone pages is not shown twice and the others are not skipped.
/// </summary>
internal static class Cursor
{
    public static string Write(string period, long start, (long k, long t, string id) place) =>
        Base64Url.EncodeToString(Encoding.ASCII.GetBytes(
            string.Create(CultureInfo.InvariantCulture, $"{period}|{start}|{place.k}|{place.t}|{place.id}")));

    public static bool TryRead(string cursor, string period, out long start, out (long k, long t, string id) place)
    {
        start = 0;
        place = default;
        if (cursor.Length > 200 || !Base64Url.IsValid(cursor)) return false;
        string[] parts = Encoding.ASCII.GetString(Base64Url.DecodeFromChars(cursor)).Split('|');
        if (parts.Length != 5 || parts[0] != period) return false;
        if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out start)) return false;
        if (!long.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long k)) return false;
        if (!long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out long t)) return false;
        if (!PlayerIds.IsWellFormed(parts[4])) return false;
        // A start that is not a cut of this period would read an empty listing; refuse it as a forged cursor.
        if (Periods.Cut(period, DateTimeOffset.FromUnixTimeSeconds(start)).start.ToUnixTimeSeconds() != start) return false;
        place = (k, t, parts[4]);
        return true;
    }
}
