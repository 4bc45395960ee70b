namespace Seasonblade.Game.World;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;

/// <summary>Puts its entity back at (−5, 0, 0) when either arrow key goes down.</summary>
public sealed class TeleportScript : Component
{
    protected override void firstFrame()
    {
    }

    protected override void frameTick()
    {
        var input = Runtime.Input;
        if (input.WasPressed(Key.Left)) Transform.Position = new Vec3(-5f, 0f, 0f);
        if (input.WasPressed(Key.Right)) Transform.Position = new Vec3(-5f, 0f, 0f);
    }
}
