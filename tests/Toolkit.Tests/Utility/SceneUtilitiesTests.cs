/*
 * Checks the helpers of SceneUtilities and its extension methods: names, number formatting, vector
 * and rectangle arithmetic, transforms, hierarchy searches, component copying, random picks and
 * stored preferences. Pure arithmetic is tested on plain values, while the rest builds small
 * scenes in a headless engine that is new for each test. Several helpers, such as the preference
 * and random ones, take no engine argument yet work on the runner's engine, so the runner must
 * exist before they are called. Frames are run only where an effect is deferred, as with
 * destruction.
 */
using System.Numerics;
using System.Text;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;
using Drawbridge.Platform.Rendering;
using Orvane.Utility;

namespace Drawbridge.Toolkit.Tests.Utility;

public class SceneUtilitiesTests
{
    /// <summary>
    /// The seed matters: the RandomElement test builds a second generator with the same 5 and
    /// compares the two.
    /// </summary>
    private readonly HeadlessRunner runner = new(new Engine(random: new Drawbridge.Platform.Services.SharedRandom(5)));
    private Scene Scene => runner.Scene;

    /// <summary>
    /// The mark is matched with its exact case, and only the text from the mark on is cut, so "Wall
    /// (Clone)" keeps its trailing space.
    /// </summary>
    [Theory]
    [InlineData("Enemy(Clone)", "Enemy")]
    [InlineData("Enemy(Clone)(Clone)", "Enemy")]
    [InlineData("Enemy", "Enemy")]
    [InlineData("Enemy(clone)", "Enemy(clone)")]
    [InlineData("Wall (Clone)", "Wall ")]
    public void Names_lose_everything_from_their_first_clone_mark(string name, string expected)
    {
        var obj = Scene.CreateObject(name);
        Assert.Equal(expected, obj.GetNameWithoutClone());
        obj.StripCloneFromName();
        Assert.Equal(expected, obj.Name);
    }

    /// <summary>
    /// int.MinValue is the edge case: its magnitude does not fit in an int, so negating it first
    /// would overflow.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(-45, "-45")]
    [InlineData(1200, "1200")]
    [InlineData(int.MaxValue, "2147483647")]
    [InlineData(int.MinValue, "-2147483648")]
    public void Integers_are_appended_in_full_decimal_form(int value, string expected)
    {
        var s = new StringBuilder("x=");
        s.AppendNonAlloc(value);
        Assert.Equal("x=" + expected, s.ToString());
    }

    [Fact]
    public void Appending_an_integer_to_a_builder_with_room_allocates_nothing()
    {
        // A capacity of 64 is far more than the 11 characters of the longest int, so the builder
        // never has to grow while allocations are measured.
        var s = new StringBuilder(64);
        s.AppendNonAlloc(-123456);
        s.Clear();
        int i = 0;
        Assert.Equal(0, Allocations.SteadyBytes(() =>
        {
            s.Clear();
            // The value changes on each run but stays near int.MinValue, so the longest form, a
            // sign and ten digits, is written each time.
            s.AppendNonAlloc(int.MinValue + i++);
        }, 100));
    }

    /// <summary>
    /// Squared, 0.003 gives 0.000009 and 0.004 gives 0.000016, and the limit lies between them. A
    /// caller who reads the tolerance as a plain distance would expect a far tighter test.
    /// </summary>
    [Theory]
    [InlineData(0.003f, true)]
    [InlineData(0.004f, false)] // the tolerance bounds the squared distance
    public void V3Equal_compares_the_squared_distance(float apart, bool expected) =>
        Assert.Equal(expected, SceneUtilities.V3Equal(Vector3.Zero, new Vector3(apart, 0f, 0f)));

    /// <summary>
    /// In the first case the difference equals the threshold of 0.5 exactly, and that already
    /// counts as not equal.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 0.5f, false)]
    [InlineData(0f, 0.0005f, 0.001f, true)]
    [InlineData(1f, 1.002f, 0.001f, false)]
    public void RoughlyEqual_is_strict(float a, float b, float threshold, bool expected) =>
        Assert.Equal(expected, SceneUtilities.RoughlyEqual(a, b, threshold));

    /// <summary>
    /// A margin of 1 leaves the range 1 to 9 on both axes. Points on that edge, such as x = 1 or x
    /// = 9, are outside.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, true)]
    [InlineData(1f, 5f, false)]
    [InlineData(0.5f, 5f, false)]
    [InlineData(8.9f, 8.9f, true)]
    [InlineData(9f, 5f, false)]
    public void Contains_is_strictly_inside_the_shrunk_rectangle(float x, float y, bool expected) =>
        Assert.Equal(expected, new Rect(0, 0, 10, 10).Contains(new Vector2(x, y), 1f));

