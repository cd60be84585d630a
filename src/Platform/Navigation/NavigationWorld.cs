using System.Numerics;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Navigation;

/// <summary>
/// The engine's navigation: the surfaces and agents of the running scene. Every frame, with the other deferred
/// work (after the components' every-frame calls, before the late frame), it plans the paths that are due and
/// moves every walking agent along its path, keeping agents apart from each other and on their surface.
/// </summary>
public sealed class NavigationWorld
{
    /// <summary>Gap, beyond touching, at which agents start to steer apart.</summary>
    public const float SeparationMargin = 0.2f;

    private readonly Engine engine;
    private readonly List<NavigationSurface> surfaces = new();
    private readonly List<NavigationAgent> agents = new();
    private readonly AgentGrid neighbours = new();
    // Per agent and step, by the agent's index: where it stood, where it steered to, its radius and whether it
    // steered. A neighbour's figures are read from these side-by-side arrays rather than from its own object.
    private Vector2[] start = [];
    private Vector2[] moved = [];
    private float[] radii = [];
    private bool[] steered = [];
    private long stepCount;

    public NavigationWorld(Engine engine)
    {
        this.engine = engine;
    }

    /// <summary>
    /// Collects floors and obstacles from the scene for every surface that has no source of its own
    /// (the physics adapter sets it from the colliders).
    /// </summary>
    public INavigationGeometrySource? GeometrySource { get; set; }

    public IReadOnlyList<NavigationSurface> Surfaces => surfaces;
    public IReadOnlyList<NavigationAgent> Agents => agents;

    /// <summary>Paths planned since the engine started (all agents), for diagnostics.</summary>
    public long PathsPlanned { get; internal set; }

    /// <summary>Rebuilds every surface of the scene at once.</summary>
    public void RebuildAll()
    {
        for (int i = 0; i < surfaces.Count; i++) surfaces[i].Rebuild();
    }

    /// <summary>
    /// The surface an agent at <paramref name="position"/> walks on: the first enabled surface that covers it,
    /// else the one whose area is nearest; null when the scene has none.
    /// </summary>
    public NavigationSurface? FindSurface(Vector3 position)
    {
        NavigationSurface? nearest = null;
        float best = float.MaxValue;
        var p = new Vector2(position.X, position.Z);
        foreach (var s in surfaces)
        {
            s.EnsureBuilt();
            if (s.Covers(position)) return s;
            var (min, max) = s.Bounds;
            float d = Vector2.DistanceSquared(p, Vector2.Clamp(p, min, max));
            if (!(d >= best)) { best = d; nearest = s; }
        }
        return nearest;
    }

    internal void Register(NavigationSurface surface)
    {
        if (!surfaces.Contains(surface)) surfaces.Add(surface);
    }

    internal void Unregister(NavigationSurface surface) => surfaces.Remove(surface);

    internal bool IsRegistered(NavigationSurface surface) => surfaces.Contains(surface);

    internal void Register(NavigationAgent agent)
    {
        if (agent.worldIndex >= 0) return;
        agent.worldIndex = agents.Count;
        agents.Add(agent);
    }

    internal void Unregister(NavigationAgent agent)
    {
        int i = agent.worldIndex;
        if (i < 0) return;
        int last = agents.Count - 1;
        agents[i] = agents[last];
        agents[i].worldIndex = i;
        agents.RemoveAt(last);
        agent.worldIndex = -1;
    }

    /// <summary>One navigation step of <paramref name="deltaSeconds"/> scaled time: plan what is due, then move.</summary>
    internal void Step(float deltaSeconds)
    {
        stepCount++;
        int n = agents.Count;
        if (n == 0) return;
        if (start.Length < n)
        {
            int size = Math.Max(n, start.Length * 2);
            start = new Vector2[size];
            moved = new Vector2[size];
            radii = new float[size];
            steered = new bool[size];
        }

        float widest = 0f;
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            a.ReadPosition();
            start[i] = a.ground;
            radii[i] = a.radius;
            if (a.radius > widest) widest = a.radius;
        }
        for (int i = 0; i < n; i++) agents[i].PlanIfDue(this);

        bool moving = deltaSeconds > 0f && float.IsFinite(deltaSeconds);
        if (!moving) return;

        neighbours.Build(start, agents, n, 2f * widest + SeparationMargin * 2f);
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            moved[i] = a.Steer(i, start, radii, agents, neighbours, deltaSeconds, stepCount);
            steered[i] = a.steered;
        }
        for (int i = 0; i < n; i++) agents[i].Settle(i, moved, radii, steered, neighbours, deltaSeconds);
    }
}

/// <summary>
/// Agents by ground cell, for finding neighbours in constant time: a hashed bucket table with chained entries,
/// refilled every step without allocating.
/// </summary>
internal sealed class AgentGrid
{
    private int[] head = new int[64];
    private int[] next = [];
    private int mask = 63;
    private float inverseCell = 1f;

    public void Build(Vector2[] positions, List<NavigationAgent> agents, int n, float cellSize)
    {
        int size = 64;
        while (size < n * 2) size <<= 1;
        if (head.Length < size) head = new int[size];
        mask = size - 1;
        if (next.Length < n) next = new int[Math.Max(n, next.Length * 2)];
        Array.Fill(head, -1, 0, size);
        inverseCell = 1f / float.Max(cellSize, 0.05f);
        for (int i = 0; i < n; i++)
        {
            if (!agents[i].positionValid) { next[i] = -1; continue; }
            int key = Key(Coordinate(positions[i].X), Coordinate(positions[i].Y));
            next[i] = head[key];
            head[key] = i;
        }
    }

    /// <summary>Fills <paramref name="buckets"/> with the distinct buckets around a point (at most nine) and returns their number.</summary>
    public int Around(Vector2 p, Span<int> buckets)
    {
        int cx = Coordinate(p.X), cz = Coordinate(p.Y);
        int count = 0;
        for (int dz = -1; dz <= 1; dz++)
        for (int dx = -1; dx <= 1; dx++)
        {
            int key = Key(cx + dx, cz + dz);
            bool seen = false;
            for (int k = 0; k < count; k++) if (buckets[k] == key) { seen = true; break; }
            if (!seen) buckets[count++] = key;
        }
        return count;
    }

    public int First(int bucket) => head[bucket];
    public int Next(int agent) => next[agent];

    private int Coordinate(float v) => (int)float.Floor(Math.Clamp(v * inverseCell, -1e8f, 1e8f));
    private int Key(int x, int z) => ((x * 73856093) ^ (z * 19349663)) & mask;
}
