namespace Seasonblade.Platform.Render;

/// <summary>Where new particles appear, relative to the emitter.</summary>
public enum EmitterShape
{
    /// <summary>At the emitter's position.</summary>
    Point,
    /// <summary>Anywhere in a box of <see cref="ParticleSystem.shapeSize"/> centred on the emitter.</summary>
    Box,
    /// <summary>Anywhere in a circle of radius <see cref="ParticleSystem.shapeSize"/>.x.</summary>
    Circle,
}
