/*
 * Checks what Instantiate does with each kind of field when it copies a component and its object
 * tree. BuildTemplate makes a two-object template outside any scene, whose Wired components refer
 * to each other, to an outside object and to a shared asset; tests copy it into the runner's scene
 * and compare identities. Live and Step cover engine services and records that refer to one
 * another, and the two handle components cover a field the copier rejects. Assert.Same and
 * Assert.NotSame carry most of the meaning, since equal contents alone would not tell a copy from
 * a shared object.
 */
using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Platform.Tests.Core;

public class TemplateCopyTests
{
    private readonly HeadlessRunner run = new();

    /// <summary>
    /// The ISharedAsset marker is what sets this apart from Entry: copies keep the same instance
    /// instead of getting their own.
    /// </summary>
    public sealed class Asset : ISharedAsset
    {
        public int Stock;
    }

    /// <summary>
    /// DesignerData makes the copier duplicate the record, and Target shows that references inside
    /// it are redirected as well.
    /// </summary>
    [DesignerData]
    public sealed class Entry
    {
        public string Label = "";
        public SceneObject? Target;
    }

    /// <summary>
    /// A struct is copied by value, but the reference inside it still has to be redirected to the
    /// copy's component.
    /// </summary>
    public struct Pair
    {
        public int Weight;
        public Component? Buddy;
    }

    /// <summary>
    /// Holds one field for each copying rule, so a new rule can be tested by adding a field here
    /// and filling it in BuildTemplate.
    /// </summary>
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

