using Drawbridge.Platform.Core;

namespace Drawbridge.Framework;

/// <summary>
/// A designer-authored data object shared by reference between scenes, components and every copy of a
/// template. Run-time state written into one therefore lasts for the whole run.
/// </summary>
public abstract class DataAsset : ISharedAsset
{
    public string Name { get; set; } = "";

    public override string ToString() => string.IsNullOrEmpty(Name) ? GetType().Name : Name;
}
