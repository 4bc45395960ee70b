namespace Seasonblade.Online;

using System;
using System.Text.Json;

/// <summary>What one request came back with: no answer at all (offline), or a status, a problem type and a body.</summary>
internal readonly record struct ServerReply(int Status, string? ProblemType, byte[] Body)
{
    public static readonly ServerReply Offline = new(0, null, []);

    public bool Reached => Status != 0;

    public bool Ok => Status is >= 200 and < 300;

    public JsonDocument Json() => JsonDocument.Parse(Body);

    public string Describe() => Status == 0 ? "no answer" : "answer " + Status.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + (ProblemType != null ? " (" + ProblemType.Replace("urn:seasonblade:problem:", "", StringComparison.Ordinal) + ")" : "");
}
