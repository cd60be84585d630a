/*
 * Tests the tween shortcuts on images, renderers and materials, driven by a headless runner with
 * frames of a tenth of a second. Each test sets a start value, starts a tween, runs a number of
 * frames and reads the property back, so five frames of a one-second linear tween stand at one
 * half. The tests also pin down what happens when the tween is stopped, its object is destroyed or
 * its component is in no running scene.
 */
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;
using Drawbridge.Platform.Tweening;

namespace Drawbridge.Platform.Tests.Tweening;

public class TweenFormTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no scene or tween carries
    /// over from one to another.
    /// </summary>
    private readonly HeadlessRunner run = new(frameSeconds: 0.1f);

    /// <summary>
    /// The image has to be created through the running scene, because a component outside one gets
    /// an inactive tween.
    /// </summary>
    private Image NewImage()
    {
        var image = run.Scene.CreateObject("image").AddComponent<Image>();
        image.Type = ImageType.Filled;
        return image;
    }

    [Fact]
    public void An_image_fades_its_alpha_and_keeps_its_colour()
    {
        var image = NewImage();
        image.Colour = new Colour(1f, 0.5f, 0.25f, 0f);
        image.FadeTo(1f, 1f).WithEase(Ease.Linear);
        run.Frames(5);
        Assert.Equal(0.5f, image.Colour.A, 4);
        run.Frames(5);
        Assert.Equal(new Colour(1f, 0.5f, 0.25f, 1f), image.Colour);
    }

    [Fact]
    public void An_image_colour_tween_moves_every_channel()
    {
        var image = NewImage();
        image.Colour = Colour.Black;
        image.ColourTo(Colour.White.WithAlpha(0f), 1f).WithEase(Ease.Linear);
        run.Frames(5);
        Assert.Equal(0.5f, image.Colour.R, 4);
        Assert.Equal(0.5f, image.Colour.A, 4); // from black's full alpha towards none
    }

    [Fact]
    public void Stopping_an_images_tweens_without_completing_then_filling_again_replaces_the_fill()
    {
        // The fill setter's way: stop what runs on the image, then start the new fill from where it stands.
        var image = NewImage();
        image.FillAmount = 0f;
        bool firstCompleted = false;
        image.FillTo(1f, 1f).WithEase(Ease.Linear).WhenComplete(() => firstCompleted = true);
        run.Frames(5);
        Assert.Equal(1, image.StopTweens());
        // The second fill starts from the 0.5 reached after five frames and goes down to 0.25. Had
        // the first still been running, it would have ended at 1 and called its completion.
        image.FillTo(0.25f, 0.25f).WithEase(Ease.Linear);
        run.Seconds(1f);
        Assert.Equal(0.25f, image.FillAmount, 4);
        Assert.False(firstCompleted);
    }

    [Fact]
    public void A_fade_of_a_destroyed_image_stops_quietly()
    {
        var image = NewImage();
        bool completed = false;
        image.FadeTo(0f, 1f).WhenComplete(() => completed = true);
        run.Scene.Destroy(image.SceneObject);
        // Two seconds is twice the fade's length, so a surviving tween would have completed by
        // now.
        run.Seconds(2f);
        Assert.False(completed);
        Assert.Equal(0, run.Engine.Tweens.Count);
    }

    [Fact]
    public void A_renderer_float_tween_writes_its_own_material_and_leaves_the_shared_one()
    {
        var shared = new Material("fade").DeclareFloat("_Progress", 0f);
        var renderer = run.Scene.CreateObject("quad").AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        int completions = 0;
        renderer.TweenFloat("_Progress", 1f, 1f).WithEase(Ease.Linear).WhenComplete(() => completions++);
        run.Frames(5);
        // Writes go to the renderer's own material, so the shared one still reads 0 at the end.
        Assert.Equal(0.5f, renderer.Material.GetFloat("_Progress"), 4);
        run.Frames(5);
        Assert.Equal(1f, renderer.Material.GetFloat("_Progress"));
        Assert.Equal(0f, shared.GetFloat("_Progress"));
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_renderer_int_tween_steps_in_whole_numbers()
    {
        var renderer = run.Scene.CreateObject("quad").AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("glow").DeclareInt("_Level", 0);
        var seen = new HashSet<int>();
        renderer.TweenInt("_Level", 4, 1f).WithEase(Ease.Linear).EveryStep(() => seen.Add(renderer.Material.GetInt("_Level")));
        run.Seconds(1f);
        Assert.Equal(4, renderer.Material.GetInt("_Level"));
        Assert.Subset(new HashSet<int> { 0, 1, 2, 3, 4 }, seen);
        // Ten steps of 0.4 pass through the whole numbers up to 4. Asking for only four distinct
        // values leaves the rounding direction open, since rounding up never shows 0.
        Assert.True(seen.Count >= 4);
    }

    [Fact]
    public void A_shared_material_tween_changes_the_material_itself()
    {
        var material = new Material("water").DeclareFloat("_Wave", 2f);
        // The material itself is the tween's target here, which is why IsTweening can be asked
        // about it.
        run.Engine.Tweens.MaterialFloat(material, "_Wave", 0f, 0.5f);
        run.Seconds(0.5f);
        Assert.Equal(0f, material.GetFloat("_Wave"));
        Assert.False(run.Engine.Tweens.IsTweening(material));
    }

    [Fact]
    public void Components_outside_a_running_scene_get_no_tween()
    {
        var template = new SceneObject("template");
        var image = template.AddComponent<Image>();
        // The call still returns a usable handle, so callers can chain on it without a check.
        Assert.False(image.FadeTo(0f, 1f).IsActive);
        Assert.False(image.FillTo(1f, 1f).IsActive);
    }
}
