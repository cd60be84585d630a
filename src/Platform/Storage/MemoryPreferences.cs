namespace Drawbridge.Platform.Storage;

/// <summary>A preferences store that lives in memory only; <see cref="Flush"/> just marks the changes saved.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly PreferenceTable table = new();

    /// <summary>How many flushes had something to save.</summary>
    public int SaveCount { get; private set; }

    public bool HasUnsavedChanges => table.Changed;

    public int GetInt(string key, int defaultValue = 0) => table.Get(key, defaultValue);

    public void SetInt(string key, int value) => table.Set(key, value);

    public bool HasKey(string key) => table.Has(key);

    public void DeleteKey(string key) => table.Delete(key);

    public void DeleteAll() => table.DeleteAll();

    public KeyValuePair<string, int>[] Entries() => table.Snapshot();

    public void Flush()
    {
        if (!table.Changed) return;
        table.Changed = false;
        SaveCount++;
    }
}
