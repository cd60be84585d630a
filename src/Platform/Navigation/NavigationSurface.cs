using System.Numerics;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Navigation;

/// <summary>
/// The ground that agents walk on: the walkable floors with the obstacles cut out, both the obstacles and the floor
/// edges widened by <see cref="AgentRadius"/>. It is a fine grid of square cells (<see cref="CellSize"/>, 0.25 m
/// unless set) over the floors. Trigger volumes (lakes, fire zones) are never obstacles, so they stay walkable.
/// </summary>
/// <remarks>
/// The shapes come from two places: <see cref="Geometry"/>, placed by hand and kept, and what the geometry source
/// (this surface's <see cref="GeometrySource"/>, else the engine's <see cref="NavigationWorld.GeometrySource"/>)
/// collects from the scene at each rebuild: the colliders of <see cref="FloorColliders"/> as floors, and the solid
/// colliders on <see cref="ObstacleLayers"/> as obstacles. The surface is built before its first frame (or at the
/// first question asked of it) and again, at once, on every <see cref="Rebuild"/>; agents on it plan again at
/// their next move.
/// </remarks>
public sealed class NavigationSurface : Component
{
    /// <summary>Grids larger than this get coarser cells instead.</summary>
    public const int MaxCells = 1 << 20;

    private float cellSize = 0.25f;
    private float agentRadius = 0.5f;
    private float agentHeight = 2f;
    private float stepHeight = 0.1f;

    private static readonly NavigationGeometry NoShapes = new();

    private readonly NavigationGrid grid = new();
    [NotCopied] private readonly NavigationGeometry collected = new();
    [NotCopied] private PathPlanner? planner;
    private Func<ObstacleShape, bool>? keepObstacle;
    [NotCopied] private INavigationGeometrySource? geometrySource;
    [NotCopied] private int version;
    [NotCopied] private bool built;

    /// <summary>Edge of a grid cell, in metres (0.05 to 5; other values are ignored).</summary>
    public float CellSize
    {
        get => cellSize;
        set { if (float.IsFinite(value) && value >= 0.05f && value <= 5f) cellSize = value; }
    }

    /// <summary>How far agents keep their centres from obstacles and floor edges (0 or more).</summary>
    public float AgentRadius
    {
        get => agentRadius;
        set { if (float.IsFinite(value) && value >= 0f) agentRadius = value; }
    }

    /// <summary>Obstacles that start this high above the floor or higher are walked under.</summary>
    public float AgentHeight
    {
        get => agentHeight;
        set { if (float.IsFinite(value) && value > 0f) agentHeight = value; }
    }

    /// <summary>Obstacles that reach no higher than this above the floor are stepped over.</summary>
    public float StepHeight
    {
        get => stepHeight;
        set { if (float.IsFinite(value) && value >= 0f) stepHeight = value; }
    }

    /// <summary>The layers whose obstacles are cut out (a 32-bit layer mask; every layer unless set).</summary>
    public int ObstacleLayers { get; set; } = ~0;

    /// <summary>The walkable floor colliders, for the geometry source to read.</summary>
    public List<Component> FloorColliders { get; set; } = new();

    /// <summary>Shapes placed by hand; they stay across rebuilds.</summary>
    public NavigationGeometry Geometry { get; set; } = new();

    /// <summary>Where this surface collects the scene's shapes; the engine's source when null.</summary>
    public INavigationGeometrySource? GeometrySource
    {
        get => geometrySource;
        set => geometrySource = value;
    }

    /// <summary>Grows by one at every rebuild; agents compare it to know that their path is stale.</summary>
    public int Version => version;

    public bool IsBuilt => built;

    /// <summary>The cell edge actually used (larger than <see cref="CellSize"/> only for a very large floor).</summary>
    public float BuiltCellSize => grid.CellSize;

    public int WalkableCellCount { get { EnsureBuilt(); return grid.WalkableCount; } }

    /// <summary>Separate walkable areas (islands) of the surface.</summary>
    public int RegionCount { get { EnsureBuilt(); return grid.RegionCount; } }

