using Drawbridge.Platform.Core;
using System.Numerics;

namespace Drawbridge.Platform.Particles;

/// <summary>One live particle, as the host draws it. Positions and velocities are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Size now (the start size shaped by size over lifetime), in simulation-space units.</summary>
    public float Size;

    public float StartSize;

    /// <summary>Colour now, red, green, blue and alpha from 0 to 1 (the start colour shaped by colour over lifetime).</summary>
    public Vector4 Colour;

    public Vector4 StartColour;

    /// <summary>Turn about the direction of view, in degrees.</summary>
    public float Rotation;

    /// <summary>Degrees per second.</summary>
    public float AngularVelocity;

    /// <summary>Seconds lived so far.</summary>
    public float Age;

    /// <summary>Seconds this particle lives.</summary>
    public float Lifetime;

    /// <summary>Age from 0 (born) to 1 (about to die).</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>Where new particles appear and which way they set off.</summary>
public enum EmissionShape : byte
{
    /// <summary>Anywhere inside a sphere of the shape radius, flying outwards in every direction.</summary>
    Sphere,

    /// <summary>
    /// From a disc of the shape radius lying in the local X-Z plane, flying up the local Y axis and spreading outwards
    /// by up to the shape angle at the disc's rim (a radius of 0 makes a point source that spreads over the whole angle).
    /// </summary>
    Cone,

    /// <summary>From a disc of the shape radius in the local X-Z plane, flying outwards along the plane.</summary>
    Circle,
}

/// <summary>Where live particles are kept: moving with the system's transform (local) or left where they were born (world).</summary>
public enum SimulationSpace : byte { Local, World }

/// <summary>How the host blends particles over what is behind them.</summary>
public enum ParticleBlendMode : byte
{
    /// <summary>Ordinary transparency by the colour's alpha (smoke, dust).</summary>
    Alpha,

    /// <summary>Added light (fire, sparks, glows).</summary>
    Additive,
}

/// <summary>A value picked at random between <see cref="Min"/> and <see cref="Max"/> for each new particle; a single number converts to a constant.</summary>
public readonly record struct ValueRange(float Min, float Max)
{
    public static implicit operator ValueRange(float constant) => new(constant, constant);

    /// <summary>The value at <paramref name="u"/> (0..1) of the way from min to max.</summary>
    public float At(float u) => Min + (Max - Min) * u;
}

/// <summary>
/// A burst of <see cref="Count"/> particles at <see cref="Time"/> seconds into each play of the system, repeated
/// <see cref="Cycles"/> times <see cref="Interval"/> seconds apart.
/// </summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.01f);

/// <summary>One colour of a gradient at a time from 0 to 1.</summary>
public readonly record struct GradientKey(float Time, Vector4 Colour);

/// <summary>Colours along 0..1, blended in straight lines between keys and held beyond the first and last. No keys: white.</summary>
[DesignerData]
public sealed class ColourGradient
{
    public List<GradientKey> Keys { get; } = new();

    public ColourGradient() { }

    public ColourGradient(params GradientKey[] keys)
    {
        foreach (var k in keys) Add(k.Time, k.Colour);
    }

    /// <summary>From one colour to another; the commonest gradient, a fade.</summary>
    public static ColourGradient Between(Vector4 start, Vector4 end) => new(new GradientKey(0f, start), new GradientKey(1f, end));

    public ColourGradient Add(float time, Vector4 colour)
    {
        int i = 0;
        while (i < Keys.Count && Keys[i].Time <= time) i++;
        Keys.Insert(i, new GradientKey(time, colour));
        return this;
    }

    public Vector4 Evaluate(float time)
    {
        int n = Keys.Count;
        if (n == 0) return Vector4.One;
        if (!(time > Keys[0].Time)) return Keys[0].Colour;
        if (time >= Keys[n - 1].Time) return Keys[n - 1].Colour;
        int i = 1;
        while (Keys[i].Time < time) i++;
        var a = Keys[i - 1];
        var b = Keys[i];
        float span = b.Time - a.Time;
        return span > 0f ? Vector4.Lerp(a.Colour, b.Colour, (time - a.Time) / span) : b.Colour;
    }
}
