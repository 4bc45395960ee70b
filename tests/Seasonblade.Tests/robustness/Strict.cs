namespace Seasonblade.Tests.Robustness;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;

/// <summary>A component with each kind of field whose empty or huge value the loader must refuse.</summary>
public sealed class Strict : Component
{
    public Sprite[] frames = [];
    public Curve? curve;
    [SceneRequired] public Entity? needed;
    public Entity? optional;
    [SceneRange(0, 1_000_000)] public int count;
}
