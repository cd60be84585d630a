using Drawbridge.Platform.Core;

namespace Drawbridge.Bench;

/// <summary>The frame loop's dispatch, a steady frame's allocations, and template copies against building by hand.</summary>
public sealed class CoreBench : IBenchSuite
{
    public string Name => "core";

    private abstract class TickerBase : Component
    {
        public abstract void Tick();
    }

    private sealed class Ticker : TickerBase
    {
        public int Ticks;
        protected override void OnFrame() => Ticks++;
        public override void Tick() => Ticks++;
    }

    private abstract class PlainBase { public abstract void Tick(); }
    private sealed class PlainTicker : PlainBase
    {
        public int Ticks;
        public override void Tick() => Ticks++;
    }

    private sealed class Part : Component
    {
        public float Speed = 2f;
        public SceneObject? Target;
        public List<int> Values = new() { 1, 2, 3 };
    }

    private sealed class Link : Component
    {
        public Part? Other;
        public string Label = "link";
    }

    public void Run(Bench bench)
    {
        const int count = 10_000;
        var engine = new Engine();
        for (int i = 0; i < count; i++) engine.Scene.CreateObject("t").AddComponent<Ticker>();
        engine.Step(0.016f);

        var plain = new PlainBase[count];
        for (int i = 0; i < count; i++) plain[i] = new PlainTicker();

        // A frame with no physics step due: what is left is the every-frame and late dispatch plus bookkeeping.
        engine.Time.FixedDeltaTime = 1000f;
        // The baseline calls a virtual method on the very same 10,000 component objects, so both sides pay the
        // same memory layout and what is left is the cost of the frame loop itself.
        var same = engine.Scene.FindAll<TickerBase>().ToArray();
        bench.Compare("frame dispatching to 10,000 components", () => engine.Step(0.016f),
            "plain loop: one virtual call on the same 10,000 objects", () =>
            {
                for (int i = 0; i < same.Length; i++) same[i].Tick();
            }, 100, goal: 2.0);
        bench.TimeNs("(for scale) the same loop over 10,000 fresh, adjacent objects", () =>
        {
            for (int i = 0; i < plain.Length; i++) plain[i].Tick();
        }, 100);

        bench.AllocatedBytes("steady frame (nothing created or destroyed)", () => engine.Step(0.016f), 500);

        // The copy alone: what the copies leave behind is destroyed between timed batches.
        var template = BuildTemplate(new SceneObject("template"));
        var scene = new Engine().Scene;
        var made = new List<SceneObject>(1_000);
        bench.Compare("instantiate template: 10 objects, 30 components", () => made.Add(scene.Instantiate(template)),
            "the same objects built by hand", () => made.Add(scene.Add(BuildTemplate(new SceneObject("hand")))),
            1_000, goal: 3.0, afterBatch: () =>
            {
                foreach (var o in made) scene.Destroy(o);
                made.Clear();
                scene.Engine.Step(0f);
            });
    }

    // A root with nine children; three components per object, wired to each other.
    private static SceneObject BuildTemplate(SceneObject root)
    {
        Part? previous = null;
        for (int i = 0; i < 10; i++)
        {
            var obj = i == 0 ? root : new SceneObject($"part {i}");
            if (i > 0) obj.Transform.SetParent(root.Transform, keepWorldPlacement: false);
            var part = obj.AddComponent<Part>();
            part.Target = root;
            obj.AddComponent<Link>().Other = previous ?? part;
            obj.AddComponent<Ticker>();
            previous = part;
        }
        return root;
    }
}
