/*
 * Checks the life of objects and components: creation, enabling, first frame, regular calls,
 * disabling and destruction, together with tags, lookups, pausing and scene clearing. Probes write
 * their moments into a shared journal, so a test can compare the order of calls across several
 * objects. Some changes take effect inside the call that makes them, such as activation, while
 * destruction through Destroy waits for the end of a frame. Tests therefore look at the journal
 * both before and after running frames.
 */
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Tests.Core;

public class LifecycleTests
{
    private readonly HeadlessRunner run = new(frameSeconds: 0.02f);
    private readonly List<string> journal = new();

    [Fact]
    public void Adding_to_an_active_object_creates_and_enables_at_once_then_first_frame_precedes_every_call()
    {
        ProbeScene.Add(run.Scene, "a", journal);
        // Both moments come from adding the object to the scene, before any frame has run.
        Assert.Equal(["a:create", "a:enable"], journal);

        run.Frame(); // 0.02 s: exactly one physics step
        Assert.Equal(["a:create", "a:enable", "a:first", "a:physics", "a:frame", "a:late"], journal);
    }

    [Fact]
    public void Adding_a_set_up_component_hands_it_back_typed_and_a_component_in_use_elsewhere_is_refused()
    {
        var obj = run.Scene.CreateObject("a");
        var probe = obj.AddComponent(new Probe { Journal = journal });
        Assert.Same(obj, probe.SceneObject); // typed as Probe: no cast needed
        var other = run.Scene.CreateObject("b");
        var refused = Assert.Throws<InvalidOperationException>(() => other.AddComponent(probe));
        Assert.Contains("already belongs to an object", refused.Message);
        // The refusal must leave no trace: the second object does not list the component it was
        // denied.
        Assert.Null(other.GetComponent<Probe>());
    }

    [Fact]
    public void Component_of_an_inactive_object_is_created_when_the_object_first_becomes_active()
    {
        var obj = new SceneObject("a");
        // Switched off before the probe is added, so neither adding the component nor joining the
        // scene may create it.
        obj.SetActive(false);
        obj.AddComponent(new Probe { Journal = journal });
        run.Scene.Add(obj);
        run.Frame();
        Assert.Empty(journal);

        obj.SetActive(true);
        Assert.Equal(["a:create", "a:enable"], journal);
    }

    [Fact]
    public void Deactivating_disables_the_subtree_and_stops_its_calls_and_routines()
    {
        var parent = ProbeScene.Add(run.Scene, "p", journal);
        var child = ProbeScene.Add(run.Scene, "c", journal, parent.Transform);
        int ticks = 0;
        // Counts once at the start; the frame after it is the one a new routine sits out, so the
        // count is 1 when the parent goes inactive.
        child.StartRoutine(Count());
        run.Frame();
        journal.Clear();

        parent.SceneObject.SetActive(false);
        // Switching off the parent reaches the child too, parent first, and does so without
        // waiting for a frame.
        Assert.Equal(["p:disable", "c:disable"], journal);
        run.Frames(3);
        Assert.Equal(["p:disable", "c:disable"], journal);
        int ticksWhenStopped = ticks;

        parent.SceneObject.SetActive(true);
        // Two frames are enough for a routine to tick even if it were started anew, so an
        // unchanged count means it is gone.
        run.Frames(2);
        Assert.Equal(ticksWhenStopped, ticks); // the routine does not come back

        IEnumerator<object?> Count()
        {
            while (true) { ticks++; yield return null; }
        }
    }

    [Fact]
    public void Disabled_component_gets_no_calls_and_its_first_frame_waits_until_it_is_enabled()
    {
        var probe = ProbeScene.Add(run.Scene, "a", journal);
        // The probe was already enabled on joining the scene, so this adds a disable at once,
        // while its first frame is still owed.
        probe.Enabled = false;
        run.Frames(2);
        Assert.Equal(["a:create", "a:enable", "a:disable"], journal);

        probe.Enabled = true;
        // The owed first frame comes now, ahead of the physics step, and only after the second
        // enable.
        run.Frame();
        Assert.Equal(["a:create", "a:enable", "a:disable", "a:enable", "a:first", "a:physics", "a:frame", "a:late"], journal);
    }

