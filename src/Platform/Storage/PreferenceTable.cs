namespace Drawbridge.Platform.Storage;

/// <summary>The in-memory values of a preferences store and whether they changed since the last save.</summary>
internal sealed class PreferenceTable
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    public bool Changed { get; set; }

    public int Count => values.Count;

    public int Get(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out int value) ? value : defaultValue;
    }

    public void Set(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out int old) && old == value) return;
        values[key] = value;
        Changed = true;
    }

    public bool Has(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.Remove(key)) Changed = true;
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        Changed = true;
    }

    /// <summary>Replaces the contents without marking them changed (used when loading).</summary>
    public void Load(IEnumerable<KeyValuePair<string, int>> loaded)
    {
        values.Clear();
        foreach (var (key, value) in loaded) values[key] = value;
        Changed = false;
    }

    /// <summary>The entries sorted by key, so that saved files are stable.</summary>
    public KeyValuePair<string, int>[] Snapshot() =>
        values.OrderBy(p => p.Key, StringComparer.Ordinal).ToArray();
}