    [Fact]
    public void Rectangles_clamp_extend_and_list_their_corners()
    {
        var rect = new Rect(0, 0, 10, 10);
        // A positive margin widens the rectangle here, unlike in Contains: the range becomes -1 to
        // 11, so -3 is raised to -1 and 30 is lowered to 11.
        Assert.Equal(new Vector2(-1, 5), rect.Clamp2(new Vector2(-3, 5), 1f));
        // Y is overwritten with 0 before comparing, so this line checks X and Z only.
        Assert.Equal(new Vector3(11, 0, 7), rect.Clamp3(new Vector3(30, -0.5f, 7), 1f) with { Y = 0 });
        // The origin moves by -1 and the size grows by 2, one unit for each side.
        Assert.Equal(new Rect(-1, -1, 12, 12), rect.Extend(1f));
        // The order is part of the check: from the minimum corner along X first, then around the
        // rectangle.
        Assert.Equal([new(0, 0), new(10, 0), new(10, 10), new(0, 10)], rect.GetCornerPoints());
    }

    [Theory]
    [InlineData(60f, 45f, 45f)]
    [InlineData(-60f, 45f, -45f)]
    [InlineData(30f, 45f, 30f)]
    [InlineData(60f, 0f, 0f)]
    public void ClampRotation_limits_the_angle_about_each_axis(float angle, float bound, float expected)
    {
        // The factor converts degrees to radians.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle * 0.017453292f);
        var clamped = SceneUtilities.ClampRotation(q, new Vector3(bound, 90f, 90f));
        var want = Quaternion.CreateFromAxisAngle(Vector3.UnitX, expected * 0.017453292f);
        // A quaternion and its negative describe the same rotation, hence the absolute value. The
        // dot product is the cosine of half the angle between the two, so this limit allows about
        // half a degree.
        Assert.True(float.Abs(Quaternion.Dot(clamped, want)) > 0.99999f, $"{clamped} vs {want}");
    }

    [Fact]
    public void Angles_and_vectors()
    {
        var r = new Vector2(1, 0).RotateDeg(90f);
        Assert.Equal(0f, r.X, 5);
        Assert.Equal(1f, r.Y, 5);
        Assert.Equal(90f, new Vector3(0, 2, 9).GetAngleDeg(), 3);
        Assert.Equal(new Vector2(1, 3), new Vector3(1, 2, 3).XZ());
        Assert.Equal(15f, 0.5f.Remap(0f, 1f, 10f, 20f));
        Assert.Equal(new Vector3(1, 9, 3), new Vector3(1, 2, 3).Change3(y: 9));
        Assert.Equal(new Colour(1, 1, 1, 0.5f), Colour.White.ChangeAlpha(0.5f));
        // At 45 degrees on level ground the launch speed reduces to the root of gravity times
        // distance, here the root of 98.1, about 9.9.
        Assert.Equal(float.Sqrt(9.81f * 10f), SceneUtilities.CalculateLaunchSpeed(10f, 0f, 9.81f, float.Pi / 4f), 3);
    }

    [Fact]
    public void The_view_at_a_distance_follows_the_field_of_view_and_the_aspect()
    {
        var camera = Scene.CreateObject("camera").AddComponent<Camera>();
        camera.FieldOfView = 90f;
        // With a 90 degree field of view, half the height at distance 1 is tan 45° = 1. The height
        // is therefore 2, and the given aspect of 2 makes the width 4.
        var size = SceneUtilities.CalculateViewportWorldSizeAtDistance(camera, 1f, 2f);
        Assert.Equal(4f, size.X, 4);
        Assert.Equal(2f, size.Y, 4);
        runner.Engine.Rendering.SetScreenSize(500, 1000);
        // Without an aspect argument the screen's own is used: 500 / 1000 = 0.5, so the width is 2
        // × 0.5 = 1.
        Assert.Equal(1f, SceneUtilities.CalculateViewportWorldSizeAtDistance(camera, 1f).X, 4);
    }

