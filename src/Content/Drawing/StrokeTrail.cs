using System.Numerics;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Drawing;

/// <summary>
/// Draws the stroke under way into the draw system's line: while a stroke is drawn, the floor point under the pointer
/// is added whenever it has moved a little. The draw system clears the line when the next stroke starts.
/// </summary>
public sealed class StrokeTrail : Component
{
    /// <summary>Points closer together than this are not added.</summary>
    public float spacing = 0.15f;

    /// <summary>Height of the line above the floor.</summary>
    public float lift = 0.05f;

    /// <summary>The most points one stroke's line holds.</summary>
    public int maxPoints = 400;

    public DrawSystem drawSystem = null!;
    public LineRenderer line = null!;

    [NotCopied] private Vector3 last;

    protected override void OnFrame()
    {
        if (!drawSystem.isMouseMoving || line.PositionCount >= maxPoints) return;
        var camera = Running.Rendering.MainCamera;
        if (camera is null) return;
        var ray = camera.ScreenPointToRay(Running.Pointer.Position);
        if (!Running.Physics.RayCast(ray.Origin, ray.Direction, out var hit, DrawSystem.FloorRayLength, drawSystem.floorLayer)) return;
        var point = hit.Point + new Vector3(0, lift, 0);
        int count = line.PositionCount;
        if (count > 0 && Vector3.DistanceSquared(point, last) < spacing * spacing) return;
        line.PositionCount = count + 1;
        line.SetPosition(count, point);
        last = point;
    }
}
