namespace Seasonblade.Game.Enemies;

using System;
using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Physics;
using Seasonblade.Platform.Render;

/// <summary>
/// The flying enemy: flies a wave towards the player, turns back every few seconds or when it strays out of view,
/// and swoops when it passes above or below the player: a straight dive to where the player stood, then a climb
/// beyond it. It places itself every frame; gravity and platforms do not touch it. One dash kills it.
/// </summary>
public sealed class Dragon : Component
{
    public enum EnemyState { fly = 0, swoop = 1 }

    public string targetTag = "Player";
    internal Entity? target;
    public float MoveSpeed = 5f;
    public float frequency = 20f;
    public float magnitude = 0.5f;
    internal Vec2 axis;
    [NotSceneData] public Vec2 pos;
    internal Vec2 direction = new(1f, 0f);
    internal float turnTimer;
    private SpriteRenderer? sr;
    private Animator animator = null!;
    public EnemyState state = EnemyState.fly;
    internal float moveTimer;
    internal float gameTimeResetTimer;
    public float attackDistance;
    internal bool swoopUpOrDown;
    internal float attackTimer;
    public float attackInterval;
    internal Vec2 targetPosition;
    internal Vec2 beginPosition;
    public AudioSource? audS;
    public AudioClip[] dyingSounds = Array.Empty<AudioClip>();
    public AudioClip? attackSound;
    internal bool audioOnce;
    [SceneAtMost(nameof(maxPitch))] public float minPitch;
    public float maxPitch;

    private BoxCollider2D col = null!;
    private int flySwoopId;

    // The delayed calls, made with the class while the scene loads rather than at their first use mid-round.
    private static readonly Action<Dragon> dead = static d => d.Dead();

    protected override void firstFrame()
    {
        pos = Transform.Position;
        axis = Transform.UpDirection;
        target = Runtime.FindWithTag(targetTag);
        sr = Require(GetComponent<SpriteRenderer>(), "a SpriteRenderer");
        sr.outlined = true;
        animator = Require(GetComponent<Animator>(), "an Animator");
        col = Require(GetComponent<BoxCollider2D>(), "a BoxCollider2D");
        flySwoopId = RequireParameter("Fly/Swoop");
        direction.x = 1f;
        attackTimer = -100f;
    }

    protected override void activated()
    {
        moveTimer = 0f;
        // Before firstFrame the template's own enabled state stands.
        if (sr != null) Show();
    }

    protected override void frameTick()
    {
        CheckBounds();
        Vec2 p = Transform.Position;
        if (audS != null) audS.volume = CheckCameraBounds(p, 0f) ? 0.7f : 0.1f;
        if (target == null) return;
        if (state == EnemyState.fly) FlyStep(p);
        else SwoopStep(p);
    }

    private void FlyStep(Vec2 p)
    {
        float t = Time.Time, dt = Time.Delta;
        Vec2 targetPos = target!.Transform.Position;
        if (t > turnTimer + 6f || !CheckCameraBounds(p, 2f))
        {
            direction.x = targetPos.x < p.x ? -1f : 1f;
            turnTimer = t;
        }
        pos = pos + direction * dt * MoveSpeed;
        Vec2 placed = pos + axis * Trig.Sin((t - moveTimer - gameTimeResetTimer) * frequency) * magnitude;
        Transform.Position = new Vec3(placed.x, placed.y, 0f);
        FlipSprites(false);
        if (MathF.Abs(placed.x - targetPos.x) < attackDistance && t > attackTimer + attackInterval)
        {
            attackTimer = t;
            state = EnemyState.swoop;
            targetPosition = targetPos;
            beginPosition = placed;
            swoopUpOrDown = false;
        }
    }

    private void SwoopStep(Vec2 p)
    {
        float t = Time.Time, dt = Time.Delta;
        Vec2 b = beginPosition, tp = targetPosition;
        float y = target!.Transform.Position.y;
        float g = (b - tp).Length;
        if (g == 0f)
        {
            // Started on the player's very spot: there is no line to dive or climb along, so the swoop is over.
            EndSwoop(p, t);
            return;
        }
        var q = new Vec2(b.x + 1.6f * (tp.x - b.x), b.y + (MathF.Abs(b.y - tp.y) - MathF.Abs(b.y - y)));
        if ((p - tp).Length > 0.1f && !swoopUpOrDown)
        {
            if (!audioOnce)
            {
                Play(attackSound);
                audioOnce = true;
            }
            Vec2 next = p + (tp - b) * dt * MoveSpeed / g * 3f;
            Transform.Position = new Vec3(next.x, next.y, 0f);
            animator.SetBool(flySwoopId, true);
        }
        else if ((p - q).Length <= 0.1f)
        {
            EndSwoop(p, t);
        }
        else
        {
            swoopUpOrDown = true;
            audioOnce = false;
            Vec2 next = p + (q - tp) * dt * MoveSpeed / g * 2f;
            Transform.Position = new Vec3(next.x, next.y, 0f);
            animator.SetBool(flySwoopId, false);
        }
    }

    private void EndSwoop(Vec2 p, float t)
    {
        state = EnemyState.fly;
        moveTimer = t;
        pos = p;
    }

    public bool CheckCameraBounds(Vec2 position, float additionalArea) => EnemyParts.InView(position, additionalArea);

    public bool CheckGameBounds(Vec2 position, float extraDistance) => EnemyParts.OutsideArena(position, extraDistance);

    public void CheckBounds()
    {
        Vec2 p = Transform.Position;
        if (CheckGameBounds(p, 0f) || !CheckCameraBounds(p, 7f))
        {
            state = EnemyState.fly;
            gameTimeResetTimer = Time.Time;
            ReturnToPool();
        }
    }

    public void FlipSprites(bool flip)
    {
        // The art faces right.
        if (sr != null) sr.flipX = flip ? direction.x > 0f : !(direction.x > 0f);
    }

    // A delayed call rather than an iterator: it runs every life and allocates nothing.
    public void Die()
    {
        Hide();
        PlayRandom(dyingSounds);
        StartDelayed<Dragon>(Wait.Seconds(0.4f), dead);
    }

    private void Dead()
    {
        Show();
        state = EnemyState.fly;
        gameTimeResetTimer = Time.Time;
        ReturnToPool();
    }

    // The parts every dragon template must carry; a missing one stops the load with the template's file named.
    private T Require<T>(T? part, string what) where T : class => EnemyParts.Require(this, part, what, "dragon");

    private int RequireParameter(string name) => EnemyParts.RequireParameter(this, animator, name, "dragon");

    private void Hide() => EnemyParts.Hide(sr, col, Entity);

    private void Show() => EnemyParts.Show(sr, col, Entity);

    private void ReturnToPool() => EnemyParts.ReturnToPool(Entity);

    private void PlayRandom(AudioClip[] clips) => EnemyParts.PlayRandom(audS, clips, Runtime.Random, minPitch, maxPitch);

    private void Play(AudioClip? clip) => EnemyParts.Play(audS, clip, Runtime.Random, minPitch, maxPitch);
}
