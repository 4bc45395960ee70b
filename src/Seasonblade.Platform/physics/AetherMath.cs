/*
 * Scales angles between degrees and radians, and copies vectors component by component with no
 * change of units.
 */
namespace Seasonblade.Platform.Physics;

using Seasonblade.Platform.Core;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

// The one place where our vectors meet Aether's.
internal static class AetherMath
{
    /// <summary>
    /// Multiplying 90 degrees by this gives about 1.571 radians.
    /// </summary>
    public const float DegToRad = System.MathF.PI / 180f;
    public const float RadToDeg = 180f / System.MathF.PI;

    public static AVector2 ToAether(this Vec2 v) => new(v.x, v.y);
    public static Vec2 ToVec2(this AVector2 v) => new(v.X, v.Y);
}
