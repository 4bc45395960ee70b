namespace Seasonblade.Server.Contracts;

using System.Collections.Generic;

/// <summary>Every board and the periods each has.</summary>
internal sealed record BoardsResponse(IReadOnlyList<BoardInfo> Boards, IReadOnlyList<string> Periods);
