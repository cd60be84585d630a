using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Storage;

namespace Drawbridge.Platform.Tests.Core;

public class EngineServicesTests : IDisposable
{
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
        Assert.NotEqual(Draw(7), Draw(8));
    }

    private sealed class Wanderer : Component
    {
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
            return (wanderer.Transform.Position + wanderer.Transform.Forward, run.Engine.Time.FrameCount);
        }
        var first = Simulate();
        Assert.Equal(first, Simulate());
        Assert.Equal(600, first.Item2);
    }
}
