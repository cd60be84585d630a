using Drawbridge.Platform.Core;

namespace Drawbridge.Game.Drawing;

/// <summary>Leaves a short effect where its object is destroyed or dies; the object itself is left alone.</summary>
public class ObjectsFXManager : Component
{
    /// <summary>Seconds an effect copy lives.</summary>
    public const float EffectSeconds = 2f;

    public SceneObject destroyedFX = null!;

    public void OnDestroyed()
    {
        var copy = Running.Scene.Instantiate(destroyedFX);
        copy.Transform.Position = Transform.Position;
        Running.Scene.Destroy(copy, EffectSeconds);
    }
}
