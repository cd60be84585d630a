/*
 * Measures frames of engines full of running tweens: float and position tweens against
 * hand-written loops, then a mixture of interface, material, movement and integer tweens for
 * allocation alone. Each of the three parts has its own engine, starts its tweens and steps one
 * frame before measuring, so that starting them is not counted. The loops use the same counts, end
 * values and durations as the tweens they are compared with, so a change to one side has to be
 * made on the other.
 */
using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;
using Drawbridge.Platform.Tweening;

namespace Drawbridge.Bench;

/// <summary>Running tweens against plain loops doing the same interpolation by hand, and a steady frame's allocations.</summary>
public sealed class TweenBench : IBenchSuite
{
    public string Name => "tween";

    private const int Count = 10_000;
    private const float Frame = 1f / 60f;

    public void Run(Bench bench)
    {
        // Float tweens through a getter and a setter, written into an array; endless back-and-forth so they never end.
        var engine = new Engine();
        var values = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            // A for loop has a single variable shared by all lambdas made in it. Without this copy
            // every getter and setter would use the final i, 10,000, which is past the end of the
            // array.
            int k = i;
            // End values run from 1 to 5 and durations from 0.5 to 1.4 s; k = 7 goes to 3 in 1.2
            // s. The arrays for the plain loop repeat these formulas.
            engine.Tweens.Value(() => values[k], v => values[k] = v, 1f + k % 5, 0.5f + (k % 10) * 0.1f)
                .WithLoops(-1, LoopMode.Yoyo);
        }
        engine.Step(Frame);

        // The hand-written loop: advance a clock per value, work out its progress, lerp.
        var plain = new float[Count];
        var from = new float[Count];
        var to = new float[Count];
        var duration = new float[Count];
        var elapsed = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            to[i] = 1f + i % 5;
            duration[i] = 0.5f + (i % 10) * 0.1f;
        }

        bench.Compare("frame with 10,000 running float tweens (getter/setter)", () => engine.Step(Frame),
            "plain loop lerping 10,000 values", () =>
            {
                for (int i = 0; i < Count; i++)
                {
                    // One subtraction is enough to wrap, because a frame of 1/60 s is shorter than
                    // the shortest duration. With 0.5 s, a clock at 0.49 goes to about 0.507 and
                    // wraps to 0.007, so progress stays below 1.
                    float e = elapsed[i] + Frame;
                    if (e >= duration[i]) e -= duration[i];
                    elapsed[i] = e;
                    plain[i] = from[i] + (to[i] - from[i]) * (e / duration[i]);
                }
            }, 200, goal: 3.0);

        bench.AllocatedBytes("steady frame with 10,000 running float tweens", () => engine.Step(Frame), 500);

        // Position tweens write transforms directly, no delegates; the baseline writes the same transforms.
        var moving = new Engine();
        var transforms = new Transform[Count];
        var targets = new Vector3[Count];
        for (int i = 0; i < Count; i++)
        {
            transforms[i] = moving.Scene.CreateObject("t").Transform;
            targets[i] = new Vector3(i % 7, i % 3, i % 11);
            transforms[i].MoveTo(targets[i], 1f).WithLoops(-1, LoopMode.Yoyo);
        }
        moving.Time.FixedDeltaTime = 1000f; // no physics steps in the way
        moving.Step(Frame);
        var clock = new float[Count];
        bench.Compare("frame with 10,000 running position tweens", () => moving.Step(Frame),
            "plain loop lerping 10,000 transform positions", () =>
            {
                for (int i = 0; i < Count; i++)
                {
                    // Every position tween lasts 1 s, so the clock is itself the lerp factor and
                    // needs no division.
                    float e = clock[i] + Frame;
                    if (e >= 1f) e -= 1f;
                    clock[i] = e;
                    transforms[i].Position = Vector3.Lerp(Vector3.Zero, targets[i], e);
                }
            }, 100, goal: 3.0);
        bench.AllocatedBytes("steady frame with 10,000 running position tweens", () => moving.Step(Frame), 200);

        // The game's forms: image fades and fills, material floats, hand-pointer yoyos, drownings' integer tweens.
        var game = new Engine();
        var canvas = game.Scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        // Falling from 1,000,000 to 0 in 100 s changes the integer by about 167 a frame, so there
        // is a new value to write each time. These tweens do not loop, but 500 frames take only
        // about 8.3 s.
        int health = 1_000_000;
        // Each pass starts five tweens, which makes the 1,000 named in the measurement.
        for (int i = 0; i < 200; i++)
        {
            var image = game.Scene.CreateObject("image", canvas.Transform).AddComponent<Image>();
            image.Type = ImageType.Filled;
            image.FadeTo(0f, 2f).WithLoops(-1, LoopMode.Yoyo);
            image.FillTo(1f, 3f).WithLoops(-1, LoopMode.Restart).WithEase(Ease.InOutSine);
            var renderer = game.Scene.CreateObject("piece").AddComponent<MeshRenderer>();
            renderer.SharedMaterial = new Material("dissolve").DeclareFloat("_Progress");
            renderer.TweenFloat("_Progress", 1f, 1.5f).WithLoops(-1, LoopMode.Yoyo);
            // The static lambda captures nothing, so the step callback needs no closure for each
            // tween.
            renderer.Transform.MoveTo(new Vector3(i, 0, 0), 1f).WithLoops(-1, LoopMode.Yoyo).EveryStep(static () => { });
            game.Tweens.Value(() => health, x => health = x, 0, 100f);
        }
        game.Step(Frame);
        bench.AllocatedBytes("steady frame with 1,000 tweens of the game's forms, 200 images", () => game.Step(Frame), 500);
    }
}
