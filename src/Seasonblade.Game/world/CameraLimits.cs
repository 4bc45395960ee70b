namespace Seasonblade.Game.World;

using Seasonblade.Platform.Core;

/// <summary>The view-in-limits clamp and outline that both camera components use.</summary>
internal static class CameraLimits
{
    /// <summary>Four tests in a fixed order, each reading the position anew; a correction puts z at −10.</summary>
    public static void Clamp(Transform cam, float halfWidth, float halfHeight, Vec2 upperLeft, Vec2 lowerRight)
    {
        Vec3 p = cam.Position;
        if (p.x - halfWidth < upperLeft.x) cam.Position = new Vec3(upperLeft.x + halfWidth, p.y, -10f);
        p = cam.Position;
        if (p.x + halfWidth > lowerRight.x) cam.Position = new Vec3(lowerRight.x - halfWidth, p.y, -10f);
        p = cam.Position;
        if (p.y - halfHeight < lowerRight.y) cam.Position = new Vec3(p.x, lowerRight.y + halfHeight, -10f);
        p = cam.Position;
        if (p.y + halfHeight > upperLeft.y) cam.Position = new Vec3(p.x, upperLeft.y - halfHeight, -10f);
    }

    public static void Outline(DebugDraw draw, Vec2 upperLeft, Vec2 lowerRight, Rgba color)
    {
        float left = upperLeft.x, top = upperLeft.y, right = lowerRight.x, bottom = lowerRight.y;
        draw.Line(new Vec3(left, top), new Vec3(right, top), color);
        draw.Line(new Vec3(left, bottom), new Vec3(right, bottom), color);
        draw.Line(new Vec3(left, top), new Vec3(left, bottom), color);
        draw.Line(new Vec3(right, top), new Vec3(right, bottom), color);
    }
}
