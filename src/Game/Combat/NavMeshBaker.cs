using Drawbridge.Platform.Core;
using Drawbridge.Platform.Navigation;

namespace Drawbridge.Game.Combat;

/// <summary>
/// Rebuilds the level's navigation surface on request (after a stroke has placed barricades, or when one is broken),
/// so that the agents on it plan their ways again.
/// </summary>
public class NavMeshBaker : Component
{
    public NavigationSurface surface = null!;

    /// <summary>Rebuilds the surface from the scene as it is now, at once.</summary>
    public void BakeNaveMesh() => surface.Rebuild();
}
