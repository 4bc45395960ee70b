namespace Seasonblade.Game.Menus;

using Seasonblade.Platform.Core;

/// <summary>Hides other entities while this one is shown (the pause button behind the end-of-round screen), and shows them again after.</summary>
public sealed class HideWhileActive : Component
{
    public Entity[] hidden = System.Array.Empty<Entity>();

    protected override void activated()
    {
        foreach (var e in hidden) if (e is { IsAlive: true }) e.SetActive(false);
    }

    protected override void deactivated()
    {
        foreach (var e in hidden) if (e is { IsAlive: true }) e.SetActive(true);
    }
}
