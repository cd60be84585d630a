using System.Numerics;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Drawing;

/// <summary>
/// Draws the stroke under way into the draw system's line: while a stroke is drawn, the floor point under the pointer
/// is added whenever it has moved a little. Once the pointer is lifted the line fades out and is emptied; the draw
/// system also clears it when the next stroke starts.
/// </summary>
public sealed class StrokeTrail : Component
{
    /// <summary>Points closer together than this are not added.</summary>
    public float spacing = 0.15f;

    /// <summary>Height of the line above the floor.</summary>
    public float lift = 0.05f;

    /// <summary>The most points one stroke's line holds.</summary>
    public int maxPoints = 400;

    /// <summary>Seconds the line takes to fade once the stroke has ended.</summary>
    public float fadeSeconds = 0.6f;

    public DrawSystem drawSystem = null!;
    public LineRenderer line = null!;

    [NotCopied] private Vector3 last;
    [NotCopied] private float fade = -1f;
    [NotCopied] private Colour startColour, endColour;

    protected override void OnCreate()
    {
        startColour = line.StartColour;
        endColour = line.EndColour;
    }

    protected override void OnFrame()
    {
        if (!drawSystem.isMouseMoving)
        {
            FadeOut();
            return;
        }
        if (fade >= 0f) Restore();
        if (line.PositionCount >= maxPoints) return;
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

    private void FadeOut()
    {
        if (line.PositionCount == 0) return;
        if (fade < 0f) fade = 0f;
        fade += Running.Time.DeltaTime;
        float keep = 1f - fade / fadeSeconds;
        if (keep <= 0f)
        {
            line.PositionCount = 0;
            Restore();
            return;
        }
        line.StartColour = startColour with { A = startColour.A * keep };
        line.EndColour = endColour with { A = endColour.A * keep };
    }

    private void Restore()
    {
        fade = -1f;
        line.StartColour = startColour;
        line.EndColour = endColour;
    }
}
