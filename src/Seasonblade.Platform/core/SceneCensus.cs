namespace Seasonblade.Platform.Core;

using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Ui;

/// <summary>
/// What a scene holds once it is in, switched on or not: the lists of the frame loop are given room for all of it
/// then, so that switching on pooled enemies or the end-of-round screen in the middle of a round grows nothing.
/// </summary>
internal struct SceneCensus
{
    public int Components, Sprites, Particles, Canvases, Cameras, Graphics, Buttons, Sounds;
    public int FrameTicks, PhysicsTicks, LateTicks, DebugDraws;

    public static SceneCensus Of(System.Collections.Generic.IReadOnlyList<Entity> roots)
    {
        var c = new SceneCensus();
        for (int i = 0; i < roots.Count; i++) c.Count(roots[i]);
        return c;
    }

    private void Count(Entity e)
    {
        var list = e.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            Components++;
            switch (c)
            {
                case SpriteRenderer: Sprites++; break;
                case ParticleSystem: Particles++; break;
                case Canvas: Canvases++; break;
                case Camera: Cameras++; break;
                case UiGraphic: Graphics++; break;
                case Button: Buttons++; break;
                case AudioSource: Sounds++; break;
            }
            var mask = HookMasks.For(c.GetType());
            if ((mask & HookMask.FrameTick) != 0) FrameTicks++;
            if ((mask & HookMask.PhysicsTick) != 0) PhysicsTicks++;
            if ((mask & HookMask.LateTick) != 0) LateTicks++;
            if ((mask & HookMask.DebugDraw) != 0) DebugDraws++;
        }
        var t = e.Transform;
        for (int i = 0; i < t.ChildCount; i++) Count(t.GetChild(i).Entity);
    }
}
