using Drawbridge.Content;
using Drawbridge.Content.Levels;
using Drawbridge.Content.Play;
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

// A designer's check of the level files: every fault on its own line, nothing opened, nothing saved.
if (options.CheckLevels)
{
    string? levels = options.CheckLevelsDirectory ?? options.LevelsDirectory;
    var checkedData = DataFiles.Load(DataFiles.BuiltInFolder, levels, out var faults);
    foreach (var fault in faults) Console.Error.WriteLine(fault);
    if (checkedData is null) return DesktopHost.FailureExitCode;
    Console.WriteLine($"{checkedData.Levels.Count} levels checked in {levels ?? DataFiles.BuiltInLevelsFolder}: no faults");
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
    options = options with { Scene = replay.Scene, Seed = replay.Seed, Level = replay.Level };
    // Played in a window of the size it was recorded in, unless the command line says otherwise.
    if (!args.Any(a => a.StartsWith("--size", StringComparison.Ordinal)) && replay.Input.Changes is [var first, ..])
        options = options with { Width = (int)first.ScreenSize.X, Height = (int)first.ScreenSize.Y };
}
JitProfile.Start(options.DataDirectory, options.Scene);
if (options.Scene != SceneCatalog.GameName)
    return DesktopHost.Run(options, host => EngineGame.Prepare(host, SceneCatalog.Find(options.Scene)!, replay), (services, prepared) => new EngineGame(services, prepared));

// The game's data files are read and checked while the window opens unseen: a broken file is one line and exit code 1
// before any window shows, and nothing has touched the player's saves. What no file decides (the art, the sounds) is
// made meanwhile.
var parts = Task.Run(() => RunningParts.Make(Drawbridge.Content.Art.PictureMaker.Painted));
GameData? data = null;
var admission = Task.Run<int?>(() =>
{
    data = DataFiles.Load(DataFiles.BuiltInFolder, options.LevelsDirectory, out var errors);
    if (data is null)
    {
        Console.Error.WriteLine($"Drawbridge: {errors[0]}");
        return DesktopHost.FailureExitCode;
    }
    if (options.Level is int level && level >= data.Levels.Count)
    {
        Console.Error.WriteLine($"Drawbridge: error: option --level {level} is past the last level; the levels are 0 to {data.Levels.Count - 1}");
        return DesktopHost.UsageExitCode;
    }
    return null;
});
Func<Drawbridge.Platform.Storage.IPreferences, Drawbridge.Platform.Storage.IPreferences>? shield =
    options.Level is int opened ? saved => new LevelProgressShield(saved, opened) : null;
// The game's scene is built, once the files have passed, while the window opens. F5 reads the current level's file
// again and restarts the level.
RunningGame? running = null;
return DesktopHost.Run(options,
    host => EngineGame.Prepare(host, engine => running = RunningScene.Build(engine, data!, parts.GetAwaiter().GetResult()), replay, shield),
    (services, prepared) => new EngineGame(services, prepared) { ReloadKeyPressed = () => running?.ReloadLevelFromDisk() },
    admission);
