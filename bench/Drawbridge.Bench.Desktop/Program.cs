using System.Diagnostics;
using System.Numerics;
using Drawbridge.Desktop;
using Drawbridge.Desktop.Rendering;
using Drawbridge.Platform.Core;
using Raylib_cs;

namespace Drawbridge.Bench.Desktop;

/// <summary>
/// Window benchmarks, run on a real or virtual screen (xvfb-run -a). Each pair is measured side by
/// side in one run, in alternating rounds, so the ratio is fair on a busy machine; every body first
/// runs for a second (and at least three frames) untimed.
///   frames   - frame time of a bare raylib loop drawing 1,000 cubes, against the host's renderer
///              drawing them lit with shadows, and against the engine stepping and drawing a scene
///              of the same 1,000 cubes with 200 particles and a 50-element interface; and what
///              steady frames allocate
///   figures  - the fight scene with and without 100 more walking goblins, drawn as now and as before,
///              each frame timed in its parts; what the fight's frames and steady frames allocate
///   figures-look - the crowd's frame saved drawn now and in full detail, and a close-up of both side by side
///              (figures-*.png in the working folder), to see that the far figures still read well
///   startup  - process start to the first frame on screen: the game against a bare raylib window
///   busiest  - a frame of the busiest shipped level against a bare raylib loop drawing the same meshes,
///              particles and interface
///   busiest-look - that level's frame saved as the game draws it and as the bare loop does (busiest-*.png in the
///              working folder), to see that the two draw the same
/// </summary>
public static unsafe class Program
{
    private const int Cubes = 1000;
    private const int FramesPerRound = 120;
    private const int Rounds = 5;

    public static int Main(string[] args)
    {
        if (args is ["--bare-window"]) return BareWindow();
        string[] chosen = args.Length == 0 ? ["frames", "startup"] : args;
        foreach (string name in chosen)
        {
            switch (name)
            {
                case "frames": FrameTimes(); break;
                case "startup": Startup(); break;
                case "figures": Figures(); break;
                case "figures-look": FiguresLook(); break;
                case "busiest": BusiestLevelBench.Run(); break;
                case "busiest-look": BusiestLevelBench.Run(look: true); break;
                default:
                    Console.Error.WriteLine("usage: Drawbridge.Bench.Desktop [frames|startup|figures|figures-look|busiest|busiest-look]...");
                    return 2;
            }
        }
        return 0;
    }

