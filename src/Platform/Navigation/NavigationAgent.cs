using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;

namespace Drawbridge.Platform.Navigation;

/// <summary>
/// Walks its object over the navigation surface to a destination. The agent moves its object's transform every
/// frame, with the other deferred work (after the components' every-frame calls, before the late frame): it follows
/// its path in straight legs at up to <see cref="Speed"/>, changing speed by at most <see cref="Acceleration"/>,
/// slows down to stop <see cref="StoppingDistance"/> short of the end, turns its object to face where it walks at
/// <see cref="AngularSpeed"/>, steers clear of other agents and never leaves the surface.
/// </summary>
/// <remarks>
/// A new destination is planned at the agent's next move (<see cref="PathPending"/> until then); after a rebuild of
/// its surface the agent plans again on the new surface. <see cref="Stop"/> halts the agent at once and keeps its
/// path; <see cref="Resume"/> walks on. A stopped or idle agent does not write its transform, so other code (a
/// tween, say) may move it. Invalid settings are either ignored (non-finite values) or brought into range.
/// </remarks>
public sealed class NavigationAgent : Component
{
    /// <summary>The smallest radius an agent can have; smaller values are raised to it.</summary>
    public const float MinRadius = 0.01f;

    private const float ArrivalTolerance = 0.02f;
    private const float CornerReach = 0.1f;
    private const float SeparationGain = 1f;
    private const float Relaxation = 0.5f;

    private float speed = 3.5f;
    private float acceleration = 8f;
    private float angularSpeed = 120f;
    private float stoppingDistance;
    private bool isStopped;
    internal float radius = 0.5f;

    [NotCopied] internal int worldIndex = -1;
    [NotCopied] internal Vector2 ground;
    [NotCopied] internal bool positionValid;
    [NotCopied] internal bool arrived;
    [NotCopied] private float height;
    [NotCopied] internal bool steered;
    [NotCopied] private readonly List<Vector3> corners = new();
    [NotCopied] private readonly List<float> remainingAfter = new();
    [NotCopied] private int cornerIndex;
    [NotCopied] private Vector3 destination;
    [NotCopied] private bool hasDestination;
    [NotCopied] private bool pathPending;
    [NotCopied] private NavigationPathStatus status;
    [NotCopied] private NavigationSurface? surface;
    [NotCopied] private int pathVersion;
    [NotCopied] private Vector2 velocity;
    [NotCopied] private float remaining;

    // ---- settings ----

    /// <summary>Top walking speed in metres per second (0 or more).</summary>
    public float Speed
    {
        get => speed;
        set { if (Accept(nameof(Speed), value, speed)) speed = float.Max(0f, value); }
    }

    /// <summary>How fast the agent changes its velocity, in metres per second squared (at least 0.01).</summary>
    public float Acceleration
    {
        get => acceleration;
        set { if (Accept(nameof(Acceleration), value, acceleration)) acceleration = float.Max(0.01f, value); }
    }

    /// <summary>Turning speed in degrees per second (0 or more; 0 never turns).</summary>
    public float AngularSpeed
    {
        get => angularSpeed;
        set { if (Accept(nameof(AngularSpeed), value, angularSpeed)) angularSpeed = float.Max(0f, value); }
    }

    /// <summary>How far short of the end of its path the agent stops (0 or more).</summary>
    public float StoppingDistance
    {
        get => stoppingDistance;
        set { if (Accept(nameof(StoppingDistance), value, stoppingDistance)) stoppingDistance = float.Max(0f, value); }
    }

    /// <summary>The room the agent takes among other agents (at least <see cref="MinRadius"/>).</summary>
    public float Radius
    {
        get => radius;
        set { if (Accept(nameof(Radius), value, radius)) radius = float.Max(MinRadius, value); }
    }

    /// <summary>A finite value is taken (and clamped); NaN or an infinity is refused with a warning.</summary>
    private bool Accept(string setting, float value, float kept)
    {
        if (float.IsFinite(value)) return true;
        Refusal.Warn(this, setting, value, kept);
        return false;
    }

    /// <summary>Whether the agent turns its object to face where it walks.</summary>
    public bool UpdateRotation { get; set; } = true;

    // ---- state ----

    /// <summary>Where the agent is going; setting it is <see cref="SetDestination"/>.</summary>
    public Vector3 Destination
    {
        get => destination;
        set => SetDestination(value);
    }

    /// <summary>True while the agent holds still and keeps its path (see <see cref="Stop"/>).</summary>
    public bool IsStopped
    {
        get => isStopped;
        set
        {
            isStopped = value;
            if (value) velocity = Vector2.Zero;
        }
    }

