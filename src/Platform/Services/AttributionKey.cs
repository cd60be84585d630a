namespace Drawbridge.Platform.Services;

/// <summary>What is wrong with an attribution API key, if anything.</summary>
public enum AttributionKeyProblem
{
    None,
    Missing,
    WrongLength,
    WrongCharacters,
}

/// <summary>The form of the install-attribution API key: exactly 32 characters, each A-Z or 0-9.</summary>
public static class AttributionKey
{
    public const int Length = 32;

    /// <summary>True when <paramref name="key"/> has the key's form.</summary>
    public static bool Validate(string? key) => Check(key) == AttributionKeyProblem.None;

    /// <summary>The first thing wrong with <paramref name="key"/>, or <see cref="AttributionKeyProblem.None"/>.</summary>
    public static AttributionKeyProblem Check(string? key)
    {
        if (string.IsNullOrEmpty(key)) return AttributionKeyProblem.Missing;
        if (key.Length != Length) return AttributionKeyProblem.WrongLength;
        foreach (char c in key)
        {
            if (c is not ((>= 'A' and <= 'Z') or (>= '0' and <= '9'))) return AttributionKeyProblem.WrongCharacters;
        }

        return AttributionKeyProblem.None;
    }
}
