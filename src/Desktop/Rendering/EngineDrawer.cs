using System.Numerics;
using System.Runtime.InteropServices;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Rendering;
using Raylib_cs;
using EngineMaterial = Drawbridge.Platform.Rendering.Material;
using GpuMesh = Raylib_cs.Mesh;

namespace Drawbridge.Desktop.Rendering;

/// <summary>
/// Draws what an engine holds, through its main camera: the background, then every drawn mesh lit
/// by the first directional light and the ambient light (opaque ones first, then see-through ones
/// from the farthest to the nearest), soft shadows under standing models (see
/// <see cref="BlobShadowPlanner"/>), line renderers as ribbons, particle systems as camera-facing
/// squares (see <see cref="ParticleDrawer"/>), and last the interface over it all.
/// Everything it needs from frame to frame is kept: a steady scene allocates nothing here.
/// </summary>
public sealed class EngineDrawer : IDisposable
{
    /// <summary>What a mesh without a material looks like: a light, neutral grey.</summary>
    public static readonly Colour DefaultSurface = new(0.8f, 0.8f, 0.8f, 1f);

    /// <summary>How glossy a material is when it names no gloss: a little.</summary>
    public const float DefaultGloss = 0.2f;

    /// <summary>The float properties a material may give its glossiness in (0 to 1), first found wins.</summary>
    public static readonly string[] GlossProperties = ["_Gloss", "_Glossiness", "_Smoothness"];

    /// <summary>The float property that makes a surface glow (0 to 1), for effects that animate it.</summary>
    public const string GlowProperty = "_Glow";

    private readonly SceneRenderer renderer;
    private readonly GpuAssets assets;
    private readonly InterfaceDrawer interfaceDrawer;
    private readonly BlobShadowPlanner shadowPlanner = new();
    private readonly RibbonBuilder ribbons = new();
    private readonly ParticleDrawer particles;
    private readonly List<MeshDraw> opaque = [];
    private readonly List<MeshDraw> transparent = [];
    private readonly List<BlobShadow> shadows = [];
    private bool disposed;

    private readonly Dictionary<EngineMaterial, int> materialSlots = new(ReferenceEqualityComparer.Instance);
    private Matrix4x4[] copies = new Matrix4x4[64];

    /// <summary>
    /// A built-in round shape whose ball spans fewer pixels than these (middle to rim) is drawn with
    /// fewer segments: 12 around and 8 rings below the first, 8 and 4 below the second, 8 and 2
    /// below the third (24 and 16 in full). Each is where that shape's outline first strays two
    /// pixels from the true curve (a polygon of steps of a strays r(1 - cos a/2) from a circle of
    /// radius r), and the ball is the one around the part's world box, never smaller than the part,
    /// so most parts stray less.
    /// </summary>
    public const float LowDetailBelowPixels = 60f;
    public const float LowerDetailBelowPixels = 26f;
    public const float LowestDetailBelowPixels = 7f;

    /// <summary>The detail level (0 in full) for a part whose ball spans <paramref name="pixels"/> from middle to rim.</summary>
    public static int DetailFor(float pixels) =>
        pixels < LowestDetailBelowPixels ? 3 : pixels < LowerDetailBelowPixels ? 2 : pixels < LowDetailBelowPixels ? 1 : 0;

    // Materials seen are numbered for grouping; the numbers start again past this many.
    private const int MaterialSlotLimit = 4096;

    private struct MeshDraw
    {
        public MeshRenderer Renderer;
        public GpuMesh Mesh;
        public float Depth;
        /// <summary>The material's number and the mesh: draws with the same key are one call.</summary>
        public long Key;
    }

    public EngineDrawer(SceneRenderer renderer, GameFont font, Log? log = null)
    {
        this.renderer = renderer;
        assets = new GpuAssets(renderer.WhiteTexture, log);
        interfaceDrawer = new InterfaceDrawer(assets, font, renderer.Stats);
        particles = new ParticleDrawer(log, renderer.Stats);
    }

    public GpuAssets Assets => assets;

    /// <summary>Draw copies of one mesh and material in one call (on unless a benchmark compares).</summary>
    public bool GroupCopies { get; set; } = true;

    /// <summary>Draw small round parts with fewer segments (on unless a benchmark compares).</summary>
    public bool SizedDetail { get; set; } = true;

    /// <summary>Meshes, shadows and ribbons drawn in the last frame (for tests and benchmarks).</summary>
    public int DrawnMeshes { get; private set; }
    public int DrawnShadows { get; private set; }
    public int DrawnLines { get; private set; }
    public int DrawnParticles { get; private set; }

