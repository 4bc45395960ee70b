namespace Seasonblade.Game.Player;

using System;
using Seasonblade.Game.Enemies;
using Seasonblade.Game.Scores;
using Seasonblade.Game.World;
using Seasonblade.Game.Session;
using Seasonblade.Game.Settings;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Physics;

/// <summary>
/// The dash: a swipe angle becomes an instant move that strikes every enemy in reach along it, but only when at
/// least one enemy is in reach. Also keeps the player inside the arena and tells enemies which ground it stands on.
/// </summary>
public sealed class PlayerControllerTEMP : Component
{
    private const float HalfPi = (float)(Math.PI / 2);
    private const float ThreeQuarterPi = (float)(3 * Math.PI / 4);
    private const float FiveQuarterPi = (float)(5 * Math.PI / 4);
    private const float ThreeHalfPi = (float)(3 * Math.PI / 2);

    public static PlayerControllerTEMP? instance
    {
        get => GameInstances.Current?.player;
        set { if (GameInstances.Current is { } game) game.player = value; }
    }

    public float dashDistance;
    public float dashDelay;
    public LayerMask raycastLayers;
    public string groundTag = "";
    public string enemyTag = "";
    public float hoverTime;
    public float groundLevel;
    private Rigidbody2D rb2D = null!;
    private BoxCollider2D col = null!;
    private PlayerAnimationControllerTEMP playerAnimation = null!;
    private PlayerDashTrailScript playerDashTrail = null!;
    private ScoreScript? scoreScript;
    private bool hitGround;
    private bool hitEnemy;
    [NotSceneData] public bool canDash;
    private EnemySplatScript enemySplat = null!;
    private bool dead;
    [NotSceneData] public Entity? groundTouched;
    public Vec2 upperLeftLimit;
    public Vec2 lowerRightLimit;
    public bool showBorders;
    public Rgba borderColor;
    /// <summary>Raised when a swipe finds no enemy in reach, so the player hears and sees that it was taken.</summary>
    public Signal? OnRefused;
    /// <summary>Game time of the latest swipe that found no enemy in reach; reach indicators flash after it.</summary>
    public float RefusedAt { get; private set; } = float.NegativeInfinity;

    private PhysicsWorld2D physics = null!;
    // Grows to the largest crowd met so far: every enemy on the path is struck, however many there are.
    private RaycastHit2D[] hits = new RaycastHit2D[64];

