namespace Seasonblade.Online;

using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;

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

    private void Load() => SaveFile.Load(Path!, "no account (signing in registers this device anew)", Read, accounts.Clear, log);

    private string? Read(byte[] bytes)
    {
        if (!SaveFile.TryParseObject(bytes, out var doc, out string? problem)) return problem;
        using (doc)
        {
            var root = doc.RootElement;
            if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int version))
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
    }

    // The credentials stay readable by this user alone, backup included.
    private bool Save()
    {
        if (Path == null) return true;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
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
        buffer.WriteByte((byte)'\n');
        string? problem = SaveFile.Write(Path, buffer.ToArray(), out string? note, privateFile: true);
        if (note != null) log?.Warning(note);
        if (problem == null) return true;
        log?.Warning($"{Path}: could not be saved ({problem}); the account is kept for this run only");
        return false;
    }
}
