namespace Seasonblade.Game.Player;

using System.Collections.Generic;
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

    public void Die()
    {
        Log.Debug("OH NOSE U DED");
        StartRoutine(Dieing());
    }

    public IEnumerator<Wait> Dieing()
    {
        playerAnimation.Die();
        Time.Scale = 0f;
        yield return Wait.RealSeconds(playerAnimation.timeBetweenDeathFrames * playerAnimation.death.Length + 2f);
        scoreScreen?.SetActive(true);
    }
}