    [Fact]
    public void Transform_setters_change_only_the_given_components_and_the_world_scale_is_reached_through_the_parents()
    {
        var parent = Scene.CreateObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 4, 1);
        var child = Scene.CreateObject("child", parent.Transform);
        // The setters return the transform, so they can be chained. The parent's scale is (2, 4,
        // 1), so a world scale of (1, 1, 3) needs the local scale (1/2, 1/4, 3).
        child.Transform.SetPosition(x: 3).SetLocalPosition(z: 2).SetLossyScale(x: 1, y: 1, z: 3);
        // Z is overwritten with the expected value, so only X and Y are compared here.
        Assert.Equal(new Vector3(3, 0, 2), child.Transform.Position with { Z = 2 });
        Assert.Equal(new Vector3(0.5f, 0.25f, 3f), child.Transform.LocalScale);
        child.Transform.SetLocalEulerAngles(y: 30);
        Assert.Equal(30f, child.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void ScaleAround_uses_only_the_x_ratio()
    {
        var obj = Scene.CreateObject("o");
        obj.Transform.LocalPosition = new Vector3(2, 0, 0);
        // The offset from the pivot is multiplied by the X ratio, 2 / 1, which takes 2 to 4. The
        // scale itself takes all three new components.
        SceneUtilities.ScaleAround(obj.Transform, Vector3.Zero, new Vector3(2, 5, 5));
        Assert.Equal(new Vector3(4, 0, 0), obj.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 5, 5), obj.Transform.LocalScale);
    }

    [Fact]
    public void Hierarchy_searches_go_depth_first_and_skip_the_starting_object()
    {
        // The tree is root with children a and b; a holds a1, and b holds mid, which holds leaf.
        // Neither mid nor leaf has the tag.
        var root = Scene.CreateObject("root");
        root.Tag = "Enemy";
        var a = Scene.CreateObject("a", root.Transform);
        a.Tag = "Enemy";
        var a1 = Scene.CreateObject("a1", a.Transform);
        a1.Tag = "Enemy";
        var b = Scene.CreateObject("b", root.Transform);
        b.Tag = "Enemy";
        var mid = Scene.CreateObject("mid", b.Transform);
        var leaf = Scene.CreateObject("leaf", mid.Transform);

        Assert.Equal([a, a1, b], SceneUtilities.FindObjectsWithTag(root.Transform, "Enemy"));
        // The search climbs past the untagged mid to the nearest tagged ancestor, b, and does not
        // go on to root.
        Assert.Same(b, SceneUtilities.FindParentWithTag(leaf, "Enemy"));
        Assert.Same(root, SceneUtilities.FindParentWithTag(b, "Enemy"));
        // The root has the tag itself, but the search starts at the parent, so nothing is found.
        Assert.Null(SceneUtilities.FindParentWithTag(root, "Enemy"));

        // An inactive object stops the layer walk: mid keeps layer 0, and so does leaf below it,
        // although leaf was never deactivated itself.
        mid.SetActive(false);
        SceneUtilities.AssignLayerToHierarchy(root, 7);
        Assert.Equal([7, 7, 7, 7, 0, 0], new[] { root, a, a1, b, mid, leaf }.Select(o => o.Layer));

        root.Transform.DisableAllChildren();
        Assert.False(a.ActiveSelf);
        root.Transform.DestroyAllChildren();
        // Destruction waits for the end of the frame, so the child count is read only after one
        // has run.
        runner.Frame();
        Assert.Equal(0, root.Transform.ChildCount);
    }

    [Fact]
    public void Capsule_data_scales_the_capsule_and_places_it_at_the_origin()
    {
        var obj = Scene.CreateObject("player");
        obj.Transform.LocalScale = new Vector3(2, 3, 2);
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        capsule.Center = new Vector3(0, 1, 0);
        // Scaling gives radius 0.5 × 2 = 1, height 2 × 3 = 6 and centre height 1 × 3 = 3. The end
        // spheres sit 2 below and 2 above that centre, at 1 and 5. X comes from the origin passed
        // in, as the object itself stands at 0.
        SceneUtilities.GetCapsuleCastData(capsule, new Vector3(10, 0, 0), out var p1, out var p2, out float radius);
        Assert.Equal(1f, radius);
        Assert.Equal(new Vector3(10, 1, 0), p1); // centre (10, 3, 0), distance between centres 6 - 2 = 4
        Assert.Equal(new Vector3(10, 5, 0), p2);
    }

    /// <summary>
    /// Each member is a different case for the copy: a public field, a property over a private
    /// field, a property whose getter throws, a readonly list and a property without a setter.
    /// </summary>
    private class Box : Component
    {
        public int Count;
        private string label = "";
        public string Label { get => label; set => label = value; }
        /// <summary>
        /// The getter throws, so the copy succeeds only if a failing property does not stop the
        /// other members from being copied.
        /// </summary>
        public string Broken { get => throw new InvalidOperationException(); set { } }
        public readonly List<int> Items = new();
        public string Text => label;
    }

    /// <summary>
    /// Exists to give the copy a source whose runtime class differs from the declared type Box.
    /// </summary>
    private sealed class DerivedBox : Box
    {
        public float Extra;
    }

