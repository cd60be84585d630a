/*
 * Keyframes the enemies' body parts in code and joins the clips into two animation graphs that
 * differ only in their attack clip. Each clip method builds a new clip on every call; BuildGraph
 * turns six of them into states and sets which parameters lead from one to another. The two graph
 * properties build on first read and then hand the same graph to every caller, so a change to one
 * reaches all figures that play it. Turns are in degrees, with positive X leaning forward, and
 * moves are positions built from the rest points. The looping clips end on the pose they begin
 * with, so the loop has no jump.
 */
using System.Numerics;
using Drawbridge.Game.Combat;
using Drawbridge.Platform.Animation;

namespace Drawbridge.Content.Enemies;

/// <summary>
/// How the enemy figures move: an idle bob, a run, a club swing (or, for throwers, an overarm throw), a panicked
/// run with the arms flailing while burning, a fall backwards when killed, and a hopping cheer when the player's
/// turret falls. The graph follows the parameters "Run", "Attack", "FireRun", "Death" and "Win"; death wins over
/// everything and is never left.
/// </summary>
/// <remarks>
/// The parts are those of <see cref="EnemyFigures"/>: "Rig" (the whole figure, turned by the fall), "Body" (from the
/// hips up, with "Head", "ArmL" and "ArmR"), "LegL" and "LegR".
/// </remarks>
public static class EnemyMotions
{
    /// <summary>
    /// Win names both a state and the parameter that leads to it, and EnemyCheer sets the parameter
    /// through this same constant.
    /// </summary>
    public const string Idle = "Idle", Win = "Win", Panic = "FireRun", Fall = "Death";

    /// <summary>
    /// Rest positions of the parts that clips move. Move keys are written as rest plus offset, so
    /// these must match where the figure has its hips (0.62 up, legs 0.13 to either side), or a
    /// part would shift as soon as a clip moves it.
    /// </summary>
    private static readonly Vector3 Body = new(0, 0.62f, 0), LegL = new(-0.13f, 0.62f, 0), LegR = new(0.13f, 0.62f, 0);

    /// <summary>
    /// The lambda runs on the first read of Value, after all static fields are set, and only once,
    /// so every melee figure gets the same graph object.
    /// </summary>
    private static readonly Lazy<AnimationGraph> Swinging = new(() => BuildGraph(SwingClip()));
    private static readonly Lazy<AnimationGraph> Throwing = new(() => BuildGraph(ThrowClip()));

    /// <summary>The graph of the fighters that strike in reach.</summary>
    public static AnimationGraph MeleeGraph => Swinging.Value;

    /// <summary>The graph of the throwers.</summary>
    public static AnimationGraph ThrowerGraph => Throwing.Value;

    private static AnimationGraph BuildGraph(MotionClip attackClip)
    {
        // Attack is a trigger and the rest are bools. A bool holds its state until someone clears
        // it, which is why the ways out of run, panic and win test for false.
        var graph = new AnimationGraph()
            .Bool(EnemyAnimation.Run).Trigger(EnemyAnimation.Attack).Bool(EnemyAnimation.FireRun).Bool(EnemyAnimation.Death).Bool(Win);
        var idle = graph.AddState(Idle, IdleClip());
        var run = graph.AddState(EnemyAnimation.Run, RunClip());
        var attack = graph.AddState(EnemyAnimation.Attack, attackClip);
        var panic = graph.AddState(Panic, PanicClip());
        var death = graph.AddState(Fall, FallClip());
        var win = graph.AddState(Win, CheerClip());
        graph.EntryState = idle;

        // Death asks for nothing but its own parameter, while every other transition from any
        // state demands that Death be off. With Death and Attack both set, only this one fits. No
        // transition starts from the death state itself, so the figure stays down while Death is
        // set.
        graph.FromAny(death).When(EnemyAnimation.Death).Blend(0.1f);
        graph.FromAny(attack).When(EnemyAnimation.Attack).WhenNot(EnemyAnimation.Death).Blend(0.08f);
        // Panic gives way to an attack: with FireRun and Attack both set, only the attack
        // transition above fits.
        graph.FromAny(panic).When(EnemyAnimation.FireRun).WhenNot(EnemyAnimation.Death).WhenNot(EnemyAnimation.Attack).Blend(0.15f);
        // A burning enemy does not cheer yet. If Win is set during the panic, this transition
        // starts to fit only when FireRun clears.
        graph.FromAny(win).When(Win).WhenNot(EnemyAnimation.Death).WhenNot(EnemyAnimation.FireRun).Blend(0.2f);
        idle.To(run).When(EnemyAnimation.Run).Blend(0.15f);
        run.To(idle).WhenNot(EnemyAnimation.Run).Blend(0.2f);
        // No parameter is needed here: the clip plays to its full length and then leaves. An enemy
        // still running passes through idle and goes on to run, because Run is still set.
        attack.To(idle).AfterExitTime(1f).Blend(0.2f);
        panic.To(idle).WhenNot(EnemyAnimation.FireRun).Blend(0.2f);
        win.To(idle).WhenNot(Win).Blend(0.2f);
        return graph;
    }

