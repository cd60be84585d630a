using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Diagnostics;

/// <summary>Says, once per refused setting, that a bad value (NaN, infinite, out of range) was refused.</summary>
internal static class Refusal
{
    /// <summary>Logs "<paramref name="owner"/>: <paramref name="setting"/> <paramref name="value"/> refused; it stays <paramref name="kept"/>."</summary>
    public static void Warn(object owner, string setting, object value, object kept, Log? log = null)
    {
        log ??= (owner as Component)?.Engine?.Log ?? Engine.Current?.Log;
        log?.Warning($"{owner}: {setting} {value} refused; it stays {kept}.");
    }
}
