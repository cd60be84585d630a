using System.Diagnostics;
using System.Numerics;
using Drawbridge.Content.Levels;
using Drawbridge.Content.Play;
using Drawbridge.Desktop;
using Drawbridge.Desktop.Rendering;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Storage;
using Raylib_cs;
using EngineMaterial = Drawbridge.Platform.Rendering.Material;
using GpuMesh = Raylib_cs.Mesh;
using GpuTexture = Raylib_cs.Texture2D;
using Image = Drawbridge.Platform.Interface.Image;

namespace Drawbridge.Bench.Desktop;

/// <summary>
/// A frame of the busiest shipped level (the most draw calls once play has begun) against a bare raylib loop that
/// draws the same things: the meshes the game's drawer sends (the same uploaded meshes, the same visible set, at the
/// same detail, copies of one mesh and material in one instanced call as the drawer groups them), the live
/// particles as quads, and the interface's quads and labels. The bare loop draws them unlit with raylib's own
/// shaders, does not step anything and decides nothing: the frame's list is made once, when play has begun.
/// </summary>
public static unsafe class BusiestLevelBench
{
    private const int Rounds = 7;
    private const int FramesPerRound = 60;
    private const int SettleFrames = 90;

    /// <param name="look">Saves the game's frame and the bare loop's (busiest-game.png, busiest-bare.png) instead of timing them.</param>
    public static void Run(bool look = false)
    {
        Console.WriteLine($"== busiest (a frame of the busiest level against a bare raylib loop drawing the same; {Rounds} rounds of {FramesPerRound} frames each way, no frame limit)");
        Console.WriteLine($"  machine load (1, 5, 15 minutes) before: {Program.LoadAverage()}");
        var data = DataFiles.Load(DataFiles.BuiltInFolder, null, out var errors) ?? throw new InvalidOperationException(string.Join("; ", errors));
        using GameWindow window = GameWindow.Open(new WindowSettings());
        window.ApplyTargetFrameRate(0);
        using GameFont font = GameFont.Load();
        using var renderer = new SceneRenderer();

        // The busiest level: the most draw calls in a frame of play, before the first stroke.
        int busiest = -1, mostCalls = -1;
        for (int level = 0; level < data.Levels.Count; level++)
        {
            using var drawer = new EngineDrawer(renderer, font);
            Engine probe = Playing(data, level, renderer, drawer, font, window);
            Frame(probe, renderer, drawer, window);
            int calls = renderer.Stats.DrawCalls;
            Console.WriteLine($"  level {level,2} {data.Levels[level].Name,-22} {calls,4} calls {renderer.Stats.Triangles / 1000,5}k triangles");
            if (calls > mostCalls) (busiest, mostCalls) = (level, calls);
            probe.Shutdown();
        }

        using var gameDrawer = new EngineDrawer(renderer, font);
        Engine engine = Playing(data, busiest, renderer, gameDrawer, font, window);
        Frame(engine, renderer, gameDrawer, window);
        var gameCounts = (renderer.Stats.DrawCalls, renderer.Stats.Triangles);
        using var bare = new BareFrame(engine, gameDrawer, renderer, font, window.Size);

        void Game() => Frame(engine, renderer, gameDrawer, window);
        void Bare()
        {
            renderer.Stats.BeginFrame();
            Raylib.BeginDrawing();
            bare.Draw();
            Raylib.EndDrawing();
        }
        Bare();
        var bareCounts = (bare.Calls, bare.Triangles);
        if (look)
        {
            // Both frames saved, to see that the bare loop draws what the game draws (unlit).
            foreach (var (name, draw) in new (string, Action)[] { ("busiest-game.png", () => gameDrawer.Draw(engine, window.Size)), ("busiest-bare.png", bare.Draw) })
            {
                renderer.Stats.BeginFrame();
                Raylib.BeginDrawing();
                draw();
                FrameCapture.SavePng(name);
                Raylib.EndDrawing();
                Console.WriteLine($"  saved {name}");
            }
            engine.Shutdown();
            return;
        }
        // At least a second and three frames of each before anything is timed.
        long warm = Stopwatch.GetTimestamp();
        for (int i = 0; i < 3 || Stopwatch.GetElapsedTime(warm).TotalSeconds < 1; i++) { Game(); Bare(); }

        // Where the game's frame goes: the engine's step alone, and its drawing of the same state alone.
        void Step() => engine.Step(1f / 60f);
        void Drawing()
        {
            renderer.Stats.BeginFrame();
            Raylib.BeginDrawing();
            gameDrawer.Draw(engine, window.Size);
            Raylib.EndDrawing();
        }

        var gameTimes = new List<double>();
        var bareTimes = new List<double>();
        var stepTimes = new List<double>();
        var drawTimes = new List<double>();
        for (int round = 0; round < Rounds; round++)
        {
            gameTimes.AddRange(Time(Game));
            bareTimes.AddRange(Time(Bare));
            stepTimes.AddRange(Time(Step));
            drawTimes.AddRange(Time(Drawing));
        }
        Console.WriteLine($"  the busiest level: {busiest} ({data.Levels[busiest].Name})");
        Program.Report($"the game: engine step and drawing ({gameCounts.DrawCalls} calls, {gameCounts.Triangles / 1000}k triangles)", gameTimes);
        Program.Report($"bare raylib: the same meshes, particles and interface ({bareCounts.Calls} calls, {bareCounts.Triangles / 1000}k triangles)", bareTimes);
        Program.Report("  of which the engine's step alone", stepTimes);
        Program.Report("  of which the drawing alone (the same state, not stepped)", drawTimes);
        double ratio = Program.Percentile(gameTimes, 50) / Program.Percentile(bareTimes, 50);
        Console.WriteLine($"  {"ratio of medians (goal: at most 1.3x)",-66} {ratio,8:0.00}x  ({(ratio <= 1.3 ? "meets" : "MISSES")})");
        Console.WriteLine($"  {"ratio of 99th percentiles",-66} {Program.Percentile(gameTimes, 99) / Program.Percentile(bareTimes, 99),8:0.00}x");
        Console.WriteLine($"  {"ratio of medians, the drawing alone / bare",-66} {Program.Percentile(drawTimes, 50) / Program.Percentile(bareTimes, 50),8:0.00}x");
        Console.WriteLine($"  machine load (1, 5, 15 minutes) after: {Program.LoadAverage()}");
        engine.Shutdown();
    }

