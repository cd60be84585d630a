using Drawbridge.Platform.Diagnostics;

namespace Drawbridge.Platform.Services;

/// <summary>
/// The install-attribution service for one API key. There is no attribution network to reach from a
/// desktop build, so a connect is recorded here (how many, and when the last was) and logged; the key
/// itself is never logged, shown or kept anywhere but in this object.
/// </summary>
/// <remarks>
/// Make one instance per run from the configured key and keep it: a missing or malformed key is
/// reported once, when the instance is made, and from then on every <see cref="Connect"/> does nothing.
/// </remarks>
public sealed class Attribution
{
    private readonly string? apiKey;
    private readonly Log log;
    private readonly Func<DateTimeOffset> utcNow;

    /// <param name="apiKey">The key from the settings (<see cref="GameSettings.AttributionApiKey"/>), or null.</param>
    /// <param name="log">Where the connect lines go.</param>
    /// <param name="utcNow">The clock for <see cref="LastConnectedAt"/>; the system clock when null.</param>
    public Attribution(string? apiKey, Log log, Func<DateTimeOffset>? utcNow = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        this.utcNow = utcNow ?? (() => DateTimeOffset.UtcNow);
        KeyProblem = AttributionKey.Check(apiKey);
        switch (KeyProblem)
        {
            case AttributionKeyProblem.None:
                this.apiKey = apiKey;
                break;
            case AttributionKeyProblem.Missing:
                log.Warning("Attribution is off: no API key is set (\"attributionApiKey\" in settings.json).");
                break;
            default:
                log.Warning($"Attribution is off: the API key setting is malformed; it must be {AttributionKey.Length} upper-case letters and digits.");
                break;
        }
    }

    /// <summary>Why the key is unusable, or <see cref="AttributionKeyProblem.None"/> when it is fine.</summary>
    public AttributionKeyProblem KeyProblem { get; }

    /// <summary>True when the key is usable and <see cref="Connect"/> will connect.</summary>
    public bool CanConnect => apiKey is not null;

    /// <summary>How many connects were made.</summary>
    public int ConnectCount { get; private set; }

    /// <summary>When the last connect was made (UTC), or null before the first.</summary>
    public DateTimeOffset? LastConnectedAt { get; private set; }

    /// <summary>Connects with the key; does nothing when the key is unusable.</summary>
    public void Connect()
    {
        if (apiKey is null) return;
        ConnectCount++;
        LastConnectedAt = utcNow();
        log.Info($"Attribution connected (connection {ConnectCount}).");
    }

    public override string ToString() =>
        $"Attribution (key {(CanConnect ? "set" : KeyProblem.ToString())}, {ConnectCount} connections)";
}