    /// <summary>The current velocity on the ground (y is 0), in metres per second.</summary>
    public Vector3 Velocity => new(velocity.X, 0f, velocity.Y);

    /// <summary>
    /// Distance left along the path to its end; the straight ground distance to the destination while the path is
    /// pending or when there is none; 0 without a destination.
    /// </summary>
    public float RemainingDistance
    {
        get
        {
            if (!hasDestination) return 0f;
            if (pathPending || corners.Count == 0)
            {
                var p = Transform.Position;
                return Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(destination.X, destination.Z));
            }
            return remaining;
        }
    }

    public bool HasPath => !pathPending && corners.Count > 0;

    /// <summary>A destination was given and its path is not planned yet (it will be at the agent's next move).</summary>
    public bool PathPending => pathPending;

    public NavigationPathStatus PathStatus => status;

    /// <summary>The agent has stopped at its destination, or at the edge of the agents that stopped there before it.</summary>
    public bool HasArrived => HasPath && arrived;

    /// <summary>The corners of the path, the last one being where it ends.</summary>
    public IReadOnlyList<Vector3> Corners => corners;

    /// <summary>The corner the agent is heading for.</summary>
    public Vector3 SteeringTarget => corners.Count > 0 ? corners[Math.Min(cornerIndex, corners.Count - 1)] : Transform.Position;

    /// <summary>The surface the agent last planned on.</summary>
    public NavigationSurface? Surface => surface;

    // ---- operations ----

    /// <summary>
    /// Sends the agent to <paramref name="target"/>; the path is planned at its next move. A non-finite target is
    /// refused (false) and changes nothing. Does not clear <see cref="IsStopped"/>.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return false;
        destination = target;
        hasDestination = true;
        pathPending = true;
        arrived = false;
        return true;
    }

    /// <summary>Holds the agent where it is, at once; the path is kept.</summary>
    public void Stop() => IsStopped = true;

    /// <summary>Walks on along the kept path (planned again first if the surface changed meanwhile).</summary>
    public void Resume() => IsStopped = false;

    /// <summary>Forgets the destination and the path; the agent stands.</summary>
    public void ResetPath()
    {
        hasDestination = false;
        pathPending = false;
        corners.Clear();
        remainingAfter.Clear();
        status = NavigationPathStatus.None;
        velocity = Vector2.Zero;
        arrived = false;
    }

    /// <summary>Moves the agent to <paramref name="position"/> at once; a destination is planned again from there.</summary>
    public bool Warp(Vector3 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)) return false;
        Transform.Position = position;
        velocity = Vector2.Zero;
        if (hasDestination) pathPending = true;
        return true;
    }

    // ---- life ----

    protected override void OnEnable() => Engine?.Navigation.Register(this);

    protected override void OnDisable()
    {
        Engine?.Navigation.Unregister(this);
        velocity = Vector2.Zero;
    }

    // ---- the navigation step (called by NavigationWorld) ----

    internal void ReadPosition()
    {
        var p = Transform.Position;
        positionValid = float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);
        ground = new Vector2(p.X, p.Z);
        height = p.Y;
        steered = false;
    }

    internal void PlanIfDue(NavigationWorld world)
    {
        if (!hasDestination || !positionValid) return;
        if (surface is not null && !world.IsRegistered(surface)) surface = null;
        if (!pathPending && surface is not null && surface.Version == pathVersion) return;

        surface ??= world.FindSurface(new Vector3(ground.X, height, ground.Y));
        bool hadEnd = arrived && corners.Count > 0;
        var oldEnd = hadEnd ? corners[^1] : default;
        pathPending = false;
        cornerIndex = 0;
        remainingAfter.Clear();
        if (surface is null)
        {
            corners.Clear();
            status = NavigationPathStatus.Invalid;
            arrived = false;
            return;
        }
        surface.EnsureBuilt();
        status = surface.Planner.Plan(new Vector3(ground.X, height, ground.Y), destination, corners, out float length);
        pathVersion = surface.Version;
        world.PathsPlanned++;
        remaining = length;

        // remainingAfter[k]: the length of the path beyond corner k.
        for (int k = 0; k < corners.Count; k++) remainingAfter.Add(0f);
        for (int k = corners.Count - 2; k >= 0; k--)
            remainingAfter[k] = remainingAfter[k + 1] + GroundDistance(corners[k], corners[k + 1]);

        // A new plan to the same end keeps an agent that had already arrived standing.
        arrived = hadEnd && corners.Count > 0 && GroundDistance(oldEnd, corners[^1]) < 0.05f;
    }

    /// <summary>Works out this step's velocity and returns where the agent would stand, before agents are pushed apart.</summary>
    internal Vector2 Steer(int self, Vector2[] starts, float[] radii, List<NavigationAgent> agents, AgentGrid grid, float dt, long step)
    {
        if (!positionValid || isStopped || pathPending || corners.Count == 0 || surface is null)
        {
            velocity = Vector2.Zero;
            return ground;
        }
        steered = true;
        var navGrid = surface.Grid;
        var p = ground;
        int last = corners.Count - 1;
        while (cornerIndex < last && Vector2.Distance(p, Ground(corners[cornerIndex])) <= CornerReach) cornerIndex++;

        // Now and then: cut a corner that has come into sight (after a push, say), or plan again when the next
        // corner has gone out of sight.
        if (((step + self) & 3) == 0 && cornerIndex < last && navGrid.IsClear(p, Ground(corners[cornerIndex + 1])))
            cornerIndex++;
        else if (((step + self) & 15) == 0 && navGrid.IsWalkable(p) && !navGrid.IsClear(p, Ground(corners[cornerIndex])))
            pathPending = true;

        var to = Ground(corners[cornerIndex]) - p;
        float distance = to.Length();
        remaining = distance + remainingAfter[cornerIndex];
        var forward = distance > 1e-5f ? to / distance : Vector2.Zero;

        // Neighbours: a push away from each one within reach, and a side step round one that is in the way.
        var push = Vector2.Zero;
        var aside = Vector2.Zero;
        bool givingWay = false;
        Span<int> buckets = stackalloc int[9];
        int bucketCount = grid.Around(p, buckets);
        for (int b = 0; b < bucketCount; b++)
        {
            for (int j = grid.First(buckets[b]); j >= 0; j = grid.Next(j))
            {
                if (j == self) continue;
                var d = p - starts[j];
                float reach = radius + radii[j] + NavigationWorld.SeparationMargin;
                // Once stopped, an agent stays stopped a little farther out, so that a push does not start it again.
                float contact = reach + (arrived ? NavigationWorld.SeparationMargin : 0f);
                float d2 = d.LengthSquared();
                if (d2 >= contact * contact) continue;
                float dl = float.Sqrt(d2);
                var away = dl > 1e-5f ? d / dl : Apart(self, j);
                float ahead = -Vector2.Dot(away, forward); // > 0: the other stands in the way
                if (dl < reach)
                {
                    float weight = (reach - dl) / reach;
                    push += away * weight;
                    if (!arrived && ahead > 0.3f)
                    {
                        var right = new Vector2(forward.Y, -forward.X);
                        float side = Vector2.Dot(-away, right); // > 0: the other is on the right
                        aside += right * (side > 0.05f ? -1f : 1f) * weight * ahead;
                    }
                }
                if (!givingWay && (arrived || ahead > 0.3f) && SameEnd(agents[j]) && GivesWayTo(agents[j], self, j))
                    givingWay = true;
            }
        }

        arrived = arrived
            ? remaining <= stoppingDistance + radius || givingWay
            : remaining <= stoppingDistance + ArrivalTolerance || givingWay;

        var desired = Vector2.Zero;
        if (!arrived && distance > 1e-5f)
        {
            float want = speed;
            if (cornerIndex == last) want = float.Min(speed, float.Sqrt(2f * acceleration * float.Max(0f, remaining - stoppingDistance)));
            desired = forward * want;
        }
        desired += (push + aside) * (float.Max(speed, 0.5f) * SeparationGain);
        float desiredLength = desired.Length();
        if (desiredLength > speed) desired *= speed / desiredLength;

        var change = desired - velocity;
        float changeLength = change.Length();
        float maxChange = acceleration * dt;
        if (changeLength > maxChange) change *= maxChange / changeLength;
        var v = velocity + change;

        // Never overshoot the end of the path.
        if (!arrived && cornerIndex == last)
        {
            float room = float.Max(0f, remaining - stoppingDistance);
            float stepLength = v.Length() * dt;
            if (stepLength > room) v *= room / stepLength;
        }

        var next = KeepOnSurface(navGrid, p, p + v * dt);
        velocity = (next - p) / dt;
        return next;
    }

    /// <summary>Pushes overlapping agents apart, then moves the object and turns it.</summary>
    internal void Settle(int self, Vector2[] moved, float[] radii, bool[] steering, AgentGrid grid, float dt)
    {
        if (!steered) return;
        var q = moved[self];
        var correction = Vector2.Zero;
        Span<int> buckets = stackalloc int[9];
        int bucketCount = grid.Around(ground, buckets);
        for (int b = 0; b < bucketCount; b++)
        {
            for (int j = grid.First(buckets[b]); j >= 0; j = grid.Next(j))
            {
                if (j == self) continue;
                float touch = radius + radii[j];
                var d = q - moved[j];
                float d2 = d.LengthSquared();
                if (d2 >= touch * touch) continue;
                float dl = float.Sqrt(d2);
                var away = dl > 1e-5f ? d / dl : Apart(self, j);
                // Two walking agents share the correction; one that stands (stopped, idle) does not give way.
                float share = steering[j] ? 0.5f : 1f;
                correction += away * ((touch - dl) * share * Relaxation);
            }
        }

        var navGrid = surface!.Grid;
        var final = correction == Vector2.Zero ? q : KeepOnSurface(navGrid, q, q + correction);
        ground = final;
        height = navGrid.HeightAt(final, height);
        Transform.Position = new Vector3(final.X, height, final.Y);
        remaining = Vector2.Distance(final, Ground(corners[cornerIndex])) + remainingAfter[cornerIndex];

        if (UpdateRotation && !arrived && velocity.LengthSquared() > 0.01f && angularSpeed > 0f) Turn(dt);
    }

    private void Turn(float dt)
    {
        // An agent at the top of its hierarchy turns by its own rotation: read it without bringing the world
        // placement up to date, which the position just written has made stale (the same forward either way).
        var t = Transform;
        var f = t.Parent is null ? Vector3.Transform(Vector3.UnitZ, t.LocalRotation) : t.Forward;
        float current = float.Atan2(f.X, f.Z);
        float wanted = float.Atan2(velocity.X, velocity.Y);
        float delta = wanted - current;
        while (delta > float.Pi) delta -= 2f * float.Pi;
        while (delta < -float.Pi) delta += 2f * float.Pi;
        if (float.Abs(delta) < 1e-4f) return;
        float maxTurn = angularSpeed * (float.Pi / 180f) * dt;
        float yaw = current + Math.Clamp(delta, -maxTurn, maxTurn);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, yaw);
    }

    /// <summary>
    /// A move that would leave the surface slides along it, or holds; an agent already off it may walk back.
    /// A move longer than a cell (a long frame) must also have a clear line, so it cannot hop over a thin wall.
    /// </summary>
    private static Vector2 KeepOnSurface(NavigationGrid grid, Vector2 from, Vector2 to)
    {
        if (!grid.IsWalkable(from)) return to;
        if (CanMove(grid, from, to)) return to;
        var alongX = new Vector2(to.X, from.Y);
        if (CanMove(grid, from, alongX)) return alongX;
        var alongZ = new Vector2(from.X, to.Y);
        if (CanMove(grid, from, alongZ)) return alongZ;
        return from;
    }

    private static bool CanMove(NavigationGrid grid, Vector2 from, Vector2 to) =>
        Vector2.DistanceSquared(from, to) <= grid.CellSize * grid.CellSize ? grid.IsWalkable(to) : grid.IsClear(from, to);

    /// <summary>
    /// Whether this agent, touching <paramref name="other"/> on the way to the same end, should stop where it is:
    /// the other is nearer the end (the lower index when both are as near) and has arrived or is about to.
    /// Without this, two agents reaching one point together would circle it, each pushing the other off; with it,
    /// the nearer one takes the point and the rest gather round it.
    /// </summary>
    private bool GivesWayTo(NavigationAgent other, int self, int otherIndex)
    {
        if (!other.HasPath) return false;
        float difference = other.remaining - remaining;
        bool ahead = difference < -1e-3f || (difference <= 1e-3f && otherIndex < self);
        if (!ahead) return false;
        return other.arrived || other.remaining <= other.stoppingDistance + other.radius + radius + NavigationWorld.SeparationMargin;
    }

    private bool SameEnd(NavigationAgent other) =>
        corners.Count > 0 && other.corners.Count > 0 &&
        GroundDistance(corners[^1], other.corners[^1]) < radius + other.radius;

    /// <summary>A fixed direction for two agents standing on the same spot: opposite for each of the pair.</summary>
    private static Vector2 Apart(int self, int other)
    {
        int lo = Math.Min(self, other), hi = Math.Max(self, other);
        float angle = (lo * 0.618034f + hi * 0.381966f) * (2f * float.Pi);
        var u = new Vector2(float.Cos(angle), float.Sin(angle));
        return self == lo ? u : -u;
    }

    private static Vector2 Ground(Vector3 v) => new(v.X, v.Z);
    private static float GroundDistance(Vector3 a, Vector3 b) => Vector2.Distance(Ground(a), Ground(b));
}
