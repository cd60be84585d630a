using System.Numerics;
using Drawbridge.Content.Art;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Enemies;

/// <summary>
/// The pickups a killed enemy sends flying to the cards: the card's own icon (wood, fire, arrows) on a small card
/// that always faces the camera and keeps its size on screen, whether it lies on the floor or has nearly reached the
/// card bar just in front of the camera.
/// </summary>
public static class Pickups
{
    /// <summary>
    /// The three pickup templates, in the drop manager's order: wood, oil (the fire card's icon), arrows.
    /// <paramref name="icons"/> are the arrows, wood and fire card icons, in the card bar's order.
    /// </summary>
    public static List<SceneObject> Build(IReadOnlyList<Sprite> icons)
    {
        return
        [
            Pickup("Wood Pickup", icons[1], new Colour(1f, 0.86f, 0.6f)),
            Pickup("Oil Pickup", icons[2], new Colour(1f, 0.7f, 0.5f)),
            Pickup("Arrow Pickup", icons[0], new Colour(0.7f, 0.86f, 1f)),
        ];
    }

    private static SceneObject Pickup(string name, Sprite icon, Colour glow)
    {
        var pickup = new SceneObject(name);
        var look = EnemyEffects.Child("Look", pickup, Vector3.Zero);
        var halo = EnemyEffects.Renderer("Halo", look, ArtMeshes.Disc($"{name} Halo", 0.62f), new Material($"{name} Halo", "Unlit")
        {
            Colour = new Colour(glow.R, glow.G, glow.B, 0.55f), Transparent = true, DoubleSided = true,
        });
        halo.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        halo.Transform.LocalPosition = new Vector3(0f, 0f, 0.01f);
        var face = EnemyEffects.Renderer("Icon", look, Mesh.Quad, new Material($"{name} Icon", "Unlit")
        {
            Texture = icon.Texture, Transparent = true, DoubleSided = true,
        });
        face.Transform.LocalScale = new Vector3(1f);
        pickup.AddComponent<FaceCameraAtFixedSize>();
        return pickup;
    }
}

/// <summary>
/// Turns its "Look" child to face the main camera every frame and scales it with the distance to the camera, so that
/// it shows at about <see cref="ScreenFraction"/> of the screen's height wherever it is.
/// </summary>
public sealed class FaceCameraAtFixedSize : Component
{
    /// <summary>The share of the screen's height the look covers.</summary>
    public float ScreenFraction = 0.034f;

    [NotCopied] private Transform? look;

    protected override void OnCreate() => look = SceneObject.FindChild("Look")?.Transform;

    protected override void OnLateFrame()
    {
        var camera = Running.Rendering.MainCamera;
        if (camera is null || look is null) return;
        var toCamera = camera.Transform.Position - Transform.Position;
        float depth = float.Max(0.05f, Vector3.Dot(-toCamera, camera.Transform.Forward));
        float viewHeight = 2f * depth * float.Tan(camera.FieldOfView * float.Pi / 360f);
        var parentScale = Transform.LossyScale;
        float size = viewHeight * ScreenFraction / float.Max(1e-4f, parentScale.Y);
        look.LocalScale = new Vector3(size);
        look.Rotation = camera.Transform.Rotation;
    }
}
