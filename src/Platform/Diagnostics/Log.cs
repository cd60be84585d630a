namespace Drawbridge.Platform.Diagnostics;

// Placeholder until the real log lands.
public class Log
{
    public virtual void Debug(string line) { }
    public virtual void Info(string line) => Console.WriteLine(line);
    public virtual void Warning(string line) => Console.Error.WriteLine(line);
    public virtual void Error(string line) => Console.Error.WriteLine(line);
}
