/*
 * Chooses the pictures, sounds and opacity the player shows as it dashes, falls, lands, idles,
 * changes clothing and dies. Dash turns an angle into a pose and shows it, and frameTick then
 * moves currentPosition on through falling, landing and idle from the body's vertical speed and a
 * timer. Each picture comes from a pose array cut into four season blocks, with seasonGroup naming
 * the block. ChangeSeason copies the old picture to srBack and fades srFront in over it, so pose
 * changes during a fade write to both renderers. Die stops the per-frame logic and runs the death
 * frames through delayed calls. firstFrame has to run before Dash or frameTick, because it fetches
 * the body, collider and physics they use.
 */
namespace Seasonblade.Game.Player;

using System;
using System.Collections.Generic;
using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Physics;
using Seasonblade.Platform.Render;

/// <summary>
/// Draws the player: the pose of each dash, falling, landing and idle, the clothing of the season (each pose
/// array holds four season blocks), the clothing cross-fade and the death frames.
/// </summary>
public sealed class PlayerAnimationControllerTEMP : Component
{
    /// <summary>
    /// The values run from 0 without gaps because Dash uses them as indexes into positionNames. A
    /// new pose also needs an entry in ArrayOf, or showing it leaves the renderer's picture
    /// unchanged.
    /// </summary>
    public enum Positions
    {
        IdleFacingLeft,
        IdleFacingRight,
        AttackGroundedUpFacingLeft,
        AttackGroundedUpFacingRight,
        AttackGroundedUpRight,
        AttackGroundedRight,
        AttackGroundedDownRight,
        AttackGroundedDownFacingLeft,
        AttackGroundedDownFacingRight,
        AttackGroundedDownLeft,
        AttackGroundedLeft,
        AttackGroundedUpLeft,
        AttackAirUpFacingLeft,
        AttackAirUpFacingRight,
        AttackAirUpRight,
        AttackAirRight,
        AttackAirDownRight,
        AttackAirDownFacingLeft,
        AttackAirDownFacingRight,
        AttackAirDownLeft,
        AttackAirLeft,
        AttackAirUpLeft,
        LandedFacingLeft,
        LandedFacingRight,
        Death,
        FallingFacingLeft,
        FallingFacingRight,
    }

    // Enum names for the log, made once: naming a pose each dash must not allocate.
    private static readonly string[] positionNames = Enum.GetNames<Positions>();
    /// <summary>
    /// Covers seasons 0 to 3, so that logging one makes no string; ChangeSeason formats any other
    /// value on the spot.
    /// </summary>
    private static readonly string[] seasonNumbers = { "0", "1", "2", "3" };

    public SpriteRenderer srFront = null!;
    public SpriteRenderer srBack = null!;
    private Rigidbody2D rb2D = null!;
    private BoxCollider2D col = null!;
    public float t;
    /// <summary>
    /// Progress of the clothing fade from 0 to 1. The fade bodies share it, so a fade that starts
    /// while another runs sets it back to 0 for both.
    /// </summary>
    public float spriteAlpha = 1f;
    private bool facingLeft;
    private bool dead;
    /// <summary>
    /// Index of the season block that pictures are taken from, 0 to 3. ChangeSeason only reads it,
    /// so the new season must be stored here before that call.
    /// </summary>
    public int seasonGroup;
    /// <summary>
    /// The season being faded out. It catches up with seasonGroup only when a fade ends, so a death
    /// during a fade still draws the old clothing on srBack.
    /// </summary>
    public int prevSeasonGroup;
    /// <summary>
    /// Index drawn by the last GetRandomSprite, kept so that srBack can show the same variant as
    /// srFront.
    /// </summary>
    private int spriteID;
    public Positions currentPosition;

