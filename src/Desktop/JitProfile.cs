using System.Runtime;
using Drawbridge.Platform.Storage;

namespace Drawbridge.Desktop;

/// <summary>
/// The runtime's record of the methods a start-up compiles, kept in the data folder: the next start of the same scene
/// compiles them on spare cores ahead of their first call, instead of one by one on the way to the first frame.
/// A missing or stale record costs nothing but that help. The folder is only used once it exists (the host makes it,
/// after it is ready for signals), so a first run on a new folder records nothing.
/// </summary>
public static class JitProfile
{
    public static void Start(string? dataDirectory, string scene)
    {
        string root;
        try
        {
            root = string.IsNullOrWhiteSpace(dataDirectory) ? DataFolder.DefaultPath() : Path.GetFullPath(dataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return;
        }
        if (!Directory.Exists(root)) return;
        ProfileOptimization.SetProfileRoot(root);
        ProfileOptimization.StartProfile($"startup-{scene}.jitprofile");
    }
}
