namespace Seasonblade.Platform.Replays;

/// <summary>The replays of rounds a game keeps, for the screens that offer to watch them.</summary>
public interface IReplayLibrary
{
    /// <summary>
    /// The round in play (up to its last checked frame) or, between rounds, the one that ended last; null when
    /// none was recorded long enough to keep. A damaged file ends in <see cref="ReplayFormatException"/>.
    /// </summary>
    Replay? LastRound();

    /// <summary>The best round's replay; null when none is kept. A damaged file ends in <see cref="ReplayFormatException"/>.</summary>
    Replay? BestRound();
}
