/*
 * Runs an Animator frame by frame through small state graphs and checks the chosen state, the
 * blend weight, the triggers and the pose written to the parts. Figure builds the usual graph, and
 * Model puts it on a root with a Body and an Arm in the runner's scene. A test sets parameters,
 * advances the runner and then reads the animator or the transforms. Setting a parameter only
 * stores it; the transition is taken in a later frame, so a frame has to run before the state is
 * checked.
 */
using System.Numerics;
using Drawbridge.Platform.Animation;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;

namespace Drawbridge.Platform.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no scene or clock carries over. At
    /// 0.1 s a frame, the 0.5 s lift lasts five frames and a 0.2 s blend two.
    /// </summary>
    private readonly HeadlessRunner run = new(frameSeconds: 0.1f);

    /// <summary>
    /// A small figure: a body with an arm. Idle does nothing; Run swings the arm; Attack (once, 0.5 s) lifts the body;
    /// Death sinks the body. Idle -> Run on "Run", back on not "Run"; any state -> Attack on the "Attack" trigger,
    /// Attack -> Idle when it has played; any state -> Death on "Death".
    /// </summary>
    private static AnimationGraph Figure()
    {
        // This clip loops, while the two below pass loop: false and so hold their last pose. The
        // arm's peak of 90 degrees is at half the clip's length.
        var swing = new MotionClip("swing", 1f);
        swing.Turn("Arm", (0f, Vector3.Zero), (0.5f, new Vector3(90, 0, 0)), (1f, Vector3.Zero));
        var lift = new MotionClip("lift", 0.5f, loop: false);
        lift.Move("Body", (0f, Vector3.Zero), (0.5f, new Vector3(0, 1, 0)));
        var sink = new MotionClip("sink", 1f, loop: false);
        sink.Move("Body", (0f, Vector3.Zero), (1f, new Vector3(0, -2, 0)));
        // Names the arm by its path, where the swing clip uses the bare name; both must lead to
        // the same part.
        sink.Scale("Body/Arm", (0f, Vector3.One), (1f, new Vector3(0.5f)));

        var graph = new AnimationGraph().Bool("Run").Trigger("Attack").Bool("Death");
        var idle = graph.AddState("Idle");
        var running = graph.AddState("Run", swing);
        var attack = graph.AddState("Attack", lift);
        var death = graph.AddState("Death", sink);
        idle.To(running).When("Run").Blend(0.2f);
        running.To(idle).WhenNot("Run").Blend(0.2f);
        // Exit time counts in plays of the clip, so 1 means after the full 0.5 s of the lift.
        attack.To(idle).AfterExitTime(1f).Blend(0f);
        graph.FromAny(attack).When("Attack").Blend(0f);
        graph.FromAny(death).When("Death").Blend(0f);
        return graph;
    }

    /// <summary>
    /// Builds the three-part figure and adds it to the scene once its hierarchy and graph are in
    /// place. The object names must match the names used in the clips, or the tracks would find no
    /// part.
    /// </summary>
    private (Animator Animator, Transform Body, Transform Arm) Model(AnimationGraph? graph = null)
    {
        var root = new SceneObject("figure");
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform, false);
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(body.Transform, false);
        // An offset from the origin, so that a clip wrongly writing the arm's position would show.
        arm.Transform.LocalPosition = new Vector3(1, 0, 0);
        var animator = root.AddComponent<Animator>();
        animator.Graph = graph ?? Figure();
        run.Scene.Add(root);
        return (animator, body.Transform, arm.Transform);
    }

    [Fact]
    public void The_entry_state_plays_until_a_bool_opens_a_transition()
    {
        var (a, _, _) = Model();
        run.Frames(3);
        Assert.Equal("Idle", a.CurrentStateName);
        a.SetBool("Run", true);
        run.Frame();
        Assert.Equal("Run", a.CurrentStateName);
        Assert.Equal("Idle", a.PreviousState?.Name);
        a.SetBool("Run", false);
        // Only one frame has passed since Run was entered, so its 0.2 s blend is still going: a
        // transition can be taken in the middle of a blend.
        run.Frame();
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void A_blend_weight_rises_from_zero_to_one_over_the_blend_time()
    {
        var (a, _, arm) = Model();
        a.SetBool("Run", true);
        run.Frame(); // the transition is taken; blending starts
        Assert.True(a.IsBlending);
        Assert.Equal(0f, a.BlendWeight);
        Assert.Equal(Quaternion.Identity, arm.LocalRotation);
        run.Frame();
        // One 0.1 s frame into a 0.2 s blend gives 0.5. The frame that took the transition counted
        // as zero.
        Assert.Equal(0.5f, a.BlendWeight, 4);
        // Half-way through the blend the arm is half-way between rest and the clip's own pose at this time.
        float clipAngle = float.Acos(Math.Clamp(arm.LocalRotation.W, -1f, 1f)) * 2f;
        run.Frame();
        Assert.Equal(1f, a.BlendWeight);
        Assert.False(a.IsBlending);
        Assert.True(clipAngle > 0f);
        // The clip has played 0.1 s by the half-way frame. The track holds degrees, while the
        // angle above comes from the quaternion's W in radians, hence the conversion.
        var swing = a.CurrentState!.Clip!.Tracks[0].Evaluate(0.1f).X * float.Pi / 180f;
        // clipAngle is the blended angle, not the clip's own. Blending half-way from identity
        // around one axis halves the angle.
        Assert.Equal(swing * 0.5f, clipAngle, 3);
    }

    [Fact]
    public void A_looping_clip_turns_its_part_and_comes_back_each_play()
    {
        var (a, _, arm) = Model();
        // Needed along with Play: with "Run" off, the transition back to Idle would be open and
        // the state would be left.
        a.SetBool("Run", true);
        a.Play("Run");
        run.Frames(5); // 0.5 s: the arm is at its peak
        Assert.Equal(0.5f, a.NormalizedTime, 3);
        Assert.Equal(90f, arm.LocalEulerAngles.X, 1);
        run.Frames(5); // 1 s: back at rest, second play starting
        Assert.InRange(Quaternion.Dot(arm.LocalRotation, Quaternion.Identity), 0.9999f, 1.0001f);
        run.Frames(5);
        // Normalized time keeps counting across plays, so 1.5 s of a 1 s clip reads 1.5 and not
        // 0.5.
        Assert.Equal(1.5f, a.NormalizedTime, 3);
        Assert.Equal(90f, arm.LocalEulerAngles.X, 1);
    }

    [Fact]
    public void A_trigger_is_used_up_by_its_transition_and_the_state_leaves_after_its_exit_time()
    {
        var (a, body, _) = Model();
        a.SetTrigger("Attack");
        run.Frame();
        Assert.Equal("Attack", a.CurrentStateName);
        // The trigger is cleared in the same frame that takes its transition, so it cannot start a
        // second attack later.
        Assert.False(a.IsTriggerSet("Attack"));
        // Brings the clip to 0.4 s of its 0.5 s, one frame short of the exit time.
        run.Frames(4);
        Assert.Equal("Attack", a.CurrentStateName);
        run.Frame(); // the half-second lift has played: its last pose shows, and the state is left
        // The frame that leaves Attack still shows the end of the lift, although the transition
        // has no blend and the state is already Idle.
        Assert.Equal(1f, body.LocalPosition.Y, 3);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void A_trigger_that_no_transition_tests_stays_set_until_reset()
    {
        // One state and no transitions, so nothing can use the trigger up.
        var graph = new AnimationGraph().Trigger("Win");
        graph.AddState("Idle");
        var (a, _, _) = Model(graph);
        a.SetTrigger("Win");
        run.Frames(3);
        Assert.True(a.IsTriggerSet("Win"));
        a.ResetTrigger("Win");
        Assert.False(a.IsTriggerSet("Win"));
    }

    [Fact]
    public void An_any_state_transition_interrupts_and_does_not_restart_itself()
    {
        var (a, body, arm) = Model();
        a.SetBool("Run", true);
        // Enough for the blend into Run to finish, with weights 0, 0.5 and 1.
        run.Frames(3);
        a.SetBool("Death", true);
        run.Frame();
        Assert.Equal("Death", a.CurrentStateName);
        // 1.2 s is longer than the 1 s clip. A restart in each frame would keep the body near its
        // start instead of at -2.
        run.Frames(12);
        Assert.Equal("Death", a.CurrentStateName); // held, not restarted while "Death" stays on
        Assert.Equal(-2f, body.LocalPosition.Y, 3);
        Assert.Equal(new Vector3(0.5f), arm.LocalScale);
    }

    [Fact]
    public void Leaving_a_clip_blends_its_parts_back_to_rest()
    {
        var (a, _, arm) = Model();
        a.SetBool("Run", true);
        a.Play("Run");
        run.Frames(5);
        Assert.NotEqual(Quaternion.Identity, arm.LocalRotation);
        a.SetBool("Run", false);
        // One frame takes the transition and two cover the blend. Idle has no clip, so the arm
        // goes back to the pose it had before it was animated.
        run.Frames(3); // a 0.2 s blend to Idle, which animates nothing
        Assert.InRange(Quaternion.Dot(arm.LocalRotation, Quaternion.Identity), 0.9999f, 1.0001f);
        Assert.Equal(new Vector3(1, 0, 0), arm.LocalPosition); // never animated, never touched
    }

    [Fact]
    public void Parameters_work_without_a_graph_and_read_zero_when_unknown()
    {
        var obj = run.Scene.CreateObject("plain");
        var a = obj.AddComponent<Animator>();
        // No graph declares these names; the values are simply stored and read back.
        a.SetBool("Death", true);
        a.SetFloat("Speed", 2.5f);
        a.SetInt("Lives", 3);
        a.SetTrigger("Attack");
        run.Frame();
        Assert.True(a.GetBool("Death"));
        Assert.Equal(2.5f, a.GetFloat("Speed"));
        Assert.Equal(3, a.GetInt("Lives"));
        Assert.True(a.IsTriggerSet("Attack"));
        Assert.False(a.GetBool("Nothing"));
        // Without a graph the state name is an empty string, not null.
        Assert.Equal("", a.CurrentStateName);
    }

    [Fact]
    public void A_parameter_the_graph_lacks_is_warned_about_once()
    {
        // A separate engine, because its log has to be captured to count the warnings.
        var engine = new Engine(Log.Capturing(out var capture));
        var runner = new HeadlessRunner(engine);
        var obj = new SceneObject("figure");
        var a = obj.AddComponent<Animator>();
        // Set before the writes, since the warning depends on the graph not declaring "Fly".
        a.Graph = Figure();
        runner.Scene.Add(obj);
        a.SetBool("Fly", true);
        a.SetBool("Fly", false);
        Assert.Single(capture.At(LogLevel.Warning));
    }

    [Theory]
    [InlineData(ConditionKind.Greater, 0.5f, 1f, true)]
    [InlineData(ConditionKind.Greater, 0.5f, 0.5f, false)]
    [InlineData(ConditionKind.Less, 0.5f, 0.2f, true)]
    [InlineData(ConditionKind.Equal, 2f, 2f, true)]
    [InlineData(ConditionKind.NotEqual, 2f, 2f, false)]
    public void Number_conditions_compare_with_their_threshold(ConditionKind kind, float threshold, float value, bool taken)
    {
        var graph = new AnimationGraph().Float("Speed");
        var idle = graph.AddState("Idle");
        var go = graph.AddState("Go");
        // Added straight to the list so that the kind can come from the test row. Greater is
        // strict: 0.5 against a threshold of 0.5 stays in Idle.
        idle.To(go).Conditions.Add(new TransitionCondition("Speed", kind, threshold));
        var (a, _, _) = Model(graph);
        a.SetFloat("Speed", value);
        run.Frame();
        Assert.Equal(taken ? "Go" : "Idle", a.CurrentStateName);
    }

    [Fact]
    public void Time_scale_zero_holds_the_model_still()
    {
        var (a, _, arm) = Model();
        a.SetBool("Run", true);
        a.Play("Run");
        run.Frames(2);
        var pose = arm.LocalRotation;
        // Frames go on running but game time stands still, so the pose must stay exactly equal and
        // normalized time must stay at 0.2.
        run.Engine.Time.TimeScale = 0f;
        run.Frames(3);
        Assert.Equal(pose, arm.LocalRotation);
        Assert.Equal(0.2f, a.NormalizedTime, 3);
    }

    [Fact]
    public void The_first_frame_of_a_clip_never_played_allocates_nothing()
    {
        // Each figure has clips of its own that have never played; the fewest bytes over a few of them leaves out a
        // one-off of the runtime's (code compiled on the first go), while a clip that makes something the first time
        // it plays shows in every one.
        long fewest = long.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            var (a, _, _) = Model();
            // Lets the animator start up in Idle first, so that work done once at the start stays
            // out of the measured frame.
            run.Frames(2);
            a.SetBool("Death", true);
            // Counts this thread's allocations only, so other threads cannot disturb the result.
            // Figures from earlier rounds are still in the scene and are updated in the measured
            // frame too.
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Frame();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
            // Shows that the measured frame really did switch to the clip; a frame left in Idle
            // would prove nothing.
            Assert.Equal("Death", a.CurrentStateName);
        }
        Assert.Equal(0, fewest);
    }

    [Fact]
    public void Copies_of_a_template_animate_their_own_parts()
    {
        var template = new SceneObject("figure");
        var body = new SceneObject("Body");
        body.Transform.SetParent(template.Transform, false);
        new SceneObject("Arm").Transform.SetParent(body.Transform, false);
        template.AddComponent<Animator>().Graph = Figure();

        var one = run.Scene.Instantiate(template);
        var two = run.Scene.Instantiate(template);
        var a1 = one.GetComponent<Animator>()!;
        var a2 = two.GetComponent<Animator>()!;
        // The copies share one graph, so the current state and the parameters must be kept per
        // animator. Otherwise a1's "Death" would move the second figure as well.
        Assert.Same(a1.Graph, a2.Graph);
        a1.SetBool("Death", true);
        // 1.1 s, just past the end of the 1 s clip.
        run.Frames(11);
        Assert.Equal(-2f, one.FindChild("Body")!.Transform.LocalPosition.Y, 3);
        Assert.Equal(0f, two.FindChild("Body")!.Transform.LocalPosition.Y, 3);
        Assert.Equal("Idle", a2.CurrentStateName);
    }

    [Fact]
    public void Parts_are_found_by_path_or_by_name_below_the_animator()
    {
        var (a, body, arm) = Model();
        Assert.Same(arm, Animator.FindPart(a.Transform, "Body/Arm"));
        Assert.Same(arm, Animator.FindPart(a.Transform, "Arm"));
        Assert.Same(body, Animator.FindPart(a.Transform, "Body"));
        Assert.Same(a.Transform, Animator.FindPart(a.Transform, ""));
        // A path must match the hierarchy from the top down; it does not fall back to a search by
        // the last name.
        Assert.Null(Animator.FindPart(a.Transform, "Arm/Body"));
    }
}
