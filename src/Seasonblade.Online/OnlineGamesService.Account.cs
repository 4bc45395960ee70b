namespace Seasonblade.Online;

using System;
using System.Buffers.Text;
using System.Collections.Generic;
using System.Net.Http;
using System.Text.Json;
using Seasonblade.Platform.Services;

// The account panel: a new name at the server, and recovery codes that carry the player to another install.
public sealed partial class OnlineGamesService : IPlayerAccount
{
    /// <summary>What the name dialog asks when the player changes their name.</summary>
    public const string RenamePrompt = "Choose a new player name";

    /// <summary>What the name dialog asks when the player enters a recovery code.</summary>
    public const string RecoveryPrompt = "Enter your recovery code";

    /// <inheritdoc/>
    public bool HasRecovery => true;

    /// <summary>
    /// The signed-in player's recovery code, made here from the kept secret (no request); null while signed out. It
    /// is shown to the player only and never logged: whoever has it can sign in as the player.
    /// </summary>
    public string? RecoveryCode
    {
        get
        {
            var a = signedIn ? account : null;
            if (a == null) return null;
            try
            {
                return Platform.Services.RecoveryCode.Make(a.PlayerId, Base64Url.DecodeFromChars(a.Secret));
            }
            catch (FormatException)
            {
                return null;
            }
        }
    }

    /// <summary>Opens the name dialog for a new name, then sets it at the server (PUT name); signed in only.</summary>
    public void BeginRename(Action<bool, string> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        OnGameThread();
        var a = signedIn ? account : null;
        Ask(completed, RenamePrompt, DisplayNameRules.Problem, name => Rename(a!, name, completed));
    }

    /// <summary>
    /// Opens the name dialog for a recovery code, then exchanges it at the server for the credentials and signs in as
    /// that player. A player this device had before is kept in the accounts file, not forgotten.
    /// </summary>
    public void BeginRecovery(Action<bool, string> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        OnGameThread();
        Ask(completed, RecoveryPrompt, CodeProblem, code => Recover(code, completed), fieldFontSize: 19f, maxLength: Platform.Services.RecoveryCode.MaxTypedLength);
    }

    private void Ask(Action<bool, string> completed, string prompt, NameCheck check, Action<string> then, float? fieldFontSize = null,
        int maxLength = Platform.Services.DisplayNameRules.MaxLength)
    {
        if (problem != null)
        {
            Deliver(() => completed(false, problem!));
            return;
        }
        if (PendingNameRequest != null)
        {
            Deliver(() => completed(false, "Finish the sign-in first."));
            return;
        }
        if (prompt == RenamePrompt && (!signedIn || account == null))
        {
            Deliver(() => completed(false, "Sign in to change your name."));
            return;
        }
        PendingNameRequest = new PlayerNameRequest(check, (r, text) =>
        {
            if (PendingNameRequest == r) PendingNameRequest = null;
            if (text == null) completed(false, "");
            else then(text);
        }) { Prompt = prompt, FieldFontSize = fieldFontSize, MaxLength = maxLength };
    }

    private static string? CodeProblem(string? typed, out string normalized)
    {
        normalized = (typed ?? "").Trim();
        return Platform.Services.RecoveryCode.Read(typed, out _, out _);
    }

    private void Rename(Account a, string name, Action<bool, string> completed)
    {
        Start(async ct =>
        {
            var api = await CheckApiAsync(ct).ConfigureAwait(false);
            if (api != Api.Ok) return (ok: false, note: Note(api));
            var reply = await SendAsync(HttpMethod.Put, "v1/players/me/name", JsonBody(w => w.WriteString("name", name)), a, null, ct).ConfigureAwait(false);
            return (ok: reply.Ok, note: reply.Ok ? "" : Explain(reply));
        }, r =>
        {
            if (r.ok && account != null && account.PlayerId == a.PlayerId)
            {
                account = account with { Name = name };
                accounts.Set(server, account);
            }
            Debug(r.ok ? "name changed" : "name not changed: " + r.note);
            completed(r.ok, r.ok ? "Your name is now " + name + "." : "The name was not changed: " + r.note);
        }, (ok: false, note: "not sent"));
    }

    private void Recover(string code, Action<bool, string> completed)
    {
        Start(async ct =>
        {
            var api = await CheckApiAsync(ct).ConfigureAwait(false);
            if (api != Api.Ok) return (ok: false, note: Note(api), got: (Account?)null);
            var reply = await SendAsync(HttpMethod.Post, "v1/players/recover", JsonBody(w => w.WriteString("code", code)), null, null, ct).ConfigureAwait(false);
            if (!reply.Ok) return (ok: false, note: Explain(reply), got: null);
            try
            {
                using var doc = reply.Json();
                var r = doc.RootElement;
                var got = new Account(r.GetProperty("playerId").GetString()!, r.GetProperty("secret").GetString()!, r.GetProperty("name").GetString()!, SignedOut: false);
                return (ok: true, note: "", got);
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                return (ok: false, note: "the server's answer is not understood", got: null);
            }
        }, r =>
        {
            if (!r.ok || r.got == null)
            {
                Debug("recovery failed: " + r.note);
                completed(false, "That code did not work: " + r.note);
                return;
            }
            var before = accounts.Get(server);
            // The player this device had stays in the file (under a name of its own), so a mistaken code loses nothing.
            if (before != null && before.PlayerId != r.got.PlayerId) accounts.Set(new Uri(server, "#replaced-" + before.PlayerId), before);
            account = r.got;
            bool saved = accounts.Set(server, account);
            signedIn = true;
            Debug("recovered a player and signed in");
            completed(true, "Welcome back, " + account.Name + "." + (saved ? "" : " (This computer could not keep the sign-in.)"));
        }, (ok: false, note: "not sent", got: (Account?)null));
    }

    // The server's one-line detail when it gave one, else what happened.
    private static string Explain(ServerReply reply)
    {
        if (!reply.Reached) return "the server cannot be reached.";
        if (reply.Status == 429) return "too many tries; wait a while and try again.";
        if (reply.ProblemType != null)
        {
            try
            {
                using var doc = reply.Json();
                if (doc.RootElement.TryGetProperty("detail", out var d) && d.ValueKind == JsonValueKind.String) return d.GetString()!;
            }
            catch (JsonException)
            {
            }
        }
        return reply.Describe();
    }
}
