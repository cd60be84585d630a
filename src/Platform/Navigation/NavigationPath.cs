using System.Numerics;

namespace Drawbridge.Platform.Navigation;

/// <summary>How a path ends.</summary>
public enum NavigationPathStatus
{
    /// <summary>No path has been asked for.</summary>
    None,

    /// <summary>The path reaches the destination.</summary>
    Complete,

    /// <summary>The destination cannot be reached; the path ends at the nearest point that can.</summary>
    Partial,

    /// <summary>No path at all: no surface, an empty surface, or a start that is nowhere near it.</summary>
    Invalid,
}

/// <summary>
/// A walkable path as straight legs: the corners after the start, in order, the last one being where the path ends
/// (the destination, or the nearest reachable point to it).
/// </summary>
public sealed class NavigationPath
{
    internal readonly List<Vector3> corners = new();

    public IReadOnlyList<Vector3> Corners => corners;
    public NavigationPathStatus Status { get; internal set; }

    /// <summary>Length from the start along every leg, in metres (ground distance).</summary>
    public float Length { get; internal set; }

    /// <summary>Where the path ends; (0, 0, 0) when there is no path.</summary>
    public Vector3 End => corners.Count > 0 ? corners[^1] : default;

    public void Clear()
    {
        corners.Clear();
        Status = NavigationPathStatus.None;
        Length = 0f;
    }
}
