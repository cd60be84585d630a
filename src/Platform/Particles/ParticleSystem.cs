using System.Numerics;
using Drawbridge.Platform.Animation;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Particles;

/// <summary>
/// An effect made of many small particles, simulated here, late in every frame, so that tests see them and the host
/// only draws <see cref="Particles"/>. A play lasts <see cref="Duration"/> seconds (and starts again when looping):
/// particles are born at <see cref="RateOverTime"/> per second and in <see cref="Bursts"/>, from the emission shape,
/// live their lifetime under gravity, and change size and colour as they age.
/// </summary>
/// <remarks>
/// The system is scaled by its transform: the shape, the start speed and the start size grow with the transform's
/// largest scale (in world space directly; in local space through the transform the host draws with). The particle
/// store is a fixed array of <see cref="MaxParticles"/> made when the system is created; a birth that finds it full
/// is dropped. Runs in scaled time unless <see cref="UnscaledTime"/>: at time scale 0 the effect holds still.
/// </remarks>
public sealed class ParticleSystem : Component
{
    /// <summary>The standard pull of gravity that <see cref="GravityModifier"/> scales, in units per second squared.</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    // ---- designer settings ----

    /// <summary>Seconds of one play.</summary>
    public float Duration = 5f;

    /// <summary>Plays again from the start at the end of each play, until stopped.</summary>
    public bool Looping = true;

    /// <summary>Starts playing as soon as the system is created (and whenever it is enabled again).</summary>
    public bool PlayOnCreate = true;

    public ValueRange StartLifetime = 5f;
    public ValueRange StartSpeed = 5f;
    public ValueRange StartSize = 1f;

    /// <summary>Degrees.</summary>
    public ValueRange StartRotation = 0f;

    /// <summary>Degrees per second.</summary>
    public ValueRange AngularVelocity = 0f;

    /// <summary>Red, green, blue and alpha from 0 to 1.</summary>
    public Vector4 StartColour = Vector4.One;

    /// <summary>How much of <see cref="Gravity"/> pulls the particles: 0 none, 1 all.</summary>
    public float GravityModifier;

    /// <summary>Size of the particle store; at most 100,000.</summary>
    public int MaxParticles = 1000;

    /// <summary>Particles born per second while playing.</summary>
    public float RateOverTime = 10f;

    public List<ParticleBurst> Bursts = new();

    public EmissionShape Shape = EmissionShape.Cone;
    public float ShapeRadius = 1f;

    /// <summary>Half the opening of a cone, in degrees.</summary>
    public float ShapeAngle = 25f;

    /// <summary>Multiplies the start colour over a particle's life (0 = birth, 1 = death); none keeps it.</summary>
    public ColourGradient? ColourOverLifetime;

    /// <summary>Multiplies the start size over a particle's life (0 = birth, 1 = death); none keeps it.</summary>
    public AnimationCurve? SizeOverLifetime;

    public SimulationSpace SimulationSpace = SimulationSpace.Local;
    public ParticleBlendMode BlendMode = ParticleBlendMode.Alpha;

    /// <summary>The picture the host draws each particle with; empty for a soft round dot.</summary>
    public string Texture = "";

    public bool UnscaledTime;

    /// <summary>Seed of the system's own random source (0: a different one for each system).</summary>
    public uint RandomSeed;

    // ---- run-time state ----


    [NotCopied] private Particle[] particles = Array.Empty<Particle>();
    [NotCopied] private int count;
    [NotCopied] private bool playing;
    [NotCopied] private bool emitting;
    [NotCopied] private float time;
    [NotCopied] private float rateCarry;
    [NotCopied] private int[] burstsFired = Array.Empty<int>();
    [NotCopied] private uint random;

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public int ParticleCount => count;

    /// <summary>Playing: from <see cref="Play"/> until <see cref="Stop"/>, or until a play that does not loop has ended and its last particle has died.</summary>
    public bool IsPlaying => playing;

    /// <summary>New particles are being born (playing, and the play has not run out).</summary>
    public bool IsEmitting => emitting;

    /// <summary>Playing, or with particles still alive.</summary>
    public bool IsAlive => playing || count > 0;

    /// <summary>Seconds into the present play.</summary>
    public float Time => time;

    /// <summary>Turns simulation-space positions into world positions: the transform's matrix in local space, identity in world space.</summary>
    public Matrix4x4 SimulationToWorld => SimulationSpace == SimulationSpace.Local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;

    public Vector3 WorldPosition(in Particle particle) =>
        SimulationSpace == SimulationSpace.Local ? Transform.TransformPoint(particle.Position) : particle.Position;

