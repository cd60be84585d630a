using Drawbridge.Content.Combat;
using Drawbridge.Content.Drawing;
using Drawbridge.Framework;
using Drawbridge.Game.Combat;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;

namespace Drawbridge.Content.Enemies;

/// <summary>
/// Wood that enemies can break. Drawn wood stands in the enemies' way, and a closed ring of it would leave them
/// standing for ever at the nearest point they can reach, so the level could be neither won nor lost. Instead the
/// wood pieces carry a health and sit on a layer of their own that the enemies strike at: an enemy that finds no
/// turret in reach hacks at the nearest wood, a broken piece goes, the navigation surface is rebuilt the next frame
/// and the enemies walk through the gap. (Stone walls are on another layer and are never attacked.)
/// </summary>
public static class Barricades
{
    /// <summary>The layer of drawn wood.</summary>
    public const int Layer = 12;

    public const int Mask = 1 << Layer;

    /// <summary>Blows a wood piece takes before it breaks.</summary>
    public const int Health = 12;

    /// <summary>
    /// Makes <paramref name="woodTemplate"/> breakable: on the barricade layer, with a health, splinters where it breaks,
    /// and <paramref name="broken"/> raised with each piece just before it goes.
    /// </summary>
    public static void MakeBreakable(SceneObject woodTemplate, EventChannel<SceneObject> broken, SceneObject? splinters = null)
    {
        woodTemplate.Layer = Layer;
        var died = woodTemplate.AddComponent(new EventInstancer { ReplayBufferSize = 0 });
        woodTemplate.AddComponent(new PlayerHealth
        {
            maxHp = new ValueReference<int>(Health),
            currentHP = new ValueReference<int>(Health),
            onDie = new EventReference(died),
            diedDelay = new ValueReference<float>(0.05f),
            diedLayer = GameLayers.DeadMask,
            ONDiedGameObject = broken,
        });
        if (splinters is not null)
        {
            var fx = woodTemplate.AddComponent(new ObjectsFXManager { destroyedFX = splinters });
            EventListener.Wire(woodTemplate, died, fx, nameof(ObjectsFXManager.OnDestroyed));
        }
    }

    /// <summary>A navigation baker under <paramref name="parent"/> that rebuilds the surface after every finished stroke and the frame after a barricade breaks.</summary>
    public static NavMeshBaker Baker(Scene scene, SceneObject parent, Platform.Navigation.NavigationSurface surface, EventChannel drawFinished, EventChannel<SceneObject> broken)
    {
        var obj = scene.CreateObject("Navigation Baker", parent.Transform);
        var baker = obj.AddComponent(new NavMeshBaker { surface = surface });
        EventListener.Wire(obj, drawFinished, baker, nameof(NavMeshBaker.BakeNaveMesh));
        var listener = obj.AddComponent(new SceneObjectEventListener { Event = broken });
        listener.Response.Add(WiredCall.To(baker, nameof(NavMeshBaker.BakeNaveMeshNextFrame)));
        return baker;
    }
}
