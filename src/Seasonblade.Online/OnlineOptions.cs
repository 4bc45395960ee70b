namespace Seasonblade.Online;

using System;
using System.Net.Http;

/// <summary>How the online games service reaches its server: time-outs, retries and, for tests, the transport.</summary>
public sealed record OnlineOptions
{
    /// <summary>Longest wait for a connection to open.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Longest wait for one attempt's answer.</summary>
    public TimeSpan AttemptTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Longest time for a request with all its retries.</summary>
    public TimeSpan TotalTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Retries after a transient failure (time-out, refused connection, 5xx, 429).</summary>
    public int Retries { get; init; } = 3;

    /// <summary>The first retry's delay; later ones double, all jittered.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>The longest wait that a Retry-After header is followed for.</summary>
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a submission that found no server waits before it goes again (while signed in).</summary>
    public TimeSpan ResendDelay { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The first wait before the client asks how a held best's check ended; later waits double, to 30 s.</summary>
    public TimeSpan CheckDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The innermost handler, which sends the bytes; null: a socket handler with the certificate checked.</summary>
    public HttpMessageHandler? Transport { get; init; }

    /// <summary>This computer's clock, which the server's time corrects.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>
    /// The managed thread id of the game thread, the only one the service answers on and where its callbacks run;
    /// null: the thread that makes the service.
    /// </summary>
    public int? GameThread { get; init; }
}
