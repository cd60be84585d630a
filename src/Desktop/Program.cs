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
return DesktopHost.Run(options, services => new DemoFrame(services));