    private static Vector3 Up(Vector3 rest, float dy) => rest + new Vector3(0, dy, 0);

    public static MotionClip IdleClip()
    {
        var clip = new MotionClip(Idle, 1.6f);
        clip.Move("Body", (0f, Body), (0.8f, Up(Body, 0.025f)), (1.6f, Body));
        clip.Turn("Head", (0f, new Vector3(0, -12, 0)), (0.8f, new Vector3(4, 12, 3)), (1.6f, new Vector3(0, -12, 0)));
        clip.Turn("ArmL", (0f, new Vector3(4, 0, -6)), (0.8f, new Vector3(-4, 0, -9)), (1.6f, new Vector3(4, 0, -6)));
        clip.Turn("ArmR", (0f, new Vector3(-4, 0, 6)), (0.8f, new Vector3(4, 0, 9)), (1.6f, new Vector3(-4, 0, 6)));
        // Constant zero keys give the legs an upright pose for blends into idle to settle on, for
        // example out of a stride.
        clip.Turn("LegL", (0f, Vector3.Zero), (1.6f, Vector3.Zero));
        clip.Turn("LegR", (0f, Vector3.Zero), (1.6f, Vector3.Zero));
        return clip;
    }

    public static MotionClip RunClip()
    {
        const float T = 0.6f, legs = 38f, arms = 34f;
        var clip = new MotionClip(EnemyAnimation.Run, T);
        // Each arm swings against the leg on its own side: at the start the left leg is at +38
        // degrees and the left arm at -34, and half a cycle later the signs swap.
        clip.Turn("LegL", (0f, new Vector3(legs, 0, 0)), (T / 2, new Vector3(-legs, 0, 0)), (T, new Vector3(legs, 0, 0)));
        clip.Turn("LegR", (0f, new Vector3(-legs, 0, 0)), (T / 2, new Vector3(legs, 0, 0)), (T, new Vector3(-legs, 0, 0)));
        clip.Turn("ArmL", (0f, new Vector3(-arms, 0, -8)), (T / 2, new Vector3(arms, 0, -8)), (T, new Vector3(-arms, 0, -8)));
        clip.Turn("ArmR", (0f, new Vector3(arms, 0, 8)), (T / 2, new Vector3(-arms, 0, 8)), (T, new Vector3(arms, 0, 8)));
        // The body rises twice per cycle, at 0.15 s and 0.45 s, which is midway between the leg
        // extremes, when the legs pass each other.
        clip.Move("Body", (0f, Body), (T / 4, Up(Body, 0.06f)), (T / 2, Body), (3 * T / 4, Up(Body, 0.06f)), (T, Body));
        clip.Turn("Body", (0f, new Vector3(10, 0, 0)), (T, new Vector3(10, 0, 0)));
        return clip;
    }

    /// <summary>A panicked run: quicker strides, both arms waving over the head, the head thrown about.</summary>
    public static MotionClip PanicClip()
    {
        const float T = 0.42f, legs = 44f;
        var clip = new MotionClip(Panic, T);
        clip.Turn("LegL", (0f, new Vector3(legs, 0, 0)), (T / 2, new Vector3(-legs, 0, 0)), (T, new Vector3(legs, 0, 0)));
        clip.Turn("LegR", (0f, new Vector3(-legs, 0, 0)), (T / 2, new Vector3(legs, 0, 0)), (T, new Vector3(-legs, 0, 0)));
        // The arms wave in turn: while one is at -160 degrees the other is at -130, and they swap
        // at half time.
        clip.Turn("ArmL", (0f, new Vector3(-160, 0, -35)), (T / 2, new Vector3(-130, 0, -10)), (T, new Vector3(-160, 0, -35)));
        clip.Turn("ArmR", (0f, new Vector3(-130, 0, 10)), (T / 2, new Vector3(-160, 0, 35)), (T, new Vector3(-130, 0, 10)));
        clip.Turn("Head", (0f, new Vector3(-15, -25, 0)), (T / 2, new Vector3(-15, 25, 0)), (T, new Vector3(-15, -25, 0)));
        clip.Move("Body", (0f, Body), (T / 4, Up(Body, 0.08f)), (T / 2, Body), (3 * T / 4, Up(Body, 0.08f)), (T, Body));
        clip.Turn("Body", (0f, new Vector3(-6, 0, -6)), (T / 2, new Vector3(-6, 0, 6)), (T, new Vector3(-6, 0, -6)));
        return clip;
    }