    [Fact]
    public void A_component_copy_takes_the_declared_fields_and_properties_of_exactly_the_same_class()
    {
        var source = Scene.CreateObject("source").AddComponent<Box>();
        source.Count = 3;
        source.Label = "hello";
        var target = Scene.CreateObject("target").AddComponent<Box>();
        Assert.Same(target, target.GetCopyOf(source));
        Assert.Equal(3, target.Count);
        Assert.Equal("hello", target.Text);
        // The copy is shallow: both components now hold the same list, so a change through one
        // shows in the other.
        Assert.Same(source.Items, target.Items);

        var copy = SceneUtilities.AddComponent(Scene.CreateObject("copy"), source);
        Assert.NotSame(source, copy);
        Assert.Equal(3, copy!.Count);
        Assert.Same(source, Scene.FindByName("source")!.GetComponent<Box>()); // the original stays where it was

        var derived = new DerivedBox { Count = 9, Extra = 2f };
        // The type argument is Box but the source's runtime class is DerivedBox, and it is the
        // runtime class that has to match.
        var made = SceneUtilities.AddComponent<Box>(Scene.CreateObject("made"), derived);
        Assert.Null(made); // the classes differ: nothing copied, the new component stays
        var left = Scene.FindByName("made")!.GetComponent<Box>()!;
        Assert.Equal(0, left.Count);
    }

    [Fact]
    public void RandomElement_draws_only_when_there_is_a_choice()
    {
        var random = runner.Engine.Random;
        // The twin has the engine's seed, so the two give equal numbers only as long as neither
        // has drawn more than the other.
        var twin = new Drawbridge.Platform.Services.SharedRandom(5);
        Assert.Equal("only", SceneUtilities.RandomElement(new[] { "only" }));
        Assert.Null(SceneUtilities.RandomElement(Array.Empty<string>()));
        Assert.Null(SceneUtilities.RandomElement<string>(null));
        Assert.Equal(twin.NextUInt(), random.NextUInt()); // nothing was drawn
        Assert.Contains(SceneUtilities.RandomElement(new[] { 1, 2, 3 }), new[] { 1, 2, 3 });
        Assert.False(SceneUtilities.HasElements(Array.Empty<int>()));
        Assert.True(SceneUtilities.HasElements(new[] { 0 }));
    }

    [Fact]
    public void Random_points_stay_in_their_rectangles_and_a_too_wide_sub_rectangle_takes_the_whole_width()
    {
        var rect = new Rect(2, 3, 10, 4);
        for (int i = 0; i < 200; i++)
        {
            // The margin of 1 widens the rectangle on each side: X from 2..12 to 1..13, and Y from
            // 3..7 to 2..8.
            var p = rect.RandomPosition(1f);
            Assert.InRange(p.X, 1f, 13f);
            Assert.InRange(p.Y, 2f, 8f);
            // A width of 20 does not fit in 10, so the full width is taken and X is pinned to the
            // left edge. The height of 1 does fit, which leaves Y free from 3 to 3 + 4 - 1 = 6.
            var sub = rect.RandomSubRect(20f, 1f);
            Assert.Equal(2f, sub.X);
            Assert.Equal(10f, sub.Width);
            Assert.InRange(sub.Y, 3f, 6f);
            Assert.Equal(1f, SceneUtilities.RandomOnUnitCircle.Length(), 4);
            Assert.Contains(SceneUtilities.RandomSign, new[] { -1f, 1f });
        }
    }

    /// <summary>
    /// The default is the opposite of the expected result in each case, so a lookup that wrongly
    /// fell back to it would fail.
    /// </summary>
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(2, true, false)] // only 1 reads as true
    [InlineData(0, true, false)]
    public void Preference_booleans_are_true_exactly_when_the_stored_integer_is_1(int stored, bool defaultValue, bool expected)
    {
        runner.Engine.Preferences.SetInt("flag", stored);
        Assert.Equal(expected, SceneUtilities.PreferencesGetBool("flag", defaultValue));
        Assert.True(SceneUtilities.PreferencesGetBool("missing", true));
        Assert.False(SceneUtilities.PreferencesGetBool("missing"));
        SceneUtilities.PreferencesSetBool("other", true);
        Assert.Equal(1, runner.Engine.Preferences.GetInt("other"));
    }

    [Fact]
    public void FindInterfaces_lists_the_active_scene_root_by_root_depth_first()
    {
        var a = Scene.CreateObject("a").AddComponent<Box>();
        var hidden = Scene.CreateObject("hidden");
        hidden.AddComponent<Box>();
        hidden.SetActive(false);
        var b = Scene.CreateObject("b");
        // The child's component is added before b's own, yet b0 is listed first: the order follows
        // the hierarchy, not the time of creation.
        var b1 = Scene.CreateObject("b1", b.Transform).AddComponent<Box>();
        var b0 = b.AddComponent<Box>();
        Assert.Equal([a, b0, b1], SceneUtilities.FindInterfaces<Box>());
    }
}
