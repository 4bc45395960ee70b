/*
 * Drives a pooled enemy as a state machine split over two callbacks: frameTick picks the path
 * priority and the heading from the heights of the dog and its target, and physicsTick moves the
 * body by the current state. Following leads into a jump or an attack, both chains of delayed
 * calls that wind up, launch the body and finally set the state back to follow. Contacts with
 * entities tagged Ground maintain the grounded flag, which gates turning, jumping and leaping. The
 * components come from created and the target from firstFrame; activated opens each life, and Die
 * or CheckBounds ends it by returning the entity to the pool.
 */
namespace Seasonblade.Game.Enemies;

using System;
using Seasonblade.Game.Player;
using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Physics;
using Seasonblade.Platform.Render;

/// <summary>
/// The ground enemy: runs the platforms towards the player, jumps between levels, winds up and leaps at the player
/// when close, then backs away. One dash kills it.
/// </summary>
public sealed class Dog : Component
{
    /// <summary>
    /// During jump, physicsTick does nothing, so the body is left to the wind-up until Leap sets
    /// follow again.
    /// </summary>
    public enum EnemyState { idle = 0, follow = 1, jump = 2, attack = 3, cooldown = 4 }

    public enum PathFindingPriority { player = 0, edge = 1, playersPlatform = 2 }

    private static readonly Rgba Magenta = new(1f, 0f, 1f, 1f);

    public string targetTag = "Player";
    internal Entity? target;
    public float speed = 1f;
    public float speedRandomVarietyRange = 0.1f;
    /// <summary>
    /// Drawn once in created, so a pooled dog keeps the same pace through its lives; with the
    /// default range it lies between 1 and 1.1.
    /// </summary>
    internal float modifier;
    internal bool grounded;
    /// <summary>
    /// Kept apart from grounded on purpose: starting a jump clears only the flag, while this stays
    /// until the contact ends, because Leap still needs the platform to find its outward side.
    /// </summary>
    internal Entity? groundTouched;
    public EnemyState state = EnemyState.idle;
    internal PathFindingPriority priority = PathFindingPriority.player;
    internal Vec2 direction;
    private Rigidbody2D rb = null!;
    internal Vec2 jumpTarget;
    public float attackJumpTime = 1f;
    public float attackDistance = 0.5f;
    public float attackWindUpLenght = 0.3f;
    public float attackCoolDownLenght = 0.3f;
    internal bool attackStarted;
    public float distanceFromEdgeRequiredToJump = 0.2f;
    public float jumpTime = 2f;
    /// <summary>
    /// The jump time as the template set it. Leap overwrites jumpTime for each jump and computes
    /// from this copy, so the height corrections do not add up.
    /// </summary>
    internal float storeJumpTime;
    public float jumpWindUpTime = 0.5f;
    public float jumpToPlayerDistance = 5f;
    public float platformJumpDistance = 2f;
    private SpriteRenderer sr = null!;
    private Animator animator = null!;
    /// <summary>
    /// What the two edges mean depends on priority: the ends of the dog's own platform for edge,
    /// points 2 units outside the player's platform for playersPlatform, and leftover values for
    /// player, which does not use them.
    /// </summary>
    internal float edgeXLeft;
    internal float edgeXRight;
    /// <summary>
    /// True for the first second of a life; meanwhile ChooseDirection heads for the player whatever
    /// the priority says.
    /// </summary>
    internal bool justTowardsPlayer;
    internal float turnTimer;
    public AudioSource? audS;
    public AudioClip[] dyingSounds = Array.Empty<AudioClip>();
    public AudioClip[] attackSounds = Array.Empty<AudioClip>();
    [SceneAtMost(nameof(maxPitch))] public float minPitch;
    public float maxPitch;

    private BoxCollider2D col = null!;
    private PhysicsWorld2D physics = null!;
    private int walkOrJumpId;
    private bool started;

    // The delayed calls, made with the class while the scene loads rather than at their first use mid-round.
    private static readonly Action<Dog> dead = static d => d.Dead();
    private static readonly Action<Dog> chaseOver = static d => d.justTowardsPlayer = false;
    private static readonly Action<Dog> leap = static d => d.Leap();
    private static readonly Action<Dog> attackLeap = static d => d.AttackLeap();
    private static readonly Action<Dog> backOff = static d => d.AttackBackOff();
    private static readonly Action<Dog> attackDone = static d => d.AttackDone();

