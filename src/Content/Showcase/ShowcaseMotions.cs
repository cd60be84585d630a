using System.Numerics;
using Drawbridge.Platform.Animation;

namespace Drawbridge.Content.Showcase;

/// <summary>
/// The figures' motion: four clips over their parts (an idle bob, a run cycle, a club swing, a jumping cheer) and
/// the graph that moves between them on the parameters "Run" (on while marching), "Attack" (a swing) and "Win"
/// (on while cheering).
/// </summary>
public static class ShowcaseMotions
{
    public const string Idle = "Idle", Run = "Run", Attack = "Attack", Win = "Win";

    // Where the parts rest (see ShowcaseFigures).
    private static readonly Vector3 Body = new(0, 0.62f, 0), LegL = new(-0.13f, 0.62f, 0), LegR = new(0.13f, 0.62f, 0);

    private static readonly Lazy<AnimationGraph> SharedGraph = new(BuildGraph);

    /// <summary>The graph every figure runs (made once, shared).</summary>
    public static AnimationGraph Graph => SharedGraph.Value;

    private static AnimationGraph BuildGraph()
    {
        var graph = new AnimationGraph().Bool(Run).Trigger(Attack).Bool(Win);
        var idle = graph.AddState(Idle, IdleClip());
        var run = graph.AddState(Run, RunClip());
        var attack = graph.AddState(Attack, AttackClip());
        var win = graph.AddState(Win, CheerClip());
        idle.To(run).When(Run).Blend(0.15f);
        run.To(idle).WhenNot(Run).Blend(0.2f);
        idle.To(win).When(Win).Blend(0.2f);
        win.To(idle).WhenNot(Win).Blend(0.2f);
        graph.FromAny(attack).When(Attack).Blend(0.08f);
        attack.To(idle).AfterExitTime(1f).Blend(0.2f);
        return graph;
    }

    private static Vector3 Up(Vector3 rest, float dy) => rest + new Vector3(0, dy, 0);

    /// <summary>Breathing: the body rises and sinks a little, the head looks about.</summary>
    public static MotionClip IdleClip()
    {
        var clip = new MotionClip(Idle, 1.6f);
        clip.Move("Body", (0f, Body), (0.8f, Up(Body, 0.025f)), (1.6f, Body));
        clip.Turn("Head", (0f, new Vector3(0, -12, 0)), (0.8f, new Vector3(4, 12, 3)), (1.6f, new Vector3(0, -12, 0)));
        clip.Turn("ArmL", (0f, new Vector3(4, 0, -6)), (0.8f, new Vector3(-4, 0, -9)), (1.6f, new Vector3(4, 0, -6)));
        clip.Turn("ArmR", (0f, new Vector3(-4, 0, 6)), (0.8f, new Vector3(4, 0, 9)), (1.6f, new Vector3(-4, 0, 6)));
        return clip;
    }

    /// <summary>A run: legs and arms swing against each other, the body bobs twice a cycle and leans into the run.</summary>
    public static MotionClip RunClip()
    {
        const float T = 0.6f, legs = 38f, arms = 34f;
        var clip = new MotionClip(Run, T);
        clip.Turn("LegL", (0f, new Vector3(legs, 0, 0)), (T / 2, new Vector3(-legs, 0, 0)), (T, new Vector3(legs, 0, 0)));
        clip.Turn("LegR", (0f, new Vector3(-legs, 0, 0)), (T / 2, new Vector3(legs, 0, 0)), (T, new Vector3(-legs, 0, 0)));
        clip.Turn("ArmL", (0f, new Vector3(-arms, 0, -8)), (T / 2, new Vector3(arms, 0, -8)), (T, new Vector3(-arms, 0, -8)));
        clip.Turn("ArmR", (0f, new Vector3(arms, 0, 8)), (T / 2, new Vector3(-arms, 0, 8)), (T, new Vector3(arms, 0, 8)));
        clip.Move("Body", (0f, Body), (T / 4, Up(Body, 0.06f)), (T / 2, Body), (3 * T / 4, Up(Body, 0.06f)), (T, Body));
        clip.Move("LegL", (0f, LegL), (T / 4, Up(LegL, 0.06f)), (T / 2, LegL), (3 * T / 4, Up(LegL, 0.06f)), (T, LegL));
        clip.Move("LegR", (0f, LegR), (T / 4, Up(LegR, 0.06f)), (T / 2, LegR), (3 * T / 4, Up(LegR, 0.06f)), (T, LegR));
        clip.Turn("Body", (0f, new Vector3(10, 0, 0)), (T, new Vector3(10, 0, 0)));
        return clip;
    }

    /// <summary>A swing of the club: raised up and back, brought down in front, back to rest. Plays once.</summary>
    public static MotionClip AttackClip()
    {
        var clip = new MotionClip(Attack, 0.75f, loop: false);
        clip.Turn("ArmR", (0f, Vector3.Zero), (0.3f, new Vector3(-200, 0, 10)), (0.45f, new Vector3(-35, 0, 5)), (0.75f, Vector3.Zero));
        clip.Turn("ArmL", (0f, Vector3.Zero), (0.3f, new Vector3(20, 0, -25)), (0.45f, new Vector3(-10, 0, -15)), (0.75f, Vector3.Zero));
        clip.Turn("Body", (0f, Vector3.Zero), (0.3f, new Vector3(-10, 15, 0)), (0.45f, new Vector3(18, -10, 0)), (0.75f, Vector3.Zero));
        clip.Move("Body", (0f, Body), (0.45f, Up(Body, -0.05f)), (0.75f, Body));
        return clip;
    }

    /// <summary>A cheer: arms flung up and waving, the figure hopping.</summary>
    public static MotionClip CheerClip()
    {
        const float T = 0.7f;
        var clip = new MotionClip(Win, T);
        clip.Turn("ArmL", (0f, new Vector3(-165, 0, -25)), (T / 2, new Vector3(-175, 0, -40)), (T, new Vector3(-165, 0, -25)));
        clip.Turn("ArmR", (0f, new Vector3(-165, 0, 25)), (T / 2, new Vector3(-175, 0, 40)), (T, new Vector3(-165, 0, 25)));
        clip.Move("Body", (0f, Body), (T / 2, Up(Body, 0.22f)), (T, Body));
        clip.Move("LegL", (0f, LegL), (T / 2, Up(LegL, 0.22f)), (T, LegL));
        clip.Move("LegR", (0f, LegR), (T / 2, Up(LegR, 0.22f)), (T, LegR));
        clip.Turn("LegL", (0f, Vector3.Zero), (T / 2, new Vector3(-15, 0, -6)), (T, Vector3.Zero));
        clip.Turn("LegR", (0f, Vector3.Zero), (T / 2, new Vector3(-15, 0, 6)), (T, Vector3.Zero));
        clip.Turn("Head", (0f, new Vector3(-10, 0, 0)), (T / 2, new Vector3(-20, 0, 0)), (T, new Vector3(-10, 0, 0)));
        return clip;
    }
}