    // The delayed calls, made with the class while the scene loads rather than at their first use mid-round.
    private static readonly Action<PlayerControllerTEMP> hoverOver = static p => p.rb2D.isKinematic = false;
    private static readonly Action<PlayerControllerTEMP> dashAgain = static p => p.canDash = true;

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
        canDash = true;
        hitGround = hitEnemy = false;
        rb2D = GetComponent<Rigidbody2D>()!;
        col = GetComponent<BoxCollider2D>()!;
        playerAnimation = GetComponent<PlayerAnimationControllerTEMP>()!;
        playerDashTrail = GetComponent<PlayerDashTrailScript>()!;
        scoreScript = GetComponent<ScoreScript>();
        enemySplat = GetComponent<EnemySplatScript>()!;
        physics = Runtime.Physics;
        dead = false;
        OnRefused ??= new Signal();
        // A previous round's death froze game time; a new round runs at its own speed.
        Time.Scale = Runtime.PlayScale;
    }

    protected override void frameTick() => KeepInBorder();

    public void Dash(float angle)
    {
        if (!canDash || dead) return;
        Vec3 p = Transform.Position;
        float e = angle;
        if (p.y < groundLevel + 0.2f)
        {
            // On the floor no dash may go into it.
            if (angle > HalfPi && angle < ThreeQuarterPi) e = HalfPi;
            else if (angle > FiveQuarterPi && angle < ThreeHalfPi) e = ThreeHalfPi;
            else if (angle >= ThreeQuarterPi && angle <= FiveQuarterPi) return;
        }
        Vec2 d = AngleToVector2(e);
        var bounds = col.Bounds;
        int count = Keep(physics.BoxCastAll(new Vec2(p.x, p.y), bounds.Size * 0.9f, 0f, d, dashDistance, raycastLayers));

        Runtime.Debug.Ray(p, (Vec3)(d * dashDistance), Rgba.Green, 1f);
        Runtime.Debug.Ray(p, (Vec3)(AngleToVector2(angle) * dashDistance), Rgba.Red, 1f);

        for (int i = 0; i < count; i++)
        {
            var entity = hits[i].entity;
            if (entity.Tag == enemyTag)
            {
                enemySplat.Splat(e, entity.Transform.Position);
                entity.GetComponent<Dog>()?.Die();
                entity.GetComponent<Goat>()?.Die();
                entity.GetComponent<Dragon>()?.Die();
                if (scoreScript != null) scoreScript.score += 1;
                hitEnemy = true;
            }
            else if (entity.Tag == groundTag)
            {
                hitGround = true;
            }
        }

        if (hitEnemy)
        {
            if (!hitGround)
            {
                Transform.Position = p + new Vec3(d.x, d.y, 0f) * dashDistance;
            }
            else
            {
                float h = bounds.extents.y;
                int n = Keep(physics.RaycastAll(new Vec2(p.x, p.y - h), d, dashDistance, raycastLayers));
                for (int i = 0; i < n; i++)
                {
                    if (hits[i].entity.Tag != groundTag) continue;
                    var point = hits[i].point;
                    Transform.Position = new Vec3(point.x, point.y + h, 0f);
                    break;
                }
            }
            PostHit(e);
        }
        else
        {
            RefusedAt = Time.Time;
            OnRefused!.Invoke();
        }
        hitGround = false;
        hitEnemy = false;
    }

    // The world's span is only valid until its next query, and striking an enemy may run one: copy it out.
    private int Keep(ReadOnlySpan<RaycastHit2D> found)
    {
        if (found.Length > hits.Length) Array.Resize(ref hits, Math.Max(found.Length, hits.Length * 2));
        found.CopyTo(hits);
        return found.Length;
    }

    public Vec2 AngleToVector2(float a) => new(Trig.Sin(a), Trig.Cos(a));

    public void PostHit(float a)
    {
        rb2D.Velocity = Vec2.Zero;
        rb2D.isKinematic = true;
        canDash = false;
        playerAnimation.Dash(a);
        playerDashTrail.Dash(a, dashDistance);
        // Delayed calls rather than iterators: every dash makes them, and they allocate nothing.
        StartDelayed<PlayerControllerTEMP>(Wait.Seconds(hoverTime), hoverOver);
        StartDelayed<PlayerControllerTEMP>(Wait.Seconds(dashDelay), dashAgain);
    }

    public void KeepInBorder()
    {
        Vec3 p = Transform.Position;
        Vec2 ext = col.Bounds.extents;
        if (p.x - ext.x < upperLeftLimit.x) Transform.Position = new Vec3(upperLeftLimit.x + ext.x, p.y, 0f);
        p = Transform.Position;
        ext = col.Bounds.extents;
        if (p.x + ext.x > lowerRightLimit.x) Transform.Position = new Vec3(lowerRightLimit.x - ext.x, p.y, 0f);
        p = Transform.Position;
        ext = col.Bounds.extents;
        if (p.y - ext.y < lowerRightLimit.y) Transform.Position = new Vec3(p.x, lowerRightLimit.y + ext.y, 0f);
        p = Transform.Position;
        ext = col.Bounds.extents;
        if (p.y + ext.y > upperLeftLimit.y) Transform.Position = new Vec3(p.x, upperLeftLimit.y - ext.y, 0f);
    }

    public void Die() => dead = true;

    protected override void contactBegan(Entity other)
    {
        if (other.Tag == "Ground") groundTouched = other;
    }

    protected override void contactEnded(Entity other)
    {
        if (other.Tag == "Ground") groundTouched = null;
    }

    protected override void debugDraw(DebugDraw draw)
    {
        if (showBorders) CameraLimits.Outline(draw, upperLeftLimit, lowerRightLimit, borderColor);
    }
}
