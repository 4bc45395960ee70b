/*
 * Turns flags into configuration keys, finds the configuration file, then layers the sources and
 * hands the result to ServerSettings.Load. The file is looked for first because it is itself one
 * of the layers. An unknown flag, a named file that is missing and malformed JSON each end in a
 * SettingsException, while --urls goes back to the caller uninterpreted.
 */
namespace Seasonblade.Server.Settings;

using System;
using System.Collections.Generic;
using System.IO;
using Microsoft.Extensions.Configuration;

/// <summary>Reads the server's settings from its command line, configuration file and environment.</summary>
internal static class SettingsReader
{
    /// <summary>The prefix of the environment variables that set the server's settings (SEASONBLADE_DATABASE__POSTGRES, ...).</summary>
    public const string EnvPrefix = "SEASONBLADE_";

    /// <summary>Reads the settings: defaults, then the file, then SEASONBLADE_* variables, then flags, then <paramref name="overrides"/>.</summary>
    public static (ServerSettings settings, List<string> rest) Read(string[] args, IReadOnlyDictionary<string, string?>? overrides = null)
    {
        var flags = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        var rest = new List<string>();
        string? configFile = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own i, so the value isn't then read as a flag: for "--config
            // a.json" at 0, i becomes 1 here and the loop goes on at 2.
            string? Value() => i + 1 < args.Length ? args[++i] : throw new SettingsException($"{a} needs a value");
            switch (a)
            {
                case "--data-dir": flags["Server:DataDir"] = Value(); break;
                case "--postgres": flags["Database:Postgres"] = Value(); break;
                case "--config": configFile = Value(); break;
                case "--urls": rest.Add(a); rest.Add(Value()!); break;
                default: throw new SettingsException($"unknown flag \"{a}\"; flags: --data-dir DIR, --config FILE, --postgres CONNSTR, --urls URLS");
            }
        }

        var env = new ConfigurationBuilder().AddEnvironmentVariables(EnvPrefix).Build();
        configFile ??= env["CONFIG"];
        if (configFile is null)
        {
            // Settled before any file is read, so a Server:DataDir inside server.json cannot
            // change where that file is looked for.
            string dir = flags.GetValueOrDefault("Server:DataDir") ?? overrides?.GetValueOrDefault("Server:DataDir") ?? env["Server:DataDir"] ?? ServerSettings.DefaultDataDir();
            string candidate = Path.Combine(dir, "server.json");
            // The default file is optional: without it configFile stays null and no JSON layer is
            // added.
            if (File.Exists(candidate)) configFile = candidate;
        }
        else if (!File.Exists(configFile)) throw new SettingsException($"{configFile}: no such configuration file");

        var b = new ConfigurationBuilder();
        // The full path ties a relative name to the working directory; the builder would otherwise
        // resolve it against its own base path.
        if (configFile != null) b.AddJsonFile(Path.GetFullPath(configFile), optional: false, reloadOnChange: false);
        // A later source wins for the same key, so the order of these calls is the precedence.
        b.AddEnvironmentVariables(EnvPrefix).AddInMemoryCollection(flags);
        if (overrides != null) b.AddInMemoryCollection(overrides);
        IConfigurationRoot config;
        try { config = b.Build(); }
        catch (Exception e) when (e is InvalidDataException or FormatException or System.Text.Json.JsonException)
        {
            // The JSON provider wraps parse errors, so the inner message is preferred for its
            // detail.
            throw new SettingsException($"{configFile}: not valid JSON ({e.InnerException?.Message ?? e.Message})");
        }
        return (ServerSettings.Load(config, configFile), rest);
    }
}
