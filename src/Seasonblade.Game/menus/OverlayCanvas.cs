namespace Seasonblade.Game.Menus;

using Seasonblade.Platform.Core;

/// <summary>The overlays' canvas, whose children are the pages shown over a screen (settings, leaderboards, sign-in).</summary>
internal static class OverlayCanvas
{
    /// <summary>Whether a page of the overlays' canvas is up: its keys are not the screen's beneath.</summary>
    public static bool AnyShown(Entity? root)
    {
        if (root == null || !root.ActiveInHierarchy) return false;
        for (int i = 0; i < root.ChildCount; i++)
        {
            if (root.GetChild(i).ActiveSelf) return true;
        }
        return false;
    }
}