    [Fact]
    public void Something_created_during_a_frame_starts_its_calls_in_the_next_frame()
    {
        var spawner = ProbeScene.Add(run.Scene, "s", journal);
        bool spawned = false;
        // The flag limits this to one spawn; without it, each later frame would add another
        // object.
        spawner.OnMoment = (_, moment) =>
        {
            if (moment == "frame" && !spawned)
            {
                spawned = true;
                ProbeScene.Add(run.Scene, "n", journal);
            }
        };
        run.Frame();
        // The newcomer is created and enabled in the middle of the spawner's frame call, yet gets
        // no late call in this frame.
        Assert.Equal(["s:create", "s:enable", "s:first", "s:physics", "s:frame", "n:create", "n:enable", "s:late"], journal);

        journal.Clear();
        run.Frame();
        // First-frame calls form a stage of their own, so "n:first" comes before the physics step
        // of the older object.
        Assert.Equal(["n:first", "s:physics", "n:physics", "s:frame", "n:frame", "s:late", "n:late"], journal);
    }

    [Fact]
    public void Destroying_a_sibling_inside_a_call_neither_skips_nor_repeats_other_calls()
    {
        var a = ProbeScene.Add(run.Scene, "a", journal);
        var b = ProbeScene.Add(run.Scene, "b", journal);
        ProbeScene.Add(run.Scene, "c", journal);
        // The victim comes after the caller in the running order, which is where immediate removal
        // could make the loop skip a call.
        a.OnMoment = (_, moment) => { if (moment == "frame") run.Scene.Destroy(b.SceneObject); };
        run.Frame();

        var frames = journal.Where(j => j.EndsWith(":frame")).ToList();
        Assert.Equal(["a:frame", "b:frame", "c:frame"], frames); // b still gets this frame: destruction is deferred
        // The exact list also shows that disabling comes before destroying and that each happens
        // once.
        Assert.Equal(["b:disable", "b:destroy"], journal.Where(j => j.StartsWith("b:") && (j.EndsWith("disable") || j.EndsWith("destroy"))));
        Assert.True(b.IsDestroyed);
        Assert.False(b.SceneObject.Exists());

        journal.Clear();
        run.Frame();
        Assert.DoesNotContain(journal, j => j.StartsWith("b:"));
    }

    [Fact]
    public void Children_go_with_their_parent_and_later_calls_on_them_are_harmless()
    {
        var parent = ProbeScene.Add(run.Scene, "p", journal);
        var child = ProbeScene.Add(run.Scene, "c", journal, parent.Transform);
        run.Scene.Destroy(parent.SceneObject);
        Assert.True(parent.SceneObject.Exists()); // until the end of the frame
        run.Frame();

        Assert.False(child.SceneObject.Exists());
        Assert.Empty(run.Scene.RootObjects);
        Assert.Contains("c:destroy", journal);

        // These calls have no assertion: the test passes if changing, extending or destroying an
        // object that is already gone throws nothing.
        child.SceneObject.SetActive(false);
        child.Enabled = false;
        child.SceneObject.AddComponent(new Probe());
        run.Scene.Destroy(child.SceneObject);
        run.Frame();
    }