    /// <summary>Ground rectangle covered by the grid (x, z), lower and upper corner.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            EnsureBuilt();
            return (grid.Origin, grid.Origin + new Vector2(grid.Width * grid.CellSize, grid.Depth * grid.CellSize));
        }
    }

    internal NavigationGrid Grid => grid;
    internal PathPlanner Planner => planner ??= new PathPlanner(grid);

    // ---- building ----

    /// <summary>Builds the surface again, at once, from the hand-placed shapes and the scene's current ones.</summary>
    public void Rebuild()
    {
        collected.Clear();
        var source = geometrySource ?? Engine?.Navigation.GeometrySource;
        source?.Collect(this, collected);
        keepObstacle ??= KeepObstacle;
        var settings = new GridSettings(cellSize, agentRadius, agentHeight, stepHeight, ObstacleLayers, MaxCells);
        grid.Build(Geometry ?? NoShapes, collected, settings, keepObstacle);
        Planner.Reset();
        built = true;
        version++;
    }

    /// <summary>Builds the surface if it has never been built.</summary>
    public void EnsureBuilt()
    {
        if (!built) Rebuild();
    }

    // An agent is never an obstacle to its own surface: agents keep apart by themselves.
    private static bool KeepObstacle(ObstacleShape o) => o.Owner?.GetComponent<NavigationAgent>() is null;

    // ---- questions ----

    /// <summary>Whether an agent can stand at <paramref name="point"/> (its ground position).</summary>
    public bool IsWalkable(Vector3 point)
    {
        EnsureBuilt();
        return grid.IsWalkable(new Vector2(point.X, point.Z));
    }

    /// <summary>The walkable point nearest to <paramref name="point"/>, at its walking height; false on an empty surface.</summary>
    public bool TryGetNearestPoint(Vector3 point, out Vector3 nearest)
    {
        EnsureBuilt();
        var p = new Vector2(point.X, point.Z);
        var q = p;
        if (!grid.IsWalkable(p))
        {
            int cell = grid.NearestCell(p, 0);
            if (cell < 0)
            {
                nearest = point;
                return false;
            }
            q = grid.NearestPointInCell(cell, p);
        }
        nearest = new Vector3(q.X, grid.HeightAt(q, point.Y), q.Y);
        return true;
    }

    /// <summary>Whether an agent can walk straight from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public bool IsLineClear(Vector3 from, Vector3 to)
    {
        EnsureBuilt();
        return grid.IsClear(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z));
    }

    /// <summary>Whether two points are on the same walkable island.</summary>
    public bool AreConnected(Vector3 a, Vector3 b)
    {
        EnsureBuilt();
        int ca = grid.CellAt(new Vector2(a.X, a.Z)), cb = grid.CellAt(new Vector2(b.X, b.Z));
        return ca >= 0 && cb >= 0 && grid.Walkable[ca] && grid.Walkable[cb] && grid.Region[ca] == grid.Region[cb];
    }

    /// <summary>The walking height under a point, or the point's own height off the floor.</summary>
    public float HeightAt(Vector3 point)
    {
        EnsureBuilt();
        return grid.HeightAt(new Vector2(point.X, point.Z), point.Y);
    }

    /// <summary>Whether the grid covers the ground position of <paramref name="point"/>.</summary>
    public bool Covers(Vector3 point) => built && grid.CellAt(new Vector2(point.X, point.Z)) >= 0;

    /// <summary>
    /// Plans a path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>. An unreachable
    /// destination gives a <see cref="NavigationPathStatus.Partial"/> path to the nearest point that can be reached.
    /// </summary>
    public NavigationPathStatus FindPath(Vector3 from, Vector3 to, NavigationPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        EnsureBuilt();
        path.Status = Planner.Plan(from, to, path.corners, out float length);
        path.Length = length;
        return path.Status;
    }

    // ---- life ----

    protected override void OnEnable() => Engine?.Navigation.Register(this);

    protected override void OnBeforeFirstFrame() => EnsureBuilt();

    protected override void OnDisable() => Engine?.Navigation.Unregister(this);
}
