/*
 * Checks the world-space bounds of box, capsule and sphere colliders and the arithmetic of
 * AxisAlignedBox. Tests change a collider's shape or transform and read Bounds straight away, with
 * no physics step between. AssertNear takes the cases where rotation or float rounding rules out
 * exact equality.
 */
using Drawbridge.Platform.Core;
using System.Numerics;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Platform.Tests.Physics;

public class BoundsTests
{
    private readonly PhysicsFixture f = new();

    [Fact]
    public void A_box_bounds_follow_position_centre_scale_and_rotation()
    {
        var box = f.Box("box", new Vector3(1, 2, 3), new Vector3(2, 1, 4));
        // The centre offset is scaled too: y = 2 + 1 × 2 = 4, and the height is 1 × 2 = 2. The
        // quarter turn then swaps the X and Z sizes.
        box.Center = new Vector3(0, 1, 0);
        box.Transform.LocalScale = new Vector3(1, 2, 1);
        Assert.Equal(new Vector3(1, 4, 3), box.Bounds.Center);
        Assert.Equal(new Vector3(2, 2, 4), box.Bounds.Size);

        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, float.Pi / 2f);
        AssertNear(new Vector3(4, 2, 2), box.Bounds.Size);
    }

    [Theory]
    [InlineData(CapsuleAxis.X, 4f, 1f, 1f)]
    [InlineData(CapsuleAxis.Y, 1f, 4f, 1f)]
    [InlineData(CapsuleAxis.Z, 1f, 1f, 4f)]
    public void A_capsule_runs_along_its_axis_in_bounds_and_in_queries(CapsuleAxis axis, float x, float y, float z)
    {
        var capsule = f.Object("capsule", Vector3.Zero).AddComponent<CapsuleCollider>();
        capsule.Height = 4f;
        capsule.Direction = axis;

        AssertNear(new Vector3(x, y, z), capsule.Bounds.Size);
        var along = axis switch { CapsuleAxis.X => Vector3.UnitX, CapsuleAxis.Y => Axes.Up, _ => Vector3.UnitZ };
        Assert.True(f.World.RayCast(along * -10f, along, out var hit, 20f));
        // Half of the height 4 puts the near tip at -2, so a ray from -10 travels 8.
        Assert.Equal(8f, hit.Distance, 2);
    }

    [Fact]
    public void A_sphere_grows_with_the_largest_scale_and_a_capsule_never_shrinks_below_its_radius()
    {
        var sphere = f.Sphere("sphere", Vector3.Zero, 1f);
        sphere.Transform.LocalScale = new Vector3(1, 3, -2);
        Assert.Equal(new Vector3(6, 6, 6), sphere.Bounds.Size);

        var capsule = f.Object("short", Vector3.Zero).AddComponent<CapsuleCollider>();
        capsule.Radius = 1f;
        capsule.Height = 0.5f; // shorter than two radii: a sphere
        Assert.Equal(new Vector3(2, 2, 2), capsule.Bounds.Size);
    }

    [Fact]
    public void Box_helpers_contain_intersect_and_grow()
    {
        // The corners are given in swapped order and must be sorted.
        var a = AxisAlignedBox.FromMinMax(new Vector3(1, 1, 1), Vector3.Zero);
        Assert.Equal(new Vector3(0.5f), a.Center);
        Assert.True(a.Contains(new Vector3(1, 0, 0.5f)));
        Assert.False(a.Contains(new Vector3(1.01f, 0, 0)));
        // Spans x from 1 to 2 and so shares just a face with a: touching counts as intersecting.
        Assert.True(a.Intersects(new AxisAlignedBox(new Vector3(1.5f, 0.5f, 0.5f), new Vector3(0.5f))));
        Assert.False(a.Intersects(new AxisAlignedBox(new Vector3(3, 0, 0), new Vector3(0.5f))));
        Assert.Equal(new Vector3(0, 0, 0), a.Encapsulate(new Vector3(2, 2, 2)).Min);
        Assert.Equal(new Vector3(2, 2, 2), a.Encapsulate(new Vector3(2, 2, 2)).Max);
        // X still clamps to 1, so Encapsulate left a unchanged.
        Assert.Equal(new Vector3(1, 0.5f, 0), a.ClosestPoint(new Vector3(5, 0.5f, -3)));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