    /// <summary>
    /// In this and the following pose arrays the length should be a multiple of four, with equal
    /// blocks in season order. An empty array is allowed and leaves the current picture showing.
    /// </summary>
    public Sprite[] idleFacingLeft = Array.Empty<Sprite>();
    public Sprite[] idleFacingRight = Array.Empty<Sprite>();
    public Sprite[] attackGrounded_UpFacingLeft = Array.Empty<Sprite>();
    public Sprite[] attackGrounded_UpFacingRight = Array.Empty<Sprite>();
    public Sprite[] attackGrounded_UpRight = Array.Empty<Sprite>();
    public Sprite[] attackGrounded_Right = Array.Empty<Sprite>();
    public Sprite[] attackGrounded_DownRight = Array.Empty<Sprite>();
    public Sprite[] attackGrounded_DownFacingLeft = Array.Empty<Sprite>();
    public Sprite[] attackGrounded_DownFacingRight = Array.Empty<Sprite>();
    public Sprite[] attackGrounded_DownLeft = Array.Empty<Sprite>();
    public Sprite[] attackGrounded_Left = Array.Empty<Sprite>();
    public Sprite[] attackGrounded_UpLeft = Array.Empty<Sprite>();
    public Sprite[] attackAir_UpFacingLeft = Array.Empty<Sprite>();
    public Sprite[] attackAir_UpFacingRight = Array.Empty<Sprite>();
    public Sprite[] attackAir_UpRight = Array.Empty<Sprite>();
    public Sprite[] attackAir_Right = Array.Empty<Sprite>();
    public Sprite[] attackAir_DownRight = Array.Empty<Sprite>();
    public Sprite[] attackAir_DownFacingLeft = Array.Empty<Sprite>();
    public Sprite[] attackAir_DownFacingRight = Array.Empty<Sprite>();
    public Sprite[] attackAir_DownLeft = Array.Empty<Sprite>();
    public Sprite[] attackAir_Left = Array.Empty<Sprite>();
    public Sprite[] attackAir_UpLeft = Array.Empty<Sprite>();
    public Sprite[] landedFacingLeft = Array.Empty<Sprite>();
    public Sprite[] landedFacingRight = Array.Empty<Sprite>();
    public Sprite[] death = Array.Empty<Sprite>();

    /// <summary>
    /// Added to the collider's half height to give the length of the ground ray. With a half height
    /// of 0.5 and 0.2 here, ground within 0.7 below the player's position counts as grounded.
    /// </summary>
    public float maxHeightAboveGround;
    /// <summary>
    /// Compared with the absolute vertical speed, so a fast rise enters the falling pose just as a
    /// fast drop does.
    /// </summary>
    public float fallSpeed;
    public float timeBetweenDeathFrames;
    public float timeBeforeIdle;
    private float idleTimer;
    public AudioSource? swordSource;
    public AudioSource? ClothSource;
    public AudioClip[] swordSounds = Array.Empty<AudioClip>();
    public AudioClip[] clothSounds = Array.Empty<AudioClip>();
    [SceneAtMost(nameof(maxPitchSword))] public float minPitchSword;
    public float maxPitchSword;
    [SceneAtMost(nameof(maxPitchCloth))] public float minPitchCloth;
    public float maxPitchCloth;
    private PlayerHealthScript? playerHealth;

    private float timeBetween;
    private int i;
    // Two bodies made at load cover a change that comes while the previous fade still runs.
    private readonly List<ClothingFade> fades = new(4);
    /// <summary>
    /// Taken from the runtime in firstFrame and used for the ground ray of each dash.
    /// </summary>
    private PhysicsWorld2D physics = null!;
    private readonly RaycastHit2D[] probe = new RaycastHit2D[1];

    // Made with the class while the scene loads, not at the first death.
    private static readonly Action<PlayerAnimationControllerTEMP> nextDeathFrame = static a =>
    {
        // The index moves on before the call, so DeathFrame sees the number of the frame it is
        // about to show. The player arrives as an argument, which lets one static delegate serve
        // without capturing anything.
        a.i += 1;
        a.DeathFrame();
    };

    protected override void created()
    {
        fades.Add(new ClothingFade(this));
        fades.Add(new ClothingFade(this));
    }

    protected override void firstFrame()
    {
        // Dash and frameTick use the body and the collider without null checks, so the entity must
        // carry both. The health script is optional and is checked where the fade reads it.
        rb2D = GetComponent<Rigidbody2D>()!;
        col = GetComponent<BoxCollider2D>()!;
        physics = Runtime.Physics;
        SetRandomClothing(seasonGroup, srFront, Positions.IdleFacingRight);
        srFront.Enabled = true;
        if (swordSource != null) swordSource.playOnActivation = false;
        if (ClothSource != null) ClothSource.playOnActivation = false;
        spriteAlpha = 1f;
        playerHealth = GetComponent<PlayerHealthScript>();
    }