        /// <summary>
        /// Leaves two traces, a count and a cache entry, so tests can tell whether creation ran on
        /// a template, on a copy, or on neither.
        /// </summary>
        protected override void OnCreate()
        {
            CreatedCount++;
            Cache["created"] = 1;
        }
    }

    /// <summary>
    /// The template objects are made with new SceneObject and so belong to no scene, while the
    /// outside object is created in the runner's scene. Root and child both carry a Wired, so
    /// references can cross between the two objects in the tree.
    /// </summary>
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
        // A value other than the default, so that a copy showing 0 proves the field was skipped.
        root.RunTimeCounter = 99;
        // Disables only the component; its object stays active, which matters for whether OnCreate
        // runs on the copy.
        childWired.Enabled = false;
        return (template, root, childWired, outside, asset);
    }

    [Fact]
    public void References_inside_the_template_point_at_the_copy_and_outside_ones_stay_shared()
    {
        var (template, root, _, outside, asset) = BuildTemplate();
        // Passing a component copies the whole tree of its object and returns the matching
        // component of the copy.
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
        // The copy's root is placed at (10, 0, 0) and the weapon keeps its local (0, 1, 0), which
        // gives (10, 1, 0) in the world.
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
        // Copying the list and its entry is not enough: the entry's target must also move from the
        // template's weapon to the copy's.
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
        // Read straight after Instantiate with no frame run in between, so the 1 shows that
        // OnCreate was called inside it.
        Assert.Equal(1, copy.CreatedCount);
        Assert.NotSame(root.Cache, copy.Cache);
        Assert.Empty(root.Cache);               // templates are not created
        Assert.False(copyChild.Enabled);        // the enabled flag is copied
        Assert.Equal(1, copyChild.CreatedCount); // created though disabled, as its object is active
        // Copying must not run creation on the source either, so the template's child still counts
        // 0.
        Assert.Equal(0, child.CreatedCount);
    }

    [Fact]
    public void Copies_of_copies_and_inactive_parts_keep_their_state()
    {
        var (template, root, _, _, _) = BuildTemplate();
        // Switched off on the template before the first copy, so the state has to pass through two
        // copies.
        template.FindChild("weapon")!.SetActive(false);
        var first = run.Scene.Instantiate(root);
        // Here the source is itself a live object in the scene rather than a loose template.
        var second = run.Scene.Instantiate(first);
        var weapon = second.SceneObject.FindChild("weapon")!;
        Assert.False(weapon.ActiveSelf);
        // OnCreate waits for an active object, so neither copy has run it on the weapon. Compare
        // the disabled component above, which is created because its object is active.
        Assert.Equal(0, weapon.GetComponent<Wired>()!.CreatedCount);
        Assert.Same(weapon, second.Inside);
    }

    /// <summary>A record that names itself and another record, as a designer's chain of steps would.</summary>
    [DesignerData]
    public sealed class Step
    {
        public string Label = "";
        public Step? Next;
        public Step? Self;
        public SceneObject? Target;
    }

    /// <summary>A helper a component makes for itself; not designer data.</summary>
    public sealed class Helper
    {
        public int Uses;
    }

    /// <summary>
    /// Mixes engine services, designer records and plain helper objects, in public fields and in
    /// one read-only field.
    /// </summary>
    public sealed class Live : Component
    {
        public PhysicsWorld? World;
        public Log? Log;
        public object? Anything;
        public Step? First;
        public Step? Again;
        public List<Step> Steps = new();
        public Helper? Borrowed;
        private readonly Helper own = new();
        public Helper Own => own;
    }

    [Fact]
    public void A_live_object_holding_engine_services_copies_and_shares_them()
    {
        var live = run.Scene.CreateObject("spawner").AddComponent<Live>();
        live.World = run.Engine.Physics;
        live.Log = run.Engine.Log;
        // Declared as object, so the copier can't decide from the field's declared type and has to
        // share what the field actually holds.
        live.Anything = run.Engine.Physics;
        live.Borrowed = new Helper { Uses = 3 };
        run.Frame();

        var copy = run.Scene.Instantiate(live);

        Assert.Same(run.Engine.Physics, copy.World);
        Assert.Same(run.Engine.Log, copy.Log);
        Assert.Same(run.Engine.Physics, copy.Anything);
        Assert.Same(live.Borrowed, copy.Borrowed);   // a class that is not designer data is shared
        Assert.NotSame(live.Own, copy.Own);          // a read-only helper stays the copy's own
    }

    /// <summary>
    /// One copy must map each source record to exactly one new record, however many fields and list
    /// slots lead to it.
    /// </summary>
    [Fact]
    public void Designer_records_keep_their_internal_sharing()
    {
        var template = new SceneObject("chain");
        var target = new SceneObject("target");
        target.Transform.SetParent(template.Transform);
        var live = template.AddComponent<Live>();
        var second = new Step { Label = "second", Target = target };
        var first = new Step { Label = "first", Next = second };
        live.First = first;
        live.Again = first;
        // The second record is reachable three ways: through first.Next and through two list
        // slots. Copying each path separately would produce three records where the template has
        // one.
        live.Steps.AddRange([first, second, second]);

        var copy = run.Scene.Instantiate(live);

        var copiedFirst = copy.First!;
        Assert.NotSame(first, copiedFirst);
        Assert.Same(copiedFirst, copy.Again);
        Assert.Same(copiedFirst, copy.Steps[0]);
        Assert.Same(copiedFirst.Next, copy.Steps[1]);
        Assert.Same(copy.Steps[1], copy.Steps[2]);
        Assert.NotSame(second, copy.Steps[1]);
        Assert.Equal("second", copy.Steps[1].Label);
        Assert.Same(copy.SceneObject.FindChild("target"), copiedFirst.Next!.Target);
        Assert.Same(target, second.Target); // the template's records are untouched
    }

    /// <summary>
    /// Covers a direct loop through Self and a longer one, first to second and back to first. The
    /// copier has to know a record's copy before it follows the record's fields, or it would go
    /// round without end.
    /// </summary>
    [Fact]
    public void A_record_that_refers_to_itself_is_copied_once()
    {
        var live = new SceneObject("loop").AddComponent<Live>();
        var first = new Step { Label = "first" };
        first.Self = first;
        first.Next = new Step { Label = "second", Next = first };
        live.First = first;

        var copy = run.Scene.Instantiate(live).First!;

        Assert.NotSame(first, copy);
        Assert.Same(copy, copy.Self);
        Assert.Same(copy, copy.Next!.Next);
    }

    /// <summary>
    /// A raw pointer field is what makes this struct one that the copier will not duplicate.
    /// </summary>
    public unsafe struct Handle
    {
        public int* Slot;
    }

    public sealed class HoldsHandle : Component
    {
        public Handle Body;
    }

    /// <summary>
    /// The same handle field as in HoldsHandle, but marked NotCopied, which takes it out of the
    /// copier's way; Kept shows the other fields still come across.
    /// </summary>
    public sealed class HoldsMarkedHandle : Component
    {
        [NotCopied] public Handle Body;
        public int Kept = 1;
    }

    [Fact]
    public void A_field_that_cannot_be_copied_safely_is_reported_by_type_and_field_at_the_first_copy()
    {
        // Adding the component raises nothing; the error comes only when a copy is asked for.
        var holder = new SceneObject("holder").AddComponent<HoldsHandle>();
        var error = Assert.Throws<InvalidOperationException>(() => run.Scene.Instantiate(holder));
        Assert.Contains("HoldsHandle.Body", error.Message);
        Assert.Contains(nameof(Handle), error.Message);

        var marked = new SceneObject("marked").AddComponent<HoldsMarkedHandle>();
        // Differs from the initial 1, so reading 5 proves the value was copied and not just
        // initialised.
        marked.Kept = 5;
        Assert.Equal(5, run.Scene.Instantiate(marked).Kept);
    }
}