    protected override void created()
    {
        rb = Require(GetComponent<Rigidbody2D>(), "a Rigidbody2D");
        sr = Require(GetComponent<SpriteRenderer>(), "a SpriteRenderer");
        sr.outlined = true;
        animator = Require(GetComponent<Animator>(), "an Animator");
        col = Require(GetComponent<BoxCollider2D>(), "a BoxCollider2D");
        physics = Runtime.Physics;
        // Must come after the animator is fetched, since the parameter is looked up on it.
        walkOrJumpId = RequireParameter("WalkOrJump");
        modifier = Runtime.Random.Range(1f, 1f + speedRandomVarietyRange);
        storeJumpTime = jumpTime;
    }

    protected override void firstFrame()
    {
        target = Runtime.FindWithTag(targetTag);
        started = true;
        FirstChase();
    }

    protected override void activated()
    {
        Show();
        justTowardsPlayer = true;
        // Every life begins with its own short chase; the first life's starts at firstFrame.
        if (started) FirstChase();
    }

    protected override void physicsTick()
    {
        // Without a target the dog neither moves nor changes state here, though frameTick still
        // runs CheckBounds and can send it back to the pool.
        if (target == null) return;
        Vec2 p = Transform.Position;
        switch (state)
        {
            case EnemyState.idle:
                // Waking uses a margin of 9.5 and falling idle one of 10; the gap keeps a dog near
                // the border from switching state on each tick.
                if (CheckCameraBounds(p, 9.5f)) state = EnemyState.follow;
                break;
            case EnemyState.follow:
                if (!CheckCameraBounds(p, 10f)) state = EnemyState.idle;
                // Re-arms the attack: the flag lets Attack start once per visit to the attack
                // state, and following is where it is cleared.
                attackStarted = false;
                Follow();
                break;
            case EnemyState.jump:
                break;
            case EnemyState.attack:
                if (!attackStarted && grounded)
                {
                    attackStarted = true;
                    Attack();
                }
                if (DistanceToTarget() > 4f) state = EnemyState.idle;
                break;
            case EnemyState.cooldown:
                direction.y = 0f;
                // Backs away against the heading, which is why direction.x must keep its value
                // from the chase.
                rb.Position = rb.Position + new Vec2(-direction.x * speed * Time.Delta * modifier, 0f);
                if (DistanceToTarget() > 4f) state = EnemyState.follow;
                break;
        }
    }

    protected override void frameTick()
    {
        CheckBounds();
        Vec2 p = Transform.Position;
        if (audS != null) audS.volume = CheckCameraBounds(p, 0f) ? 1f : 0.1f;
        if (target == null) return;
        UpdateEdgeTargets(p);
        // The heading is frozen in the air, so a dog cannot turn in mid-jump.
        if (grounded) ChooseDirection(p);
        FlipSprites(state != EnemyState.cooldown);
    }

    protected override void contactBegan(Entity other)
    {
        if (other.Tag == "Ground")
        {
            grounded = true;
            groundTouched = other;
        }
        // Outside the tag test, so touching anything ends the jump animation, not only landing on
        // ground.
        animator.SetBool(walkOrJumpId, false);
    }

    protected override void contactEnded(Entity other)
    {
        if (other.Tag == "Ground")
        {
            groundTouched = null;
            grounded = false;
        }
    }

