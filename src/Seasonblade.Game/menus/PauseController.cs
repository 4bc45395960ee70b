namespace Seasonblade.Game.Menus;

using Seasonblade.Game.Settings;
using Seasonblade.Platform.Core;

/// <summary>Pauses game time and restores the time scale that was in force at the pause.</summary>
public sealed class PauseController : Component
{
    private float prev_timeScale;

    protected override void firstFrame() => prev_timeScale = Runtime.PlayScale;

    public void Pause(bool p)
    {
        if (p)
        {
            prev_timeScale = Time.Scale;
            Time.Scale = 0f;
        }
        else Time.Scale = prev_timeScale;
    }
}
