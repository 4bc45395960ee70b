namespace Seasonblade.Server.Http;

using System;
using System.Collections.Generic;
using System.Linq;
using Microsoft.AspNetCore.Http.HttpResults;
using Seasonblade.Server.Contracts;
using Seasonblade.Server.Domain;
using Seasonblade.Server.Settings;

/// <summary>The boards as the routes find them by id, and as the API describes them.</summary>
internal sealed class BoardCatalog(ServerSettings settings, Requests requests)
{
    private readonly Dictionary<string, BoardSettings> boards = settings.Boards.ToDictionary(b => b.Id, StringComparer.Ordinal);

    public IReadOnlyList<BoardSettings> All => settings.Boards;

    /// <summary>The daily challenge's board, or null when the server has none.</summary>
    public BoardSettings? Daily { get; } = settings.Boards.FirstOrDefault(b => b.Daily);

    /// <summary>Boards that take replays rank only verified best scores while verification is on.</summary>
    public bool Verifies(BoardSettings b) => b.Replays && settings.Verification.Enabled;

    public BoardInfo Info(BoardSettings b) => new(b.Id, b.Title, b.Ascending ? "ascending" : "descending", b.Max, Verifies(b));

    /// <summary>The board named <paramref name="board"/>, or a 404 that names the known ones.</summary>
    public ProblemHttpResult? Find(string board, out BoardSettings b)
    {
        if (boards.TryGetValue(board, out b!)) return null;
        return requests.Problem(404, "unknown-board", $"no board \"{Requests.Clip(board)}\"; known: {string.Join(", ", boards.Keys)}");
    }

    /// <summary>The board and one of its periods, or a 404 that names what is unknown.</summary>
    public ProblemHttpResult? Find(string board, string period, out BoardSettings b)
    {
        if (Find(board, out b) is { } unknown) return unknown;
        if (Array.IndexOf(b.PeriodNames, period) < 0)
            return requests.Problem(404, "unknown-period", $"no period \"{Requests.Clip(period)}\" on this board; known: {string.Join(", ", b.PeriodNames)}");
        return null;
    }
}
