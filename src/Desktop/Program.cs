using Drawbridge.Content;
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
    Console.WriteLine("scenes:");
    foreach (string line in SceneCatalog.Describe()) Console.WriteLine($"  {line}");
    return DesktopHost.SuccessExitCode;
}
// The scene the game opens with is built while the window opens.
return DesktopHost.Run(options, host => EngineGame.Prepare(host, SceneCatalog.Find(options.Scene)!), (services, prepared) => new EngineGame(services, prepared));
