namespace Seasonblade.Game.Enemies;

using System;
using Seasonblade.Game.Player;
using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Physics;
using Seasonblade.Platform.Render;

/// <summary>
/// The tough ground enemy: walks the platforms towards the player and takes several dashes; each dash but the last
/// makes it stagger for a second, blinking, unhittable and frozen in place.
/// </summary>
public sealed class Goat : Component
{
    /// <summary>
    /// Decides how ChooseDirection steers: playersPlatform uses the two edge targets, the other
    /// values turn towards the target.
    /// </summary>
    public enum PathFindingPriority { player = 0, edge = 1, playersPlatform = 2 }

    public string targetTag = "Player";
    internal Entity? target;
    public float speed = 1f;
    public float speedRandomVarietyRange = 0.1f;
    internal float modifier;
    internal PathFindingPriority priority = PathFindingPriority.player;
    internal Vec2 direction;
    private Rigidbody2D rb = null!;
    private SpriteRenderer sr = null!;
    private Animator animator = null!;
    internal float edgeXLeft;
    internal float edgeXRight;
    internal bool justTowardsPlayer = true;
    internal float turnTimer;
    public AudioSource? audS;
    public AudioClip[] dyingSounds = Array.Empty<AudioClip>();
    public AudioClip[] spawnSounds = Array.Empty<AudioClip>();
    public AudioClip? hurtSound;
    [SceneAtMost(nameof(maxPitch))] public float minPitch;
    public float maxPitch;
    public int health;
    internal int maxhealth;
    internal bool invinsible;
    internal bool push;
    // A goat never jumps, so it never learns which ground it stands on.
    private readonly Entity? groundTouched = null;

    private BoxCollider2D col = null!;
    private int staggerId;
    private bool started;

    private static readonly Rgba BlinkRed = new(1f, 0f, 0f, 1f);
    private static readonly Rgba BlinkWhite = new(1f, 1f, 1f, 1f);
    /// <summary>The stagger as drawn for players who asked for no flashing: the blink's red, softened.</summary>
    public static readonly Rgba SteadyStagger = new(1f, 0.45f, 0.45f, 1f);

    // The delayed calls, made with the class while the scene loads rather than at their first use mid-round.
    private static readonly Action<Goat> recovered = static g => g.Recovered();
    private static readonly Action<Goat> returnToPool = static g => g.ReturnToPool();
    private static readonly Action<Goat> blinkToWhite = static g => g.BlinkToWhite();
    private static readonly Action<Goat> blinkToRedAgain = static g =>
    {
        // The flag is read only after white, so a stagger ending during red still gets its white:
        // nominally red at 0.98 s, recovery at 1 s, white at 1.05 s, and this check ends the chain
        // at 1.12 s.
        if (g.invinsible) g.BlinkToRed();
    };
    private static readonly Action<Goat> chaseOver = static g => g.justTowardsPlayer = false;

    protected override void created()
    {
        rb = Require(GetComponent<Rigidbody2D>(), "a Rigidbody2D");
        sr = Require(GetComponent<SpriteRenderer>(), "a SpriteRenderer");
        sr.outlined = true;
        animator = Require(GetComponent<Animator>(), "an Animator");
        col = Require(GetComponent<BoxCollider2D>(), "a BoxCollider2D");
        staggerId = RequireParameter("Stagger");
        modifier = Runtime.Random.Range(1f, 1f + speedRandomVarietyRange);
        maxhealth = health;
    }

    protected override void firstFrame()
    {
        // Without a target, frameTick stops after the bounds check and direction is left
        // unchanged, so the goat stands still.
        target = Runtime.FindWithTag(targetTag);
        started = true;
        FirstChase();
    }

    protected override void activated()
    {
        Show();
        justTowardsPlayer = true;
        health = maxhealth;
        PlayRandom(spawnSounds);
        // Every life begins with its own short chase; the first life's starts at firstFrame.
        if (started) FirstChase();
    }

    protected override void physicsTick()
    {
        direction.y = 0f;
        // Only x is added, so height is left to the physics; direction.x is 0 until the first
        // choice, then -1 or 1.
        rb.Position = rb.Position + new Vec2(direction.x * speed * Time.Delta * modifier, 0f);
    }

    protected override void frameTick()
    {
        CheckBounds();
        if (target == null) return;
        Vec3 p = Transform.Position;
        Vec2 targetPos = target.Transform.Position;
        if (Vec2.Distance(p, targetPos) < 1.3f && invinsible && !push)
        {
            // Mirrors the target's x through the goat, doubling the horizontal gap on the same
            // side: goat at 4 and target at 3 puts the goat at 5.
            float x = 2f * p.x - targetPos.x;
            Transform.Position = new Vec3(x, p.y, 0f);
            Log.Debug("move a bit away", x);
            push = true;
        }
        else
        {
            push = false;
        }
        UpdateEdgeTargets();
        ChooseDirection();
        if (!invinsible) FlipSprites();
    }

