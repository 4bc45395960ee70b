namespace Seasonblade.Server.Monitoring;

using Microsoft.Extensions.Logging;

/// <summary>One structured line per request. Headers, bodies and query strings are never logged: they carry signatures.</summary>
internal static partial class RequestLog
{
    [LoggerMessage(EventId = 1, Level = LogLevel.Information,
        Message = "{RequestId} {Method} {Route} {Status} {ElapsedMs:F2} ms from {Address} player {Player}")]
    public static partial void Write(ILogger log, string requestId, string method, string route, int status, double elapsedMs, string address, string player);
}
