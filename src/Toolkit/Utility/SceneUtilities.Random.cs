using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;
using Drawbridge.Platform.Services;

namespace Orvane.Utility;

public static partial class SceneUtilities
{
    private const float TwoPi = 6.2831855f;

    /// <summary>The running engine's shared random source.</summary>
    private static SharedRandom SharedRandom =>
        Engine.Current?.Random ?? throw new InvalidOperationException("No engine is running, so there is no shared random source.");

    private static Engine Running =>
        Engine.Current ?? throw new InvalidOperationException("No engine is running.");

    /// <summary>(cos a, sin a) for a uniform random angle.</summary>
    public static Vector2 RandomOnUnitCircle
    {
        get
        {
            float angle = SharedRandom.Range(0f, TwoPi);
            return new Vector2(float.Cos(angle), float.Sin(angle));
        }
    }

    public static float RandomSign => SharedRandom.Value < 0.5f ? -1f : 1f;

    public static bool RandomBool => SharedRandom.Value < 0.5f;

    /// <summary>A random element; the only one without a draw; default for a missing or empty array.</summary>
    public static T? RandomElement<T>(T[]? items)
    {
        if (items is null || items.Length == 0) return default;
        if (items.Length == 1) return items[0];
        return items[SharedRandom.Range(0, items.Length)];
    }

    public static Rect RandomSubRect(this Rect rect, float width, float height)
    {
        var random = SharedRandom;
        float w = float.Min(rect.Width, width), h = float.Min(rect.Height, height);
        float centreX = random.Range(rect.XMin + w / 2f, rect.XMax - w / 2f);
        float centreY = random.Range(rect.YMin + h / 2f, rect.YMax - h / 2f);
        return new Rect(centreX - w / 2f, centreY - h / 2f, w, h);
    }

    public static Vector2 RandomPosition(this Rect rect, float extendDistance = 0f)
    {
        var random = SharedRandom;
        float x = random.Range(rect.XMin - extendDistance, rect.XMax + extendDistance);
        float y = random.Range(rect.YMin - extendDistance, rect.YMax + extendDistance);
        return new Vector2(x, y);
    }

    /// <summary>True exactly when the integer under <paramref name="key"/> is 1; a missing key reads as the default.</summary>
    public static bool PreferencesGetBool(string key, bool defaultValue = false) =>
        Running.Preferences.GetInt(key, defaultValue ? 1 : 0) == 1;

    public static void PreferencesSetBool(string key, bool value) => Running.Preferences.SetInt(key, value ? 1 : 0);

    /// <summary>Every <typeparamref name="T"/> on the active objects of the running scene, root by root, depth first.</summary>
    public static List<T> FindInterfaces<T>() where T : class => Running.Scene.FindAll<T>();
}
