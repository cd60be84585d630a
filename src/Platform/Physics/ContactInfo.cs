using System.Numerics;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Physics;

/// <summary>What a component learns about a trigger or collision contact.</summary>
public sealed class ContactInfo
{
    /// <summary>The object on the other side of the contact.</summary>
    public SceneObject Other { get; init; } = null!;

    /// <summary>The collider on the other side (a component).</summary>
    public Component? OtherCollider { get; init; }

    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
    public Vector3 RelativeVelocity { get; init; }
}
