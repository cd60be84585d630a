using Drawbridge.Content.Fight;
using Drawbridge.Content.Levels;
using Drawbridge.Content.Panels;
using Drawbridge.Content.Play;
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
    public const string DefaultName = GameName;

    /// <summary>The game itself: the running scene and the level set read from the data files.</summary>
    public const string GameName = "game";

    private static readonly (string Name, string About, Action<Engine> Build)[] Entries =
    [
        (GameName, "the game: the tutorial and the levels of the data folder", engine => RunningScene.Build(engine, GameDataOrThrow())),
        ("showcase", "every kind of thing the game draws, at once", ShowcaseScene.Build),
        ("drawing", "the castle yard with three cards to draw archers, wood and fire", Drawing.DrawingScenes.BuildDrawing),
        ("tutorial", "the first level's hints: choose a card, then draw (shown until finished once)", Drawing.DrawingScenes.BuildTutorial),
        ("fight", "the turret and three archer posts against a dozen goblins", FightScene.Build),
        ("panels", "the win, lose and pause panels in turn over the showcase", PanelsScene.Build),
        ("trail", "a chalk trail that follows the pointer", Trail.TrailScene.Build),
        ("skirmish", "a whole fight: enemies from the gate and a spawn circle, a lake, fire and a wood wall", Skirmish.SkirmishScene.Build),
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

    /// <summary>The game's own data files, read and checked; a fault is thrown with every error found.</summary>
    public static GameData GameDataOrThrow() =>
        DataFiles.Load(DataFiles.BuiltInFolder, null, out var errors) ?? throw new DataFilesException(errors);
}
