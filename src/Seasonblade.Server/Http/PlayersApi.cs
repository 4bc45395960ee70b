/*
 * Creates, recovers, renames and deletes players. Register and Recover take no signature and are
 * limited per address instead; Rename and Delete check the signature over the body and pass the
 * caller's nonce to the store, which can refuse it as replayed. The player's secret comes from
 * PlayerSecrets by id alone and is not handed to the player store, so Recover can return it from
 * the id inside a valid code.
 */
namespace Seasonblade.Server.Http;

using System;
using System.Buffers.Text;
using System.Linq;
using System.Security.Cryptography;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Seasonblade.Platform.Services;
using Seasonblade.Server.Contracts;

/// <summary>The /v1/players routes: a device registers once, and later signs in again with its recovery code or changes itself.</summary>
internal static class PlayersApi
{
    public static IEndpointRouteBuilder MapPlayersApi(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/v1");

        // A new player, and the same player again on another install by their recovery code.
        api.MapPost("/players", Register);
        api.MapPost("/players/recover", Recover);

        // The signed-in player's own changes: a new name, or leaving with everything kept of them.
        api.MapPut("/players/me/name", Rename);
        api.MapDelete("/players/me", Delete);

        return app;
    }

    public static async Task<Results<Created<RegisterResponse>, ProblemHttpResult>> Register(
        HttpRequest request, HttpResponse response, [AsParameters] PlayerServices services)
    {
        var requests = services.Requests;
        // The token is taken before the body is read, so a registration that later fails on its
        // JSON or name has used one too.
        if (!services.Limits.Registrations.TryTake(Requests.AddressOf(request), out var wait)) return requests.TooMany(request, "registration-rate", wait);
        var (body, problem) = await requests.BodyAsync(request);
        if (problem != null) return problem;
        string name = "";
        // An empty body, or one whose name is null, is valid and registers the player with an
        // empty name.
        if (body.Length > 0)
        {
            if (requests.Parse(body, ApiJson.Default.RegisterRequest, out var req) is { } bad) return bad;
            if (req.Name != null && CheckName(requests, req.Name, out name) is { } badName) return badName;
        }
        // Sixteen random bytes become 32 lowercase hex digits; a byte of 10 is written as "0a".
        string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        await services.Players.RegisterAsync(id, name, services.Time.GetUtcNow().ToUnixTimeMilliseconds());
        Requests.Identify(request, id);
        string secret = Base64Url.EncodeToString(services.Secrets.Of(id));
        // The body carries the player's secret, so no cache may keep it.
        response.Headers.CacheControl = "no-store";
        return TypedResults.Created((string?)null, new RegisterResponse(id, secret, name));
    }

    public static async Task<Results<Ok<RegisterResponse>, ProblemHttpResult>> Recover(
        HttpRequest request, HttpResponse response, [AsParameters] PlayerServices services, CancellationToken ct)
    {
        var requests = services.Requests;
        var recoveries = services.Limits.Recoveries;
        // Only wrong guesses count, per address: the owner's right code is never refused by what others sent. The
        // code's 80-bit tag is what stops guessing from many addresses, so no limit per player named is needed.
        string address = "address:" + Requests.AddressOf(request);
        // This only looks at the bucket. Tokens are spent in the two failure branches below, so a
        // correct code leaves the bucket as it was, and a body that cannot be read or parsed
        // returns before either of them.
        if (recoveries.Exhausted(address, out var wait)) return requests.TooMany(request, "recovery-rate", wait);
        var (body, problem) = await requests.BodyAsync(request);
        if (problem != null) return problem;
        if (requests.Parse(body, ApiJson.Default.RecoverRequest, out var req) is { } bad) return bad;
        if (RecoveryCode.Read(req.Code, out string id, out byte[] tag) is { } why)
        {
            // The result is ignored because this request is already being refused; the token
            // counts against the address's next try.
            recoveries.TryTake(address, out _);
            return requests.Problem(400, "bad-recovery-code", "code: " + why);
        }
        byte[] secret = services.Secrets.Of(id);
        // Checked before the player is looked up, so a wrong code costs the same whether or not the id exists.
        bool matches = RecoveryCode.Matches(id, secret, tag);
        var player = matches ? await services.Players.PlayerAsync(id, ct) : null;
        // Null covers both a tag that does not match and a matching code whose player no longer
        // exists, and both get the same answer.
        if (player is null)
        {
            recoveries.TryTake(address, out _);
            return requests.Problem(401, "wrong-recovery-code", "code: not the recovery code of any player; check it on the computer that shows it");
        }
        // Reached only with a matching code, so a wrong guess does not reveal that a player is
        // banned.
        if (player.Banned != 0) return requests.Banned();
        Requests.Identify(request, id);
        response.Headers.CacheControl = "no-store";
        return TypedResults.Ok(new RegisterResponse(id, Base64Url.EncodeToString(secret), player.Name));
    }

    public static async Task<Results<Ok<PlayerResponse>, ProblemHttpResult>> Rename(HttpRequest request, [AsParameters] PlayerServices services)
    {
        var requests = services.Requests;
        var (body, problem) = await requests.BodyAsync(request);
        if (problem != null) return problem;
        // The signature is checked over the raw bytes, before they are parsed, so JSON errors are
        // reported only to a signed caller.
        var (caller, denied) = await requests.SignedAsync(request, body, needsIdempotencyKey: false);
        if (denied != null) return denied;
        if (requests.Parse(body, ApiJson.Default.NameRequest, out var req) is { } bad) return bad;
        if (CheckName(requests, req.Name, out string name) is { } badName) return badName;
        // The name is checked before this call, so a rejected name never reaches the store with
        // the nonce. False is answered as a replayed nonce.
        if (!await services.Players.RenameAsync(caller.PlayerId, caller.Nonce, name, services.Time.GetUtcNow().ToUnixTimeMilliseconds()))
            return requests.ReplayedNonce();
        return TypedResults.Ok(new PlayerResponse(caller.PlayerId, name));
    }

    public static async Task<Results<NoContent, ProblemHttpResult>> Delete(HttpRequest request, [AsParameters] PlayerServices services)
    {
        var requests = services.Requests;
        var (body, problem) = await requests.BodyAsync(request);
        if (problem != null) return problem;
        var (caller, denied) = await requests.SignedAsync(request, body, needsIdempotencyKey: false);
        if (denied != null) return denied;
        var index = services.Index;
        // The removed entries are requested only when there is an index to clean. Null is reserved
        // for a replayed nonce, so a player without entries must yield an empty list.
        var gone = await services.Players.DeleteAsync(caller.PlayerId, caller.Nonce, services.Time.GetUtcNow().ToUnixTimeMilliseconds(), listEntries: index != null);
        if (gone is null) return requests.ReplayedNonce();
        // The index is cleaned after the database, whose result names the sets to visit. Distinct
        // keeps a set that held several of the entries from being passed twice.
        if (index != null) await index.RemoveAsync(caller.PlayerId, [.. gone.Select(e => e.Set).Distinct()]);
        return TypedResults.NoContent();
    }

    /// <summary>
    /// Returns null when the name is accepted. Callers must go on with the out value, which the
    /// rules produce, and not with the raw text.
    /// </summary>
    private static ProblemHttpResult? CheckName(Requests requests, string raw, out string name)
    {
        string? why = DisplayNameRules.Problem(raw, out name);
        return why is null ? null : requests.Problem(400, "bad-name", "name: " + why);
    }
}
