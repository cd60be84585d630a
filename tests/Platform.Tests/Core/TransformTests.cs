/*
 * Checks how transforms combine along the parent chain and how Euler angles map to directions.
 * Most tests build loose scene objects, set local or world values and compare the derived ones
 * through Near, which allows for rounding. The expected numbers rest on the axes used here: +Z is
 * forward, +Y is up and +X is right at identity.
 */
using System.Numerics;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// A NaN distance fails as well, because a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_follow_the_parent_chain_and_update_when_a_parent_moves()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // The child's (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0) and moved by the
        // parent's 10, giving 12.
        Near(new Vector3(12, 0, 0), child.Transform.Position); // forward of a 90° turn is +X
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
        Near(Vector3.UnitX, child.Transform.Forward);

        // Only the parent moves; the child's world position must follow although nothing was set
        // on the child.
        parent.Transform.Position = Vector3.Zero;
        Near(new Vector3(2, 0, 0), child.Transform.Position);
        // A transform's own position is the zero point of its local space, so only the added (0,
        // 0, 1) remains.
        Near(new Vector3(0, 0, 1), child.Transform.InverseTransformPoint(child.Transform.Position) + new Vector3(0, 0, 1));
    }

    [Fact]
    public void Reparenting_keeps_or_drops_the_world_placement()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        var kept = new SceneObject("kept");
        kept.Transform.LocalPosition = new Vector3(1, 2, 3);
        kept.Transform.SetParent(parent.Transform, keepWorldPlacement: true);
        Near(new Vector3(1, 2, 3), kept.Transform.Position);
        // The parent is turned by 45°, so staying at identity in the world means the child's local
        // rotation had to change to cancel that turn.
        Assert.True(Quaternion.Dot(Quaternion.Identity, kept.Transform.Rotation) > 0.9999f);

        var dropped = new SceneObject("dropped");
        dropped.Transform.LocalPosition = new Vector3(1, 0, 0);
        dropped.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        Near(new Vector3(1, 0, 0), dropped.Transform.LocalPosition);
        // The kept object is already a child of this parent, so the call would close a loop and is
        // refused.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(kept.Transform));
    }

    /// <summary>
    /// In the last row the pitch of -90 points forward straight up, and the turn of 180 about the
    /// vertical axis leaves it there.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]   // turn right
    [InlineData(90, 0, 0, 0, -1, 0)]  // pitch down
    [InlineData(0, 0, 90, 0, 0, 1)]   // roll leaves forward alone
    [InlineData(-90, 180, 0, 0, 1, 0)]
    public void Euler_angles_turn_forward_as_expected(float x, float y, float z, float fx, float fy, float fz)
    {
        var o = new SceneObject();
        o.Transform.LocalEulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), o.Transform.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 100, 5)]
    [InlineData(45, 270, 180)]
    public void Euler_angles_read_back_as_the_same_rotation(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is ignored.
        Assert.True(float.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void Roll_is_applied_first_then_pitch_then_yaw()
    {
        // Roll 90 turns right into up; then yaw 90 (about world y) leaves it up.
        var o = new SceneObject();
        o.Transform.LocalEulerAngles = new Vector3(0, 90, 90);
        Near(Axes.Up, o.Transform.Right);
        Near(Vector3.UnitX, o.Transform.Forward);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_with_up_kept()
    {
        var o = new SceneObject();
        o.Transform.Position = new Vector3(0, 10, -10);
        o.Transform.LookAt(Vector3.Zero);
        // The direction is the target minus the position: (0, 0, 0) - (0, 10, -10) = (0, -10, 10).
        Near(Vector3.Normalize(new Vector3(0, -10, 10)), o.Transform.Forward);
        Assert.True(o.Transform.Up.Y > 0);
        Near(Vector3.UnitX, o.Transform.Right);
    }

    [Fact]
    public void Bad_values_are_ignored_rather_than_poisoning_the_hierarchy()
    {
        var o = new SceneObject();
        o.Transform.Position = new Vector3(1, 2, 3);
        // One NaN component rejects the whole vector; taking over the other two would have zeroed
        // y and z.
        o.Transform.Position = new Vector3(float.NaN, 0, 0);
        // A quaternion of length zero describes no rotation, so it can't be normalised into one.
        o.Transform.LocalRotation = new Quaternion(0, 0, 0, 0);
        Near(new Vector3(1, 2, 3), o.Transform.Position);
        Assert.Equal(Quaternion.Identity, o.Transform.LocalRotation);
    }
}
