using Drawbridge.Content.Showcase;
using Drawbridge.Desktop;

if (!HostOptions.TryParse(args, out HostOptions options, out string error))
{
    Console.Error.WriteLine($"Drawbridge: error: {error}");
    Console.Error.WriteLine(HostOptions.Usage);
    return DesktopHost.UsageExitCode;
}
if (options.ShowHelp)
{
    Console.WriteLine(HostOptions.Usage);
    return DesktopHost.SuccessExitCode;
}
// The scene the game opens with is built while the window opens.
return DesktopHost.Run(options, host => EngineGame.Prepare(host, ShowcaseScene.Build), (services, prepared) => new EngineGame(services, prepared));
