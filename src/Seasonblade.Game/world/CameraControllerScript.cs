namespace Seasonblade.Game.World;

using Seasonblade.Game.Session;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;

/// <summary>
/// Eases the main camera towards the player every physics step and keeps the whole view inside the camera limits,
/// which also bound the playing field for enemies and spawning. The game's one way to reach the main camera.
/// </summary>
public sealed class CameraControllerScript : Component
{
    public static CameraControllerScript? instance
    {
        get => GameInstances.Current?.camera;
        set { if (GameInstances.Current is { } game) game.camera = value; }
    }

    public Vec2 upperLeftLimit;
    public Vec2 lowerRightLimit;
    private Camera cam = null!;
    public Transform? target;
    public float speed;
    private float halfWidth;
    private float halfHeight;
    public bool showBorders;
    public Rgba borderColor;

    /// <summary>The scene's main camera, cached per game until it is destroyed; works without a controller in the scene.</summary>
    public static Camera? MainCamera
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime?.Owner is not GameSession game) return runtime == null ? null : Camera.MainOf(runtime);
            var kept = game.Instances;
            if (kept.mainCamera is { IsAlive: true } cached) return cached;
            kept.mainCamera = Camera.MainOf(runtime);
            return kept.mainCamera;
        }
    }

    protected override void created()
    {
        if (instance is { IsAlive: true } && instance != this)
        {
            Destroy(Entity);
            return;
        }
        instance = this;
    }

    protected override void firstFrame()
    {
        cam = Camera.MainOf(Runtime)!;
    }

    protected override void physicsTick()
    {
        // A duplicate lives until the end of its first frame; it must not clamp the camera with its own limits meanwhile.
        if (instance != this) return;
        halfHeight = cam.orthographicSize;
        halfWidth = halfHeight * cam.Aspect;
        if (target != null)
        {
            Vec3 goal = target.Position + new Vec3(0f, 0f, -10f);
            Vec3 a = Transform.Position;
            float t = System.Math.Clamp(Time.Delta * speed, 0f, 1f);
            Transform.Position = a + (goal - a) * t;
        }
        CameraLimits.Clamp(cam.Transform, halfWidth, halfHeight, upperLeftLimit, lowerRightLimit);
    }

    protected override void debugDraw(DebugDraw draw)
    {
        if (showBorders) CameraLimits.Outline(draw, upperLeftLimit, lowerRightLimit, borderColor);
    }
}
