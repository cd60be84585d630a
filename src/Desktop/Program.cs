using Drawbridge.Content;
using Drawbridge.Desktop;
using Drawbridge.Platform.Replays;

if (!HostOptions.TryParse(args, out HostOptions options, out string error))
{
    Console.Error.WriteLine($"Drawbridge: error: {error}");
    Console.Error.WriteLine(HostOptions.Usage);
    return DesktopHost.UsageExitCode;
}
if (options.ShowHelp)
{
    Console.WriteLine(HostOptions.Usage);
    Console.WriteLine("scenes:");
    foreach (string line in SceneCatalog.Describe()) Console.WriteLine($"  {line}");
    return DesktopHost.SuccessExitCode;
}
Replay? replay = null;
if (options.ReplayPath is { } replayPath)
{
    if (!ReplayFile.TryRead(replayPath, out replay, out string replayError))
    {
        Console.Error.WriteLine($"Drawbridge: {replayError}");
        return DesktopHost.FailureExitCode;
    }
    if (SceneCatalog.Find(replay!.Scene) is null)
    {
        Console.Error.WriteLine($"Drawbridge: {replayPath}: the recording is of a scene this game does not have ('{replay.Scene}')");
        return DesktopHost.FailureExitCode;
    }
    options = options with { Scene = replay.Scene, Seed = replay.Seed };
    // Played in a window of the size it was recorded in, unless the command line says otherwise.
    if (!args.Any(a => a.StartsWith("--size", StringComparison.Ordinal)) && replay.Input.Changes is [var first, ..])
        options = options with { Width = (int)first.ScreenSize.X, Height = (int)first.ScreenSize.Y };
}
// The scene the game opens with is built while the window opens.
return DesktopHost.Run(options, host => EngineGame.Prepare(host, SceneCatalog.Find(options.Scene)!, replay), (services, prepared) => new EngineGame(services, prepared));
