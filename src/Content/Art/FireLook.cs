using System.Numerics;
using Drawbridge.Platform.Animation;
using Drawbridge.Platform.Particles;

namespace Drawbridge.Content.Art;

/// <summary>
/// How the game's open fires change over a particle's life: bright additive flames that narrow as they rise, and
/// deep orange tongues drawn in ordinary blending under them so that a fire keeps its colour over bright grass. The
/// fire pit of the showcase and the fire zones of a stroke burn alike. Each call makes new curves, since a
/// particle system owns its own.
/// </summary>
public static class FireLook
{
    public static AnimationCurve FlameSize() => new(new CurveKey(0f, 0.8f), new CurveKey(0.2f, 1f), new CurveKey(1f, 0.15f));

    public static ColourGradient FlameColours() => new ColourGradient()
        .Add(0f, new Vector4(1f, 0.55f, 0.12f, 0.55f))
        .Add(0.45f, new Vector4(0.95f, 0.3f, 0.05f, 0.45f))
        .Add(1f, new Vector4(0.5f, 0.06f, 0.01f, 0f));

    public static AnimationCurve TongueSize() => new(new CurveKey(0f, 0.9f), new CurveKey(0.2f, 1f), new CurveKey(1f, 0.1f));

    public static ColourGradient TongueColours() => new ColourGradient()
        .Add(0f, new Vector4(1f, 0.45f, 0.08f, 0.8f))
        .Add(0.5f, new Vector4(0.9f, 0.2f, 0.04f, 0.6f))
        .Add(1f, new Vector4(0.45f, 0.05f, 0.02f, 0f));
}
