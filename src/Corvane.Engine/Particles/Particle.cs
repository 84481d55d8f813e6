using System.Numerics;
using Corvane.Engine.Core;

namespace Corvane.Engine.Particles;

/// <summary>
/// One live particle, as read and written through <see cref="ParticleSystem.GetParticles"/>. Position and
/// velocity are in the system's simulation space; rotation is in degrees about the view axis.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    public float RemainingLifetime;
    public float StartSize;
    public float Rotation;
    public float AngularVelocity;
    public Color StartColor;
    /// <summary>Drives this particle's own random choices (over-lifetime picks, trails).</summary>
    public uint RandomSeed;

    /// <summary>Seconds lived so far.</summary>
    public readonly float Age => StartLifetime - RemainingLifetime;

    /// <summary>Age over lifetime, 0 at birth and 1 at death.</summary>
    public readonly float NormalizedAge => StartLifetime <= 0 ? 1f : Math.Clamp(1f - RemainingLifetime / StartLifetime, 0f, 1f);
}
