/*
 * Checks the services an engine owns: preferences written out by the end of a frame, a seeded
 * random source, the notion of a current engine and the store of shared assets. The first class
 * builds engines with chosen services and, where frames matter, drives them through a headless
 * runner. The second makes engines directly, because it compares two of them side by side.
 * Repeatability is tested by doing the same work again on a new engine and comparing the results
 * exactly.
 */
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Storage;

namespace Drawbridge.Platform.Tests.Core;

public class EngineServicesTests : IDisposable
{
    /// <summary>
    /// Made anew for each test instance and removed in Dispose, so no test reads preferences that
    /// another one left.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("drawbridge-engine-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private sealed class Saver : Component
    {
        public int Value;
        protected override void OnFrame() => Engine!.Preferences.SetInt("Coins", Value);
    }

    [Fact]
    public void Preferences_changed_in_a_frame_are_on_disk_when_the_frame_ends()
    {
        var log = Log.Capturing(out _);
        var run = new HeadlessRunner(new Engine(log, new FilePreferences(folder, log)));
        run.Scene.CreateObject("saver").AddComponent<Saver>().Value = 120;
        run.Frame();

        // A second store over the same folder shares no memory with the first, so 120 has to come
        // from disk.
        var reread = new FilePreferences(folder, log);
        Assert.Equal(120, reread.GetInt("Coins"));
    }

    [Fact]
    public void A_seeded_engine_repeats_its_random_sequence()
    {
        int[] Draw(int seed)
        {
            var engine = new Engine(random: new Drawbridge.Platform.Services.SharedRandom(seed));
            return Enumerable.Range(0, 5).Select(_ => engine.Random.Range(0, 1000)).ToArray();
        }
        Assert.Equal(Draw(7), Draw(7));
        // Guards against a source that ignores its seed, which would pass the check above.
        Assert.NotEqual(Draw(7), Draw(8));
    }

    private sealed class Wanderer : Component
    {
        /// <summary>
        /// Physics steps and frames draw from the same random source, so a change in the number or
        /// order of either shifts the later draws.
        /// </summary>
        protected override void OnPhysicsStep() =>
            Transform.Position += Engine!.Random.InsideUnitSphere * Engine.Time.DeltaTime;

        protected override void OnFrame() => Transform.Rotate(new System.Numerics.Vector3(0, Engine!.Random.Range(0f, 5f), 0));
    }

    [Fact]
    public void Ten_simulated_seconds_run_deterministically_in_the_headless_runner()
    {
        (System.Numerics.Vector3, long) Simulate()
        {
            var run = new HeadlessRunner(new Engine(random: new Drawbridge.Platform.Services.SharedRandom(42)), frameSeconds: 1f / 60f);
            var wanderer = run.Scene.CreateObject("wanderer").AddComponent<Wanderer>();
            run.Seconds(10f);
            // Position holds the random walk of the physics steps and Forward the random turns of
            // the frames, so the sum depends on both.
            return (wanderer.Transform.Position + wanderer.Transform.Forward, run.Engine.Time.FrameCount);
        }
        var first = Simulate();
        Assert.Equal(first, Simulate());
        Assert.Equal(600, first.Item2);
    }
}

public class EngineRegistryTests
{
    private sealed class Asset : ISharedAsset;

    private sealed class SeesCurrent : Component
    {
        public Engine? Seen;
        protected override void OnFrame() => Seen = Engine.Current;
    }

    [Fact]
    public async Task Each_flow_of_work_and_each_stepping_engine_finds_its_own()
    {
        var mine = new Engine(Log.Silent());
        // Making an engine also makes it the current one for this flow of work.
        Assert.Same(mine, Engine.Current);

        var probe = new SceneObject("probe");
        var sees = probe.AddComponent<SeesCurrent>();
        mine.Scene.Add(probe);

        // Another engine made and stepped on another thread meanwhile changes nothing here.
        var other = await Task.Run(() =>
        {
            var theirs = new Engine(Log.Silent());
            var seen = Engine.Current;
            theirs.Step(0.02f);
            return (theirs, seen);
        });
        Assert.Same(other.theirs, other.seen);
        // After the await the test may continue on another thread, so the current engine has to
        // follow the async flow, not the thread.
        Assert.Same(mine, Engine.Current);

        mine.Step(0.02f);
        Assert.Same(mine, sees.Seen);

        mine.Shutdown();
        Assert.NotSame(mine, Engine.Current);
    }

    [Fact]
    public void Loaded_assets_and_instances_are_kept_per_engine()
    {
        var first = new Engine(Log.Silent());
        var second = new Engine(Log.Silent());
        var asset = new Asset();
        // The second engine was made later, yet calls on the first still reach the first's own
        // store.
        first.Assets.Add(asset);
        first.Assets.SetInstance("only in the first");

        Assert.Same(asset, first.Assets.FirstOf<Asset>());
        Assert.Null(second.Assets.FirstOf<Asset>());
        Assert.Equal("only in the first", first.Assets.InstanceOf<string>());
        Assert.Null(second.Assets.InstanceOf<string>());
        // Null clears the entry. The type argument is spelled out because a bare null gives
        // nothing to infer it from.
        first.Assets.SetInstance<string>(null);
        Assert.Null(first.Assets.InstanceOf<string>());
    }
}
