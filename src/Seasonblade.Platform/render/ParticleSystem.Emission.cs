/*
 * Births are written into the particle arrays at the slot that count points to. Emit first runs
 * the queued hidden steps, then EmitNow reads the emitter's pose once and calls Spawn for each
 * particle until the number or the capacity is reached. Pose and Spawn each cache their last
 * result, the world pose and the rotation's cosine and sine, so a still emitter costs little.
 */
namespace Seasonblade.Platform.Render;

using System;
using System.Runtime.CompilerServices;
using Seasonblade.Platform.Core;

// Where new particles appear and how they set out, from where the emitter stands.
public sealed partial class ParticleSystem
{
    // The emitter's world pose, read again only when its transform (or a parent's) has changed.
    private bool poseKnown;
    private Transform? emitter;
    private int poseVersion;
    private Vec3 poseAt;
    private float poseTurn;
    // The cosine and sine of the last emitter rotation a particle was born at (0 to begin with).
    private int turnBits;
    private float turnCos = 1f, turnSin;

    /// <summary>Emits a number of particles at once (as many as fit).</summary>
    public void Emit(int n)
    {
        // Steps queued earlier must run before the births, or they would age the new particles by
        // time from before they existed.
        RunQueued();
        EmitNow(n);
    }

    private void EmitNow(int n)
    {
        Pose(out var at, out float turn);
        for (int i = 0; i < n && count < capacity; i++) Spawn(at, turn);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Pose(out Vec3 at, out float turn)
    {
        var t = emitter ??= Transform;
        if (!poseKnown || t.Version != poseVersion)
        {
            poseKnown = true;
            poseVersion = t.Version;
            poseAt = t.Position;
            poseTurn = t.Rotation;
        }
        at = poseAt;
        turn = poseTurn;
    }

    /// <summary>
    /// Takes slot count without checking capacity, so the caller must make sure one is free.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "drawing only: particles and sprites never feed the state hash")]
    private void Spawn(Vec3 origin, float rotation)
    {
        var r = random!;
        Vec2 offset = shape switch
        {
            EmitterShape.Box => new Vec2(r.Range(-0.5f, 0.5f) * shapeSize.x, r.Range(-0.5f, 0.5f) * shapeSize.y),
            EmitterShape.Circle => InCircle(r, shapeSize.x),
            _ => Vec2.Zero,
        };
        // Compared as bits, so only an identical rotation reuses the pair; rotation 0 has bits 0
        // and matches the initial cosine 1 and sine 0.
        int bits = BitConverter.SingleToInt32Bits(rotation);
        if (bits != turnBits)
        {
            float rr = rotation * (MathF.PI / 180f);
            turnBits = bits;
            turnCos = MathF.Cos(rr);
            turnSin = MathF.Sin(rr);
        }
        float c = turnCos, s = turnSin;
        offset = new Vec2(c * offset.x - s * offset.y, s * offset.x + c * offset.y);
        // Spread is the full width in degrees: direction 90, rotation 0 and spread 30 give 75 to
        // 105.
        float angle = (direction + rotation + r.Range(-0.5f, 0.5f) * spread) * (MathF.PI / 180f);
        float speed = r.Range(startSpeed.x, startSpeed.y);
        int i = count++;
        var p = worldSpace ? new Vec2(origin.x + offset.x, origin.y + offset.y) : offset;
        px[i] = p.x;
        py[i] = p.y;
        Sine.SinCos(angle, out float sin, out float cos);
        vx[i] = cos * speed;
        vy[i] = sin * speed;
        age[i] = 0f;
        movedAge[i] = 0f;
        // The catch-up starts at this index, so steps logged before the birth never move the
        // particle.
        movedUpTo[i] = deferred;
        life[i] = MathF.Max(1e-3f, r.Range(lifetime.x, lifetime.y));
        size0[i] = r.Range(startSize.x, startSize.y);
        rot[i] = r.Range(startRotation.x, startRotation.y);
        spin[i] = r.Range(angularVelocity.x, angularVelocity.y);
        phase[i] = r.Range(0f, 2f * MathF.PI);
        spriteOf[i] = sprites.Length > 1 ? r.Range(0, sprites.Length) : 0;
    }

    private static Vec2 InCircle(GameRandom r, float radius)
    {
        float a = r.Range(0f, 2f * MathF.PI);
        // The root spreads points evenly by area: a draw of 0.25 lands at half the radius, which
        // encloses a quarter of the disc.
        float d = MathF.Sqrt(r.Value()) * radius;
        Sine.SinCos(a, out float sin, out float cos);
        return new Vec2(cos * d, sin * d);
    }
}
