namespace Seasonblade.Online;

using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Seasonblade.Platform.Core;

/// <summary>
/// The accounts of this device, one per server, in "online-accounts.json" in the data folder. The file holds
/// secrets: it is created readable and writable by its owner only, replaced atomically, and its contents never
/// reach the log. A damaged file is moved aside (never deleted) and the device registers again.
/// </summary>
public sealed class AccountFile
{
    /// <summary>The file in the data folder.</summary>
    public const string FileName = "online-accounts.json";

    private const int Version = 1;
    private readonly Dictionary<string, Account> accounts = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private readonly Log? log;

    /// <summary>Opens (or starts) the file in a data folder; null keeps the accounts in memory only.</summary>
    public AccountFile(string? dataFolder, Log? log)
    {
        this.log = log;
        if (dataFolder == null) return;
        Path = System.IO.Path.Combine(dataFolder, FileName);
        Load();
    }

    /// <summary>The file, or null when nothing is kept on disk.</summary>
    public string? Path { get; }

    /// <summary>The account at a server, or null.</summary>
    public Account? Get(Uri server)
    {
        lock (gate) return accounts.TryGetValue(server.AbsoluteUri, out var a) ? a : null;
    }

    /// <summary>Keeps (or, with null, forgets) the account at a server; returns false when the file could not be written.</summary>
    public bool Set(Uri server, Account? account)
    {
        lock (gate)
        {
            if (account == null) accounts.Remove(server.AbsoluteUri);
            else accounts[server.AbsoluteUri] = account;
            return Save();
        }
    }

    private void Load()
    {
        if (!File.Exists(Path)) return;
        string? problem;
        try
        {
            problem = Read(File.ReadAllBytes(Path!));
        }
        catch (IOException e)
        {
            log?.Warning($"{Path}: cannot be read ({e.Message}); signing in will register this device anew");
            return;
        }
        if (problem == null) return;
        accounts.Clear();
        string aside = Path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfffZ", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.Move(Path!, aside, overwrite: false);
            log?.Warning($"{Path}: {problem}; moved aside to {System.IO.Path.GetFileName(aside)}, signing in will register this device anew");
        }
        catch (IOException e)
        {
            log?.Warning($"{Path}: {problem}; could not be moved aside ({e.Message})");
        }
    }

    private string? Read(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var v) || !v.TryGetInt32(out int version))
                return "not an accounts file with a version";
            if (version > Version) return "written by a newer version of the game";
            if (!root.TryGetProperty("accounts", out var all) || all.ValueKind != JsonValueKind.Object) return "\"accounts\" is not an object";
            foreach (var a in all.EnumerateObject())
            {
                var e = a.Value;
                if (e.ValueKind != JsonValueKind.Object
                    || !e.TryGetProperty("playerId", out var id) || id.ValueKind != JsonValueKind.String
                    || !e.TryGetProperty("secret", out var secret) || secret.ValueKind != JsonValueKind.String
                    || !e.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String
                    || !e.TryGetProperty("signedOut", out var signedOut) || (signedOut.ValueKind != JsonValueKind.True && signedOut.ValueKind != JsonValueKind.False))
                    return "the account for one server lacks playerId, secret, name or signedOut";
                accounts[a.Name] = new Account(id.GetString()!, secret.GetString()!, name.GetString()!, signedOut.GetBoolean());
            }
            return null;
        }
        catch (JsonException e)
        {
            return "not valid JSON (" + e.Message + ")";
        }
    }

    private bool Save()
    {
        if (Path == null) return true;
        string tmp = Path + ".tmp";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, options))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    w.WriteNumber("version", Version);
                    w.WriteStartObject("accounts");
                    foreach (var (server, a) in accounts)
                    {
                        w.WriteStartObject(server);
                        w.WriteString("playerId", a.PlayerId);
                        w.WriteString("secret", a.Secret);
                        w.WriteString("name", a.Name);
                        w.WriteBoolean("signedOut", a.SignedOut);
                        w.WriteEndObject();
                    }
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            // A temporary left from before may have other permissions: tighten them before it takes the name.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(tmp, Path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"{Path}: could not be saved ({e.Message}); the account is kept for this run only");
            return false;
        }
    }
}
