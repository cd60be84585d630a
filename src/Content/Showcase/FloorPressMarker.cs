using System.Numerics;
using Drawbridge.Platform.Audio;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Showcase;

/// <summary>Where a ray meets the floor plane y = 0.</summary>
public static class FloorPlane
{
    /// <summary>The point where <paramref name="ray"/> meets the plane y = <paramref name="height"/> in front of its origin; false when it runs level or away.</summary>
    public static bool TryHit(Ray ray, out Vector3 point, float height = 0f)
    {
        point = default;
        if (ray.Direction.Y > -1e-6f) return false;
        float distance = (height - ray.Origin.Y) / ray.Direction.Y;
        if (distance < 0f) return false;
        point = ray.GetPoint(distance);
        point.Y = height;
        return true;
    }
}

/// <summary>
/// Marks where a press lands on the floor: when the pointer goes down away from the interface, the ray from the main
/// camera through it is cast against the arena's floor (its collider; beyond it, the floor's plane), and a ring
/// appears there, widening and fading out. A click sounds.
/// </summary>
public sealed class FloorPressMarker : Component
{
    private float age = float.PositiveInfinity;

    /// <summary>The ring that shows the spot (its renderer's own material is faded).</summary>
    public MeshRenderer? Ring { get; set; }

    /// <summary>A dot in the ring's middle, faded with it.</summary>
    public MeshRenderer? Dot { get; set; }

    public AudioSource? Sound { get; set; }
    public AudioClip? Click { get; set; }

    /// <summary>How long the mark takes to fade, in seconds.</summary>
    public float FadeSeconds { get; set; } = 0.9f;

    /// <summary>The colour of the mark at full strength.</summary>
    public Colour Colour { get; set; } = new(1f, 0.95f, 0.55f, 0.95f);

    /// <summary>Where the last press met the floor.</summary>
    public Vector3? LastPoint { get; private set; }

    /// <summary>Whether the mark is still showing.</summary>
    public bool IsShowing => age < FadeSeconds;

    protected override void OnBeforeFirstFrame()
    {
        if (!IsShowing) Show(false);
    }

    protected override void OnFrame()
    {
        var engine = Running;
        var pointer = engine.Pointer;
        if (pointer.Pressed && !engine.Interface.IsOverElement(pointer.Position))
        {
            var camera = engine.Rendering.MainCamera;
            if (camera is not null && TryFindFloor(engine, camera.ScreenPointToRay(pointer.Position), out var point))
            {
                LastPoint = point;
                Transform.Position = point + new Vector3(0, 0.04f, 0);
                age = 0f;
                Show(true);
                Sound?.PlayOneShot(Click, 0.8f);
            }
        }
        if (age >= FadeSeconds)
        {
            if (Ring is { Visible: true }) Show(false);
            return;
        }
        age += engine.Time.UnscaledDeltaTime;
        float t = Math.Clamp(age / FadeSeconds, 0f, 1f);
        float ease = 1f - (1f - t) * (1f - t);
        Transform.LocalScale = new Vector3(0.55f + 0.75f * ease);
        var colour = Colour.WithAlpha(Colour.A * (1f - t));
        if (Ring is not null) Ring.Material.Colour = colour;
        if (Dot is not null) Dot.Material.Colour = colour.WithAlpha(colour.A * (1f - t));
        if (t >= 1f) Show(false);
    }

    private static bool TryFindFloor(Engine engine, Ray ray, out Vector3 point)
    {
        if (engine.Physics.RayCast(ray.Origin, ray.Direction, out var hit, MaxDistance))
        {
            point = hit.Point;
            return true;
        }
        return FloorPlane.TryHit(ray, out point);
    }

    private const float MaxDistance = 500f;

    private void Show(bool visible)
    {
        if (Ring is not null) Ring.Visible = visible;
        if (Dot is not null) Dot.Visible = visible;
    }
}
