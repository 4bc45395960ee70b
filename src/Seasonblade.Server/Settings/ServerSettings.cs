/*
 * Turns the merged configuration into one checked, init-only record that the server's services
 * share. Load first refuses misspelt names in the sections it knows, then reads each value through
 * a small typed helper that falls back when the text is missing or empty and throws a
 * SettingsException naming the key when it is bad. Boards are read apart, since they form a list
 * with rules between its entries. Rules that span several settings come last, once the record is
 * filled.
 */
namespace Seasonblade.Server.Settings;

using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration;

/// <summary>Every setting of the server, read once at start and checked there.</summary>
internal sealed partial record ServerSettings
{
    /// <summary>
    /// Absolute once Load has run, whatever form the configuration gave it.
    /// </summary>
    public required string DataDir { get; init; }
    public string? ConfigFile { get; init; }
    /// <summary>
    /// Kept as the base64 text, not the decoded bytes; CheckKey does the decoding. Null is accepted
    /// only while Postgres is null too.
    /// </summary>
    public string? ServerKey { get; init; }
    public string? AdminToken { get; init; }
    public IReadOnlyList<IPNetwork> TrustedProxies { get; init; } = [];
    public int MaxBodyBytes { get; init; } = 4096;
    public int ShutdownSeconds { get; init; } = 30;
    public bool RequestLog { get; init; } = true;
    /// <summary>How old a page from the top kept in memory may be before it is read again (0: never kept).</summary>
    public int TopPagesMaxAgeMs { get; init; } = 1000;
    public string? Postgres { get; init; }
    public string? Redis { get; init; }
    /// <summary>
    /// RankIndex puts this in front of every Redis key it uses, so instances that are to share rank
    /// sets need the same value.
    /// </summary>
    public string RedisPrefix { get; init; } = "seasonblade:rank:";
    /// <summary>
    /// Besides the rebuilds asked for on demand, RankIndexService queues every current set again at
    /// this interval, so it bounds how long an unnoticed gap in Redis lasts.
    /// </summary>
    public int RedisRebuildMinutes { get; init; } = 15;
    /// <summary>
    /// Pruner derives the age at which nonces are deleted from this, so raising it also keeps
    /// nonces longer: 300 gives 2 × 300 s + 60 s = 11 minutes.
    /// </summary>
    public int ClockSkewSeconds { get; init; } = 300;
    public int IdempotencyHours { get; init; } = 24;
    public int LimitWindowSeconds { get; init; } = 60;
    public int PerPlayer { get; init; } = 120;
    public int PerAddress { get; init; } = 600;
    public int RegistrationsPerAddress { get; init; } = 20;
    public int RegistrationWindowSeconds { get; init; } = 3600;
    public int RecoveriesPerAddress { get; init; } = 10;
    public int PruneSeconds { get; init; } = 60;
    /// <summary>
    /// From Load this has at least one board, ids are unique and at most one board is daily.
    /// </summary>
    public required IReadOnlyList<BoardSettings> Boards { get; init; }
    public VerificationSettings Verification { get; init; } = new();

    public const int DefaultPort = 5080;

    /// <summary>The game's two leaderboards and the daily challenge's, used when the configuration declares none.</summary>
    public static IReadOnlyList<BoardSettings> DefaultBoards { get; } =
    [
        new("seasonblade-best01", "Best round", false, 100_000, Replays: true),
        new("seasonblade-kills1", "Enemies struck", false, int.MaxValue),
        new("seasonblade-daily", "Daily challenge", false, 100_000, Replays: true, Daily: true),
    ];

