namespace Seasonblade.Server.Tests;

using Xunit;
using Seasonblade.Platform.Services;

/// <summary>The display-name rules that the game and the server share.</summary>
public sealed class NameRulesTests
{
    public static TheoryData<string, string> Accepted => new()
    {
        // given, stored
        { "O'Brien", "O'Brien" },
        { "  padded  ", "padded" },
        { "Zoe\u0308", "Zo\u00EB" },                       // NFC composes the diaeresis
        { "abcdefghijklmnopqrstuvwx", "abcdefghijklmnopqrstuvwx" }, // 24
        { "👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦",
          "👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦" }, // 24 joined emoji
        { "❤️ heart", "❤️ heart" },                        // variation selector 16
        { "🇫🇷 Léa", "🇫🇷 Léa" },
        { "Auf\u200Clage", "Auf\u200Clage" },              // ZWNJ that keeps a German ligature apart
        { "Ελένη Παπαδοπούλου", "Ελένη Παπαδοπούλου" },
        { "Дмитрий Ёлкин", "Дмитрий Ёлкин" },
        { "山田太郎", "山田太郎" },
        { "김민준", "김민준" },
        { "Ana María", "Ana María" },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void AcceptedNamesAreStoredTrimmedAndComposed(string given, string stored)
    {
        Assert.Null(DisplayNameRules.Problem(given, out string n));
        Assert.Equal(stored, n);
    }

    public static TheoryData<string?, string> Refused => new()
    {
        // given, a word of the reason
        { null, "missing" },
        { "", "Enter" },
        { "   ", "Enter" },
        { "abcdefghijklmnopqrstuvwxy", "24" },
        { "\u200B", "invisible" },            // zero-width space is a format character
        { "\u200D\u200D", "visible" },        // joiners alone show nothing
        { "e" + new string('\u0301', 20), "marks" },
        { "a\u0000b", "control" },
        { "tab\there", "control" },
        { "line\u2028break", "line" },
        { "evil\u202Egnp.exe", "direction" },
        { "iso\u2066late", "direction" },
        { "\u3164", "invisible" },
        { "soft\u00ADhyphen", "invisible" },
        { "x\uD800", "surrogate" },
        { "\uDC00x", "surrogate" },
        { "private\uE000", "meaning" },
        { "broken\uFFFD", "broken" },
        { "می‌خواهم", "Arabic" },             // Persian is written in Arabic letters, joined right to left
        { "مرحبا", "Arabic" },
        { "Dana שלום", "Hebrew" },
        { "नमस्ते", "Devanagari" },
        { "สวัสดี", "Thai" },
    };

    // Not enumerated at discovery: serialising the cases would turn lone surrogates into U+FFFD.
    [Theory]
    [MemberData(nameof(Refused), DisableDiscoveryEnumeration = true)]
    public void RefusedNamesSayWhy(string? given, string word)
    {
        string? why = DisplayNameRules.Problem(given, out string n);
        Assert.NotNull(why);
        Assert.Contains(word, why, System.StringComparison.OrdinalIgnoreCase);
        Assert.Equal("", n);
    }
}