    public void Follow()
    {
        direction.y = 0f;
        // Also runs in flight, because Leap returns the state to follow; this step then adds to
        // the launch velocity.
        rb.Position = rb.Position + new Vec2(direction.x * speed * Time.Delta * modifier, 0f);
        if (DistanceToTarget() < attackDistance) state = EnemyState.attack;
        if (!grounded) return;
        float d = distanceFromEdgeRequiredToJump;
        float x = Transform.Position.x;
        float l = edgeXLeft, r = edgeXRight;
        // Example with a platform centred on x = 0, 6 wide, and d = 0.2. As the dog's own platform
        // its right edge is 3, so it jumps between 2.8 and 3.2. As the player's platform the
        // stored edge is already 5, and with 2 more added here the dog jumps close to 7, clear of
        // the platform above.
        bool atJumpPoint = priority switch
        {
            PathFindingPriority.edge => MathF.Abs(r - x) < d || MathF.Abs(l - x) < d,
            PathFindingPriority.playersPlatform => MathF.Abs(r + 2f - x) < d || MathF.Abs(l - 2f - x) < d,
            _ => false,
        };
        if (atJumpPoint)
        {
            state = EnemyState.jump;
            Jump();
            // Cleared at the wind-up already, so the dog neither turns nor starts a second jump
            // before a new ground contact.
            grounded = false;
        }
    }