    // ---- control ----

    /// <summary>Starts a play from its beginning; a system already playing goes on as it is. Child systems play too unless told not to.</summary>
    public void Play(bool withChildren = true) => ForEach(withChildren, static s => s.PlayOne());

    /// <summary>Stops birthing; live particles finish their lives unless <paramref name="clear"/> removes them at once.</summary>
    public void Stop(bool clear = false, bool withChildren = true) =>
        ForEach(withChildren, clear ? static s => s.StopOne(true) : static s => s.StopOne(false));

    /// <summary>Removes every live particle; a playing system goes on playing.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, static s => s.count = 0);

    /// <summary>Births <paramref name="number"/> particles at once, playing or not.</summary>
    public void Emit(int number)
    {
        EnsureStore();
        Spawn(number);
    }

    private void PlayOne()
    {
        if (playing) return;
        EnsureStore();
        playing = true;
        emitting = true;
        time = 0f;
        rateCarry = 0f;
        Array.Clear(burstsFired);
    }

    private void StopOne(bool clear)
    {
        playing = false;
        emitting = false;
        if (clear) count = 0;
    }

    [ThreadStatic] private static List<ParticleSystem>? family;

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren || owner is null)
        {
            action(this);
            return;
        }
        var list = family ?? new List<ParticleSystem>();
        family = null; // a nested call gets its own list
        try
        {
            SceneObject.GetComponentsInChildren(list);
            if (!list.Contains(this)) action(this);
            foreach (var s in list) action(s);
        }
        finally
        {
            list.Clear();
            family = list;
        }
    }

    // ---- moments ----

    protected override void OnCreate() => EnsureStore();

    protected override void OnEnable()
    {
        Engine?.Rendering.Add(this);
        if (PlayOnCreate) PlayOne();
    }

    protected override void OnDisable() => Engine?.Rendering.Remove(this);

    protected override void OnLateFrame()
    {
        var t = Running.Time;
        Step(UnscaledTime ? t.UnscaledDeltaTime : t.FrameDeltaTime);
    }

    // ---- simulation ----

    private void EnsureStore()
    {
        int capacity = Math.Clamp(MaxParticles, 1, 100_000);
        if (particles.Length != capacity)
        {
            var store = new Particle[capacity];
            count = Math.Min(count, capacity);
            Array.Copy(particles, store, count);
            particles = store;
        }
        if (burstsFired.Length != Bursts.Count) burstsFired = new int[Bursts.Count];
        if (random == 0)
        {
            random = RandomSeed != 0 ? RandomSeed : Engine?.Random.NextStreamSeed() ?? 0x9E3779B9u;
            if (random == 0) random = 0x9E3779B9u;
        }
    }

    /// <summary>Ages and moves the live particles, then births the new ones of this stretch of time.</summary>
    private void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        // A system at rest (nothing alive, not playing, its random source drawn) has nothing to age or birth this
        // frame; its store is sized again when it next plays or emits.
        if (count == 0 && !playing && !emitting && random != 0) return;
        EnsureStore();
        Age(dt);
        if (emitting) EmitOver(dt);
        else if (playing && count == 0) playing = false; // a play that ran out ends with its last particle
    }

    private void Age(float dt)
    {
        if (count == 0) return;
        if (Engine is { Rendering.IsDrawn: false })
        {
            AgeUnseen(dt);
            return;
        }
        var pull = Gravity * GravityModifier;
        if (SimulationSpace == SimulationSpace.Local && pull != Vector3.Zero)
            pull = Vector3.TransformNormal(pull, Transform.WorldToLocalMatrix);
        var pullStep = pull * dt;
        var sizeCurve = SizeOverLifetime is { Count: > 0 } c ? c : null;
        var gradient = ColourOverLifetime is { Keys.Count: > 0 } g ? g : null;
        var store = particles;
        int n = count;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref store[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                store[i] = store[--n]; // the last takes its place
                i--;
                continue;
            }
            p.Velocity += pullStep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            float life = p.Age / p.Lifetime;
            p.Size = sizeCurve is null ? p.StartSize : p.StartSize * sizeCurve.Evaluate(life);
            p.Colour = gradient is null ? p.StartColour : p.StartColour * gradient.Evaluate(life);
        }
        count = n;
    }

    /// <summary>
    /// Ages the particles of a system that no host draws: they live and die exactly as drawn ones, so births, deaths,
    /// <see cref="ParticleCount"/> and <see cref="IsPlaying"/> are the same, but nothing moves or changes colour.
    /// </summary>
    private void AgeUnseen(float dt)
    {
        var store = particles;
        int n = count;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref store[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                store[i] = store[--n];
                i--;
            }
        }
        count = n;
    }

    /// <summary>Births by rate and by burst over <paramref name="dt"/> seconds of the play, wrapping into new plays when looping.</summary>
    private void EmitOver(float dt)
    {
        float duration = float.Max(Duration, 0.01f);
        float remaining = dt;
        int guard = 0;
        while (remaining > 0f && guard++ < 1000)
        {
            float span = float.Min(remaining, duration - time);
            float end = time + span;

            rateCarry += float.Max(0f, RateOverTime) * span;
            int born = (int)rateCarry;
            rateCarry -= born;
            Spawn(born);

            for (int b = 0; b < Bursts.Count; b++)
            {
                var burst = Bursts[b];
                int cycles = Math.Max(1, burst.Cycles);
                while (burstsFired[b] < cycles && burst.Time + burstsFired[b] * float.Max(0f, burst.Interval) <= end)
                {
                    burstsFired[b]++;
                    Spawn(burst.Count);
                }
            }

            time = end;
            remaining -= span;
            if (time < duration) break;
            if (!Looping)
            {
                emitting = false;
                if (count == 0) playing = false;
                break;
            }
            time = 0f; // the next play
            Array.Clear(burstsFired);
        }
    }

    private void Spawn(int number)
    {
        if (number <= 0) return;
        var t = owner is null ? null : Transform;
        bool world = SimulationSpace == SimulationSpace.World && t is not null;
        var toWorld = world ? t!.LocalToWorldMatrix : Matrix4x4.Identity;
        float scale = 1f;
        if (world)
        {
            var s = t!.LossyScale;
            scale = float.Max(float.Abs(s.X), float.Max(float.Abs(s.Y), float.Abs(s.Z)));
        }
        int free = particles.Length - count;
        number = Math.Min(number, free);
        for (int k = 0; k < number; k++)
        {
            ShapePoint(out var position, out var direction);
            float speed = StartSpeed.At(Next());
            if (world)
            {
                position = Vector3.Transform(position, toWorld);
                var d = Vector3.TransformNormal(direction, toWorld);
                direction = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : direction;
            }
            float size = StartSize.At(Next()) * scale;
            ref var p = ref particles[count++];
            p = new Particle
            {
                Position = position,
                Velocity = direction * speed * scale,
                StartSize = size,
                Size = size,
                StartColour = StartColour,
                Colour = StartColour,
                Rotation = StartRotation.At(Next()),
                AngularVelocity = AngularVelocity.At(Next()),
                Age = 0f,
                Lifetime = float.Max(StartLifetime.At(Next()), 0.001f),
            };
            if (SizeOverLifetime is { Count: > 0 } curve) p.Size = size * curve.Evaluate(0f);
            if (ColourOverLifetime is { Keys.Count: > 0 } gradient) p.Colour = StartColour * gradient.Evaluate(0f);
        }
    }

    /// <summary>A birth point and a unit direction in the system's local space.</summary>
    private void ShapePoint(out Vector3 position, out Vector3 direction)
    {
        float radius = float.Max(0f, ShapeRadius);
        switch (Shape)
        {
            case EmissionShape.Sphere:
                {
                    direction = UnitVector();
                    position = direction * (radius * float.Cbrt(Next()));
                    return;
                }
            case EmissionShape.Circle:
                {
                    float angle = Next() * float.Tau;
                    var radial = new Vector3(float.Cos(angle), 0f, float.Sin(angle));
                    position = radial * (radius * float.Sqrt(Next()));
                    direction = radial;
                    return;
                }
            default:
                {
                    float angle = Next() * float.Tau;
                    var radial = new Vector3(float.Cos(angle), 0f, float.Sin(angle));
                    float along = float.Sqrt(Next()); // 0 at the centre, 1 at the rim; even over the disc
                    position = radial * (radius * along);
                    float spread = Math.Clamp(ShapeAngle, 0f, 90f) * (float.Pi / 180f) * (radius > 0f ? along : Next());
                    direction = Axes.Up * float.Cos(spread) + radial * float.Sin(spread);
                    return;
                }
        }
    }

    private Vector3 UnitVector()
    {
        float z = Next() * 2f - 1f;
        float angle = Next() * float.Tau;
        float r = float.Sqrt(float.Max(0f, 1f - z * z));
        return new Vector3(r * float.Cos(angle), r * float.Sin(angle), z);
    }

    /// <summary>The next number of the system's own random source, in [0, 1).</summary>
    private float Next()
    {
        uint x = random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        random = x;
        return (x >> 8) * (1f / 16777216f);
    }

}
