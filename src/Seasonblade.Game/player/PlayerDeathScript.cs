namespace Seasonblade.Game.Player;

using Seasonblade.Platform.Core;

/// <summary>The death sequence: death frames, game time frozen, then the end-of-round screen after a real-time wait.</summary>
public sealed class PlayerDeathScript : Component
{
    private PlayerAnimationControllerTEMP playerAnimation = null!;
    public Entity? scoreScreen;

    protected override void firstFrame()
    {
        playerAnimation = GetComponent<PlayerAnimationControllerTEMP>()!;
        scoreScreen?.SetActive(false);
    }

    // Made with the class while the scene loads, not at the death.
    private static readonly System.Action<PlayerDeathScript> showScoreScreen = static d => d.scoreScreen?.SetActive(true);

    public void Die()
    {
        Log.Debug("OH NOSE U DED");
        // One wait then a call: a delayed call is pooled, where a routine body is a new object per death.
        playerAnimation.Die();
        Time.Scale = 0f;
        StartDelayed<PlayerDeathScript>(Wait.RealSeconds(playerAnimation.timeBetweenDeathFrames * playerAnimation.death.Length + 2f), showScoreScreen);
    }
}
