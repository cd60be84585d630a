using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Game.Drawing;

/// <summary>
/// A visual test aid: a trail that follows the pointer. Every frame in which the pointer's world position (the
/// screen point at depth 0 through the main camera) has moved by more than <see cref="threshold"/>, the position is
/// appended to the line on this object. Presses do not matter and nothing clears the trail. Through a perspective
/// camera every point lands at the camera itself, so the trail only grows with an orthographic one.
/// </summary>
public class LineRendererTest : Component
{
    public List<Vector3> linePoints = new();
    [NotCopied] public LineRenderer lineRenderer = null!;
    public float startWidth = 1f;
    public float endWidth = 1f;
    public float threshold = 0.001f;
    [NotCopied] public Camera thisCamera = null!;
    public int lineCount;
    public Vector3 lastPos = new(float.MaxValue, float.MaxValue, float.MaxValue);

    protected override void OnCreate()
    {
        lineRenderer = GetComponent<LineRenderer>()!;
        thisCamera = Running.Rendering.MainCamera!;
    }

    protected override void OnFrame()
    {
        var pointer = Running.Pointer.Position;
        var position = thisCamera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, 0f));
        // From the first frame's far-off start the distance overflows to infinity, which always records.
        if (!(Vector3.Distance(lastPos, position) > threshold)) return;
        lastPos = position;
        linePoints.Add(position);
        UpdateLine();
    }

    private void UpdateLine()
    {
        lineRenderer.StartWidth = startWidth;
        lineRenderer.EndWidth = endWidth;
        lineRenderer.PositionCount = linePoints.Count;
        for (int i = lineCount; i < linePoints.Count; i++) lineRenderer.SetPosition(i, linePoints[i]);
        lineCount = linePoints.Count;
    }
}
