/*
 * Decorates outgoing HTTP requests with signature headers when the caller has put an account in
 * the request's options; others pass through unsigned. Both kinds feed the shared clock from their
 * responses, and the timestamp of the next signature is read from that clock. A signed request is
 * therefore sent, learned from, and only then judged, so that a second signature already uses the
 * new offset.
 */
namespace Seasonblade.Online;

using System;
using System.Globalization;
using System.Net;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;

/// <summary>
/// Signs each attempt of a request anew (fresh timestamp and nonce, the same idempotency key), and learns the
/// server's clock from every answer. It sits inside the retry, so a retried submission is never a replayed nonce;
/// a refusal for a stale timestamp is signed again once with the corrected clock.
/// </summary>
internal sealed class SigningHandler : DelegatingHandler
{
    public static readonly HttpRequestOptionsKey<Account> AccountKey = new("seasonblade.account");
    public static readonly HttpRequestOptionsKey<string> IdempotencyKey = new("seasonblade.idempotency");

    private readonly ServerClock clock;

    public SigningHandler(ServerClock clock, HttpMessageHandler inner) : base(inner) => this.clock = clock;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        if (!request.Options.TryGetValue(AccountKey, out var account)) return Learn(await base.SendAsync(request, ct));
        // Reading the content also buffers it, so the same bytes can be hashed and sent on both
        // passes.
        byte[] body = request.Content != null ? await request.Content.ReadAsByteArrayAsync(ct) : [];
        Sign(request, account, body);
        var response = Learn(await base.SendAsync(request, ct));
        if (response.StatusCode == HttpStatusCode.Unauthorized && await IsStaleAsync(response, ct))
        {
            response.Dispose();
            // With the local clock at 100 s and a server time of 160000 ms, the learned offset
            // makes this timestamp 160. The second answer is returned whatever its status.
            Sign(request, account, body);
            response = Learn(await base.SendAsync(request, ct));
        }
        return response;
    }

    private void Sign(HttpRequestMessage request, Account account, byte[] body)
    {
        request.Options.TryGetValue(IdempotencyKey, out string? key);
        long timestamp = clock.NowSeconds();
        string nonce = RequestSigner.NewToken();
        var h = request.Headers;
        // The same request object may come through again, and Add would append a second value to a
        // header already there.
        h.Remove("X-Player-Id");
        h.Remove("X-Timestamp");
        h.Remove("X-Nonce");
        h.Remove("X-Signature");
        h.Remove("Idempotency-Key");
        h.Add("X-Player-Id", account.PlayerId);
        h.Add("X-Timestamp", timestamp.ToString(CultureInfo.InvariantCulture));
        h.Add("X-Nonce", nonce);
        if (key != null) h.Add("Idempotency-Key", key);
        h.Add("X-Signature", RequestSigner.Sign(account.Secret, request.Method.Method, request.RequestUri!.PathAndQuery, timestamp, nonce, key, body));
    }

    private HttpResponseMessage Learn(HttpResponseMessage response)
    {
        if (response.Headers.TryGetValues("X-Server-Time", out var values))
        {
            foreach (var v in values)
            {
                // Only plain digits parse; a sign, space or overflow leaves the offset alone. With
                // several values, the last valid one wins.
                if (long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long ms)) clock.Learn(ms);
            }
        }
        return response;
    }

    private static async Task<bool> IsStaleAsync(HttpResponseMessage response, CancellationToken ct)
    {
        // The body stays buffered, so the caller can still read a 401 that is not stale.
        string text = await response.Content.ReadAsStringAsync(ct);
        return text.Contains("stale-timestamp", StringComparison.Ordinal);
    }
}
