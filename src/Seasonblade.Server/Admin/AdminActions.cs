/*
 * Checks an operator's action and its arguments, writes the change through the admin store, then
 * brings the rank index, if one is given, into line. RunAsync picks the action and turns the
 * store's count into the answer; ReindexAsync takes the player's entries out of the ranked sets or
 * puts them back. The store is written first, so a failed write leaves the index untouched.
 */
namespace Seasonblade.Server.Admin;

using System.Linq;
using System.Threading.Tasks;
using Seasonblade.Platform.Services;
using Seasonblade.Server.Domain;
using Seasonblade.Server.Ranking;
using Seasonblade.Server.Settings;
using Seasonblade.Server.Storage;

/// <summary>The operator's actions, shared by the admin command and the admin route.</summary>
internal static class AdminActions
{
    public const string Usage =
        "admin rename PLAYER NAME | hide PLAYER | unhide PLAYER | ban PLAYER | unban PLAYER | remove-entry PLAYER BOARD";

    /// <summary>Runs one action; the answer is a line for the operator, and a bad argument throws a <see cref="SettingsException"/>.</summary>
    public static async Task<string> RunAsync(IAdminStore store, ServerSettings settings, string action, string player, string? arg, RankIndex? index = null)
    {
        if (!PlayerIds.IsWellFormed(player)) throw new SettingsException($"\"{player}\" is not a player id (32 hex digits)");
        int n;
        switch (action)
        {
            case "rename":
                // A null problem means the name passed; what gets stored is the name the rules
                // hand back, not the raw argument.
                if (DisplayNameRules.Problem(arg, out string name) is { } why) throw new SettingsException("name: " + why);
                n = await store.SetNameAsync(player, name);
                break;
            case "hide":
            case "unhide":
                n = await store.SetHiddenAsync(player, action == "hide");
                await ReindexAsync(store, index, player, hidden: action == "hide");
                break;
            case "ban":
            case "unban":
                n = await store.SetBannedAsync(player, action == "ban");
                await ReindexAsync(store, index, player, hidden: action == "ban");
                break;
            case "remove-entry":
                if (arg is null || !settings.Boards.Any(b => b.Id == arg))
                    throw new SettingsException($"remove-entry needs a board: {string.Join(", ", settings.Boards.Select(b => b.Id))}");
                // Looked up first because a count of 0 is a valid answer here: a known player
                // without entries gets "removed 0 entries", not "no such player".
                if (await store.PlayerAsync(player) is null) return "no such player";
                // Read before the delete, since afterwards the entries could no longer tell which
                // ranked sets to clear.
                var removed = index is null ? [] : await store.EntriesOfAsync(player, arg);
                n = await store.RemoveEntriesAsync(player, arg);
                if (index != null) await index.RemoveAsync(player, [.. removed.Select(e => e.Set).Distinct()]);
                return $"removed {n} entries of {player} on {arg}";
            default:
                throw new SettingsException($"unknown admin action \"{action}\"; usage: {Usage}");
        }
        return n == 0 ? "no such player" : $"{action}: done for {player}";
    }

    // After the database changed: a hidden player leaves every ranked set, a shown one comes back into those built.
    private static async Task ReindexAsync(IAdminStore store, RankIndex? index, string player, bool hidden)
    {
        if (index is null) return;
        var entries = await store.EntriesOfAsync(player);
        // Entries can share a set, so Distinct names it once; on the way back, entries with a
        // nonzero Hidden stay out.
        if (hidden) await index.RemoveAsync(player, [.. entries.Select(e => e.Set).Distinct()]);
        else await index.AddAsync(player, [.. entries.Where(e => e.Hidden == 0).Select(e => (e.Set, e.RankKey))], onlyIfReady: true);
    }
}
