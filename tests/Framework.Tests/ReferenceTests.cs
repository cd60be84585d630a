/*
 * Covers the indirections that let scene objects be wired together: value references, event
 * references, listeners and wired calls that find a method by its name. A reference passes reads
 * and writes on to its source, be it an inline value, a shared variable or a constant. The
 * template tests copy an object and check that each copy works on its own channel and variable and
 * gives them up when destroyed. Where objects are destroyed, a frame is run before the result is
 * checked.
 */
using Drawbridge.Framework;
using Drawbridge.Platform.Core;

namespace Drawbridge.Framework.Tests;

public class ReferenceTests
{
    [Fact]
    public void Reading_and_writing_follow_the_chosen_source()
    {
        var inline = ValueReference<int>.Of(3);
        inline.Value = 4;
        Assert.Equal(4, inline.Value);

        var variable = new SharedVariable<int>(10);
        var a = ValueReference<int>.Of(variable);
        var b = ValueReference<int>.Of(variable);
        int notices = 0;
        variable.Changed.Connect(_ => notices++);
        a.Value = 11;
        Assert.Equal(11, b.Value); // both name the same variable
        Assert.Equal(1, notices);

        var constant = ValueReference<float>.Of(new SharedConstant<float>(2.5f));
        Assert.Equal(2.5f, constant.Value);
        // A constant can be read through the reference, but writing throws instead of being
        // ignored.
        Assert.Throws<InvalidOperationException>(() => constant.Value = 1f);
    }

    [Fact]
    public void A_reference_that_names_nothing_says_so()
    {
        // The source says variable but none is supplied, so the error has to come on reading and
        // say which kind is missing.
        var broken = new ValueReference<int> { Source = ValueSource.Variable };
        var error = Assert.Throws<InvalidOperationException>(() => broken.Value);
        Assert.Contains("variable", error.Message);
    }

    private sealed class Enemy : Component
    {
        public EventReference Start = new();
        public ValueReference<bool> Moving = new();
        public int Started;
        public void OnStart() => Started++;
    }

    [Fact]
    public void Each_copy_of_a_template_has_its_own_channel_and_variable_and_wires_itself()
    {
        var run = new HeadlessRunner();
        var template = new SceneObject("enemy");
        var instancer = template.AddComponent<EventInstancer>();
        var moving = template.AddComponent<BoolVariableInstancer>();
        var enemy = template.AddComponent<Enemy>();
        enemy.Start = new EventReference(instancer);
        enemy.Moving = ValueReference<bool>.Of(moving);
        // The listener joins two components of the template. In a copy both ends have to point at
        // the copy's own components, or raising one enemy's event would start another.
        EventListener.Wire(template, instancer, enemy, nameof(Enemy.OnStart));

        // Instantiating through a component copies the whole object and returns the matching
        // component of the copy.
        var first = run.Scene.Instantiate(enemy);
        var second = run.Scene.Instantiate(enemy);
        first.Start.Raise();
        first.Moving.Value = true;

        Assert.Equal(1, first.Started);
        Assert.Equal(0, second.Started);
        Assert.False(second.Moving.Value);
        Assert.Equal(0, enemy.Started); // the template is not wired
    }

    [Fact]
    public void A_copy_that_is_destroyed_takes_its_own_channel_and_variable_out_of_the_loaded_assets()
    {
        var run = new HeadlessRunner();
        var template = new SceneObject("enemy");
        template.AddComponent<EventInstancer>();
        template.AddComponent<BoolVariableInstancer>();
        run.Scene.Destroy(run.Scene.Instantiate(template));
        run.Frame();
        // The baseline is taken after one full cycle of copying and destroying, so anything set up
        // just once is already counted and 50 more cycles must add nothing.
        int before = run.Engine.Assets.Count;

        for (int i = 0; i < 50; i++)
        {
            var copy = run.Scene.Instantiate(template);
            // Shows that the copy's channel really was registered as the newest one. Without this,
            // the equal counts at the end could also mean that nothing was ever added.
            Assert.Same(copy.GetComponent<EventInstancer>()!.Channel, run.Engine.Assets.OfType<EventChannel>()[^1]);
            run.Scene.Destroy(copy);
            run.Frame();
        }

        Assert.Equal(before, run.Engine.Assets.Count);
    }

    [Fact]
    public void A_listener_connects_while_enabled_and_disconnects_while_disabled()
    {
        var run = new HeadlessRunner();
        var channel = new EventChannel { ReplayBufferSize = 0 };
        var obj = run.Scene.CreateObject("listener");
        var target = obj.AddComponent<Enemy>();
        var listener = EventListener.Wire(obj, channel, target, nameof(Enemy.OnStart));

        channel.Raise();
        listener.Enabled = false;
        channel.Raise();
        listener.Enabled = true;
        channel.Raise();
        run.Scene.Destroy(obj);
        run.Frame();
        channel.Raise();
        // Only the first and third raises count: the second falls while the listener is disabled,
        // the fourth after its object is destroyed. With a buffer of 0, enabling it again does not
        // replay the missed raise.
        Assert.Equal(2, target.Started);
        Assert.Equal(0, channel.ListenerCount);
    }

    private sealed class Counter : Component
    {
        public int Total;
        public void Add(int amount) => Total += amount;
        public void Bump() => Total++;
    }

    [Fact]
    public void Wired_calls_pass_fixed_arguments_or_the_event_value_and_name_a_missing_operation()
    {
        var run = new HeadlessRunner();
        var counter = run.Scene.CreateObject("c").AddComponent<Counter>();
        var wired = new WiredEvent()
            .Add(WiredCall.To(counter, nameof(Counter.Add), 5))
            .Add(WiredCall.WithEventValue(counter, nameof(Counter.Add)))
            .Add(WiredCall.To(counter, nameof(Counter.Bump)))
            .Add(WiredCall.To(counter.SceneObject, nameof(SceneObject.SetActive), false));
        wired.Invoke(10);
        // The fixed 5 ignores the event value, the second call passes on the 10 and Bump adds 1,
        // making 16.
        Assert.Equal(16, counter.Total);
        Assert.False(counter.SceneObject.ActiveSelf);

        var bad = new WiredEvent().Add(WiredCall.To(counter, "Ad"));
        // Building the bad call does not throw. The unknown name comes to light on Invoke.
        var error = Assert.Throws<InvalidOperationException>(() => bad.Invoke());
        Assert.Contains("\"Ad\"", error.Message);
    }
}
