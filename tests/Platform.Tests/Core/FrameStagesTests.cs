/*
 * Pins the order of stages in a frame, first against the engine's declared list, then as one
 * component experiences it. The tracer's lifecycle calls, routine, scheduled call and tween all
 * write into one list, so their relative order can be compared. Stages that leave no entry there,
 * such as the preferences flush, are covered by the declared list alone.
 */
using System.Collections;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Tests.Core;

public class FrameStagesTests
{
    private sealed class Tracer : Component
    {
        public readonly List<string> Trace = new();
        protected override void OnBeforeFirstFrame() => Trace.Add("before first frame");
        protected override void OnPhysicsStep() => Trace.Add("physics step");
        protected override void OnFrame() => Trace.Add("every frame");
        protected override void OnLateFrame() => Trace.Add("late");
        protected override void OnDestroy() => Trace.Add("destroyed");
        public void Called() => Trace.Add("scheduled call");

        public IEnumerator Routine()
        {
            yield return null;
            Trace.Add("routine");
        }
    }

    [Fact]
    public void The_frame_runs_its_stages_in_the_one_declared_order()
    {
        Assert.Equal(
        [
            FrameStage.SamplePointer, FrameStage.BeforeFirstFrame, FrameStage.PhysicsSteps, FrameStage.EveryFrame,
            FrameStage.Routines, FrameStage.Timers, FrameStage.ScheduledCalls, FrameStage.InterfaceEvents,
            FrameStage.Tweens, FrameStage.AgentWalking, FrameStage.LateFrame,
            FrameStage.Destruction, FrameStage.InterfaceLayout, FrameStage.PreferencesFlush,
        ], Engine.FrameStages);

        // What a component can see of it, in one frame.
        var run = new HeadlessRunner(frameSeconds: 0.02f);
        var tracer = run.Scene.CreateObject("tracer").AddComponent<Tracer>();
        tracer.StartRoutine(tracer.Routine()); // resumes in the second frame
        // Falls due between the first frame (0.02 s) and the second (0.04 s), as does the
        // destruction below. The call still runs, because destruction is a later stage of the same
        // frame.
        tracer.ScheduleCall(nameof(Tracer.Called), 0.03f);
        float tweened = 0f;
        // Lasting 1 s, the tween is active in both frames and leaves an entry in each.
        run.Engine.Tweens.Value(() => tweened, v => { tweened = v; tracer.Trace.Add("tween"); }, 1f, 1f);
        run.Scene.Destroy(tracer.SceneObject, 0.03f);
        run.Frame();
        Assert.Equal(["before first frame", "physics step", "every frame", "tween", "late"], tracer.Trace);

        tracer.Trace.Clear();
        run.Frame();
        Assert.Equal(["physics step", "every frame", "routine", "scheduled call", "tween", "late", "destroyed"], tracer.Trace);
    }
}
