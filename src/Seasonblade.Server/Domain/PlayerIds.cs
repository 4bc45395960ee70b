namespace Seasonblade.Server.Domain;

using System.Text.RegularExpressions;

/// <summary>The form of a player id: 32 lower-case hex digits, as registration makes them.</summary>
internal static partial class PlayerIds
{
    public static bool IsWellFormed(string id) => Pattern().IsMatch(id);

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex Pattern();
}
