namespace Seasonblade.Server.Http;

using System;
using Seasonblade.Server.Storage;

/// <summary>What the daily challenge's routes need.</summary>
internal sealed record DailyServices(IDailyStore Store, DailySeeds Seeds, BoardCatalog Boards, Requests Requests, TimeProvider Time);
