/*
 * Exercises two ways of changing material properties over time. ShaderAnimator advances its
 * started records each frame and drops them from paramsEnabled once complete; the property setters
 * write a value at once or through a tween with a completion callback. The tests read results from
 * the renderer's own material, since the shared one must keep its values. A frame normally runs
 * before StartTransition, because the animator prepares itself in its first frame.
 */
using Drawbridge.Framework;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;
using Drawbridge.Platform.Tweening;

namespace Drawbridge.Game.Tests.Drawing;

public class ShaderAnimatorTests
{
    /// <summary>
    /// Expected values rest on this step: a running record gains 0.1 per frame.
    /// </summary>
    private readonly HeadlessRunner run = new(frameSeconds: 0.1f);
    private readonly Material shared = new Material("Glow").DeclareFloat("_Glow").DeclareInt("_Mode");

    private (ShaderAnimator Animator, MeshRenderer Renderer) Make(params ShaderParamFloat[] records)
    {
        var obj = run.Scene.CreateObject("piece");
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        var animator = obj.AddComponent<ShaderAnimator>();
        animator.shaderParams.AddRange(records);
        return (animator, renderer);
    }

    private static ShaderParamFloat Glow(float current, float final) =>
        new ShaderParamFloat { param = "_Glow", finalValue = final }.WithCurrentValue(current);

    [Fact]
    public void A_transition_rises_by_the_frame_time_and_ends_exactly_at_its_final_value_on_the_own_material()
    {
        var record = Glow(0f, 1f);
        var (animator, renderer) = Make(record);
        run.Frame(); // prepares, finds nothing running and disables itself
        Assert.False(animator.Enabled);

        animator.StartTransition("_Glow");
        var seen = new List<float>();
        // Ten steps of 0.1 reach 1; the two spare frames absorb rounding in the sum and show that
        // the value stays at its end.
        for (int i = 0; i < 12; i++)
        {
            run.Frame();
            seen.Add(renderer.Material.GetFloat("_Glow"));
        }
        Assert.Equal(0.1f, seen[0], 4);
        Assert.Equal(0.5f, seen[4], 4);
        Assert.Equal(1f, seen[^1]);
        Assert.True(record.IsCompleted);
        Assert.Equal(0f, shared.GetFloat("_Glow")); // the shared material is untouched
        Assert.Empty(animator.paramsEnabled);
        Assert.Equal(2, animator.paramDisabled.Count); // the completed record is appended once more
    }

    [Theory]
    [InlineData(0.8f, 0.5f, 0.5f)] // already past the final magnitude: takes it at once
    [InlineData(0f, -0.2f, 0.1f)] // a negative final value: the value still rises
    public void The_first_update_follows_the_magnitude_rule(float current, float final, float afterOneFrame)
    {
        // The rule compares magnitudes. From 0.8 towards 0.5 the current one is already larger, so
        // the final value is taken. From 0 towards -0.2 it is smaller, so one frame adds 0.1 and
        // the value moves away from its target.
        var record = Glow(current, final);
        var (animator, renderer) = Make(record);
        run.Frame();
        animator.StartTransition("_Glow");
        run.Frame();
        Assert.Equal(afterOneFrame, renderer.Material.GetFloat("_Glow"), 4);
    }

    [Fact]
    public void Starting_twice_advances_twice_per_frame_and_an_unknown_name_does_nothing()
    {
        var record = Glow(0f, 1f);
        var (animator, renderer) = Make(record);
        run.Frame();
        animator.StartTransition("glow");
        Assert.Empty(animator.paramsEnabled);
        animator.StartTransition("_Glow");
        // The record now stands in the running list twice and gains 0.1 for each entry, hence 0.2
        // after one frame. Six frames in all are enough to pass 1, and both entries must then be
        // gone.
        animator.StartTransition("_Glow");
        run.Frame();
        Assert.Equal(0.2f, renderer.Material.GetFloat("_Glow"), 4);
        run.Frames(5);
        Assert.Empty(animator.paramsEnabled);
    }

    [Fact]
    public void Renderers_given_before_the_first_frame_replace_the_collected_ones()
    {
        var (animator, own) = Make(Glow(0f, 1f));
        var other = run.Scene.CreateObject("other").AddComponent<MeshRenderer>();
        other.SharedMaterial = shared;
        // Has to happen before the first frame, when the animator would otherwise collect
        // renderers from its own object and children.
        animator.AddRenderer(other);
        run.Frame();
        Assert.Equal([other], animator.meshes);

        var (collecting, _) = Make(Glow(0f, 1f));
        run.Scene.CreateObject("child", collecting.Transform).AddComponent<MeshRenderer>();
        run.Frame();
        Assert.Equal(3, collecting.meshes.Count); // its own renderer twice, then the child's
    }

    [Fact]
    public void Setters_write_at_once_or_tween_and_call_back_and_do_nothing_without_a_renderer()
    {
        var obj = run.Scene.CreateObject("setter");
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        var floats = obj.AddComponent<MaterialFloatPropertySetter>();
        floats.propertyName = "_Glow";
        floats.duration = 0.5f;
        floats.ease = Ease.Linear;
        var ints = obj.AddComponent<MaterialIntPropertySetter>();
        ints.propertyName = "_Mode";
        ints.SetInt(3); // no renderer yet
        floats.SetFloat(2f);
        // Neither setter looks for the renderer on its own object; until the field is assigned,
        // calls leave the material alone and create no own copy.
        Assert.False(renderer.HasOwnMaterial);

        floats.renderer = ints.renderer = renderer;
        ints.SetInt(3);
        Assert.Equal(3, renderer.Material.GetInt("_Mode"));
        var done = obj.AddComponent<Counter>();
        floats.onComplete.Add(WiredCall.To(done, nameof(Counter.Hit)));
        // The earlier SetFloat(2f) had no effect, so the tween starts from 0.
        floats.SetFloatTween(1f);
        // Three frames are 0.3 of the 0.5 seconds. The wide range accepts any value midway, so the
        // test does not depend on the exact frame in which the tween first advances. Four more
        // frames bring the total to 0.7, past the end, and the callback must still have run just
        // once.
        run.Frames(3);
        Assert.InRange(renderer.Material.GetFloat("_Glow"), 0.1f, 0.9f);
        run.Frames(4);
        Assert.Equal(1f, renderer.Material.GetFloat("_Glow"));
        Assert.Equal(1, done.Hits);
    }

    private sealed class Counter : Component
    {
        public int Hits;
        public void Hit() => Hits++;
    }
}
