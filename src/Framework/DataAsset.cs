using Drawbridge.Platform.Core;

namespace Drawbridge.Framework;

/// <summary>
/// A designer-authored data object shared by reference between scenes, components and every copy of a
/// template. Run-time state written into one therefore lasts for the whole run. The engine it was made under lists
/// it among its loaded assets (<see cref="Engine.Assets"/>).
/// </summary>
public abstract class DataAsset : ISharedAsset
{
    /// <summary>A data asset made in an engine's flow of work (its scene build, its frames) is one of its loaded assets.</summary>
    protected DataAsset() => EngineRegistry.InThisFlow?.Assets.Add(this);

    public string Name { get; set; } = "";

    public override string ToString() => string.IsNullOrEmpty(Name) ? GetType().Name : Name;
}