    private void UpdateEdgeTargets()
    {
        float y = Transform.Position.y;
        float targetY = target!.Transform.Position.y;
        if (y > targetY + 2f)
        {
            if (groundTouched != null)
            {
                Vec3 g = groundTouched.Transform.Position;
                float half = groundTouched.Transform.LocalScale.x * 0.5f;
                edgeXLeft = g.x - half;
                edgeXRight = g.x + half;
                priority = PathFindingPriority.edge;
            }
            else
            {
                priority = PathFindingPriority.player;
            }
            return;
        }
        var playerGround = PlayerControllerTEMP.instance is { IsAlive: true } pc ? pc.groundTouched : null;
        // More than 2 units below a player with known ground, the goat aims 2 units past each end
        // of it. The platform's x scale serves as its width: centre 10 and scale 6 give targets 5
        // and 15.
        if (y < targetY - 2f && playerGround != null)
        {
            Vec3 g = playerGround.Transform.Position;
            float half = playerGround.Transform.LocalScale.x * 0.5f;
            edgeXLeft = g.x - half - 2f;
            edgeXRight = g.x + half + 2f;
            priority = PathFindingPriority.playersPlatform;
            return;
        }
        priority = PathFindingPriority.player;
    }

    private void ChooseDirection()
    {
        float x = Transform.Position.x;
        // With targets 5 and 15, x = 12 gives distances 7 and 3, so it goes left; x = 7 gives 2
        // and 8, so it goes right once justTowardsPlayer is false, and left before that.
        float dL = MathF.Abs(x - edgeXLeft), dR = MathF.Abs(edgeXRight - x);
        if (priority == PathFindingPriority.playersPlatform)
        {
            // Heads for the farther edge target, so it paces about the middle below the player.
            if (dR <= dL) direction.x = -1f;
            else direction.x = justTowardsPlayer ? -1f : 1f;
        }
        else
        {
            TurnTowardsTarget();
        }
    }

    private void TurnTowardsTarget()
    {
        float t = Time.Time;
        // Chooses a side again only after more than 0.3 seconds, keeping the old direction in
        // between, so a goat right under or over its target does not flip every frame. Equal x
        // counts as right.
        if (t > turnTimer + 0.3f)
        {
            direction.x = target!.Transform.Position.x < Transform.Position.x ? -1f : 1f;
            turnTimer = t;
        }
    }

    public bool CheckCameraBounds(float additionalArea) => EnemyParts.InView(Transform.Position, additionalArea);

    public bool CheckGameBounds() => EnemyParts.OutsideArena(Transform.Position, 0f);

    public void CheckBounds()
    {
        // The two checks have opposite senses: the first is true outside the arena, the second
        // true inside the view grown by 7 units.
        if (CheckGameBounds() || !CheckCameraBounds(7f)) ReturnToPool();
    }

    public void FlipSprites() => sr.flipX = direction.x > 0f;

    // The timed parts are delayed calls rather than iterators: they run every life and allocate nothing.
    public void Die()
    {
        if (health > 1)
        {
            animator.SetBool(staggerId, true);
            PlayRandom(dyingSounds);
            rb.constraints = RigidbodyConstraints2D.FreezePositionX | RigidbodyConstraints2D.FreezePositionY;
            invinsible = true;
            sr.steadyTint = SteadyStagger;
            BlinkToRed();
            col.Enabled = false;
            Play(hurtSound);
            StartDelayed<Goat>(Wait.Seconds(1f), recovered);
        }
        else
        {
            invinsible = false;
            sr.steadyTint = null;
            Hide();
            PlayRandom(dyingSounds);
            // Not shown again here: the next activation shows it.
            StartDelayed<Goat>(Wait.Seconds(0.4f), returnToPool);
        }
    }

    private void Recovered()
    {
        PlayRandom(spawnSounds);
        invinsible = false;
        sr.steadyTint = null;
        col.Enabled = true;
        health -= 1;
        animator.SetBool(staggerId, false);
        rb.constraints = RigidbodyConstraints2D.FreezeRotation;
    }

    // One blink runs for the whole stagger and always ends on white.
    private void BlinkToRed()
    {
        sr.color = BlinkRed;
        StartDelayed<Goat>(Wait.Seconds(0.07f), blinkToWhite);
    }

    private void BlinkToWhite()
    {
        sr.color = BlinkWhite;
        StartDelayed<Goat>(Wait.Seconds(0.07f), blinkToRedAgain);
    }

    private void FirstChase() => StartDelayed<Goat>(Wait.Seconds(1f), chaseOver);

    // The parts every goat template must carry; a missing one stops the load with the template's file named.
    private T Require<T>(T? part, string what) where T : class => EnemyParts.Require(this, part, what, "goat");

    private int RequireParameter(string name) => EnemyParts.RequireParameter(this, animator, name, "goat");

    private void Hide() => EnemyParts.Hide(sr, col, Entity);

    private void Show() => EnemyParts.Show(sr, col, Entity);

    private void ReturnToPool() => EnemyParts.ReturnToPool(Entity);

    private void PlayRandom(AudioClip[] clips) => EnemyParts.PlayRandom(audS, clips, Runtime.Random, minPitch, maxPitch);

    private void Play(AudioClip? clip) => EnemyParts.Play(audS, clip, Runtime.Random, minPitch, maxPitch);
}
