namespace Seasonblade.Server.Http;

using Seasonblade.Server.Storage;

/// <summary>The player behind a signed request (their row unless the route checks it itself), with the request's nonce and idempotency key.</summary>
internal readonly record struct Caller(string PlayerId, PlayerRow? Player, string Nonce, string IdempotencyKey);
