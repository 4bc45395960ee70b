namespace Seasonblade.Game.World;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;

/// <summary>Keeps the main camera's view inside its own limits after every frame update.</summary>
public sealed class ConstrictCameraScript : Component
{
    public Vec2 upperLeftLimit;
    public Vec2 lowerRightLimit;
    private Camera cam = null!;
    private float halfWidth;
    private float halfHeight;
    public bool showBorders;
    public Rgba borderColor;

    protected override void firstFrame()
    {
        cam = Camera.MainOf(Runtime)!;
        // Taken once: a later change of the camera's size is not followed.
        halfHeight = cam.orthographicSize;
        halfWidth = halfHeight * cam.Aspect;
    }

    protected override void lateTick() => CameraLimits.Clamp(cam.Transform, halfWidth, halfHeight, upperLeftLimit, lowerRightLimit);

    protected override void debugDraw(DebugDraw draw)
    {
        if (showBorders) CameraLimits.Outline(draw, upperLeftLimit, lowerRightLimit, borderColor);
    }
}