    /// <summary>The game opened at <paramref name="level"/>, tapped into play, with its cards in and the fade gone.</summary>
    private static Engine Playing(GameData data, int level, SceneRenderer renderer, EngineDrawer drawer, GameFont font, GameWindow window)
    {
        var preferences = new MemoryPreferences();
        preferences.SetInt("LevelIndex", level);
        preferences.SetInt("IsTutorialFinished", 1);
        var engine = new Engine(Log.Silent(), preferences, new Platform.Services.SharedRandom(7));
        engine.Interface.TextMeasurer = new FontTextMeasurer(font);
        RunningScene.Build(engine, data);
        for (int i = 0; i < SettleFrames; i++)
        {
            // Stepped alone but for the last frames: the drawing of the ones before would show nothing new.
            if (i < SettleFrames - 5)
            {
                engine.Rendering.SetScreenSize((int)window.Size.X, (int)window.Size.Y);
                engine.Step(1f / 60f);
            }
            else Frame(engine, renderer, drawer, window);
            if (i == 30)
                foreach (var screen in engine.Scene.FindAll<InitialScreenBehaviour>(includeInactive: false)) screen.TapToPlay();
        }
        return engine;
    }

    private static void Frame(Engine engine, SceneRenderer renderer, EngineDrawer drawer, GameWindow window)
    {
        Vector2 size = window.Size;
        engine.Rendering.SetScreenSize((int)size.X, (int)size.Y);
        engine.Step(1f / 60f);
        renderer.Stats.BeginFrame();
        Raylib.BeginDrawing();
        drawer.Draw(engine, size);
        Raylib.EndDrawing();
    }

