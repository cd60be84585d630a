using Drawbridge.Platform.Storage;

namespace Drawbridge.Content.Play;

/// <summary>
/// The preferences seen by a designer's run that opens one level (<c>--level N</c>): the level keys (the saved level,
/// the levels-played count, the played-everything flag) live in memory only, starting at level N, so the player's
/// saved progress is never changed; everything else (coins, upgrades, settings) is the saved store itself.
/// </summary>
public sealed class LevelProgressShield : IPreferences
{
    public static readonly IReadOnlySet<string> LevelKeys = new HashSet<string>(StringComparer.Ordinal) { "LevelIndex", "LevelIndexPlayed", "IsEveryLevelPlayed" };

    private readonly IPreferences saved;
    private readonly MemoryPreferences level = new();

    public LevelProgressShield(IPreferences saved, int levelIndex)
    {
        this.saved = saved;
        level.SetInt("LevelIndex", levelIndex);
        level.SetInt("LevelIndexPlayed", levelIndex + 1);
        if (saved.HasKey("IsEveryLevelPlayed")) level.SetInt("IsEveryLevelPlayed", saved.GetInt("IsEveryLevelPlayed"));
        level.Flush();
    }

    private IPreferences For(string key) => LevelKeys.Contains(key) ? level : saved;

    public int GetInt(string key, int defaultValue = 0) => For(key).GetInt(key, defaultValue);

    public void SetInt(string key, int value) => For(key).SetInt(key, value);

    public bool HasKey(string key) => For(key).HasKey(key);

    public void DeleteKey(string key) => For(key).DeleteKey(key);

    public void DeleteAll()
    {
        level.DeleteAll();
        saved.DeleteAll();
    }

    /// <summary>The saved entries with this run's own level entries in place of the saved ones.</summary>
    public KeyValuePair<string, int>[] Entries() =>
        [.. saved.Entries().Where(e => !LevelKeys.Contains(e.Key)), .. level.Entries()];

    public bool HasUnsavedChanges => saved.HasUnsavedChanges;

    public void Flush()
    {
        level.Flush();
        saved.Flush();
    }
}