    public static MotionClip SwingClip()
    {
        // Plays once, since the graph leaves the attack at its end. The club is fully raised at
        // 0.3 s and down at 0.45 s; the melee weapon's wait of 0.35 s in EnemyTemplates falls
        // between the two, so move them together.
        var clip = new MotionClip(EnemyAnimation.Attack, 0.75f, loop: false);
        clip.Turn("ArmR", (0f, Vector3.Zero), (0.3f, new Vector3(-200, 0, 10)), (0.45f, new Vector3(-35, 0, 5)), (0.75f, Vector3.Zero));
        clip.Turn("ArmL", (0f, Vector3.Zero), (0.3f, new Vector3(20, 0, -25)), (0.45f, new Vector3(-10, 0, -15)), (0.75f, Vector3.Zero));
        clip.Turn("Body", (0f, Vector3.Zero), (0.3f, new Vector3(-10, 15, 0)), (0.45f, new Vector3(18, -10, 0)), (0.75f, Vector3.Zero));
        clip.Move("Body", (0f, Body), (0.45f, Up(Body, -0.05f)), (0.75f, Body));
        return clip;
    }

    /// <summary>An overarm throw: the right arm drawn back behind the head, then whipped forward.</summary>
    public static MotionClip ThrowClip()
    {
        // The arm is drawn back at 0.25 s and forward at 0.4 s, the same 0.4 s a throwing weapon
        // waits in EnemyTemplates.
        var clip = new MotionClip(EnemyAnimation.Attack, 0.7f, loop: false);
        clip.Turn("ArmR", (0f, Vector3.Zero), (0.25f, new Vector3(-150, 0, 30)), (0.4f, new Vector3(-60, 0, 0)), (0.7f, Vector3.Zero));
        clip.Turn("ArmL", (0f, Vector3.Zero), (0.25f, new Vector3(-60, 0, -20)), (0.4f, new Vector3(10, 0, -10)), (0.7f, Vector3.Zero));
        clip.Turn("Body", (0f, Vector3.Zero), (0.25f, new Vector3(-12, 25, 0)), (0.4f, new Vector3(15, -15, 0)), (0.7f, Vector3.Zero));
        return clip;
    }

    /// <summary>Killed: the figure topples backwards to the ground, arms flung out, and stays there.</summary>
    public static MotionClip FallClip()
    {
        var clip = new MotionClip(Fall, 0.55f, loop: false);
        // Turning the rig carries all the parts with it. It falls 70 degrees in the first 0.35 s
        // and only 18 more in the last 0.2 s, so it slows as it lands. No track returns to zero,
        // so the last pose is the lying one.
        clip.Turn("Rig", (0f, Vector3.Zero), (0.35f, new Vector3(-70, 0, 0)), (0.55f, new Vector3(-88, 0, 0)));
        clip.Turn("ArmL", (0f, Vector3.Zero), (0.3f, new Vector3(-120, 0, -50)), (0.55f, new Vector3(-150, 0, -70)));
        clip.Turn("ArmR", (0f, Vector3.Zero), (0.3f, new Vector3(-120, 0, 50)), (0.55f, new Vector3(-150, 0, 70)));
        clip.Turn("LegL", (0f, Vector3.Zero), (0.55f, new Vector3(-25, 0, -10)));
        clip.Turn("LegR", (0f, Vector3.Zero), (0.55f, new Vector3(-10, 0, 10)));
        clip.Turn("Head", (0f, Vector3.Zero), (0.55f, new Vector3(-20, 30, 0)));
        return clip;
    }

    public static MotionClip CheerClip()
    {
        const float T = 0.7f;
        var clip = new MotionClip(Win, T);
        clip.Turn("ArmL", (0f, new Vector3(-165, 0, -25)), (T / 2, new Vector3(-175, 0, -40)), (T, new Vector3(-165, 0, -25)));
        clip.Turn("ArmR", (0f, new Vector3(-165, 0, 25)), (T / 2, new Vector3(-175, 0, 40)), (T, new Vector3(-165, 0, 25)));
        clip.Move("Body", (0f, Body), (T / 2, Up(Body, 0.22f)), (T, Body));
        // The legs hang beside the body, not under it, so each needs the same 0.22 lift at the
        // same time, or the figure would come apart at the hips.
        clip.Move("LegL", (0f, LegL), (T / 2, Up(LegL, 0.22f)), (T, LegL));
        clip.Move("LegR", (0f, LegR), (T / 2, Up(LegR, 0.22f)), (T, LegR));
        clip.Turn("Head", (0f, new Vector3(-10, 0, 0)), (T / 2, new Vector3(-20, 0, 0)), (T, new Vector3(-10, 0, 0)));
        return clip;
    }
}
