using System.Numerics;
using Raylib_cs;

namespace Drawbridge.Desktop.Rendering;

/// <summary>
/// How a mesh's surface looks: its colour, an optional texture, how glossy it is (0 to 1), whether
/// the lights shade it (an unlit surface shows its colour as it is) and whether both of its faces show.
/// </summary>
public readonly record struct SurfaceLook(Color Color, Texture2D? Texture = null, float Gloss = 0.2f, bool Unlit = false, bool DoubleSided = false, float Glow = 0f);

/// <summary>
/// Draws the world: lit meshes seen through a <see cref="CameraView"/>, and soft blob shadows
/// under standing models. Use it between <see cref="BeginWorld"/> and <see cref="EndWorld"/>,
/// inside the frame's drawing; 2D drawing (the interface) goes after <see cref="EndWorld"/>.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    // rlgl's cull-face values.
    private const int CullFront = 0;
    private const int CullBack = 1;

    private const int ShadowTextureSize = 64;

    // Height of a blob shadow above its floor point: clear of the floor's depth, too little to see.
    private const float ShadowLift = 0.015f;

    private readonly LitPass single;
    private readonly LitPass instanced;
    private readonly Texture2D shadowTexture;
    private readonly Texture2D whiteTexture;

    /// <summary>Raylib's 1 x 1 white texture: what a surface without a picture samples.</summary>
    public Texture2D WhiteTexture => whiteTexture;
    private readonly List<(Vector3 Ground, float Radius, float Darkness)> pendingShadows = [];
    private bool inWorld;
    private bool disposed;

    public SceneRenderer()
    {
        single = new LitPass(new LitShader());
        instanced = new LitPass(new LitShader(instanced: true));
        whiteTexture = single.Material.Maps[(int)MaterialMapIndex.Albedo].Texture;

        shadowTexture = MakeShadowTexture();

        Cube = Raylib.GenMeshCube(1f, 1f, 1f);
        Sphere = Raylib.GenMeshSphere(0.5f, 24, 32);
        Cylinder = Raylib.GenMeshCylinder(0.5f, 1f, 32);
        Plane = Raylib.GenMeshPlane(1f, 1f, 8, 8);
    }

    /// <summary>A 1 x 1 x 1 cube around the origin.</summary>
    public Mesh Cube { get; }

    /// <summary>A sphere of radius 0.5 around the origin.</summary>
    public Mesh Sphere { get; }

    /// <summary>A cylinder of radius 0.5 standing on the origin, 1 high.</summary>
    public Mesh Cylinder { get; }

    /// <summary>A 1 x 1 square in the XZ plane facing +Y, texture coordinates 0 to 1.</summary>
    public Mesh Plane { get; }

    public CameraView Camera { get; private set; }

    /// <summary>Draw calls and triangles of the frame so far; the host starts it at each frame.</summary>
    public DrawStats Stats { get; } = new();

    /// <summary>Sets the camera and the lights, and starts drawing the world into the whole window.</summary>
    public void BeginWorld(in CameraView camera, in SceneLighting lighting, float aspect)
    {
        Camera = camera;
        // The view is a mirror (see CameraView), so outward faces arrive clockwise.
        BeginWorld(camera.ViewMatrix(), camera.ProjectionMatrix(aspect), camera.Position, lighting);
    }

    /// <summary>
    /// Starts drawing the world with a view and a projection in raylib's layout (column vectors) seen
    /// from <paramref name="eye"/>. Both ways of looking used here (<see cref="CameraView"/> and the
    /// engine's camera) show outward faces clockwise on the screen, so front faces are culled.
    /// </summary>
    public void BeginWorld(in Matrix4x4 view, in Matrix4x4 projection, Vector3 eye, in SceneLighting lighting)
    {
        if (inWorld) throw new InvalidOperationException("the world is already being drawn");
        inWorld = true;

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        single.Begin(lighting, eye);
        instanced.Begin(lighting, eye);
        Stats.Flushed();
    }

    /// <summary>Draws a mesh lit by the world's lights. <paramref name="worldMatrix"/> is a System.Numerics matrix (row vectors).</summary>
    public void DrawMesh(Mesh mesh, in Matrix4x4 worldMatrix, in SurfaceLook look)
    {
        RequireWorld();
        single.Apply(look, whiteTexture);
        if (look.DoubleSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(mesh, single.Material, CameraView.ToRaylibLayout(worldMatrix));
        if (look.DoubleSided) Rlgl.EnableBackfaceCulling();
        Stats.AddCall(TrianglesOf(mesh));
    }

    /// <summary>
    /// Draws copies of one mesh with one look in one call; <paramref name="raylibMatrices"/> are the
    /// copies' world matrices in raylib's layout (see <see cref="CameraView.ToRaylibLayout"/>).
    /// </summary>
    public void DrawMeshInstanced(Mesh mesh, ReadOnlySpan<Matrix4x4> raylibMatrices, in SurfaceLook look)
    {
        RequireWorld();
        if (raylibMatrices.IsEmpty) return;
        instanced.Apply(look, whiteTexture);
        if (look.DoubleSided) Rlgl.DisableBackfaceCulling();
        fixed (Matrix4x4* matrices = raylibMatrices)
            Raylib.DrawMeshInstanced(mesh, instanced.Material, matrices, raylibMatrices.Length);
        if (look.DoubleSided) Rlgl.EnableBackfaceCulling();
        Stats.AddCall((long)TrianglesOf(mesh) * raylibMatrices.Length);
    }

    /// <summary>The triangles a draw of <paramref name="mesh"/> submits.</summary>
    public static int TrianglesOf(in Mesh mesh) => mesh.Indices != null ? mesh.TriangleCount : mesh.VertexCount / 3;

    public void DrawMesh(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, in SurfaceLook look) =>
        DrawMesh(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), look);

    /// <summary>
    /// A soft dark disc on the ground under a standing model, fading out at its rim. Shadows are
    /// drawn together when the world ends, over everything opaque and without writing depth, so
    /// overlapping ones blend and none flickers against the floor.
    /// </summary>
    /// <param name="ground">The floor point under the model.</param>
    /// <param name="heightAboveGround">How far the model's feet are above that point; the shadow fades as it rises.</param>
    public void DrawBlobShadow(Vector3 ground, float radius, float heightAboveGround = 0f, float darkness = 0.55f)
    {
        RequireWorld();
        float fade = Math.Clamp(1f - heightAboveGround / 4f, 0f, 1f);
        if (fade <= 0f || radius <= 0f) return;
        pendingShadows.Add((ground, radius * (1f + 0.15f * (1f - fade)), darkness * fade));
    }

    /// <summary>
    /// Draws the shadows queued so far, now: after the opaque world and before anything see-through,
    /// which must show over them.
    /// </summary>
    public void FlushShadows()
    {
        RequireWorld();
        DrawPendingShadows();
    }

    /// <summary>Draws the queued shadows and goes back to 2D drawing.</summary>
    public void EndWorld()
    {
        RequireWorld();
        DrawPendingShadows();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
        inWorld = false;
    }

    private void DrawPendingShadows()
    {
        if (pendingShadows.Count == 0) return;
        // One batch of textured quads for all of them: raylib's batch draws them in a call or two.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(shadowTexture.Id);
        foreach (var (ground, radius, darkness) in pendingShadows)
        {
            Rlgl.Color4ub(0, 0, 0, (byte)Math.Clamp(darkness * 255f, 0f, 255f));
            float y = ground.Y + ShadowLift;
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(ground.X - radius, y, ground.Z - radius);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(ground.X - radius, y, ground.Z + radius);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(ground.X + radius, y, ground.Z + radius);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(ground.X + radius, y, ground.Z - radius);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Stats.Flushed();
        Stats.AddQuads(shadowTexture.Id, pendingShadows.Count);
        Stats.Flushed();
        pendingShadows.Clear();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void RequireWorld()
    {
        if (!inWorld) throw new InvalidOperationException("call BeginWorld first");
    }

    /// <summary>White, opaque in the middle, its alpha falling smoothly to nothing at the rim.</summary>
    private static Texture2D MakeShadowTexture()
    {
        var pixels = new Color[ShadowTextureSize * ShadowTextureSize];
        float half = ShadowTextureSize / 2f;
        for (int y = 0; y < ShadowTextureSize; y++)
        for (int x = 0; x < ShadowTextureSize; x++)
        {
            float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
            float r = float.Sqrt(dx * dx + dy * dy);
            // A solid core, then a smooth fall to nothing at the rim.
            float t = Math.Clamp((r - 0.4f) / 0.6f, 0f, 1f);
            float alpha = 1f - t * t * (3f - 2f * t);
            pixels[y * ShadowTextureSize + x] = new Color(255, 255, 255, (int)(alpha * 255f));
        }
        return TextureUpload.FromPixels(pixels, ShadowTextureSize, ShadowTextureSize, mipmaps: false, repeat: false);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.UnloadMesh(Cube);
        Raylib.UnloadMesh(Sphere);
        Raylib.UnloadMesh(Cylinder);
        Raylib.UnloadMesh(Plane);
        Raylib.UnloadTexture(shadowTexture);
        single.Dispose();
        instanced.Dispose();
    }

    /// <summary>A lit shader with its material, and the uniforms last given to it, so unchanged ones are not sent again.</summary>
    private sealed class LitPass : IDisposable
    {
        private readonly LitShader shader;
        private float gloss = float.NaN;
        private bool unlit;
        private float glow;

        public LitPass(LitShader shader)
        {
            this.shader = shader;
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = shader.Shader;
        }

        public Material Material;

        public void Begin(in SceneLighting lighting, Vector3 eye)
        {
            shader.SetLighting(lighting, eye);
            gloss = float.NaN;
            shader.SetUnlit(false);
            unlit = false;
            shader.SetGlow(0f);
            glow = 0f;
        }

        public void Apply(in SurfaceLook look, Texture2D white)
        {
            MaterialMap* albedo = &Material.Maps[(int)MaterialMapIndex.Albedo];
            albedo->Color = look.Color;
            albedo->Texture = look.Texture ?? white;
            float g = Math.Clamp(look.Gloss, 0f, 1f);
            if (g != gloss)
            {
                shader.SetGloss(g);
                gloss = g;
            }
            if (look.Unlit != unlit)
            {
                shader.SetUnlit(look.Unlit);
                unlit = look.Unlit;
            }
            if (look.Glow != glow)
            {
                shader.SetGlow(look.Glow);
                glow = look.Glow;
            }
        }

        public void Dispose()
        {
            // The material owns only its maps array; its shader and textures are released apart.
            Raylib.MemFree(Material.Maps);
            shader.Dispose();
        }
    }
}