    private void UpdateEdgeTargets(Vec2 p)
    {
        float targetY = target!.Transform.Position.y;
        // Heights within 2 units, the limit included, count as the same level and fall through to
        // the player priority at the end.
        if (p.y > targetY + 2f)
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
        if (p.y < targetY - 2f && playerGround != null)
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

    private void ChooseDirection(Vec2 p)
    {
        float x = p.x, y = p.y;
        float l = edgeXLeft, r = edgeXRight;
        float dL = MathF.Abs(x - l), dR = MathF.Abs(r - x);
        switch (priority)
        {
            case PathFindingPriority.player:
                TurnTowardsTarget();
                break;
            case PathFindingPriority.edge:
                if (justTowardsPlayer) TurnTowardsTarget();
                else if (dR >= dL) direction.x = IsSafeEdge(l, y) ? 1f : -1f;
                else direction.x = IsSafeEdge(r, y) ? -1f : 1f;
                break;
            case PathFindingPriority.playersPlatform:
                if (justTowardsPlayer) TurnTowardsTarget();
                else if (dR <= dL) direction.x = CheckCameraBounds(new Vec2(l, y), -4f) ? 1f : -1f;
                else direction.x = CheckCameraBounds(new Vec2(r, y), -4f) ? -1f : 1f;
                if (Runtime.DevelopmentOverlay) Runtime.Debug.Ray(new Vec3(edgeXLeft, 3f, 0f), new Vec3(0f, 5f, 0f), Magenta);
                break;
        }
    }

    private bool IsSafeEdge(float edgeX, float y)
    {
        var e = new Vec2(edgeX, y);
        return CheckCameraBounds(e, -4f) && !CheckGameBounds(e, 5f);
    }

    private void TurnTowardsTarget()
    {
        float t = Time.Time;
        // Turns at most once in 0.3 seconds, so a dog right under or over the player does not
        // jitter; at equal x it heads right.
        if (t > turnTimer + 0.3f)
        {
            direction.x = target!.Transform.Position.x < Transform.Position.x ? -1f : 1f;
            turnTimer = t;
        }
    }

    private float DistanceToTarget() => Vec2.Distance(Transform.Position, target!.Transform.Position);

    public bool CheckCameraBounds(Vec2 position, float additionalArea) => EnemyParts.InView(position, additionalArea);

    public bool CheckGameBounds(Vec2 position, float extraDistance) => EnemyParts.OutsideArena(position, extraDistance);

    public void CheckBounds()
    {
        Vec2 p = Transform.Position;
        if (CheckGameBounds(p, 0f) || !CheckCameraBounds(p, 7f))
        {
            state = EnemyState.idle;
            priority = PathFindingPriority.player;
            ReturnToPool();
        }
    }

    public void FlipSprites(bool flip)
    {
        // The art faces left; during the cool-down the dog backs away against its heading.
        sr.flipX = flip ? direction.x > 0f : !(direction.x > 0f);
    }

    // The timed parts are delayed calls rather than iterators: they run every life and allocate nothing.
    public void Die()
    {
        // Only hidden at first: the entity goes back to the pool 0.4 seconds later, which leaves
        // the dying sound time to play.
        Hide();
        PlayRandom(dyingSounds);
        StartDelayed<Dog>(Wait.Seconds(0.4f), dead);
    }

    private void Dead()
    {
        // Undoes Hide before pooling, so the sprite and collider are not left switched off for the
        // next life.
        Show();
        state = EnemyState.idle;
        priority = PathFindingPriority.player;
        ReturnToPool();
    }

    private void FirstChase() => StartDelayed<Dog>(Wait.Seconds(1f), chaseOver);

    internal void Jump()
    {
        if (!CheckCameraBounds(Transform.Position, 5f)) return;
        animator.SetBool(walkOrJumpId, true);
        PlayRandom(attackSounds);
        StartDelayed<Dog>(Wait.Seconds(jumpWindUpTime), leap);
    }

    private void Leap()
    {
        Vec2 p = Transform.Position;
        Vec2 goal = target!.Transform.Position;
        // Going down from an edge takes the plain time; otherwise each unit of height adds 0.03
        // seconds. With 2 seconds stored and a player 5 units higher, the flight lasts 2.15.
        jumpTime = priority == PathFindingPriority.edge ? storeJumpTime : storeJumpTime + 0.03f * (goal.y - p.y);
        float t = jumpTime;
        // The player's position is read after the wind-up here, whereas Attack fixes its landing
        // point before it.
        if (Vec2.Distance(p, goal) < jumpToPlayerDistance)
        {
            jumpTarget = goal;
        }
        else
        {
            // Lost its ground during the wind-up: no outward side to jump to.
            if (groundTouched == null) return;
            float s = p.x - groundTouched.Transform.Position.x >= 0f ? 1f : -1f;
            jumpTarget = new Vec2(p.x + platformJumpDistance * s, goal.y);
        }
        rb.Velocity = Launch(p, jumpTarget, t);
        state = EnemyState.follow;
        Log.Debug("JumpDone");
    }

    private void Attack()
    {
        // Aims at where the player stands now; moving away during the wind-up makes the leap miss.
        jumpTarget = target!.Transform.Position;
        animator.SetBool(walkOrJumpId, true);
        PlayRandom(attackSounds);
        StartDelayed<Dog>(Wait.Seconds(attackWindUpLenght), attackLeap);
    }

    private void AttackLeap()
    {
        if (grounded)
        {
            rb.Velocity = Launch(Transform.Position, jumpTarget, attackJumpTime);
            grounded = false;
        }
        // Queued even when the leap was skipped for lack of ground, so the chain still reaches
        // cooldown and then follow.
        StartDelayed<Dog>(Wait.Seconds(attackCoolDownLenght), backOff);
    }

    private void AttackBackOff()
    {
        state = EnemyState.cooldown;
        StartDelayed<Dog>(Wait.Seconds(attackCoolDownLenght), attackDone);
    }

    private void AttackDone()
    {
        state = EnemyState.follow;
        // A leap that never broke contact brings no new contactBegan, so the flag is set by hand
        // or the dog could not turn or jump again.
        grounded = true;
    }

    // The velocity of a projectile that reaches the landing point after the flight time under the world's gravity.
    private Vec2 Launch(Vec2 from, Vec2 to, float flightTime)
    {
        float g = physics.Gravity.y;
        // Solves distance = v * t + g * t² / 2 for v on each axis. From (0, 0) to (4, 2) in 2
        // seconds with gravity -10 this gives (2, 11): 11 * 2 - 5 * 4 = 2. The flight time must
        // not be zero.
        return new Vec2((to.x - from.x) / flightTime, (to.y - from.y) / flightTime - 0.5f * g * flightTime);
    }

    // The parts every dog template must carry; a missing one stops the load with the template's file named.
    private T Require<T>(T? part, string what) where T : class => EnemyParts.Require(this, part, what, "dog");

    private int RequireParameter(string name) => EnemyParts.RequireParameter(this, animator, name, "dog");

    private void Hide() => EnemyParts.Hide(sr, col, Entity);

    private void Show() => EnemyParts.Show(sr, col, Entity);

    private void ReturnToPool() => EnemyParts.ReturnToPool(Entity);

    private void PlayRandom(AudioClip[] clips) => EnemyParts.PlayRandom(audS, clips, Runtime.Random, minPitch, maxPitch);

    private void Play(AudioClip? clip) => EnemyParts.Play(audS, clip, Runtime.Random, minPitch, maxPitch);
}
