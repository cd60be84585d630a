/*
 * Checks the two singleton bases: one for components, which finds or makes its instance, and one
 * for data assets, which only finds one. The instance is kept in static state that outlives a
 * single engine, so each test uses a singleton class of its own. A test creates its runner first,
 * because Instance works on that runner's scene or assets.
 */
using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Orvane.Utility;

// A singleton class without a namespace, to check the name of the object it makes.
public sealed class PlainSingleton : Singleton<PlainSingleton>;

namespace Drawbridge.Toolkit.Tests.Utility
{
    public sealed class FoundSingleton : Singleton<FoundSingleton>;

    public sealed class LoneSettings : SingletonDataAsset<LoneSettings>;

    // One class per fact: a singleton's state lasts for the whole run, as the game's does.
    public class SingletonTests
    {
        [Fact]
        public void Without_one_in_the_scene_it_is_made_once_on_an_object_that_survives_scene_loads()
        {
            var runner = new HeadlessRunner();
            var first = PlainSingleton.Instance;
            Assert.NotNull(first);
            Assert.Same(first, PlainSingleton.Instance);
            Assert.Equal("PlainSingleton (Singleton)", first!.SceneObject.Name);
            Assert.True(first.SceneObject.SurvivesSceneLoad);
            Assert.Single(runner.Scene.FindAll<PlainSingleton>());
        }

        [Fact]
        public void One_found_in_the_scene_is_handed_out_and_once_destroyed_none_ever_is_again()
        {
            var capture = new LogCapture();
            var log = new Log();
            log.AddSink(capture);
            var runner = new HeadlessRunner(new Engine(log));
            var placed = runner.Scene.CreateObject("placed").AddComponent<FoundSingleton>();
            Assert.Same(placed, FoundSingleton.Instance);
            Assert.Single(runner.Scene.FindAll<FoundSingleton>());

            // Destruction takes effect at the end of the frame, so Instance is read only after one
            // has run.
            runner.Scene.Destroy(placed.SceneObject);
            runner.Frame();
            Assert.Null(FoundSingleton.Instance);
            // The second read shows that null is lasting. Each read logs its own warning, which
            // gives the count of 2 below.
            Assert.Null(FoundSingleton.Instance);
            Assert.Empty(runner.Scene.FindAll<FoundSingleton>());
            Assert.Equal(2, capture.At(LogLevel.Warning).Count(l =>
                l.Text == "[Singleton] Instance 'Drawbridge.Toolkit.Tests.Utility.FoundSingleton' already destroyed. Returning null."));
        }

        [Fact]
        public void A_data_asset_singleton_is_the_first_loaded_one_and_stays_while_it_exists()
        {
            var runner = new HeadlessRunner();
            // Unlike the component kind, a missing data asset gives null and nothing is made. That
            // null is not kept either, as the later read finds a.
            Assert.Null(LoneSettings.Instance);
            // Constructing the asset is enough for Instance to find it; no explicit registration
            // is made here.
            var a = new LoneSettings { Name = "a" };
            var b = new LoneSettings { Name = "b" };
            Assert.Same(a, LoneSettings.Instance);
            // Instance keeps the reference it has found, so removing a from the loaded assets does
            // not make it move on to b.
            runner.Engine.Assets.Remove(a);
            Assert.Same(a, LoneSettings.Instance);
            _ = b;
        }
    }
}