    public void Dash(float angle)
    {
        // Converts radians to degrees. Straight up arrives as 2π, about 360, and so counts as the
        // half turn from 180 upwards.
        float d = angle * 57.29578f;
        facingLeft = d < 180f;

        Vec3 p = Transform.Position;
        float length = col.Bounds.extents.y + maxHeightAboveGround;
        // Only a hit on an entity tagged "Ground" makes the pose a grounded one; a hit on anything
        // else gives the air pose.
        bool grounded = physics.Raycast(new Vec2(p.x, p.y), new Vec2(0f, -1f), length, out var hit) && hit.entity.Tag == "Ground";
        Runtime.Debug.Ray(p, new Vec3(0f, -length, 0f), Rgba.Blue, 0.5f);

        var pose = PoseFor(d, grounded);
        currentPosition = pose;
        SetRandomClothing(seasonGroup, srFront, pose);
        Log.Debug(positionNames[(int)pose]);
        // srBack is on during a clothing fade and must follow the pose too. This comes after
        // SetRandomClothing because it reuses the index drawn there.
        if (srBack.Enabled) SetSpriteIDClothing(seasonGroup, srBack, pose);

        // The length check keeps an empty sound list from being indexed; a missing source or list
        // just leaves the dash without that sound.
        if (swordSource != null && swordSounds.Length > 0)
        {
            swordSource.clip = swordSounds[Runtime.Random.Range(0, swordSounds.Length)];
            swordSource.pitch = Runtime.Random.Range(minPitchSword, maxPitchSword);
            swordSource.Play();
        }
        if (ClothSource != null && clothSounds.Length > 0)
        {
            ClothSource.clip = clothSounds[Runtime.Random.Range(0, clothSounds.Length)];
            ClothSource.pitch = Runtime.Random.Range(minPitchCloth, maxPitchCloth);
            ClothSource.Play();
        }
        idleTimer = 0f;
    }

    /// <summary>The attack pose for a dash direction in degrees clockwise from up; each sector excludes its lower bound.</summary>
    public static Positions PoseFor(float d, bool grounded)
    {
        // Up and down are each split into two halves of 22.5 degrees, one per facing, while the
        // other six sectors span 45. For example, 22.5 is still the up pose and 45 is up-right.
        if (d > 0f && d <= 22.5f) return grounded ? Positions.AttackGroundedUpFacingRight : Positions.AttackAirUpFacingRight;
        if (d > 22.5f && d <= 67.5f) return grounded ? Positions.AttackGroundedUpRight : Positions.AttackAirUpRight;
        if (d > 67.5f && d <= 112.5f) return grounded ? Positions.AttackGroundedRight : Positions.AttackAirRight;
        if (d > 112.5f && d <= 157.5f) return grounded ? Positions.AttackGroundedDownRight : Positions.AttackAirDownRight;
        if (d > 157.5f && d <= 180f) return grounded ? Positions.AttackGroundedDownFacingLeft : Positions.AttackAirDownFacingLeft;
        if (d > 180f && d <= 202.5f) return grounded ? Positions.AttackGroundedDownFacingRight : Positions.AttackAirDownFacingRight;
        if (d > 202.5f && d <= 247.5f) return grounded ? Positions.AttackGroundedDownLeft : Positions.AttackAirDownLeft;
        if (d > 247.5f && d <= 292.5f) return grounded ? Positions.AttackGroundedLeft : Positions.AttackAirLeft;
        if (d > 292.5f && d <= 337.5f) return grounded ? Positions.AttackGroundedUpLeft : Positions.AttackAirUpLeft;
        // Takes what the sectors above leave: angles over 337.5, including the 360 of a straight
        // upward dash, and also 0 or less.
        return grounded ? Positions.AttackGroundedUpFacingLeft : Positions.AttackAirUpFacingLeft;
    }

    /// <summary>
    /// The order of the checks matters: death stops everything, then falling overrides any pose,
    /// landing can only follow falling, and the idle timer comes last.
    /// </summary>
    protected override void frameTick()
    {
        if (dead) return;
        float vy = rb2D.Velocity.y;
        if (MathF.Abs(vy) > fallSpeed)
        {
            Log.Debug("FALLING");
            // Only the pose changes here. Falling has no array, so the picture of the last dash or
            // other pose stays on screen.
            currentPosition = facingLeft ? Positions.FallingFacingLeft : Positions.FallingFacingRight;
            return;
        }
        // The near-zero speed test ends a fall. At speeds between it and fallSpeed the falling
        // pose is kept while the idle timer below goes on running.
        if ((currentPosition == Positions.FallingFacingLeft || currentPosition == Positions.FallingFacingRight) && MathF.Abs(vy) < 0.001f)
        {
            currentPosition = facingLeft ? Positions.LandedFacingRight : Positions.LandedFacingLeft;
            SetRandomClothing(seasonGroup, srFront, currentPosition);
            if (srBack.Enabled) SetSpriteIDClothing(seasonGroup, srBack, currentPosition);
            idleTimer = 0f;
            return;
        }
        if (currentPosition == Positions.IdleFacingLeft || currentPosition == Positions.IdleFacingRight) return;
        // The test comes before the addition, so idle starts one tick after the sum is reached.
        // With timeBeforeIdle 0.5 and ticks of 0.25, two ticks fill the timer and the third
        // changes the pose.
        if (idleTimer >= timeBeforeIdle)
        {
            currentPosition = facingLeft ? Positions.IdleFacingLeft : Positions.IdleFacingRight;
            SetRandomClothing(seasonGroup, srFront, currentPosition);
            if (srBack.Enabled) SetSpriteIDClothing(seasonGroup, srBack, currentPosition);
        }
        idleTimer += Time.Delta;
    }

