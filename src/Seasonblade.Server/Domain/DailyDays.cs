namespace Seasonblade.Server.Domain;

using System;
using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;

/// <summary>The daily challenge's days: cut at 00:00 UTC like the daily period, named by their date.</summary>
internal static class DailyDays
{
    /// <summary>The start and end of the day that holds <paramref name="now"/>.</summary>
    public static (DateTimeOffset start, DateTimeOffset end) Of(DateTimeOffset now)
    {
        var (start, end) = Periods.Cut("daily", now);
        return (start, end!.Value);
    }

    /// <summary>The day's key in storage: its start in Unix seconds.</summary>
    public static long Key(DateTimeOffset now) => Of(now).start.ToUnixTimeSeconds();

    /// <summary>The day as its date, e.g. 2027-01-05.</summary>
    public static string Name(long key) => DateTimeOffset.FromUnixTimeSeconds(key).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// A fresh random number for a seed or a ticket: never 0 (which a replay reads as "none"), never negative (so
    /// that it reads the same to every client).
    /// </summary>
    public static long Draw()
    {
        Span<byte> b = stackalloc byte[8];
        long n;
        do
        {
            RandomNumberGenerator.Fill(b);
            n = BinaryPrimitives.ReadInt64LittleEndian(b) & long.MaxValue;
        }
        while (n == 0);
        return n;
    }
}
