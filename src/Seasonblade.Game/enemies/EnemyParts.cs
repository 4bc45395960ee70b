namespace Seasonblade.Game.Enemies;

using System;
using Seasonblade.Game.Spawning;
using Seasonblade.Game.World;
using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Physics;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Scene;

/// <summary>
/// What dogs, goats, dragons and the spawner do alike. Each class keeps its own methods with its own arguments and
/// margins and calls in here for the arithmetic, so one fix reaches all of them.
/// </summary>
internal static class EnemyParts
{
    /// <summary>Whether a point lies inside the main camera's view grown by a margin on every side (strict: an edge is outside).</summary>
    public static bool InView(Vec2 p, float margin)
    {
        var cam = CameraControllerScript.MainCamera!;
        Vec3 c = cam.Transform.Position;
        float h = cam.orthographicSize, w = h * cam.Aspect;
        return p.x < c.x + w + margin
            && p.x > c.x - w - margin
            && p.y < c.y + h + margin
            && p.y > c.y - h - margin;
    }

    /// <summary>Whether a point lies outside the arena limits shrunk by a margin (strict: a limit itself is inside).</summary>
    public static bool OutsideArena(Vec2 p, float margin)
    {
        var limits = CameraControllerScript.instance!;
        if (p.x < limits.upperLeftLimit.x + margin) return true;
        if (p.y > limits.upperLeftLimit.y - margin) return true;
        if (p.x > limits.lowerRightLimit.x - margin) return true;
        if (p.y < limits.lowerRightLimit.y + margin) return true;
        return false;
    }

    /// <summary>Hides an enemy: renderer off, collider off, first child inactive, in this order.</summary>
    public static void Hide(SpriteRenderer? sr, BoxCollider2D col, Entity e)
    {
        if (sr != null) sr.Enabled = false;
        col.Enabled = false;
        if (e.ChildCount > 0) e.GetChild(0).SetActive(false);
    }

    /// <summary>Shows an enemy again: the same three parts, in the same order.</summary>
    public static void Show(SpriteRenderer? sr, BoxCollider2D col, Entity e)
    {
        if (sr != null) sr.Enabled = true;
        col.Enabled = true;
        if (e.ChildCount > 0) e.GetChild(0).SetActive(true);
    }

    /// <summary>Hands an enemy to the pool, or only switches it off when there is none.</summary>
    public static void ReturnToPool(Entity e)
    {
        if (ObjectPool.instance is { IsAlive: true } pool) pool.PutEnemyBack(e);
        else e.SetActive(false);
    }

    /// <summary>Plays a random clip of a list on the source at a random pitch; an empty list plays nothing.</summary>
    public static void PlayRandom(AudioSource? source, AudioClip[] clips, GameRandom random, float minPitch, float maxPitch)
    {
        if (clips.Length == 0) return;
        Play(source, clips[random.Range(0, clips.Length)], random, minPitch, maxPitch);
    }

    /// <summary>Plays a clip on the source at a random pitch, cutting off what it played.</summary>
    public static void Play(AudioSource? source, AudioClip? clip, GameRandom random, float minPitch, float maxPitch)
    {
        if (source == null || clip == null) return;
        source.clip = clip;
        source.pitch = random.Range(minPitch, maxPitch);
        source.Play();
    }

    /// <summary>A part the enemy's template must carry; a missing one stops the load naming the template's file.</summary>
    public static T Require<T>(Component owner, T? part, string what, string kind) where T : class
    {
        if (part != null) return part;
        throw new SceneDataException(TemplateFile(owner), "$", what + " on the " + kind + "'s root entity");
    }

    /// <summary>An animator parameter the enemy needs, looked up once; a missing one stops the load.</summary>
    public static int RequireParameter(Component owner, Animator animator, string name, string kind)
    {
        try
        {
            return animator.ParameterId(name);
        }
        catch (ArgumentException)
        {
            throw new SceneDataException(TemplateFile(owner), "$", "an Animator parameter \"" + name + "\" on the " + kind + "'s root entity");
        }
    }

    private static string TemplateFile(Component owner)
    {
        var e = owner.Entity;
        return e.TemplateName is { } t ? owner.Runtime.Content.FindTemplate(t)?.File ?? t : e.Scene?.Path ?? e.Name;
    }
}