    /// <summary>
    /// Gives null for Death and both falling poses: death frames are picked in DeathFrame, and
    /// falling keeps the picture already shown.
    /// </summary>
    private Sprite[]? ArrayOf(Positions p) => p switch
    {
        Positions.IdleFacingLeft => idleFacingLeft,
        Positions.IdleFacingRight => idleFacingRight,
        Positions.AttackGroundedUpFacingLeft => attackGrounded_UpFacingLeft,
        Positions.AttackGroundedUpFacingRight => attackGrounded_UpFacingRight,
        Positions.AttackGroundedUpRight => attackGrounded_UpRight,
        Positions.AttackGroundedRight => attackGrounded_Right,
        Positions.AttackGroundedDownRight => attackGrounded_DownRight,
        Positions.AttackGroundedDownFacingLeft => attackGrounded_DownFacingLeft,
        Positions.AttackGroundedDownFacingRight => attackGrounded_DownFacingRight,
        Positions.AttackGroundedDownLeft => attackGrounded_DownLeft,
        Positions.AttackGroundedLeft => attackGrounded_Left,
        Positions.AttackGroundedUpLeft => attackGrounded_UpLeft,
        Positions.AttackAirUpFacingLeft => attackAir_UpFacingLeft,
        Positions.AttackAirUpFacingRight => attackAir_UpFacingRight,
        Positions.AttackAirUpRight => attackAir_UpRight,
        Positions.AttackAirRight => attackAir_Right,
        Positions.AttackAirDownRight => attackAir_DownRight,
        Positions.AttackAirDownFacingLeft => attackAir_DownFacingLeft,
        Positions.AttackAirDownFacingRight => attackAir_DownFacingRight,
        Positions.AttackAirDownLeft => attackAir_DownLeft,
        Positions.AttackAirLeft => attackAir_Left,
        Positions.AttackAirUpLeft => attackAir_UpLeft,
        Positions.LandedFacingLeft => landedFacingLeft,
        Positions.LandedFacingRight => landedFacingRight,
        _ => null,
    };

    /// <summary>
    /// Draws a new variant and stores its index in spriteID, so call it before SetSpriteIDClothing
    /// for the same pose. A pose without pictures changes neither the renderer nor spriteID.
    /// </summary>
    public void SetRandomClothing(int season, SpriteRenderer sr, Positions p)
    {
        var array = ArrayOf(p);
        if (array == null || array.Length == 0) return;
        sr.sprite = GetRandomSprite(array, season);
    }

    public void SetSpriteIDClothing(int season, SpriteRenderer sr, Positions p)
    {
        var array = ArrayOf(p);
        if (array == null || array.Length == 0) return;
        sr.sprite = GetSpriteIDSprite(array);
    }

    public Sprite GetRandomSprite(Sprite[] s, int season)
    {
        // A quarter of the array is one season's block. With 12 sprites n is 3, and season 2 draws
        // from 6 up to but not including 9. A season outside 0 to 3 would point outside the array.
        int n = (int)(s.Length * 0.25f);
        spriteID = Runtime.Random.Range(season * n, (season + 1) * n);
        return s[spriteID];
    }

    /// <summary>
    /// The index may stem from a longer array, so it is capped at the last element. The array must
    /// not be empty, which SetSpriteIDClothing checks first.
    /// </summary>
    public Sprite GetSpriteIDSprite(Sprite[] s) => s[Math.Min(spriteID, s.Length - 1)];