    private static void FrameTimes()
    {
        Console.WriteLine($"== frames ({Cubes} cubes, {Rounds} rounds of {FramesPerRound} frames each way, no frame limit)");
        using GameWindow window = GameWindow.Open(new WindowSettings());
        window.ApplyTargetFrameRate(0);
        using var renderer = new SceneRenderer();
        using GameFont font = GameFont.Load();
        using var drawer = new EngineDrawer(renderer, font);
        Vector3[] positions = CubePositions();
        var camera = CameraView.LookAt(CameraPosition, CameraTarget);
        Camera3D bareCamera = new(CameraPosition, CameraTarget, Axes.Up, 60f, CameraProjection.Perspective);
        Material bareMaterial = Raylib.LoadMaterialDefault();
        var look = new SurfaceLook(new Color(200, 120, 80, 255));
        Engine engine = BenchScene.Build(positions, floor: false);
        Engine grounded = BenchScene.Build(positions, floor: true);
        var bare = new List<double>();
        var host = new List<double>();
        var full = new List<double>();
        var onFloor = new List<double>();
        long drawBytes = 0, stepBytes = 0, steadyFrames = 0;
        int drawnMeshes = 0, drawnShadows = 0, drawnParticles = 0;

        bool counting = false;
        void Bare()
        {
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.BeginMode3D(bareCamera);
            foreach (Vector3 p in positions)
                Raylib.DrawMesh(renderer.Cube, bareMaterial, Matrix4x4.Transpose(Matrix4x4.CreateScale(0.8f) * Matrix4x4.CreateTranslation(p)));
            Raylib.EndMode3D();
        }
        void Host()
        {
            Raylib.ClearBackground(Color.SkyBlue);
            renderer.BeginWorld(camera, SceneLighting.Default, window.Size.X / window.Size.Y);
            foreach (Vector3 p in positions)
            {
                renderer.DrawMesh(renderer.Cube, Matrix4x4.CreateScale(0.8f) * Matrix4x4.CreateTranslation(p), look);
                renderer.DrawBlobShadow(p with { Y = 0 }, 0.5f);
            }
            renderer.EndWorld();
        }
        void Full()
        {
            Vector2 size = window.Size;
            engine.Rendering.SetScreenSize((int)size.X, (int)size.Y);
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.Step(1f / 60f);
            long stepped = GC.GetAllocatedBytesForCurrentThread();
            drawer.Draw(engine, size);
            long drawn = GC.GetAllocatedBytesForCurrentThread();
            if (counting)
            {
                stepBytes += stepped - before;
                drawBytes += drawn - stepped;
                steadyFrames++;
            }
        }
        void OnFloor()
        {
            Vector2 size = window.Size;
            grounded.Rendering.SetScreenSize((int)size.X, (int)size.Y);
            grounded.Step(1f / 60f);
            drawer.Draw(grounded, size);
        }
        foreach (Action body in new Action[] { Bare, Host, Full, OnFloor })
            WarmUp(() => { Raylib.BeginDrawing(); body(); Raylib.EndDrawing(); });
        counting = true;
        for (int round = 0; round < Rounds; round++)
        {
            bare.AddRange(Measure(Bare));
            host.AddRange(Measure(Host));
            full.AddRange(Measure(Full));
            drawnMeshes = drawer.DrawnMeshes;
            drawnParticles = drawer.DrawnParticles;
            onFloor.AddRange(Measure(OnFloor));
            drawnShadows = drawer.DrawnShadows;
        }
        Raylib.MemFree(bareMaterial.Maps);
        Report("bare raylib: 1,000 unlit cubes", bare);
        Report("host renderer: 1,000 lit cubes with blob shadows", host);
        Report($"engine: {BenchScene.Describe(engine, floor: false)}", full);
        Report($"engine: {BenchScene.Describe(grounded, floor: true)}", onFloor);
        Console.WriteLine($"  {"  in view: meshes; particles; shadows on the floor",-66} {drawnMeshes}; {drawnParticles}; {drawnShadows}");
        if (drawnMeshes < Cubes) Console.WriteLine($"  WARNING: the engine culled {Cubes - drawnMeshes} cubes the bare loop draws; the ratio is not like for like");
        Console.WriteLine($"  {"ratio of medians, host renderer / bare",-66} {Percentile(host, 50) / Percentile(bare, 50),8:0.00}x");
        Console.WriteLine($"  {"ratio of medians, the engine / bare (goal: at most 1.3x)",-66} {Percentile(full, 50) / Percentile(bare, 50),8:0.00}x");
        Console.WriteLine($"  {"ratio of 99th percentiles, the engine / bare",-66} {Percentile(full, 99) / Percentile(bare, 99),8:0.00}x");
        Console.WriteLine($"  {"ratio of medians, the engine on a floor / bare",-66} {Percentile(onFloor, 50) / Percentile(bare, 50),8:0.00}x");
        Console.WriteLine($"  {"bytes allocated by the drawer in steady frames",-66} {drawBytes} B over {steadyFrames} frames");
        Console.WriteLine($"  {"bytes allocated by the engine's step in those frames",-66} {stepBytes} B");
    }

    private const int ExtraFigures = 100;
    // Short rounds, many of them: the four cases take turns often, so a swing in the machine's load
    // falls on all of them alike. Drawn as before, the crowd takes a quarter of a second a frame.
    private const int FigureRounds = 8;
    private const int FigureFrames = 12;
    private const int FigureSettleFrames = 2;

    /// <summary>
    /// The fight scene (the turret, archer posts, a dozen goblins) against the same with 100 more
    /// walking goblins, each drawn as the host draws now (copies grouped into one call, small round
    /// parts with fewer segments) and as it drew before (one call per part, every part in full).
    /// Each frame is timed in three parts: the engine's step, the drawer handing the frame to the
    /// driver, and the end of the frame (where the driver finishes drawing and shows it). Then what
    /// the frames allocate: in the fight, and in steady frames once the fight is over.
    /// </summary>
    private static void Figures()
    {
        Console.WriteLine($"== figures (the fight scene, alone and with {ExtraFigures} more walking goblins; {FigureRounds} rounds of {FigureFrames} frames each way)");
        using GameWindow window = GameWindow.Open(new WindowSettings());
        window.ApplyTargetFrameRate(0);
        using var renderer = new SceneRenderer();
        using GameFont font = GameFont.Load();
        using var drawer = new EngineDrawer(renderer, font);
        Engine plain = FightEngine(0), crowded = FightEngine(ExtraFigures);
        var cases = new (string Label, Engine Engine, bool Now, FrameParts Parts)[]
        {
            ("now: the fight scene", plain, true, new()),
            ($"now: with {ExtraFigures} more walking goblins", crowded, true, new()),
            ("before: the fight scene", plain, false, new()),
            ($"before: with {ExtraFigures} more walking goblins", crowded, false, new()),
        };
        foreach (var (_, engine, now, _) in cases)
        {
            drawer.GroupCopies = drawer.SizedDetail = now;
            WarmUp(() => FigureFrame(window, renderer, drawer, engine, null));
        }
        var counts = new (int Calls, long Triangles)[cases.Length];
        for (int round = 0; round < FigureRounds; round++)
        {
            for (int c = 0; c < cases.Length; c++)
            {
                var (_, engine, now, parts) = cases[c];
                drawer.GroupCopies = drawer.SizedDetail = now;
                for (int f = 0; f < FigureFrames; f++)
                    FigureFrame(window, renderer, drawer, engine, f < FigureSettleFrames ? null : parts);
                counts[c] = (renderer.Stats.DrawCalls, renderer.Stats.Triangles);
            }
        }
        for (int c = 0; c < cases.Length; c++)
        {
            FrameParts parts = cases[c].Parts;
            Report($"{cases[c].Label} ({counts[c].Calls} calls, {counts[c].Triangles / 1000}k triangles)", parts.Whole);
            Console.WriteLine($"  {"    of it: engine step; drawer; end of frame (medians)",-66} {Percentile(parts.Step, 50),7:0.00}; {Percentile(parts.Draw, 50):0.00}; {Percentile(parts.End, 50):0.00} ms");
        }
        Console.WriteLine($"  {"ratio of medians, now: with / without them (goal: at most 1.5x)",-66} {Percentile(cases[1].Parts.Whole, 50) / Percentile(cases[0].Parts.Whole, 50),8:0.00}x");
        Console.WriteLine($"  {"ratio of medians, before: with / without them",-66} {Percentile(cases[3].Parts.Whole, 50) / Percentile(cases[2].Parts.Whole, 50),8:0.00}x");
        Console.WriteLine($"  {"ratio of medians, the crowd now / before",-66} {Percentile(cases[1].Parts.Whole, 50) / Percentile(cases[3].Parts.Whole, 50),8:0.00}x");
        FrameParts fight = cases[1].Parts;
        Console.WriteLine($"  {"bytes allocated in the fight's frames, now: engine step; drawer",-66} {fight.StepBytes}; {fight.DrawBytes} B over {fight.Whole.Count} frames");

        // The fight's frames make arrows and drop fallen goblins. Once it is over only the crowd walks on:
        // those frames are steady, and steady frames allocate nothing.
        drawer.GroupCopies = drawer.SizedDetail = true;
        int quietRun = 0, stepped = 0;
        for (; stepped < 20000 && quietRun < 600; stepped++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            crowded.Step(1f / 60f);
            quietRun = GC.GetAllocatedBytesForCurrentThread() == before ? quietRun + 1 : 0;
        }
        var steady = new FrameParts();
        for (int f = 0; f < 120; f++) FigureFrame(window, renderer, drawer, crowded, steady);
        Console.WriteLine($"  {$"the fight over (after {stepped} frames), {crowded.Rendering.MeshRenderers.Count} meshes: frame",-66} median {Percentile(steady.Whole, 50),7:0.00} ms");
        Console.WriteLine($"  {"bytes allocated in those steady frames: engine step; drawer",-66} {steady.StepBytes}; {steady.DrawBytes} B over {steady.Whole.Count} frames");
    }

    private static void FiguresLook()
    {
        using GameWindow window = GameWindow.Open(new WindowSettings());
        using var renderer = new SceneRenderer();
        using GameFont font = GameFont.Load();
        using var drawer = new EngineDrawer(renderer, font);
        Engine crowded = FightEngine(ExtraFigures);
        crowded.Step(1f / 60f);
        foreach (var (name, sized) in new[] { ("figures-now.png", true), ("figures-full.png", false) })
        {
            drawer.SizedDetail = sized;
            for (int f = 0; f < 3; f++)
            {
                Raylib.BeginDrawing();
                Vector2 size = window.Size;
                crowded.Rendering.SetScreenSize((int)size.X, (int)size.Y);
                drawer.Draw(crowded, size);
                if (f == 2) FrameCapture.SavePng(name);
                Raylib.EndDrawing();
            }
        }
        // The middle of the yard, twice as large, drawn now on the left and in full on the right.
        var region = new Rectangle(100, 250, 340, 420);
        Image sheet = Raylib.GenImageColor((int)region.Width * 4 + 10, (int)region.Height * 2, Color.White);
        foreach (var (name, k) in new[] { ("figures-now.png", 0), ("figures-full.png", 1) })
        {
            Image image = Raylib.LoadImage(name);
            Raylib.ImageCrop(ref image, region);
            Raylib.ImageResizeNN(ref image, (int)region.Width * 2, (int)region.Height * 2);
            Raylib.ImageDraw(ref sheet, image, new Rectangle(0, 0, region.Width * 2, region.Height * 2),
                new Rectangle(k * (region.Width * 2 + 10), 0, region.Width * 2, region.Height * 2), Color.White);
            Raylib.UnloadImage(image);
        }
        Raylib.ExportImage(sheet, "figures-close-up.png");
        Raylib.UnloadImage(sheet);
        Console.WriteLine("== figures-look: saved figures-now.png, figures-full.png and figures-close-up.png");
    }

    /// <summary>A frame's time in its three parts, and the bytes its step and its drawing allocated.</summary>
    private sealed class FrameParts
    {
        public readonly List<double> Whole = [], Step = [], Draw = [], End = [];
        public long StepBytes, DrawBytes;
    }

    private static void FigureFrame(GameWindow window, SceneRenderer renderer, EngineDrawer drawer, Engine engine, FrameParts? into)
    {
        long start = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Vector2 size = window.Size;
        engine.Rendering.SetScreenSize((int)size.X, (int)size.Y);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        engine.Step(1f / 60f);
        long bytes1 = GC.GetAllocatedBytesForCurrentThread();
        long stepped = Stopwatch.GetTimestamp();
        renderer.Stats.BeginFrame();
        drawer.Draw(engine, size);
        long bytes2 = GC.GetAllocatedBytesForCurrentThread();
        long drawn = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        long end = Stopwatch.GetTimestamp();
        if (into is null) return;
        into.Whole.Add(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
        into.Step.Add(Stopwatch.GetElapsedTime(start, stepped).TotalMilliseconds);
        into.Draw.Add(Stopwatch.GetElapsedTime(stepped, drawn).TotalMilliseconds);
        into.End.Add(Stopwatch.GetElapsedTime(drawn, end).TotalMilliseconds);
        into.StepBytes += bytes1 - bytes0;
        into.DrawBytes += bytes2 - bytes1;
    }

    /// <summary>
    /// Runs <paramref name="frame"/> for at least a second and at least three times, so that the code
    /// is fully compiled and the driver's caches are filled before anything is timed.
    /// </summary>
    private static void WarmUp(Action frame)
    {
        long start = Stopwatch.GetTimestamp();
        for (int calls = 0; calls < 3 || Stopwatch.GetElapsedTime(start) < WarmUpTime; calls++) frame();
    }

    private static readonly TimeSpan WarmUpTime = TimeSpan.FromSeconds(1);

    /// <summary>The fight scene with <paramref name="extra"/> goblins running on the spot in rows across the yard.</summary>
    private static Engine FightEngine(int extra)
    {
        var engine = new Engine(Drawbridge.Platform.Diagnostics.Log.Silent());
        Drawbridge.Content.Fight.FightScene.Build(engine);
        for (int i = 0; i < extra; i++)
        {
            var root = engine.Scene.CreateObject($"Walker {i}");
            root.Transform.Position = new Vector3(i % 10 * 1.4f - 6.3f, 0f, i / 10 * 1.2f - 4f);
            Drawbridge.Content.Enemies.EnemyFigures.Build(root, (Drawbridge.Content.Enemies.EnemyLook)(i % 4), 1f);
            var animator = root.AddComponent<Drawbridge.Platform.Animation.Animator>();
            animator.Graph = Drawbridge.Content.Enemies.EnemyMotions.MeleeGraph;
            animator.SetBool("Run", true);
        }
        return engine;
    }

    // 25 across and 40 deep, seen from high enough that every cube is in the portrait window's view,
    // so the bare loop and the engine draw the very same set.
    private const int CubeColumns = 25;
    private static readonly Vector3 CameraPosition = new(0, 42, -30);
    private static readonly Vector3 CameraTarget = new(0, 0, 7);

    private static List<double> Measure(Action draw) => Measure(FramesPerRound, draw);

    private static List<double> Measure(int frames, Action draw)
    {
        var times = new List<double>(frames);
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            draw();
            Raylib.EndDrawing();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        times.RemoveRange(0, Math.Min(10, frames / 3)); // the first frames of a round settle the driver's caches
        return times;
    }

    private static Vector3[] CubePositions()
    {
        var positions = new Vector3[Cubes];
        for (int i = 0; i < Cubes; i++)
            positions[i] = new Vector3(i % CubeColumns - (CubeColumns - 1) / 2f, 0.4f, i / CubeColumns - 5f);
        return positions;
    }

    private const int StartupRounds = 7;

    private static void Startup()
    {
        Console.WriteLine($"== startup (process start to the first frame on screen; a warm-up of at least a second and {WarmUpRuns} runs each way, then {StartupRounds} rounds each way, taking turns)");
        Console.WriteLine($"  machine load (1, 5, 15 minutes) before: {LoadAverage()}");
        string gamePath = GameBuildOutput();
        Console.WriteLine($"  the game: {gamePath}");
        string benchPath = Path.Combine(AppContext.BaseDirectory, "Drawbridge.Bench.Desktop.dll");
        string data = Directory.CreateTempSubdirectory("drawbridge-bench-").FullName;
        var game = new List<double>();
        var bare = new List<double>();
        void Round()
        {
            bare.Add(TimeProcess(benchPath, "--bare-window"));
            game.Add(TimeProcess(gamePath, "--frames", "2", "--data-dir", data));
        }
        // The first runs read the files from disk and fill the data folder; neither is what a start-up costs again.
        long warm = Stopwatch.GetTimestamp();
        for (int run = 0; run < WarmUpRuns || Stopwatch.GetElapsedTime(warm).TotalSeconds < 1; run++) Round();
        bare.Clear();
        game.Clear();
        for (int round = 0; round < StartupRounds; round++) Round();
        Directory.Delete(data, recursive: true);
        Report("bare raylib window, one frame", bare);
        Report("the game, one frame", game);
        double ratio = Percentile(game, 50) / Percentile(bare, 50);
        Console.WriteLine($"  {"ratio of medians (goal: at most 2x)",-66} {ratio,8:0.00}x  ({(ratio <= 2 ? "meets" : "MISSES")})");
        Console.WriteLine($"  machine load (1, 5, 15 minutes) after: {LoadAverage()}");
    }

    private const int WarmUpRuns = 3;

    /// <summary>
    /// The game as its own build made it (what <c>dotnet run --project src/Desktop</c> starts), of this bench's
    /// configuration: a release build of the game is compiled ahead of time in its own output folder, and the copies
    /// beside this bench are not.
    /// </summary>
    private static string GameBuildOutput()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name, configuration = here.Parent!.Name;
        DirectoryInfo? root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Drawbridge.sln"))) root = root.Parent;
        if (root is null) throw new InvalidOperationException($"no Drawbridge.sln above {here.FullName}");
        string path = Path.Combine(root.FullName, "src", "Desktop", "bin", configuration, framework, "Drawbridge.Desktop.dll");
        if (!File.Exists(path)) throw new InvalidOperationException($"the game is not built: {path}");
        return path;
    }

    /// <summary>The machine's load averages, as uptime shows them.</summary>
    internal static string LoadAverage()
    {
        try
        {
            return string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    private static double TimeProcess(string dll, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (string arg in args) start.ArgumentList.Add(arg);
        long begin = Stopwatch.GetTimestamp();
        using Process process = Process.Start(start)!;
        Task<string> errors = process.StandardError.ReadToEndAsync();
        // Both programs say when their first frame is on screen; the time to that line is the start-up.
        double ms = double.NaN;
        while (process.StandardOutput.ReadLine() is { } line)
            if (double.IsNaN(ms) && line.Contains(FirstFrameLine, StringComparison.Ordinal)) ms = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{dll} exited with {process.ExitCode}: {errors.Result}");
        if (double.IsNaN(ms)) throw new InvalidOperationException($"{dll} never said \"{FirstFrameLine}\"");
        return ms;
    }

    private const string FirstFrameLine = DesktopHost.FirstFrameShownLine;

    /// <summary>The smallest useful raylib program: open a window, show one frame, close.</summary>
    private static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        Console.WriteLine(FirstFrameLine);
        Raylib.CloseWindow();
        return 0;
    }

    internal static void Report(string label, List<double> milliseconds) =>
        Console.WriteLine($"  {label,-66} median {Percentile(milliseconds, 50),7:0.00} ms   p99 {Percentile(milliseconds, 99),7:0.00} ms");

    internal static double Percentile(List<double> values, double percent)
    {
        var sorted = values.Order().ToList();
        int index = (int)Math.Ceiling(percent / 100.0 * sorted.Count) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Count - 1)];
    }
}