    /// <summary>Draws the frame; call between BeginDrawing and EndDrawing. <paramref name="screen"/> is the window size in screen units.</summary>
    public void Draw(Engine engine, Vector2 screen)
    {
        RenderingSystem rendering = engine.Rendering;
        Camera? camera = rendering.MainCamera;
        DrawBackground(camera, screen);
        renderer.Stats.AddQuads(renderer.WhiteTexture.Id, 1);
        DrawnMeshes = DrawnShadows = DrawnLines = DrawnParticles = 0;
        if (camera is not null) DrawWorld(rendering, camera, screen.Y);
        interfaceDrawer.Draw(engine.Interface.DrawList, screen);
        assets.EndFrame();
    }

    /// <summary>The camera's background colour, a little lighter towards the bottom, like a sky at the horizon.</summary>
    private static void DrawBackground(Camera? camera, Vector2 screen)
    {
        Colour top = camera?.BackgroundColour ?? new Colour(0.1f, 0.1f, 0.12f, 1f);
        Colour bottom = Colour.Lerp(top, Colour.White, 0.3f) with { A = top.A };
        Raylib.ClearBackground(InterfaceDrawer.ToColor(top));
        Raylib.DrawRectangleGradientV(0, 0, (int)float.Ceiling(screen.X), (int)float.Ceiling(screen.Y),
            InterfaceDrawer.ToColor(top), InterfaceDrawer.ToColor(bottom));
    }

    private void DrawWorld(RenderingSystem rendering, Camera camera, float screenHeight)
    {
        var view = EngineView.Of(camera);
        DirectionalLight? sun = rendering.Lights.Count > 0 ? rendering.Lights[0] : null;
        renderer.BeginWorld(view.RaylibView, view.RaylibProjection, view.Eye, Lighting(sun, rendering.AmbientColour));

        opaque.Clear();
        transparent.Clear();
        if (materialSlots.Count >= MaterialSlotLimit) materialSlots.Clear();
        shadows.Clear();
        shadowPlanner.Begin();
        IReadOnlyList<MeshRenderer> meshes = rendering.MeshRenderers;
        for (int i = 0; i < meshes.Count; i++)
        {
            MeshRenderer r = meshes[i];
            if (!r.IsDrawn || r.Mesh is not { } mesh || !camera.Shows(r.Layer)) continue;
            var (min, max) = r.WorldBounds;
            EngineMaterial? material = r.DrawnMaterial;
            bool seeThrough = material is { Transparent: true };
            if (!seeThrough) shadowPlanner.Add(r, min, max);
            if (!view.MayShow(min, max)) continue;
            Vector3 centre = (min + max) * 0.5f;
            float pixels = view.ScreenRadius(centre, (max - min).Length() * 0.5f, screenHeight);
            int detail = DetailFor(pixels);
            if (detail > 0 && SizedDetail && Platform.Rendering.Mesh.LowDetail(mesh, detail) is { } simpler) mesh = simpler;
            if (!assets.TryGetMesh(mesh, out GpuMesh gpu)) continue;
            var draw = new MeshDraw { Renderer = r, Mesh = gpu, Depth = view.Depth(centre) };
            if (seeThrough) transparent.Add(draw);
            else
            {
                draw.Key = (long)MaterialSlot(material) << 32 | gpu.VaoId;
                opaque.Add(draw);
            }
        }

        DrawOpaque();

        if (sun is null || sun.Shadows)
        {
            shadowPlanner.Plan(shadows);
            foreach (BlobShadow shadow in shadows)
                renderer.DrawBlobShadow(shadow.Ground, shadow.Radius, shadow.HeightAboveGround);
            DrawnShadows = shadows.Count;
        }
        renderer.FlushShadows();

        DrawLines(rendering, camera, view);

        CollectionsMarshal.AsSpan(transparent).Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        Rlgl.DisableDepthMask();
        foreach (ref MeshDraw draw in CollectionsMarshal.AsSpan(transparent)) DrawMesh(draw);
        Rlgl.EnableDepthMask();

        particles.Draw(rendering.ParticleSystems, camera, view);
        DrawnParticles = particles.DrawnParticles;

        renderer.EndWorld();
        DrawnMeshes = opaque.Count + transparent.Count;
    }

