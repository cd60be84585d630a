using System.Numerics;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Platform.Tests.Physics;

public class BoxOverlapTests
{
    private static ShapeGeometry Box(Vector3 centre, Vector3 size, float yawDegrees = 0f, float rollDegrees = 0f) =>
        new(ShapeKind.Box, centre, Quaternion.CreateFromYawPitchRoll(yawDegrees * float.Pi / 180f, 0f, rollDegrees * float.Pi / 180f), size);

    private static readonly (string What, ShapeGeometry A, ShapeGeometry B, bool Overlap)[] Cases =
    [
        ("a trigger sunk in a level-sized floor", Box(new(300, -0.5f, 300), new(600, 1, 600)), Box(new(12, 0.4f, 40), new(1.5f, 1, 1.5f)), true),
        ("a trigger resting on the floor's top face", Box(new(300, -0.5f, 300), new(600, 1, 600)), Box(new(12, 0.5f, 40), new(1, 1, 1)), true),
        ("a trigger just above the floor", Box(new(300, -0.5f, 300), new(600, 1, 600)), Box(new(12, 0.51f, 40), new(1, 1, 1)), false),
        ("side by side with a gap", Box(new(0, 0, 0), Vector3.One), Box(new(1.1f, 0, 0), Vector3.One), false),
        ("turned 45 degrees, corner into the gap", Box(new(0, 0, 0), Vector3.One), Box(new(1.1f, 0, 0), Vector3.One, yawDegrees: 45), true),
        ("turned 45 degrees, clear of it", Box(new(0, 0, 0), Vector3.One), Box(new(1.25f, 0, 0), Vector3.One, yawDegrees: 45), false),
        ("edge into edge", Box(new(0, 0, 0), Vector3.One, yawDegrees: 45), Box(new(0.6f, 0.6f, 0), Vector3.One, rollDegrees: 45), true),
    ];

    [Fact]
    public void Boxes_overlap_exactly_whatever_their_sizes()
    {
        foreach (var (what, a, b, overlap) in Cases)
        {
            Assert.True(PhysicsWorld.BoxesOverlap(a, b) == overlap, what);
            Assert.True(PhysicsWorld.BoxesOverlap(b, a) == overlap, what);
        }
    }
}
