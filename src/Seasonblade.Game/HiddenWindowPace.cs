namespace Seasonblade.Game;

using Seasonblade.Game.Session;
using Seasonblade.Platform.Host;

/// <summary>
/// When a hidden window may slow its frames: on every screen with no round in play, and while a round is paused or
/// over. A round in play keeps its frames, since its frame lengths are its replay.
/// </summary>
public static class HiddenWindowPace
{
    /// <summary>Whether <paramref name="game"/>'s frames may slow down now, shown in <paramref name="window"/>.</summary>
    public static bool MaySlow(GameSession game, IWindowBackend window) =>
        window.Hidden && !(game.Round.InPlay && !game.Round.HasEnded && game.Runtime.Time.Scale > 0f);
}
