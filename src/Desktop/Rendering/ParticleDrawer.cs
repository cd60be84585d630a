using System.Numerics;
using System.Runtime.InteropServices;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Particles;
using Drawbridge.Platform.Rendering;
using Raylib_cs;

namespace Drawbridge.Desktop.Rendering;

/// <summary>
/// Draws the live particles of every particle system in view as small squares that face the camera,
/// turned by each particle's rotation, in its colour, with a soft round dot as the picture. Systems
/// that blend by alpha (smoke, dust) draw from the farthest particle to the nearest; additive ones
/// (fire, sparks) add their light in any order. Particles test the depth of the scene but do not
/// hide one another. Lists and buffers are kept from frame to frame.
/// </summary>
public sealed class ParticleDrawer : IDisposable
{
    public const int DotSize = 64;

    private readonly List<(ParticleSystem System, float Depth)> inView = [];
    private (float Depth, int Index)[] order = new (float, int)[256];
    private readonly HashSet<string> unknownPictures = new(StringComparer.Ordinal);
    private readonly Log? log;
    private readonly Raylib_cs.Texture2D dot;
    private readonly DrawStats stats;
    private bool disposed;

    public ParticleDrawer(Log? log = null, DrawStats? stats = null)
    {
        this.log = log;
        this.stats = stats ?? new DrawStats();
        dot = MakeDot();
    }

    /// <summary>Particles drawn in the last frame.</summary>
    public int DrawnParticles { get; private set; }

    /// <summary>The corners of a particle's square: its centre plus and minus these two (half the size each), turned about the view.</summary>
    public static (Vector3 Across, Vector3 Up) Corners(Vector3 cameraRight, Vector3 cameraUp, float size, float rotationDegrees)
    {
        float angle = rotationDegrees * (float.Pi / 180f);
        float c = float.Cos(angle) * size * 0.5f, s = float.Sin(angle) * size * 0.5f;
        return (cameraRight * c + cameraUp * s, cameraUp * c - cameraRight * s);
    }

    /// <summary>Draws the enabled particle systems seen by <paramref name="camera"/>; call inside the world pass.</summary>
    public void Draw(IReadOnlyList<ParticleSystem> systems, Camera camera, in EngineView view)
    {
        DrawnParticles = 0;
        inView.Clear();
        for (int i = 0; i < systems.Count; i++)
        {
            var system = systems[i];
            if (system.ParticleCount == 0 || !system.IsActiveAndEnabled || !camera.Shows(system.SceneObject.Layer)) continue;
            inView.Add((system, view.Depth(system.Transform.Position)));
        }
        if (inView.Count == 0) return;
        CollectionsMarshal.AsSpan(inView).Sort(static (a, b) => b.Depth.CompareTo(a.Depth));

        Vector3 right = camera.Right, up = camera.Up;
        Rlgl.DrawRenderBatchActive();
        stats.Flushed();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var blend = ParticleBlendMode.Alpha;
        foreach (var (system, _) in inView)
        {
            if (system.BlendMode != blend)
            {
                Rlgl.DrawRenderBatchActive();
                stats.Flushed();
                blend = system.BlendMode;
                Rlgl.SetBlendMode(blend == ParticleBlendMode.Additive ? BlendMode.Additive : BlendMode.Alpha);
            }
            NotePicture(system);
            DrawSystem(system, view, right, up);
        }
        Rlgl.DrawRenderBatchActive();
        stats.Flushed();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawSystem(ParticleSystem system, in EngineView view, Vector3 right, Vector3 up)
    {
        ReadOnlySpan<Particle> particles = system.Particles;
        bool local = system.SimulationSpace == SimulationSpace.Local;
        Matrix4x4 toWorld = system.SimulationToWorld;
        float scale = local ? LargestScale(toWorld) : 1f;

        if (order.Length < particles.Length) order = new (float, int)[Math.Max(particles.Length, order.Length * 2)];
        Span<(float Depth, int Index)> sorted = order.AsSpan(0, particles.Length);
        for (int i = 0; i < particles.Length; i++)
        {
            Vector3 world = local ? Vector3.Transform(particles[i].Position, toWorld) : particles[i].Position;
            sorted[i] = (view.Depth(world), i);
        }
        if (system.BlendMode == ParticleBlendMode.Alpha) sorted.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));

        int drawn = 0;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(dot.Id);
        foreach (var (_, index) in sorted)
        {
            ref readonly Particle p = ref particles[index];
            if (!(p.Size > 0f) || !(p.Colour.W > 0f)) continue;
            Vector3 centre = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            var (across, upward) = Corners(right, up, p.Size * scale, p.Rotation);
            Vector4 c = Vector4.Clamp(p.Colour, Vector4.Zero, Vector4.One) * 255f;
            Rlgl.Color4ub((byte)c.X, (byte)c.Y, (byte)c.Z, (byte)c.W);
            Vertex(centre - across + upward, 0f, 0f);
            Vertex(centre - across - upward, 0f, 1f);
            Vertex(centre + across - upward, 1f, 1f);
            Vertex(centre + across + upward, 1f, 0f);
            DrawnParticles++;
            drawn++;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        stats.AddQuads(dot.Id, drawn);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static float LargestScale(in Matrix4x4 m) => float.Sqrt(float.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        float.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    /// <summary>Every system draws the soft dot; a picture asked for by name that the host does not have is said once.</summary>
    private void NotePicture(ParticleSystem system)
    {
        string name = system.Texture;
        if (string.IsNullOrEmpty(name) || !unknownPictures.Add(name)) return;
        log?.Warning($"the particle picture \"{name}\" is not one the host has; a soft dot is drawn instead");
    }

    /// <summary>White, its alpha falling smoothly from the middle to nothing at the rim.</summary>
    private static Raylib_cs.Texture2D MakeDot()
    {
        var pixels = new Color[DotSize * DotSize];
        float half = DotSize / 2f;
        for (int y = 0; y < DotSize; y++)
        for (int x = 0; x < DotSize; x++)
        {
            float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
            float t = Math.Clamp(1f - float.Sqrt(dx * dx + dy * dy), 0f, 1f);
            float alpha = t * t * (3f - 2f * t);
            pixels[y * DotSize + x] = new Color(255, 255, 255, (int)(alpha * 255f));
        }
        return TextureUpload.FromPixels(pixels, DotSize, DotSize, mipmaps: true, repeat: false);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.UnloadTexture(dot);
    }
}
