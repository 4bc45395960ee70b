namespace Seasonblade.ServerBench;

using System;

/// <summary>One fixed-rate step of a route: what was asked, what came back, and how long it took.</summary>
internal sealed record Step(string Route, int Rate, int Sent, int Ok, int Errors, int Dropped, TimeSpan Elapsed, double P50, double P99, double Max)
{
    public double PerSecond => Ok / Elapsed.TotalSeconds;

    /// <summary>Per request, from the server's metrics over this step: all its time, and its time in the database and rank index.</summary>
    public (double server, double store) Share { get; init; }
}