    public static SceneLighting Lighting(DirectionalLight? sun, Colour ambient)
    {
        var ambientColor = InterfaceDrawer.ToColor(ambient with { A = 1f });
        if (sun is null) return new SceneLighting(-Axes.Up, Color.Black, 0f, ambientColor);
        return new SceneLighting(sun.Direction, InterfaceDrawer.ToColor(sun.Colour with { A = 1f }), float.Max(0f, sun.Intensity), ambientColor);
    }

    /// <summary>
    /// The opaque meshes, grouped by material and mesh: a group of one is drawn alone, a larger one
    /// as copies of its mesh in one call.
    /// </summary>
    private void DrawOpaque()
    {
        Span<MeshDraw> draws = CollectionsMarshal.AsSpan(opaque);
        if (!GroupCopies)
        {
            foreach (ref MeshDraw draw in draws) DrawMesh(draw);
            return;
        }
        draws.Sort(static (a, b) => a.Key.CompareTo(b.Key));
        for (int start = 0; start < draws.Length;)
        {
            int end = start + 1;
            while (end < draws.Length && draws[end].Key == draws[start].Key) end++;
            if (end - start == 1) DrawMesh(draws[start]);
            else
            {
                if (copies.Length < end - start) copies = new Matrix4x4[Math.Max(end - start, copies.Length * 2)];
                for (int i = start; i < end; i++) copies[i - start] = CameraView.ToRaylibLayout(draws[i].Renderer.WorldMatrix);
                renderer.DrawMeshInstanced(draws[start].Mesh, copies.AsSpan(0, end - start), Look(draws[start].Renderer.DrawnMaterial));
            }
            start = end;
        }
    }

    private int MaterialSlot(EngineMaterial? material)
    {
        if (material is null) return 0;
        ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(materialSlots, material, out bool known);
        if (!known) slot = materialSlots.Count;
        return slot;
    }

    private void DrawMesh(in MeshDraw draw)
    {
        EngineMaterial? material = draw.Renderer.DrawnMaterial;
        renderer.DrawMesh(draw.Mesh, draw.Renderer.WorldMatrix, Look(material));
    }

    /// <summary>How a material looks to the lit shader.</summary>
    public SurfaceLook Look(EngineMaterial? material)
    {
        if (material is null) return new SurfaceLook(InterfaceDrawer.ToColor(DefaultSurface), null, DefaultGloss);
        Raylib_cs.Texture2D? texture = material.Texture is { } t ? assets.Texture(t) : null;
        return new SurfaceLook(InterfaceDrawer.ToColor(material.Colour), texture, GlossOf(material), IsUnlit(material), material.DoubleSided, GlowOf(material));
    }

    public static bool IsUnlit(EngineMaterial material) =>
        material.Shader.StartsWith("Unlit", StringComparison.OrdinalIgnoreCase);

    public static float GlossOf(EngineMaterial material)
    {
        foreach (string name in GlossProperties)
            if (material.HasFloat(name)) return Math.Clamp(material.GetFloat(name), 0f, 1f);
        return DefaultGloss;
    }

    public static float GlowOf(EngineMaterial material) =>
        material.HasFloat(GlowProperty) ? Math.Clamp(material.GetFloat(GlowProperty), 0f, 1f) : 0f;

    private void DrawLines(RenderingSystem rendering, Camera camera, in EngineView view)
    {
        IReadOnlyList<LineRenderer> lines = rendering.LineRenderers;
        if (lines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        renderer.Stats.Flushed();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < lines.Count; i++)
        {
            LineRenderer line = lines[i];
            if (!line.IsDrawn || !camera.Shows(line.Layer)) continue;
            EngineMaterial? material = line.DrawnMaterial;
            if (!ribbons.Build(line, view.Eye, view.Forward, material?.Colour ?? Colour.White)) continue;
            Raylib_cs.Texture2D texture = assets.Texture(material?.Texture);
            IReadOnlyList<RibbonVertex> corners = ribbons.Corners;
            // Quads, as all of raylib's batched drawing (see InterfaceDrawer).
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(texture.Id);
            for (int k = 0; k + 3 < corners.Count; k += 2)
            {
                Corner(corners[k], 0f);
                Corner(corners[k + 1], 1f);
                Corner(corners[k + 3], 1f);
                Corner(corners[k + 2], 0f);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            renderer.Stats.AddQuads(texture.Id, corners.Count / 2 - 1);
            DrawnLines++;
        }
        Rlgl.DrawRenderBatchActive();
        renderer.Stats.Flushed();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Corner(in RibbonVertex v, float across)
    {
        var (r, g, b, a) = v.Colour.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(v.Along, across);
        Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        assets.Dispose();
        particles.Dispose();
    }
}
