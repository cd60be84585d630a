/*
 * Checks the physics world's two closed-form box tests against known answers. One class runs
 * PhysicsWorld.BoxesOverlap over box pairs whose verdict can be worked out by hand; the other
 * compares PhysicsWorld.SphereAgainstBox with the physics library's general narrow-phase collision
 * on the same shapes. Both loop over a static table of named cases and pass the name as the
 * failure message, since a single test covers the whole table. No world is built: the methods
 * under test are static and take plain geometry.
 */
using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Platform.Tests.Physics;

public class BoxOverlapTests
{
    /// <summary>
    /// Sizes are full edge lengths, so a floor of height 1 centred at y = -0.5 has its top at 0.
    /// Angles come in degrees and are turned into the radians the quaternion needs.
    /// </summary>
    private static ShapeGeometry Box(Vector3 centre, Vector3 size, float yawDegrees = 0f, float rollDegrees = 0f) =>
        new(ShapeKind.Box, centre, Quaternion.CreateFromYawPitchRoll(yawDegrees * float.Pi / 180f, 0f, rollDegrees * float.Pi / 180f), size);

    /// <summary>
    /// Touching counts as overlap: at y = 0.5 a unit box's bottom lies exactly on the floor's top,
    /// at 0.51 it clears it. Turned by 45 degrees a unit box reaches 0.707 instead of 0.5, so with
    /// its neighbour's 0.5 it spans 1.207: more than 1.1, less than 1.25.
    /// </summary>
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
            // Asked in both orders, because the verdict must not depend on which box comes first.
            Assert.True(PhysicsWorld.BoxesOverlap(a, b) == overlap, what);
            Assert.True(PhysicsWorld.BoxesOverlap(b, a) == overlap, what);
        }
    }
}

public class SphereAgainstBoxTests
{
    /// <summary>
    /// Covers face, edge and corner contact, a gap (ball reaching z = 1.55, wall face at 1.9) and a
    /// centre inside the box, where the way out is through the nearest face.
    /// </summary>
    private static readonly (string What, Vector3 Centre, float Radius, Vector3 BoxCentre, Vector3 Size, float Yaw)[] Cases =
    [
        ("a ball resting on a level-sized floor", new(120, 0.39f, 80), 0.4f, new(300, -0.5f, 300), new(600, 1, 600), 0f),
        ("a ball sunk into a small box's face", new(0, 0, -0.7f), 0.25f, Vector3.Zero, Vector3.One, 0f),
        ("a ball off a turned box's edge", new(0.75f, 0, 0.2f), 0.3f, Vector3.Zero, Vector3.One, 45f),
        ("a ball near a corner", new(0.6f, 0.62f, 0.55f), 0.2f, Vector3.Zero, Vector3.One, 0f),
        ("a ball clear of a wall", new(0, 1, 1.3f), 0.25f, new(0, 1, 2), new(3, 3, 0.2f), 0f),
        ("a ball whose centre is inside, nearer the top", new(0.1f, 0.35f, 0), 0.2f, Vector3.Zero, Vector3.One, 30f),
    ];

    [Fact]
    public void Agrees_with_the_simulations_general_test_whatever_the_sizes()
    {
        foreach (var (what, centre, radius, boxCentre, size, yaw) in Cases)
        {
            var rotation = Quaternion.CreateFromAxisAngle(Axes.Up, yaw * float.Pi / 180f);
            PhysicsWorld.SphereAgainstBox(centre, radius, new ShapeGeometry(ShapeKind.Box, boxCentre, rotation, size), out var onSphere, out var onBox, out var normal, out float depth);
            // The midpoint of the two surface points is compared, matching the midpoint taken from
            // the library's pair below.
            var point = (onSphere + onBox) * 0.5f;
            Jitter2.Collision.NarrowPhase.Collision(new Jitter2.Collision.Shapes.SphereShape(radius), new Jitter2.Collision.Shapes.BoxShape(size.X, size.Y, size.Z),
                Jitter2.LinearMath.JQuaternion.Identity, rotation, centre, boxCentre,
                out var pointA, out var pointB, out var n, out float penetration);
            Assert.True(float.Abs(depth - penetration) < 2e-3f, $"{what}: depth {depth} against {penetration}");
            // For unit normals a dot product above 0.999 allows about 2.5 degrees of difference,
            // and it also fails a normal that points the opposite way.
            Assert.True(Vector3.Dot(normal, (Vector3)n) > 0.999f, $"{what}: normal {normal} against {(Vector3)n}");
            Assert.True(Vector3.Distance(point, ((Vector3)pointA + (Vector3)pointB) * 0.5f) < 2e-3f, $"{what}: point {point}");
        }
    }
}