    [Fact]
    public void Delayed_destruction_waits_in_scaled_time()
    {
        var probe = ProbeScene.Add(run.Scene, "a", journal);
        run.Scene.Destroy(probe.SceneObject, 0.1f);
        // Four frames make 0.08 s, just short of the delay. After the standstill two more reach
        // 0.12 s, so the result does not hang on rounding at exactly 0.1 s.
        run.Frames(4);
        Assert.True(probe.SceneObject.Exists());

        run.Engine.Time.TimeScale = 0;
        run.Frames(20);
        Assert.True(probe.SceneObject.Exists());

        run.Engine.Time.TimeScale = 1;
        run.Frames(2);
        Assert.False(probe.SceneObject.Exists());
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object()
    {
        var probe = ProbeScene.Add(run.Scene, "a", journal);
        run.Scene.Destroy(probe);
        // Removing a single component is deferred as well, so a frame has to run before the
        // checks.
        run.Frame();
        Assert.True(probe.IsDestroyed);
        Assert.True(probe.SceneObject.Exists());
        Assert.Null(probe.SceneObject.GetComponent<Probe>());
    }

    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]  // 0.01 s carries over
    [InlineData(1.0f, 16)] // catch-up is capped at a third of a second
    public void Physics_steps_follow_scaled_time_with_a_cap(float delta, int expectedSteps)
    {
        ProbeScene.Add(run.Scene, "a", journal);
        // A step takes 0.02 s. A frame of 0.05 s holds two, and a frame of 1 s is cut to about
        // 0.333 s, which holds 16 whole steps (0.32 s).
        run.Frame(delta);
        Assert.Equal(expectedSteps, journal.Count(j => j == "a:physics"));
    }

    [Fact]
    public void Time_scale_zero_stops_physics_steps_but_not_frames()
    {
        ProbeScene.Add(run.Scene, "a", journal);
        run.Engine.Time.TimeScale = 0;
        run.Frames(5);
        Assert.Equal(0, journal.Count(j => j == "a:physics"));
        Assert.Equal(5, journal.Count(j => j == "a:frame"));
        Assert.Equal(0, run.Engine.Time.Time);
        // Compared to six decimals, because adding 0.02f five times does not give exactly 0.1.
        Assert.Equal(0.1, run.Engine.Time.RealTime, 6);
    }

    [Fact]
    public void Pause_and_resume_reach_every_live_component()
    {
        ProbeScene.Add(run.Scene, "a", journal);
        run.Engine.SetApplicationPaused(true);
        // Repeating the current state must do nothing: the journal shows a single "a:pause".
        run.Engine.SetApplicationPaused(true);
        run.Engine.SetApplicationPaused(false);
        Assert.Equal(["a:create", "a:enable", "a:pause", "a:resume"], journal);
    }

    [Fact]
    public void Errors_in_a_component_are_logged_and_play_goes_on_when_not_rethrown()
    {
        run.Engine.RethrowComponentErrors = false;
        var bad = ProbeScene.Add(run.Scene, "bad", journal);
        ProbeScene.Add(run.Scene, "good", journal);
        // The probe journals the moment before calling this, so the exception leaves from inside
        // the frame call. The good probe was added later and has its turn after the failure.
        bad.OnMoment = (_, m) => { if (m == "frame") throw new InvalidOperationException("boom"); };
        run.Frame();
        Assert.Contains("good:frame", journal);
    }

    [Fact]
    public void Tag_lookups_see_only_active_objects()
    {
        var a = run.Scene.CreateObject("a");
        var b = run.Scene.CreateObject("b");
        a.Tag = "Enemy";
        b.Tag = "Enemy";
        a.SetActive(false);
        // The inactive object was tagged first, so a lookup that ignored activity could return it
        // instead.
        Assert.Same(b, run.Scene.FindWithTag("Enemy"));
        Assert.Equal(1, run.Scene.CountWithTag("Enemy"));
        b.Tag = "Player";
        // Retagging takes b out of the old tag, and a still does not count while inactive.
        Assert.Null(run.Scene.FindWithTag("Enemy"));
        run.Scene.Destroy(b);
        run.Frame();
        Assert.Null(run.Scene.FindWithTag("Player"));
    }

