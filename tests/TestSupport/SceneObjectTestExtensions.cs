using Drawbridge.Platform.Core;

namespace Drawbridge.TestSupport;

public static class SceneObjectTestExtensions
{
    /// <summary>Adds a component built with its fields set, and hands it back typed.</summary>
    public static T With<T>(this SceneObject obj, T component) where T : Component => (T)obj.AddComponent(component);
}