    /// <summary>
    /// Load rejects any key of these sections that is not listed, so a new setting has to be added
    /// here as well as read there. The comparer makes section names case-insensitive; Load compares
    /// the keys the same way itself.
    /// </summary>
    private static readonly Dictionary<string, string[]> Known = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Server"] = ["DataDir", "Key", "AdminToken", "TrustedProxies", "MaxBodyBytes", "ShutdownSeconds", "RequestLog", "TopPagesMaxAgeMs"],
        ["Database"] = ["Postgres"],
        ["Redis"] = ["Connection", "Prefix", "RebuildMinutes"],
        ["Auth"] = ["ClockSkewSeconds", "IdempotencyHours"],
        ["Limits"] = ["WindowSeconds", "PerPlayer", "PerAddress", "RegistrationsPerAddress", "RegistrationWindowSeconds", "RecoveriesPerAddress"],
        ["Maintenance"] = ["PruneSeconds"],
        ["Verification"] = ["Enabled", "Workers", "TimeoutSeconds", "MemoryMegabytes", "InflateBudgetMegabytes", "Content"],
    };

    /// <summary>Where the server keeps its data when nothing else is set: its own folder, never the game's.</summary>
    public static string DefaultDataDir()
    {
        // XDG_DATA_HOME wins on every platform, Windows included, but a relative value is passed
        // over, because it would make the folder depend on where the server was started.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "seasonblade-server");
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Seasonblade Server");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Application Support", "Seasonblade Server");
        return Path.Combine(home, ".local", "share", "seasonblade-server");
    }

    /// <summary>Reads and checks the settings; the first bad value throws a <see cref="SettingsException"/>.</summary>
    public static ServerSettings Load(IConfiguration c, string? configFile)
    {
        foreach (var section in c.GetChildren())
        {
            // Sections not in the table pass unchecked, as configuration can hold other
            // components' settings; Boards is one of them and ReadBoards checks its keys.
            if (!Known.TryGetValue(section.Key, out var keys)) continue;
            foreach (var child in section.GetChildren())
                if (Array.FindIndex(keys, k => string.Equals(k, child.Key, StringComparison.OrdinalIgnoreCase)) < 0)
                    throw new SettingsException($"{section.Key}:{child.Key}: unknown setting (known: {string.Join(", ", keys)})");
        }

        string dataDir = c["Server:DataDir"] is { Length: > 0 } d ? d : DefaultDataDir();
        // Resolved against the working directory now, so a later change of directory cannot move
        // the data.
        if (!Path.IsPathRooted(dataDir)) dataDir = Path.GetFullPath(dataDir);

        string? key = Text(c, "Server:Key");
        // Called for its exceptions alone; the decoded bytes are dropped, so a bad key stops the
        // start rather than the first use.
        if (key != null) CheckKey(key, "Server:Key");
        string? admin = Text(c, "Server:AdminToken");
        if (admin != null && admin.Length < 24) throw new SettingsException("Server:AdminToken: must be at least 24 characters long");

        // The initializers run in the order written, which decides which of several bad values is
        // reported. The fallbacks repeat the property defaults above, which still apply to a
        // record made without Load, so change both together. Limits are inclusive.
        var s = new ServerSettings
        {
            DataDir = dataDir,
            ConfigFile = configFile,
            ServerKey = key,
            AdminToken = admin,
            TrustedProxies = Proxies(c),
            MaxBodyBytes = Int(c, "Server:MaxBodyBytes", 4096, 256, 1 << 20),
            ShutdownSeconds = Int(c, "Server:ShutdownSeconds", 30, 0, 3600),
            RequestLog = Bool(c, "Server:RequestLog", true),
            TopPagesMaxAgeMs = Int(c, "Server:TopPagesMaxAgeMs", 1000, 0, 60_000),
            Postgres = Text(c, "Database:Postgres"),
            Redis = Text(c, "Redis:Connection"),
            RedisPrefix = Prefix(c),
            RedisRebuildMinutes = Int(c, "Redis:RebuildMinutes", 15, 1, 10_080),
            ClockSkewSeconds = Int(c, "Auth:ClockSkewSeconds", 300, 5, 3600),
            IdempotencyHours = Int(c, "Auth:IdempotencyHours", 24, 1, 24 * 30),
            LimitWindowSeconds = Int(c, "Limits:WindowSeconds", 60, 1, 3600),
            PerPlayer = Int(c, "Limits:PerPlayer", 120, 1, 100_000_000),
            PerAddress = Int(c, "Limits:PerAddress", 600, 1, 100_000_000),
            RegistrationsPerAddress = Int(c, "Limits:RegistrationsPerAddress", 20, 1, 100_000_000),
            RegistrationWindowSeconds = Int(c, "Limits:RegistrationWindowSeconds", 3600, 1, 86_400),
            RecoveriesPerAddress = Int(c, "Limits:RecoveriesPerAddress", 10, 1, 100_000_000),
            PruneSeconds = Int(c, "Maintenance:PruneSeconds", 60, 1, 604_800),
            Boards = ReadBoards(c),
            Verification = new VerificationSettings
            {
                Enabled = Bool(c, "Verification:Enabled", true),
                Workers = Int(c, "Verification:Workers", 2, 1, 64),
                TimeoutSeconds = Int(c, "Verification:TimeoutSeconds", 300, 5, 3600),
                MemoryMegabytes = Int(c, "Verification:MemoryMegabytes", 256, 64, 65_536),
                InflateBudgetMegabytes = Int(c, "Verification:InflateBudgetMegabytes", 128, 32, 65_536),
                Content = Text(c, "Verification:Content") is { } content ? Path.GetFullPath(content) : VerificationSettings.DefaultContent,
            },
        };
        // Without a configured key each instance could not be sure of using the same one, while a
        // PostgreSQL database can serve several instances.
        if (s.Postgres != null && s.ServerKey == null)
            throw new SettingsException("Server:Key: required with PostgreSQL so that every instance shares it (32 or more random bytes, base64)");
        return s;
    }

    /// <summary>
    /// Decodes a base64 key and returns its bytes; what is the setting's name for the error text.
    /// The minimum counts decoded bytes, not characters: 44 characters ending in one "=" give 11 ×
    /// 3 - 1 = 32 bytes and pass, while 32 characters without padding give only 24 and throw.
    /// </summary>
    internal static byte[] CheckKey(string key, string what)
    {
        byte[] bytes;
        try { bytes = Convert.FromBase64String(key.Trim()); }
        catch (FormatException) { throw new SettingsException($"{what}: not base64"); }
        if (bytes.Length < 32) throw new SettingsException($"{what}: needs at least 32 bytes, has {bytes.Length}");
        return bytes;
    }

    [GeneratedRegex("^[A-Za-z0-9:._-]{1,64}$")]
    private static partial Regex KeyPrefix();

    /// <summary>
    /// An empty prefix counts as unset and gets the default, so it never reaches the pattern.
    /// </summary>
    private static string Prefix(IConfiguration c)
    {
        string p = Text(c, "Redis:Prefix") ?? "seasonblade:rank:";
        if (!KeyPrefix().IsMatch(p)) throw new SettingsException($"Redis:Prefix: \"{p}\" must be 1 to 64 of A-Z, a-z, 0-9, ':', '.', '_', '-'");
        return p;
    }

    /// <summary>
    /// Makes empty text the same as a missing key, so callers test for null alone. Text of spaces
    /// only is still a value.
    /// </summary>
    private static string? Text(IConfiguration c, string key) => c[key] is { Length: > 0 } v ? v : null;

    /// <summary>
    /// NumberStyles.None takes digits only, so "-5", "+5", " 5" and "1,000" all throw, as does a
    /// number too large for int. The fallback is returned without a range check, so it must itself
    /// lie within min and max.
    /// </summary>
    private static int Int(IConfiguration c, string key, int fallback, int min, int max)
    {
        string? v = c[key];
        if (string.IsNullOrEmpty(v)) return fallback;
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new SettingsException($"{key}: \"{v}\" is not a whole number from {min} to {max}");
        return n;
    }

    /// <summary>
    /// bool.TryParse ignores case and surrounding spaces, so "TRUE" works, but "1" and "yes" throw.
    /// </summary>
    private static bool Bool(IConfiguration c, string key, bool fallback)
    {
        string? v = c[key];
        if (string.IsNullOrEmpty(v)) return fallback;
        if (bool.TryParse(v, out bool b)) return b;
        throw new SettingsException($"{key}: \"{v}\" is not true or false");
    }

    /// <summary>
    /// Accepts one comma-separated value, a list of child entries, or both joined, which suits
    /// environment variables as well as a JSON array. Child entries are not split at commas, so
    /// each must hold a single address or network.
    /// </summary>
    private static List<IPNetwork> Proxies(IConfiguration c)
    {
        var list = new List<IPNetwork>();
        var section = c.GetSection("Server:TrustedProxies");
        var values = new List<string>();
        if (section.Value is { Length: > 0 } one) values.AddRange(one.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        foreach (var child in section.GetChildren()) if (child.Value is { Length: > 0 } v) values.Add(v.Trim());
        foreach (string v in values)
        {
            // The network form is tried first; a bare address has no prefix length and becomes a
            // network of exactly one host, 32 bits for IPv4 and 128 for IPv6.
            if (IPNetwork.TryParse(v, out var net)) list.Add(net);
            else if (IPAddress.TryParse(v, out var ip)) list.Add(new IPNetwork(ip, ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128));
            else throw new SettingsException($"Server:TrustedProxies: \"{v}\" is not an address or a network like 198.51.100.0/24");
        }
        return list;
    }

    /// <summary>
    /// The counterpart of Known for one board entry: a new board setting must be listed here or
    /// ReadBoards refuses it.
    /// </summary>
    private static readonly string[] BoardKeys = ["Id", "Title", "Order", "Max", "Kind", "Replays"];

    /// <summary>
    /// One leading letter or digit plus up to 63 more characters makes the limit of 64. Capitals
    /// are refused, so ids cannot differ by case alone and the plain comparison in ReadBoards finds
    /// duplicates.
    /// </summary>
    [GeneratedRegex("^[a-z0-9][a-z0-9._-]{0,63}$")]
    private static partial Regex BoardId();

    /// <summary>
    /// Checks the entries in turn, each against those already accepted, so a duplicate id or second
    /// daily board is reported at the later entry. Declared boards replace the defaults entirely;
    /// they are not merged.
    /// </summary>
    private static List<BoardSettings> ReadBoards(IConfiguration c)
    {
        var section = c.GetSection("Boards");
        var boards = new List<BoardSettings>();
        foreach (var b in section.GetChildren())
        {
            // For a JSON array the key is the index, so errors read like "Boards:0:Max".
            string at = "Boards:" + b.Key;
            foreach (var child in b.GetChildren())
                if (Array.FindIndex(BoardKeys, k => string.Equals(k, child.Key, StringComparison.OrdinalIgnoreCase)) < 0)
                    throw new SettingsException($"{at}:{child.Key}: unknown setting (known: {string.Join(", ", BoardKeys)})");
            // A missing id becomes empty text, which the pattern refuses, so the same error covers
            // both cases.
            string id = b["Id"] ?? "";
            if (!BoardId().IsMatch(id)) throw new SettingsException($"{at}:Id: \"{id}\" must be 1 to 64 of a-z, 0-9, '.', '_', '-'");
            if (boards.Exists(x => x.Id == id)) throw new SettingsException($"{at}:Id: \"{id}\" is declared twice");
            string title = b["Title"] ?? "";
            if (title.Trim().Length is 0 or > 80) throw new SettingsException($"{at}:Title: needs 1 to 80 characters");
            // Only a missing Order means descending; empty text or "Ascending" with a capital
            // throws. An ascending board negates its scores in RankKey: 1200 becomes -1200 and
            // beats -1500, so the lower score ranks first.
            bool asc = (b["Order"] ?? "descending") switch
            {
                "descending" => false,
                "ascending" => true,
                var o => throw new SettingsException($"{at}:Order: \"{o}\" is not descending or ascending"),
            };
            bool daily = (b["Kind"] ?? "keep-best") switch
            {
                "keep-best" => false,
                "daily-challenge" => true,
                var k => throw new SettingsException($"{at}:Kind: \"{k}\" is not keep-best or daily-challenge"),
            };
            if (daily && boards.Exists(x => x.Daily)) throw new SettingsException($"{at}:Kind: only one board can be the daily challenge");
            string maxText = b["Max"] ?? "";
            // Scores travel as JSON numbers; beyond 2^53 some clients lose digits.
            if (!long.TryParse(maxText, NumberStyles.None, CultureInfo.InvariantCulture, out long max) || max < 1 || max > (1L << 53))
                throw new SettingsException($"{at}:Max: \"{maxText}\" is not a whole number from 1 to {1L << 53}");
            // Case is ignored, but unlike in Bool, empty text or surrounding spaces throw.
            bool replays = (b["Replays"] ?? "false").ToLowerInvariant() switch
            {
                "false" => false,
                "true" => true,
                var r => throw new SettingsException($"{at}:Replays: \"{r}\" is not true or false"),
            };
            // The day's attempts are ranked by their replays, so a daily board always takes them.
            if (daily && b["Replays"] != null && !replays) throw new SettingsException($"{at}:Replays: a daily-challenge board takes replays; leave it out or set true");
            // For a daily board that leaves Replays out, the "or" turns them on here.
            boards.Add(new BoardSettings(id, title.Trim(), asc, max, replays || daily, daily));
        }
        // The defaults are copied into a new list, so the shared DefaultBoards is not handed out.
        return boards.Count > 0 ? boards : [.. DefaultBoards];
    }
}
