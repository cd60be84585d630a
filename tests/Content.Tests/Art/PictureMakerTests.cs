/*
 * Checks the two picture makers against each other: the painted one fills its pixels, the blank
 * one gives pictures of the same shape with every pixel zero. The first test builds all the
 * picture sets once with each maker and compares them pair by pair. The others pin down how blank
 * mode is switched on and off around a callback, and how a picture started as a task completes or
 * fails.
 */
using Drawbridge.Content.Art;
using Drawbridge.Content.Drawing;
using Drawbridge.Content.Panels;
using Drawbridge.Content.Showcase;
using Drawbridge.Platform.Interface;

namespace Drawbridge.Content.Tests.Art;

public class PictureMakerTests
{
    /// <summary>
    /// The order is the same for either maker, which lets the test pair pictures by index. A
    /// picture left out of this list is not compared.
    /// </summary>
    private static IEnumerable<Sprite> All(PictureMaker make)
    {
        var drawing = new DrawingAssets(make);
        var panels = new PanelPictures(make);
        var hud = new HudPictures(make);
        return [drawing.ArrowsIcon, drawing.WoodIcon, drawing.FireIcon, drawing.CardFace, drawing.SelectedCardFace, drawing.Panel,
            drawing.Pill, drawing.ChevronUp, drawing.ChevronDown, drawing.Hand, .. drawing.TapFrames,
            panels.Panel, panels.Face, panels.Coin, panels.SoundOn, panels.SoundOff, panels.VibrationOn, panels.VibrationOff,
            panels.PauseUp, panels.PauseDown, panels.Star, panels.DimStar, panels.BrokenHeart, panels.NextGlyph, panels.RetryGlyph,
            panels.PlayGlyph, hud.Badge, hud.PauseIcon, hud.Coin, .. hud.CardIcons];
    }

    [Fact]
    public void Blank_pictures_keep_the_names_sizes_and_borders_of_painted_ones_with_no_pixel_painted()
    {
        var painted = All(PictureMaker.Painted).ToList();
        var blank = All(PictureMaker.Blank).ToList();
        // Equal counts come first, since the loop runs to the painted count and indexes both
        // lists.
        Assert.Equal(painted.Count, blank.Count);
        for (int i = 0; i < painted.Count; i++)
        {
            var (p, b) = (painted[i], blank[i]);
            Assert.Equal((p.Name, p.Region, p.Pivot, p.Border, p.PixelsPerUnit), (b.Name, b.Region, b.Pivot, b.Border, b.PixelsPerUnit));
            Assert.Equal((p.Texture!.Name, p.Texture.Width, p.Texture.Height), (b.Texture!.Name, b.Texture.Width, b.Texture.Height));
            // The painted picture must have something in it, or the blank one's empty pixels would
            // prove nothing.
            Assert.Contains(p.Texture.Pixels, x => x != 0);
            Assert.DoesNotContain(b.Texture.Pixels, x => x != 0);
        }
    }

    [Fact]
    public void A_blank_maker_leaves_the_thread_painting_again_afterwards_even_when_the_picture_fails()
    {
        // The callback throws while blank mode is on. The painter created outside any maker below
        // would still be blank if the mode were not restored on failure.
        Assert.Throws<InvalidOperationException>(() => PictureMaker.Blank.Make<int>(() => throw new InvalidOperationException()));
        Assert.True(PictureMaker.Blank.Make(() => new Painter(2, 2).IsBlank));
        Assert.False(new Painter(2, 2).IsBlank);
        // A painted picture asked for inside a blank one is painted.
        Assert.False(PictureMaker.Blank.Make(() => PictureMaker.Painted.Make(() => new Painter(2, 2).IsBlank)));
    }

    [Fact]
    public async Task A_blank_picture_is_made_at_once_on_this_thread_and_a_failing_one_fails_its_task()
    {
        int thread = Environment.CurrentManagedThreadId;
        var made = PictureMaker.Blank.Start(() => (Environment.CurrentManagedThreadId, ArtSprites.Panel(12)));
        // Checked before the await, which would wait for an unfinished task and so hide that the
        // work had not been done inside Start.
        Assert.True(made.IsCompletedSuccessfully);
        var (madeOn, sprite) = await made;
        Assert.Equal(thread, madeOn);
        Assert.DoesNotContain(sprite.Texture!.Pixels, x => x != 0);

        // The exception has to end up in the task: if Start itself threw, the test would stop on
        // this statement.
        var failed = PictureMaker.Blank.Start<Sprite>(() => throw new InvalidOperationException("no picture"));
        Assert.True(failed.IsFaulted);
        await Assert.ThrowsAsync<InvalidOperationException>(() => failed);
    }
}
