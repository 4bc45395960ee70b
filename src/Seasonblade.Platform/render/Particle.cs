namespace Seasonblade.Platform.Render;

using Seasonblade.Platform.Core;

/// <summary>One live particle.</summary>
public struct Particle
{
    /// <summary>Position (world units; relative to the emitter when not simulated in world space).</summary>
    public Vec2 position;
    /// <summary>Velocity in world units per second.</summary>
    public Vec2 velocity;
    /// <summary>Seconds lived.</summary>
    public float age;
    /// <summary>Seconds it lives in all.</summary>
    public float lifetime;
    /// <summary>Size (width and height) in world units at birth.</summary>
    public float size;
    /// <summary>Rotation in degrees, counter-clockwise.</summary>
    public float rotation;
    /// <summary>Spin in degrees per second.</summary>
    public float angularVelocity;
    /// <summary>Phase of the sideways sway, radians.</summary>
    public float swayPhase;
    /// <summary>Which of the system's sprites it shows.</summary>
    public int spriteIndex;

    /// <summary>Fraction of its life gone, 0 to 1.</summary>
    public readonly float NormalizedAge => ParticleSystem.NormalizedAge(age, lifetime);
}
