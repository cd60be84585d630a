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

    [NotCopied] private bool bakeNextFrame;

    /// <summary>Rebuilds the surface from the scene as it is now, at once.</summary>
    public void BakeNaveMesh() => surface.Rebuild();

    /// <summary>
    /// Rebuilds the surface at the start of the next frame's work, once however often it was asked for: for something
    /// that is about to go (a broken barricade is removed at the end of the frame in which it is announced).
    /// </summary>
    public void BakeNaveMeshNextFrame() => bakeNextFrame = true;

    protected override void OnFrame()
    {
        if (!bakeNextFrame) return;
        bakeNextFrame = false;
        BakeNaveMesh();
    }
}
