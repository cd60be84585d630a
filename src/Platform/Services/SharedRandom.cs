using System.Numerics;

namespace Drawbridge.Platform.Services;

/// <summary>
/// The game's shared random source. The same seed always gives the same sequence, on every machine
/// and runtime version: the generator is our own (xoshiro128**, seeded through SplitMix64), not
/// <see cref="System.Random"/>, whose algorithm is not promised to stay the same.
/// </summary>
/// <remarks>Not thread-safe; it belongs to the frame thread.</remarks>
public sealed class SharedRandom
{
    private const float TwoPi = 6.2831855f;

    private uint s0, s1, s2, s3;
    private uint streams;

    /// <summary>A source seeded from the clock and the system's generator.</summary>
    public SharedRandom()
        : this(Environment.TickCount ^ System.Random.Shared.Next())
    {
    }

    public SharedRandom(int seed) => Seed(seed);

    /// <summary>The seed last given; the sequence can be restarted with <c>Seed(CurrentSeed)</c>.</summary>
    public int CurrentSeed { get; private set; }

    /// <summary>Restarts the sequence for <paramref name="seed"/>.</summary>
    public void Seed(int seed)
    {
        CurrentSeed = seed;
        streams = 0;
        ulong x = (uint)seed;
        ulong a = SplitMix64(ref x), b = SplitMix64(ref x);
        s0 = (uint)a;
        s1 = (uint)(a >> 32);
        s2 = (uint)b;
        s3 = (uint)(b >> 32);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1; // the one state the generator cannot leave
    }

    /// <summary>
    /// A seed for a stream of its own (a particle system's), never 0: the n-th call after seeding always gives
    /// the same value for the same seed, and the shared sequence is not disturbed.
    /// </summary>
    public uint NextStreamSeed()
    {
        ulong x = ((ulong)(uint)CurrentSeed << 32) | ++streams;
        uint value = (uint)SplitMix64(ref x);
        return value != 0 ? value : 0x9E3779B9u;
    }

    /// <summary>A float in [0, 1], both ends included (2^24 evenly spaced values).</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>
    /// An integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>), every value
    /// equally likely. When <paramref name="minInclusive"/> is not below the upper end, it is returned.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (minInclusive >= maxExclusive) return minInclusive;
        uint span = (uint)((long)maxExclusive - minInclusive);

        // Lemire's multiply-and-reject: no modulo bias.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (0u - span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }

        return (int)(minInclusive + (long)(m >> 32));
    }

    /// <summary>
    /// A float between <paramref name="min"/> and <paramref name="max"/>, both included. The ends may be
    /// given in either order; equal ends give that value.
    /// </summary>
    public float Range(float min, float max)
    {
        float v = Value;
        float result = min + (max - min) * v;
        float low = Math.Min(min, max), high = Math.Max(min, max);
        return Math.Clamp(result, low, high);
    }

    /// <summary>A point drawn uniformly from the ball of radius 1 (surface included).</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Signed(), Signed(), Signed());
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>A point drawn uniformly from the sphere of radius 1.</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            // Uniform height and angle give a uniform point on the sphere (Archimedes).
            float z = Signed();
            float angle = Value * TwoPi;
            float r = float.Sqrt(float.Max(0f, 1f - z * z));
            return new Vector3(r * float.Cos(angle), r * float.Sin(angle), z);
        }
    }

    /// <summary>A point drawn uniformly from the disc of radius 1 (edge included).</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Signed(), Signed());
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>A fingerprint of where the sequence stands, for telling two runs apart; it does not advance it.</summary>
    public ulong StateFingerprint => ((ulong)(s0 ^ s2) << 32) | (s1 ^ BitOperations.RotateLeft(s3, 16));

    /// <summary>The next raw 32 bits.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    private float Signed() => Value * 2f - 1f;

    private static ulong SplitMix64(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
