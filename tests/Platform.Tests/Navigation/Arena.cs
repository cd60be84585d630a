using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Navigation;

namespace Drawbridge.Platform.Tests.Navigation;

/// <summary>A flat floor (20 m across x, 30 m along z, centred on the origin) with a surface, and helpers to add agents and walls.</summary>
public sealed class Arena
{
    public const float HalfWidth = 10f;
    public const float HalfDepth = 15f;

    public Arena(float floorHeight = 0f)
    {
        Run = new HeadlessRunner(frameSeconds: 1f / 60f);
        var obj = Run.Scene.CreateObject("Level surface");
        Surface = obj.AddComponent<NavigationSurface>();
        Surface.Geometry.AddFloorRectangle(new Vector3(0f, floorHeight, 0f), new Vector2(2 * HalfWidth, 2 * HalfDepth));
        Surface.Rebuild();
    }

    public HeadlessRunner Run { get; }
    public NavigationSurface Surface { get; }
    public Scene Scene => Run.Scene;

    public NavigationAgent AddAgent(Vector3 at, float radius = 0.5f, float speed = 3.5f, string name = "Agent")
    {
        var obj = Scene.CreateObject(name);
        obj.Transform.Position = at;
        var agent = obj.AddComponent<NavigationAgent>();
        agent.Radius = radius;
        agent.Speed = speed;
        return agent;
    }

    /// <summary>An upright box wall standing on the floor, <paramref name="size"/> across x and z, 2 m tall.</summary>
    public void AddWall(Vector3 center, Vector2 size, float yawDegrees = 0f, bool rebuild = true)
    {
        var rotation = Quaternion.CreateFromAxisAngle(Axes.Up, yawDegrees * float.Pi / 180f);
        Surface.Geometry.AddObstacleBox(center + new Vector3(0f, 1f, 0f), rotation, new Vector3(size.X, 2f, size.Y));
        if (rebuild) Surface.Rebuild();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (checked after each frame) or the time is up; true if it held.</summary>
    public bool RunUntil(Func<bool> done, float maxSeconds, Action? eachFrame = null)
    {
        int frames = (int)(maxSeconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            Run.Frame();
            eachFrame?.Invoke();
            if (done()) return true;
        }
        return false;
    }

    public static float Ground(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