    private static List<double> Time(Action frame)
    {
        var times = new List<double>(FramesPerRound);
        for (int i = 0; i < FramesPerRound; i++)
        {
            long start = Stopwatch.GetTimestamp();
            frame();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return times;
    }

    /// <summary>One frame's draw list taken from the game once, and drawn with nothing but raylib.</summary>
    private sealed class BareFrame : IDisposable
    {
        private readonly record struct Group(GpuMesh Mesh, GpuTexture Texture, Color Colour, Matrix4x4[] Copies, bool DoubleSided);
        private readonly record struct Quads(GpuTexture Texture, InterfaceVertex[] Corners);
        private readonly record struct Label(string Text, Vector2 At, float Size, Color Colour);

        private readonly List<Group> opaque = [];
        private readonly List<Group> transparent = [];
        private readonly List<(Vector3 A, Vector3 B, Vector3 C, Vector3 D, Color Colour)> particles = [];
        private readonly List<Quads> images = [];
        private readonly List<Label> labels = [];
        private readonly Raylib_cs.Material single, instanced;
        private readonly GameFont font;
        // Its own GPU copies of the meshes and pictures: raylib's instanced draw points the mesh's vertex arrays at
        // the copies' matrices by the shader's own attribute numbers, and this loop's smaller shader numbers them
        // differently from the game's, so drawing the game's own copies here would spoil their normals for the game.
        private readonly GpuAssets assets;
        private readonly GpuTexture white;
        private readonly Matrix4x4 view, projection;
        private readonly Color background;
        private readonly float screenHeight;

        // rlgl's cull-face values.
        private const int CullFront = 0, CullBack = 1;

        public int Calls { get; private set; }
        public long Triangles { get; private set; }

        public BareFrame(Engine engine, EngineDrawer drawer, SceneRenderer renderer, GameFont font, Vector2 screen)
        {
            this.font = font;
            assets = new GpuAssets(renderer.WhiteTexture);
            white = renderer.WhiteTexture;
            screenHeight = screen.Y;
            var camera = engine.Rendering.MainCamera!;
            var engineView = EngineView.Of(camera);
            view = engineView.RaylibView;
            projection = engineView.RaylibProjection;
            background = InterfaceDrawer.ToColor(camera.BackgroundColour);

            // The drawer's visible set, at its detail, grouped as it groups them.
            var groups = new Dictionary<(EngineMaterial?, uint), List<Matrix4x4>>();
            var looks = new Dictionary<(EngineMaterial?, uint), (GpuMesh, GpuTexture, Color, bool)>();
            var seeThrough = new List<(float Depth, Group Group)>();
            foreach (var r in engine.Rendering.MeshRenderers)
            {
                if (!r.IsDrawn || r.Mesh is not { } mesh || !camera.Shows(r.Layer)) continue;
                var (min, max) = r.WorldBounds;
                if (!engineView.MayShow(min, max)) continue;
                Vector3 centre = (min + max) * 0.5f;
                float pixels = engineView.ScreenRadius(centre, (max - min).Length() * 0.5f, screen.Y);
                int detail = EngineDrawer.DetailFor(pixels);
                if (detail > 0 && Platform.Rendering.Mesh.LowDetail(mesh, detail) is { } simpler) mesh = simpler;
                if (!assets.TryGetMesh(mesh, out GpuMesh gpu)) continue;
                EngineMaterial? material = r.DrawnMaterial;
                var look = (gpu, assets.Texture(material?.Texture), InterfaceDrawer.ToColor(material?.Colour ?? EngineDrawer.DefaultSurface), material?.DoubleSided ?? false);
                var matrix = CameraView.ToRaylibLayout(r.WorldMatrix);
                if (material is { Transparent: true })
                {
                    seeThrough.Add((engineView.Depth(centre), new Group(gpu, look.Item2, look.Item3, [matrix], look.Item4)));
                    continue;
                }
                var key = (material, gpu.VaoId);
                if (!groups.TryGetValue(key, out var copies)) groups[key] = copies = [];
                copies.Add(matrix);
                looks[key] = look;
            }
            foreach (var (key, copies) in groups)
            {
                var (gpu, texture, colour, doubleSided) = looks[key];
                opaque.Add(new Group(gpu, texture, colour, [.. copies], doubleSided));
            }
            transparent.AddRange(seeThrough.OrderByDescending(t => t.Depth).Select(t => t.Group));

            // The live particles, as quads facing the camera.
            Vector3 right = Vector3.Normalize(Vector3.Cross(camera.Forward, camera.Transform.Up)), up = Vector3.Cross(right, camera.Forward);
            foreach (var system in engine.Rendering.ParticleSystems)
                foreach (ref readonly var p in system.Particles)
                {
                    Vector3 at = system.WorldPosition(p), x = right * p.Size * 0.5f, y = up * p.Size * 0.5f;
                    var c = p.Colour;
                    particles.Add((at - x - y, at + x - y, at + x + y, at - x + y, new Color((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)(c.W * 255))));
                }

            // The interface: the images' own quads, and the labels' texts where they stand.
            var corners = new List<InterfaceVertex>();
            foreach (var item in engine.Interface.DrawList)
                switch (item.Graphic)
                {
                    case Image image when InterfaceDrawer.IsFade(image.MaterialForDrawing):
                        break;
                    case Image image:
                        corners.Clear();
                        image.BuildGeometry(item, corners);
                        if (corners.Count > 0) images.Add(new Quads(assets.Texture(image.ActiveSprite?.Texture), [.. corners]));
                        break;
                    case TextLabel label when label.Text.Length > 0:
                        labels.Add(new Label(label.Text, new Vector2(item.Quad.TopLeft.X, screen.Y - item.Quad.TopLeft.Y),
                            label.ResolvedFontSize * item.PixelsPerUnit, InterfaceDrawer.ToColor(item.Colour)));
                        break;
                }

            single = Raylib.LoadMaterialDefault();
            instanced = Raylib.LoadMaterialDefault();
            instanced.Shader = Raylib.LoadShaderFromMemory(InstancedVertex, InstancedFragment);
            instanced.Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(instanced.Shader, "mvp");
            instanced.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(instanced.Shader, "instanceTransform");
        }

        public void Draw()
        {
            Calls = 0;
            Triangles = 0;
            Raylib.ClearBackground(background);
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.SetMatrixProjection(projection);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.SetMatrixModelView(view);
            Rlgl.EnableDepthTest();
            // The engine's view is a mirror (see CameraView): outward faces arrive clockwise, so the front faces are
            // the ones to cull, as the game's drawer does. Culling raylib's usual back faces would draw the insides
            // of closed meshes and drop every floor, lake and path plane, whose only face looks up.
            Rlgl.SetCullFace(CullFront);

            foreach (var g in opaque) DrawGroup(g);
            Rlgl.DisableDepthMask();
            foreach (var g in transparent) DrawGroup(g);
            if (particles.Count > 0)
            {
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.SetTexture(white.Id);
                foreach (var (a, b, c, d, colour) in particles)
                {
                    Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
                    Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
                    Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                    Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X, c.Y, c.Z);
                    Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
                Calls++;
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(CullBack);
            Rlgl.EnableDepthMask();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();

            Rlgl.DisableBackfaceCulling();
            foreach (var quads in images)
            {
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.SetTexture(quads.Texture.Id);
                var v = quads.Corners;
                for (int i = 0; i + 2 < v.Length; i += 3)
                {
                    Corner(v[i]);
                    Corner(v[i + 1]);
                    Corner(v[i + 2]);
                    Corner(v[i + 2]);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
                Calls++;
            }
            foreach (var label in labels)
            {
                Raylib.DrawTextEx(font.Font, label.Text, label.At, label.Size, font.Spacing(label.Size), label.Colour);
                Calls++;
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }

        private void DrawGroup(in Group g)
        {
            if (g.DoubleSided) Rlgl.DisableBackfaceCulling();
            int triangles = g.Mesh.Indices != null ? g.Mesh.TriangleCount : g.Mesh.VertexCount / 3;
            if (g.Copies.Length == 1)
            {
                single.Maps[(int)MaterialMapIndex.Albedo].Texture = g.Texture;
                single.Maps[(int)MaterialMapIndex.Albedo].Color = g.Colour;
                Raylib.DrawMesh(g.Mesh, single, g.Copies[0]);
            }
            else
            {
                instanced.Maps[(int)MaterialMapIndex.Albedo].Texture = g.Texture;
                instanced.Maps[(int)MaterialMapIndex.Albedo].Color = g.Colour;
                fixed (Matrix4x4* copies = g.Copies) Raylib.DrawMeshInstanced(g.Mesh, instanced, copies, g.Copies.Length);
            }
            if (g.DoubleSided) Rlgl.EnableBackfaceCulling();
            Calls++;
            Triangles += (long)triangles * g.Copies.Length;
        }

        private void Corner(in InterfaceVertex v)
        {
            var (r, g, b, a) = v.Colour.ToBytes();
            Rlgl.Color4ub(r, g, b, a);
            Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
            Rlgl.Vertex2f(v.Position.X, screenHeight - v.Position.Y);
        }

        public void Dispose()
        {
            assets.Dispose();
            Raylib.UnloadShader(instanced.Shader);
            Raylib.MemFree(single.Maps);
            Raylib.MemFree(instanced.Maps);
        }

        // The smallest shader pair that draws copies: raylib's default look (texture times colour), one matrix per copy.
        private const string InstancedVertex = """
            #version 330
            in vec3 vertexPosition;
            in vec2 vertexTexCoord;
            in mat4 instanceTransform;
            uniform mat4 mvp;
            out vec2 fragTexCoord;
            void main()
            {
                fragTexCoord = vertexTexCoord;
                gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
            }
            """;

        private const string InstancedFragment = """
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D texture0;
            uniform vec4 colDiffuse;
            out vec4 finalColor;
            void main()
            {
                finalColor = texture(texture0, fragTexCoord) * colDiffuse;
            }
            """;
    }
}
