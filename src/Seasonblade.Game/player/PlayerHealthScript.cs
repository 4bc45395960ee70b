namespace Seasonblade.Game.Player;

using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Physics;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Scene;

/// <summary>Hearts: touching an enemy costs one, then a blinking invincibility; the last one raises <see cref="OnDeath"/>.</summary>
public sealed class PlayerHealthScript : Component
{
    [SceneRange(int.MinValue, 1000)]
    public int startingHealth;
    [NotSceneData] public int currentHealth;
    public Transform? heartParent;
    public Template? heartTemplate;
    private Entity[]? hearts;
    public float distanceBetweenHearts;
    public float durationOfInvincibility;
    [NotSceneData] public bool invincible;
    public SpriteRenderer? srFront;
    public SpriteRenderer? srBack;
    public Curve? alphaCurve;
    public float speed;
    [NotSceneData] public float timer;
    private PlayerAnimationControllerTEMP? playerAnim;
    public AudioSource? deathSource;
    public Signal? OnDeath;

    // The hearts are made while the scene loads, so that the round's first frame makes nothing.
    // The delayed calls, made with the class while the scene loads rather than at their first use mid-round.
    private static readonly System.Action<PlayerHealthScript> vulnerable = static h => h.Vulnerable();

    protected override void created() => MakeHearts();

    protected override void firstFrame()
    {
        OnDeath ??= new Signal();
        playerAnim = GetComponent<PlayerAnimationControllerTEMP>();
        if (srFront != null) srFront.outlined = true;
        if (srBack != null) srBack.outlined = true;
        ResetHealth();
    }

    private void MakeHearts()
    {
        if (heartParent == null || heartTemplate == null || heartParent.ChildCount != 0) return;
        hearts = new Entity[3];
        for (int i = 0; i < 3; i++)
        {
            var heart = Runtime.Instantiate(heartTemplate, heartParent);
            heart.Transform.LocalPosition = new Vec3(i * distanceBetweenHearts, 0f, 0f);
            heart.SetActive(true);
            hearts[i] = heart;
        }
    }

    public void ResetHealth()
    {
        MakeHearts();
        if (hearts != null)
        {
            foreach (var heart in hearts) heart.SetActive(false);
            // The row has three icons; more hearts than that cannot be shown.
            for (int i = 0; i < startingHealth && i < hearts.Length; i++) hearts[i].SetActive(true);
        }
        currentHealth = startingHealth;
        SteadyTints(null, 0f);
    }

    protected override void overlapTick(Component otherCollider)
    {
        var other = otherCollider is BoxCollider2D box ? box.BodyEntity : otherCollider.Entity;
        if (other.Tag == "Enemy") TakeDamage();
    }

    public void TakeDamage()
    {
        if (invincible) return;
        currentHealth = System.Math.Clamp(currentHealth - 1, 0, 5);
        if (hearts != null)
        {
            for (int i = currentHealth; i < hearts.Length; i++) hearts[i].SetActive(false);
        }
        if (currentHealth > 0)
        {
            deathSource?.Play();
            timer = 0f;
            invincible = true;
            StartDelayed<PlayerHealthScript>(Wait.Seconds(durationOfInvincibility), vulnerable);
            return;
        }
        OnDeath!.Invoke();
    }

    protected override void frameTick()
    {
        if (!invincible) return;
        float f = alphaCurve?.Evaluate(timer) ?? 1f;
        float share = playerAnim?.spriteAlpha ?? 1f;
        if (srFront != null) srFront.color = new Rgba(1f, 1f, 1f, share * f);
        if (srBack != null) srBack.color = new Rgba(1f, 1f, 1f, (1f - share) * f);
        SteadyTints(HurtTint, share);
        timer += Time.Delta * speed;
    }

    /// <summary>
    /// The blink as drawn for players who asked for no flashing: a steady dark red, a little see-through; dark so that
    /// it reads by lightness too (a pale red on the pink spring clothes was lost to every colour vision).
    /// </summary>
    public static readonly Rgba HurtTint = new(0.5f, 0.25f, 0.25f, 0.85f);

    private void SteadyTints(Rgba? tint, float share)
    {
        if (srFront != null) srFront.steadyTint = tint is { } t ? new Rgba(t.r, t.g, t.b, t.a * share) : null;
        if (srBack != null) srBack.steadyTint = tint is { } b ? new Rgba(b.r, b.g, b.b, b.a * (1f - share)) : null;
    }

    // A delayed call rather than an iterator: every hit makes one, and it allocates nothing.
    private void Vulnerable()
    {
        invincible = false;
        SteadyTints(null, 0f);
        if (srFront != null) srFront.color = new Rgba(1f, 1f, 1f, playerAnim?.spriteAlpha ?? 1f);
    }
}
