using System.Numerics;
using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Game.Combat;

/// <summary>
/// Previews a throw: from a launch speed and an elevation it works out the ballistic arc under the physics gravity,
/// shows it as a line plus a row of dots that fade along it, and gives the matching launch velocity. The arc starts
/// at this object and runs along its local forward axis (height on y, distance on z); the dots are children of this
/// object's parent, so it sits at its parent's origin without rotation and its line uses local coordinates.
/// </summary>
/// <remarks>
/// Two switches decide what shows: <see cref="isTrajectoryVisible"/> and the line's own enabled state. Both on: the
/// arc and its dots are worked out again every frame, without allocating (the points go through one reused buffer
/// and the dots are pooled). Master on, line off: the dots are hidden every frame. Master off: nothing changes.
/// </remarks>
public class Trajectory : Component
{
    private const float Deg2Rad = 0.017453292f;

    /// <summary>Segments of the arc (at least 1); the arc has one point more.</summary>
    public int resolution = 10;
    public float speed = 10f;

    /// <summary>Elevation above the horizontal, in degrees.</summary>
    public float angle = 30f;

    public LineRenderer? lineRenderer;
    public bool isTrajectoryVisible;

    /// <summary>Opacity lost from one dot to the next.</summary>
    public SharedVariable<float> deltaTransparencyTrajectory = null!;

    /// <summary>The lowest opacity a dot can have.</summary>
    public SharedVariable<float> maxTransparencyTrajectory = null!;

    /// <summary>Uniform scale of every dot.</summary>
    public SharedVariable<float> dotRadiusTrajectory = null!;

    /// <summary>The pool of dots, grown on demand and never shrunk.</summary>
    public List<SceneObject> dotsGO = new();

    /// <summary>The dot: a mesh renderer whose material has a colour.</summary>
    public SceneObject dotPrefab = null!;

    [NotCopied] private Vector3[] points = [];
    [NotCopied] private readonly List<MeshRenderer?> dotRenderers = new();

    private float Gravity => -Running.Physics.Gravity.Y;

    protected override void OnBeforeFirstFrame() => lineRenderer = GetComponent<LineRenderer>();

    protected override void OnFrame()
    {
        if (isTrajectoryVisible && lineRenderer!.Enabled)
        {
            RenderArc(speed, angle, resolution);
        }
        else if (isTrajectoryVisible && !lineRenderer!.Enabled)
        {
            foreach (var dot in dotsGO) dot.SetActive(false);
        }
    }

    internal void ShowTrajectory() => lineRenderer!.Enabled = isTrajectoryVisible;

    internal void HideTrajectory() => lineRenderer!.Enabled = false;

    /// <summary>The launch velocity for <see cref="speed"/> and <see cref="angle"/>, along the world's forward axis.</summary>
    public Vector3 GetLaunchVelocity()
    {
        float theta = angle * Deg2Rad;
        float distance = TrajectoryDistance(speed, theta, Gravity, 0f);
        var horizontal = new Vector3(0f, 0f, distance);
        float length = horizontal.Length();
        horizontal = length > 0.00001f ? horizontal / length : Vector3.Zero;
        var w = new Vector3(horizontal.X, float.Tan(theta), horizontal.Z);
        float wLength = w.Length();
        w = wLength > 0.00001f ? w / wLength : Vector3.Zero;
        return w * speed;
    }

    private void RenderArc(float speed, float angle, int numberOfLines)
    {
        var line = lineRenderer!;
        int count = numberOfLines + 1;
        line.PositionCount = count;
        float g = Gravity;
        float theta = angle * Deg2Rad;
        float distance = TrajectoryDistance(speed, theta, g, 0f);
        if (points.Length < count) points = new Vector3[count];
        float cos = float.Cos(theta), tan = float.Tan(theta);
        float across = this.speed * cos;
        for (int i = 0; i <= numberOfLines; i++)
        {
            float x = distance * i / numberOfLines;
            float y = x * tan - g * x * x / (2f * across * across);
            points[i] = new Vector3(0f, y, x);
        }
        line.SetPositions(points.AsSpan(0, count));
        PlaceDots(count);
    }

    private void PlaceDots(int count)
    {
        float delta = deltaTransparencyTrajectory.Value;
        float floor = maxTransparencyTrajectory.Value;
        float radius = dotRadiusTrajectory.Value;
        var parent = Transform.Parent;
        float alpha = 1f + delta;
        for (int k = 0; k < count; k++)
        {
            alpha -= delta;
            if (alpha < floor) alpha = floor;
            if (dotsGO.Count <= k) dotsGO.Add(Running.Scene.Instantiate(dotPrefab));
            var dot = dotsGO[k];
            while (dotRenderers.Count < dotsGO.Count) dotRenderers.Add(null);
            var t = dot.Transform;
            t.SetParent(parent, keepWorldPlacement: false);
            t.LocalPosition = points[k];
            t.LocalScale = new Vector3(radius);
            var renderer = dotRenderers[k];
            if (renderer is null || renderer.SceneObject != dot) dotRenderers[k] = renderer = dot.GetComponent<MeshRenderer>();
            var material = renderer!.Material; // each dot its own copy
            material.Colour = material.Colour with { A = alpha };
            dot.SetActive(true);
        }
    }

    /// <summary>The horizontal range of a body launched at <paramref name="speed"/> and <paramref name="angle"/> (radians) from <paramref name="initialHeight"/>.</summary>
    private static float TrajectoryDistance(float speed, float angle, float gravity, float initialHeight)
    {
        float vertical = speed * float.Sin(angle);
        return speed * float.Cos(angle) / gravity * (vertical + float.Sqrt(vertical * vertical + 2f * gravity * initialHeight));
    }
}
