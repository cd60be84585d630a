using System.Numerics;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Tests.Core;

public class TemplateCopyTests
{
    private readonly HeadlessRunner run = new();

    public sealed class Asset : ISharedAsset
    {
        public int Stock;
    }

    public sealed class Entry
    {
        public string Label = "";
        public SceneObject? Target;
    }

    public struct Pair
    {
        public int Weight;
        public Component? Buddy;
    }

    public sealed class Wired : Component
    {
        public SceneObject? Inside;
        public Transform? InsideTransform;
        public Wired? Sibling;
        public SceneObject? Outside;
        public Asset? Shared;
        public List<Entry> Entries = new();
        public int[] Numbers = [];
        public Pair Pair;
        public Vector3 Offset;
        private readonly string secret = "kept";
        public string Secret => secret;
        [NotCopied] public int RunTimeCounter;
        public Dictionary<string, int> Cache = new();
        public int CreatedCount;

        protected override void OnCreate()
        {
            CreatedCount++;
            Cache["created"] = 1;
        }
    }

    private (SceneObject Template, Wired Root, Wired Child, SceneObject Outside, Asset Asset) BuildTemplate()
    {
        var outside = run.Scene.CreateObject("outside");
        var asset = new Asset { Stock = 5 };
        var template = new SceneObject("enemy");
        var child = new SceneObject("weapon") { Tag = "Enemy", Layer = 7 };
        child.Transform.SetParent(template.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var root = template.AddComponent<Wired>();
        var childWired = child.AddComponent<Wired>();
        root.Inside = child;
        root.InsideTransform = child.Transform;
        root.Sibling = childWired;
        root.Outside = outside;
        root.Shared = asset;
        root.Entries.Add(new Entry { Label = "hit", Target = child });
        root.Numbers = [1, 2, 3];
        root.Pair = new Pair { Weight = 4, Buddy = childWired };
        root.Offset = new Vector3(1, 2, 3);
        root.RunTimeCounter = 99;
        childWired.Enabled = false;
        return (template, root, childWired, outside, asset);
    }

    [Fact]
    public void References_inside_the_template_point_at_the_copy_and_outside_ones_stay_shared()
    {
        var (template, root, _, outside, asset) = BuildTemplate();
        var copy = run.Scene.Instantiate(root, new Vector3(10, 0, 0), Quaternion.Identity);
        var weapon = copy.SceneObject.FindChild("weapon")!;

        Assert.NotSame(root, copy);
        Assert.Same(weapon, copy.Inside);
        Assert.Same(weapon.Transform, copy.InsideTransform);
        Assert.Same(weapon.GetComponent<Wired>(), copy.Sibling);
        Assert.Same(weapon.GetComponent<Wired>(), copy.Pair.Buddy);
        Assert.Equal(4, copy.Pair.Weight);
        Assert.Same(outside, copy.Outside);
        Assert.Same(asset, copy.Shared);
        Assert.Equal(new Vector3(10, 1, 0), weapon.Transform.Position);
        Assert.Equal(("Enemy", 7), (weapon.Tag, weapon.Layer));
        Assert.Same(template, root.SceneObject); // the template itself is untouched
        Assert.Null(template.Scene);
    }

    [Fact]
    public void Plain_records_and_lists_are_copied_not_shared()
    {
        var (_, root, _, _, _) = BuildTemplate();
        var copy = run.Scene.Instantiate(root);

        Assert.NotSame(root.Entries, copy.Entries);
        Assert.NotSame(root.Entries[0], copy.Entries[0]);
        Assert.Equal("hit", copy.Entries[0].Label);
        Assert.Same(copy.SceneObject.FindChild("weapon"), copy.Entries[0].Target);
        Assert.NotSame(root.Numbers, copy.Numbers);
        Assert.Equal([1, 2, 3], copy.Numbers);
        Assert.Equal(new Vector3(1, 2, 3), copy.Offset);
        Assert.Equal("kept", copy.Secret);
    }

    [Fact]
    public void Run_time_state_starts_fresh_and_creation_runs_before_instantiate_returns()
    {
        var (_, root, child, _, _) = BuildTemplate();
        var copy = run.Scene.Instantiate(root);
        var copyChild = copy.SceneObject.FindChild("weapon")!.GetComponent<Wired>()!;

        Assert.Equal(0, copy.RunTimeCounter);
        Assert.Equal(1, copy.CreatedCount);
        Assert.NotSame(root.Cache, copy.Cache);
        Assert.Empty(root.Cache);               // templates are not created
        Assert.False(copyChild.Enabled);        // the enabled flag is copied
        Assert.Equal(1, copyChild.CreatedCount); // created though disabled, as its object is active
        Assert.Equal(0, child.CreatedCount);
    }

    [Fact]
    public void Copies_of_copies_and_inactive_parts_keep_their_state()
    {
        var (template, root, _, _, _) = BuildTemplate();
        template.FindChild("weapon")!.SetActive(false);
        var first = run.Scene.Instantiate(root);
        var second = run.Scene.Instantiate(first);
        var weapon = second.SceneObject.FindChild("weapon")!;
        Assert.False(weapon.ActiveSelf);
        Assert.Equal(0, weapon.GetComponent<Wired>()!.CreatedCount);
        Assert.Same(weapon, second.Inside);
    }
}
