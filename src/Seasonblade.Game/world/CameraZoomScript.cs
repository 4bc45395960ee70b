namespace Seasonblade.Game.World;

using System;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;

/// <summary>
/// Widens the main camera while its target moves and narrows it again, at a ramping speed, once the target has
/// stood still for <see cref="shrinkDelay"/> seconds. Sits next to <see cref="CameraControllerScript"/>.
/// </summary>
public sealed class CameraZoomScript : Component
{
    private Vec3 pos;
    private Vec3 p_pos;
    private Camera cam = null!;
    // The clamp's bounds, in world units of half the view's height.
    [SceneRange(0.01, 1000), SceneAtMost(nameof(maxCameraSize))] public float minCameraSize;
    [SceneRange(0.01, 1000)] public float maxCameraSize;
    private float targetSize;
    public float speedOfShrink;
    public float shrinkDelay;
    [NotSceneData] public bool canShrink;
    [NotSceneData] public bool waiting;
    private bool wasMoving;
    private float shrinkAt;
    private CameraControllerScript cameraController = null!;
    private Transform? target;
    public float multi;

    /// <summary>The wanted camera size, always within [<see cref="minCameraSize"/>, <see cref="maxCameraSize"/>] after a step.</summary>
    public float TargetSize => targetSize;

    /// <summary>Whether the target moved since the last wait for shrinking was started.</summary>
    public bool WasMoving => wasMoving;

    protected override void firstFrame()
    {
        var main = Camera.MainOf(Runtime);
        var controller = GetComponent<CameraControllerScript>();
        if (main == null || controller == null || controller.target == null)
        {
            Log.Error($"{TextClip.Echo(Entity.Scene?.Path ?? "(no scene)")}: {TextClip.Echo(Entity.Name)}/CameraZoomScript: needs a main camera and a CameraControllerScript with a target on the same entity");
            return;
        }
        cam = main;
        cam.orthographicSize = maxCameraSize;
        targetSize = maxCameraSize;
        cameraController = controller;
        target = controller.target;
        canShrink = true;
    }

    protected override void physicsTick()
    {
        if (target == null) return;
        float d = Time.Delta;
        pos = target.Position;
        if (canShrink)
        {
            targetSize -= speedOfShrink * d * multi;
            multi = Math.Clamp(multi + d * 0.25f, 0f, 1f);
        }
        float m = (pos - p_pos).Length;
        if (m > 0.1f)
        {
            canShrink = false;
            wasMoving = true;
            targetSize += m * 0.25f;
        }
        else if (!waiting && wasMoving)
        {
            wasMoving = false;
            shrinkAt = Time.Time + shrinkDelay;
            waiting = true;
        }
        targetSize = Math.Clamp(targetSize, minCameraSize, maxCameraSize);
        float a = cam.orthographicSize;
        cam.orthographicSize = a + (targetSize - a) * Math.Clamp(d * 4f, 0f, 1f);
        p_pos = pos;
    }

    // A timer rather than a routine, which would allocate at every zoom step; it ends where a routine's wait would.
    protected override void lateTick()
    {
        if (!waiting || Time.Time < shrinkAt) return;
        canShrink = true;
        waiting = false;
        multi = 0f;
    }
}