    /// <summary>A picture of the clothing of season <paramref name="season"/> (its atlas holds the rest), or null.</summary>
    public Sprite? SeasonSprite(int season)
    {
        // Returns the first sprite of the season's block: with 8 sprites, season 3 gives index 6.
        // The unsigned comparison rejects negative seasons together with those above 3.
        int n = idleFacingRight.Length / 4;
        return n > 0 && (uint)season < 4 ? idleFacingRight[season * n] : null;
    }

    public void ChangeSeason()
    {
        Log.Debug("CHANGING");
        srBack.Enabled = true;
        // The old picture has to be copied before SetRandomClothing replaces it on srFront. srBack
        // then shows it at full opacity while the new one starts out invisible.
        srBack.sprite = srFront.sprite;
        srBack.color = new Rgba(1f, 1f, 1f, 1f);
        Log.Debug((uint)seasonGroup < 4 ? seasonNumbers[seasonGroup] : seasonGroup.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetRandomClothing(seasonGroup, srFront, currentPosition);
        srFront.color = new Rgba(1f, 1f, 1f, 0f);
        StartRoutine(FadeIn(t));
    }

    /// <summary>The clothing cross-fade; its body is reused, since the seasons change all round long.</summary>
    public IEnumerator<Wait> FadeIn(float time)
    {
        // When each body is still busy, a new one is made and kept in the list, so later fades can
        // reuse it as well.
        var fade = RoutineBody.FirstFree(fades);
        if (fade == null) fades.Add(fade = new ClothingFade(this));
        return fade.Start(time);
    }

    private sealed class ClothingFade : RoutineBody
    {
        private readonly PlayerAnimationControllerTEMP a;

        public ClothingFade(PlayerAnimationControllerTEMP a) => this.a = a;

        protected override bool Step(ref int state, out Wait wait)
        {
            // State 0 runs straight on into state 1, so the first step already raises the opacity.
            // State 1 repeats until the alpha reaches 1, and state 2 ends the routine.
            if (state == 0)
            {
                a.spriteAlpha = 0f;
                state = 1;
            }
            if (state == 1)
            {
                if (a.spriteAlpha < 1f)
                {
                    // Works out to the frame's delta divided by Argument: 0.02 with an Argument of
                    // 0.5 gives 0.04, or about 25 steps to full opacity. The same number is then
                    // used as the wait in seconds.
                    a.timeBetween = 1f / (Argument * (1f / a.Time.Delta));
                    a.spriteAlpha += a.timeBetween;
                    float opacity = a.spriteAlpha;
                    // While the player is invincible, the health script's curve scales the
                    // opacity, so the fade doesn't overwrite that effect. spriteAlpha itself stays
                    // unscaled, since it decides when the fade ends.
                    var health = a.playerHealth;
                    if (health != null && health.invincible && health.alphaCurve != null)
                        opacity *= health.alphaCurve.Evaluate(health.timer);
                    a.srFront.color = new Rgba(1f, 1f, 1f, opacity);
                    wait = Wait.Seconds(a.timeBetween);
                    return true;
                }
                // The last step may overshoot 1, so the value is set exactly. srBack can be
                // switched off now that srFront covers it, and from here both season fields agree.
                a.spriteAlpha = 1f;
                a.srFront.color = new Rgba(1f, 1f, 1f, 1f);
                a.srBack.Enabled = false;
                a.prevSeasonGroup = a.seasonGroup;
                a.Log.Debug("DONE");
                state = 2;
                wait = Wait.Frame;
                return true;
            }
            wait = default;
            return false;
        }
    }

    /// <summary>
    /// Setting dead stops frameTick, which would otherwise replace the death frames with landing or
    /// idle pictures. Call it once per death, as each call starts its own chain of delayed frames
    /// on the shared index.
    /// </summary>
    public void Die()
    {
        i = 0;
        dead = true;
        DeathFrame();
    }

    // Each death frame is a delayed call that schedules the next: pooled, where a routine body is a new object per death.
    private void DeathFrame()
    {
        // Frames per season. With 12 sprites n is 3, so season 2 shows 6, 7 and 8; at i = 3 the
        // chain stops and the last frame stays. An empty array shows nothing and schedules
        // nothing.
        int n = death.Length / 4;
        if (i >= n) return;
        currentPosition = Positions.Death;
        srFront.sprite = death[seasonGroup * n + i];
        srBack.sprite = death[prevSeasonGroup * n + i];
        StartDelayed<PlayerAnimationControllerTEMP>(Wait.RealSeconds(timeBetweenDeathFrames), nextDeathFrame);
    }
}
