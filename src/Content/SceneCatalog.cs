using Drawbridge.Content.Showcase;
using Drawbridge.Platform.Core;

namespace Drawbridge.Content;

/// <summary>
/// The scenes the window can open by name (<c>--scene NAME</c>). Each entry fills an empty engine with
/// its scene; the first entry is the one the window opens when no name is given.
/// </summary>
public static class SceneCatalog
{
    /// <summary>The scene opened when none is named.</summary>
    public const string DefaultName = "showcase";

    private static readonly (string Name, string About, Action<Engine> Build)[] Entries =
    [
        ("showcase", "every kind of thing the game draws, at once", ShowcaseScene.Build),
    ];

    /// <summary>The known names, in catalog order.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.ConvertAll(Entries, e => e.Name);

    /// <summary>One line per scene: its name and what it shows.</summary>
    public static IEnumerable<string> Describe() => Entries.Select(e => $"{e.Name,-12} {e.About}");

    /// <summary>The builder of the scene called <paramref name="name"/> (exact, lower case), or null when there is none.</summary>
    public static Action<Engine>? Find(string name)
    {
        foreach (var entry in Entries)
            if (string.Equals(entry.Name, name, StringComparison.Ordinal)) return entry.Build;
        return null;
    }
}
