using System.Globalization;

namespace Drawbridge.Desktop.Tests.Probes;

/// <summary>
/// The test assembly run as a program: <c>probe NAME PNG [FRAMES]</c> opens the real host's window
/// with one of the <see cref="ProbeScenes"/>, runs it for a few frames, saves the last and prints
/// what the drawer drew. The window tests start it on a virtual screen.
/// </summary>
public static class ProbeProgram
{
    public static int Main(string[] args)
    {
        if (args.Length < 3 || args[0] != "probe" || !ProbeScenes.All.TryGetValue(args[1], out var build))
        {
            Console.Error.WriteLine($"usage: probe {string.Join('|', ProbeScenes.All.Keys)} PNG [FRAMES]");
            return 2;
        }
        int frames = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 4;
        string data = Directory.CreateTempSubdirectory("drawbridge-probe-").FullName;
        try
        {
            var options = new HostOptions
            {
                Frames = frames,
                ScreenshotPath = args[2],
                DataDirectory = data,
                Width = ProbeScenes.Width,
                Height = ProbeScenes.Height,
            };
            return DesktopHost.Run(options, services => new ReportingGame(new EngineGame(services, build)));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Passes everything on, and says at the end what the last frame drew.</summary>
    private sealed class ReportingGame(EngineGame game) : IHostedGame
    {
        public int TargetFrameRate => 0;
        public void Advance(in FrameInput input) => game.Advance(input);
        public void Draw(FrameContext frame) => game.Draw(frame);
        public void OnPause() => game.OnPause();
        public void OnResume() => game.OnResume();

        public void OnShutdown()
        {
            var drawer = game.Drawer;
            Console.WriteLine($"meshes={drawer.DrawnMeshes} shadows={drawer.DrawnShadows} lines={drawer.DrawnLines} particles={drawer.DrawnParticles} uploads={drawer.Assets.Uploads}");
            game.OnShutdown();
        }
    }
}
