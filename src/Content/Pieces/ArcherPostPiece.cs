using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Content.Pieces;

/// <summary>
/// The piece an arrows stroke places: a wooden archer post on four legs under a blue roof. Its root collider is the
/// post's footprint, 1.2 units across, so posts drawn in a row stand shoulder to shoulder.
/// </summary>
public static class ArcherPostPiece
{
    public const string Name = "Archer Post";

    /// <summary>The post's width along x, which spaces the posts of a stroke.</summary>
    public const float Width = 1.2f;

    /// <summary>The child on the platform where the archer stands.</summary>
    public const string SeatName = "Archer Seat";

    /// <summary>The height of the platform's floor.</summary>
    public const float PlatformHeight = 1.57f;

    public static SceneObject Build(PieceArt art)
    {
        var post = new SceneObject(Name);
        post.AddComponent(new BoxCollider { Size = new Vector3(Width, 2.6f, Width), Center = new Vector3(0, 1.3f, 0) });
        PieceArt.Part(post, "Post", art.ArcherPost, art.Painted);
        var seat = new SceneObject(SeatName);
        seat.Transform.SetParent(post.Transform, false);
        seat.Transform.LocalPosition = new Vector3(0, PlatformHeight, 0);
        return post;
    }
}
