namespace Drawbridge.Platform.Storage;

/// <summary>
/// The player's key-value preferences store: 32-bit integers by string key. Changes are kept in memory
/// until <see cref="Flush"/> writes them; the engine flushes at the end of every frame and at exit.
/// </summary>
public interface IPreferences
{
    /// <summary>The value under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing.</summary>
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Every entry, sorted by key (a replay starts from the saves it was recorded over).</summary>
    KeyValuePair<string, int>[] Entries();

    /// <summary>True when something changed since the last successful <see cref="Flush"/>.</summary>
    bool HasUnsavedChanges { get; }

    /// <summary>Saves the changes, if there are any. Never throws; a failed save stays unsaved and is tried again.</summary>
    void Flush();
}