    [Fact]
    public void Destroyed_tagged_objects_leave_the_tag_lists_children_included()
    {
        var wave = run.Scene.CreateObject("wave");
        for (int i = 0; i < 5; i++) run.Scene.CreateObject($"enemy {i}", wave.Transform).Tag = "Enemy";
        var hidden = run.Scene.CreateObject("hidden");
        hidden.Tag = "Enemy";
        hidden.SetActive(false);
        // This length includes the inactive object: five children and the hidden one. CountWithTag
        // would leave the hidden one out.
        Assert.Equal(6, run.Scene.TagListLength("Enemy"));

        run.Scene.Destroy(wave);
        run.Scene.Destroy(hidden);
        run.Frame();

        // Zero means the entries themselves are gone, so tag lists do not grow as waves of objects
        // come and go.
        Assert.Equal(0, run.Scene.TagListLength("Enemy"));
    }

    [Fact]
    public void Component_lookups_cover_base_types_children_inactive_and_parents()
    {
        var root = run.Scene.CreateObject("root");
        var child = run.Scene.CreateObject("child", root.Transform);
        var probe = child.AddComponent<Probe>();
        child.SetActive(false);

        Assert.Null(root.GetComponentInChildren<Probe>());
        // Asking for the base type returns the probe, so the root's own Transform is not found as
        // a Component.
        Assert.Same(probe, root.GetComponentInChildren<Component>(includeInactive: true));
        child.SetActive(true);
        Assert.Same(probe, root.GetComponentInChildren<Probe>());
        // The search upwards begins with the object itself, not with its parent.
        Assert.Same(probe, child.GetComponentInParent<Probe>());
        Assert.Single(run.Scene.FindAll<Probe>());
    }
}

public class SceneLoadTests
{
    [Fact]
    public void Loading_a_new_scene_keeps_only_the_objects_that_survive_it()
    {
        var run = new HeadlessRunner();
        var journal = new List<string>();
        var keeper = ProbeScene.Add(run.Scene, "keeper", journal);
        keeper.SceneObject.SurvivesSceneLoad = true;
        var level = ProbeScene.Add(run.Scene, "level", journal);
        ProbeScene.Add(run.Scene, "piece", journal, level.Transform);

        // Clearing destroys at once: the root list and the journal are checked before any frame
        // runs. The nested piece goes along with its parent.
        run.Scene.Clear();
        Assert.Equal([keeper.SceneObject], run.Scene.RootObjects);
        Assert.Contains("piece:destroy", journal);
        run.Frame();
        Assert.Contains("keeper:frame", journal);
    }
}

public class ActivationOrderTests
{
    private sealed class ChildCounter : Component
    {
        /// <summary>
        /// Stays at -1 if OnCreate did not run, which tells that case apart from finding no
        /// children.
        /// </summary>
        public int ActiveChildrenAtCreation = -1;
        protected override void OnCreate() => ActiveChildrenAtCreation = SceneObject.GetComponentsInChildren<Probe>().Count;
    }

    [Fact]
    public void A_creation_step_already_sees_its_active_children_as_active()
    {
        var run = new HeadlessRunner();
        var root = new SceneObject("root");
        var counter = root.AddComponent<ChildCounter>();
        var child = new SceneObject("child");
        child.AddComponent<Probe>();
        child.Transform.SetParent(root.Transform);
        // The whole tree is built before it joins the scene. Were objects activated and created
        // one by one from the top, the root would count 0, because the lookup passes over inactive
        // children.
        run.Scene.Add(root);
        Assert.Equal(1, counter.ActiveChildrenAtCreation);
    }

    [Fact]
    public void Waiting_a_frame_from_between_frames_outlasts_a_destruction_asked_for_at_the_same_moment()
    {
        var run = new HeadlessRunner();
        var old = run.Scene.CreateObject("old level");
        var host = run.Scene.CreateObject("loader").AddComponent<Probe>();
        run.Frame();

        bool oldGoneWhenResumed = false;
        host.StartRoutine(Load());
        run.Frames(3);
        Assert.True(oldGoneWhenResumed);

        System.Collections.IEnumerator Load()
        {
            // Destruction comes at the end of the next frame, after the routines stage. Resuming
            // in that frame would still find the old object, so the routine must wait until the
            // second.
            run.Scene.Destroy(old);
            yield return null;
            oldGoneWhenResumed = !old.Exists();
        }
    }
}
