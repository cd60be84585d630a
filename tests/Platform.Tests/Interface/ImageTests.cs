/*
 * Checks the triangles an Image produces for its simple, filled and sliced types, along with
 * sprite sizing and the best-fit font size of a TextLabel. Each image test builds its own scene
 * through Setup, sets properties and, where the shape matters, hands the image to Geometry, which
 * runs a frame and builds vertices from the image's draw item. Area then sums the triangles, so
 * coverage can be compared in screen pixels whatever way the shape is cut up. A property changed
 * later needs another Geometry call, since a returned list belongs to one build.
 */
using System.Numerics;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Platform.Tests.Interface;

public class ImageTests
{
    /// <summary>
    /// The default element is centred on (270, 480), so it spans x 220 to 320 and y 455 to 505, the
    /// numbers the position checks rely on.
    /// </summary>
    private static (InterfaceScene Ui, Image Image) Setup(Vector2? size = null)
    {
        var ui = new InterfaceScene();
        var rt = ui.Element("image", size: size ?? new Vector2(200, 100)); // 100 × 50 pixels
        return (ui, rt.SceneObject.GetComponent<Image>()!);
    }

    /// <summary>
    /// The frame has to run first so that the draw list reflects the image's current state. Single
    /// fails the test if the image has no draw item or more than one.
    /// </summary>
    private static List<InterfaceVertex> Geometry(InterfaceScene ui, Image image)
    {
        ui.Runner.Frame();
        var item = ui.Engine.Interface.DrawList.Single(i => i.Graphic == image);
        var vertices = new List<InterfaceVertex>();
        image.BuildGeometry(item, vertices);
        return vertices;
    }

    /// <summary>
    /// Takes three vertices per triangle. A clockwise or empty triangle fails at once instead of
    /// cancelling area elsewhere, so the sum equals the covered area as long as triangles do not
    /// overlap.
    /// </summary>
    private static float Area(List<InterfaceVertex> v)
    {
        float total = 0f;
        for (int i = 0; i < v.Count; i += 3)
        {
            var a = v[i].Position; var b = v[i + 1].Position; var c = v[i + 2].Position;
            float signed = ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) * 0.5f;
            Assert.True(signed > 0f, "every triangle is counter-clockwise on the screen");
            total += signed;
        }
        return total;
    }

    [Fact]
    public void A_simple_image_covers_its_rectangle_with_the_sprites_region()
    {
        var (ui, image) = Setup();
        var texture = new Texture2D("atlas", 64, 32);
        image.Sprite = new Sprite("icon", texture, new Rect(16, 0, 32, 16));
        image.Colour = Colour.Red.WithAlpha(0.5f);
        var v = Geometry(ui, image);

        Assert.Equal(6, v.Count);
        Assert.Equal(5000f, Area(v), 1);
        Assert.All(v, x => Assert.Equal(Colour.Red.WithAlpha(0.5f), x.Colour));
        // The lower-left corner of the rectangle shows the lower-left of the region: u 16/64, v 16/32 (v runs down).
        var lowerLeft = v.OrderBy(x => x.Position.X + x.Position.Y).First();
        Assert.Equal(new Vector2(220, 455), lowerLeft.Position);
        Assert.Equal(new Vector2(0.25f, 0.5f), lowerLeft.Uv);
    }

    /// <summary>
    /// Radial amounts are multiples of an eighth because each eighth of this square is a triangle
    /// of 50 × 50 / 2 = 1250 pixels; between those angles area is not proportional to the sweep. A
    /// zero amount must give no triangles, as Area rejects empty ones, yet Geometry still expects a
    /// draw item.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.5f, 5000f)]
    [InlineData(FillMethod.Vertical, 1, 0.3f, 3000f)]
    [InlineData(FillMethod.Radial360, 0, 0.25f, 2500f)]
    [InlineData(FillMethod.Radial360, 2, 0.625f, 6250f)] // an eighth of a turn sweeps an eighth of a square
    [InlineData(FillMethod.Radial360, 1, 0.875f, 8750f)]
    [InlineData(FillMethod.Radial360, 0, 0.125f, 1250f)]
    [InlineData(FillMethod.Radial360, 3, 1f, 10000f)]
    [InlineData(FillMethod.Horizontal, 0, 0f, 0f)]
    public void A_filled_image_shows_its_fill_amount_of_a_square(FillMethod method, int origin, float amount, float area)
    {
        var (ui, image) = Setup(new Vector2(200, 200)); // 100 × 100 pixels
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        Assert.Equal(area, Area(Geometry(ui, image)), 0);
    }

    [Fact]
    public void A_horizontal_fill_from_the_left_stays_on_the_left()
    {
        var (ui, image) = Setup();
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0.25f;
        // A quarter of the 100 pixel width is 25, hence 245 as the right-hand limit.
        Assert.All(Geometry(ui, image), x => Assert.InRange(x.Position.X, 220f, 245f));
    }

    [Fact]
    public void A_radial_fill_sweeps_clockwise_from_its_origin()
    {
        var (ui, image) = Setup(new Vector2(200, 200)); // 100 × 100 pixels round (270, 480)
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = 2; // from the top
        image.FillAmount = 0.25f;
        // Clockwise from the top covers the upper-right quarter.
        Assert.All(Geometry(ui, image), x => Assert.True(x.Position.X >= 270f - 1e-3f && x.Position.Y >= 480f - 1e-3f, $"{x.Position}"));
        image.FillClockwise = false;
        Assert.All(Geometry(ui, image), x => Assert.True(x.Position.X <= 270f + 1e-3f && x.Position.Y >= 480f - 1e-3f, $"{x.Position}"));
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_can_leave_its_middle_out()
    {
        var (ui, image) = Setup(new Vector2(400, 200)); // 200 × 100 pixels
        image.Type = ImageType.Sliced;
        image.Sprite = new Sprite("frame", new Texture2D("frame", 30, 30), border: SpriteBorder.All(10));
        // The rectangle runs from (170, 430) to (370, 530), and three columns by three rows give
        // nine quads of two triangles each.
        var v = Geometry(ui, image);
        Assert.Equal(9 * 6, v.Count);
        Assert.Equal(20000f, Area(v), 0);
        // 10 sprite pixels of border are 10 canvas units, 5 screen pixels.
        Assert.Contains(v, x => x.Position == new Vector2(170 + 5, 430 + 5) && float.Abs(x.Uv.X - 1f / 3f) < 1e-5f);

        image.FillCentre = false;
        v = Geometry(ui, image);
        Assert.Equal(8 * 6, v.Count);
        // Borders of 5 pixels on each side leave a middle of 190 × 90 = 17100, so 2900 pixels of
        // frame remain.
        Assert.Equal(20000f - 190f * 90f, Area(v), 0);
    }

    [Fact]
    public void Preserve_aspect_fits_the_picture_inside_and_native_size_takes_the_sprites_size()
    {
        var (ui, image) = Setup();
        image.Sprite = Sprite.Blank("square", 10, 10);
        image.PreserveAspect = true;
        // The 50 pixel height limits a square picture, giving 50 × 50.
        Assert.Equal(2500f, Area(Geometry(ui, image)), 0);

        image.Sprite = new Sprite("big", new Texture2D("t", 64, 48), pixelsPerUnit: 200f);
        image.SetNativeSize();
        // At 200 pixels per unit the 64 × 48 texture comes to half as many canvas units.
        Assert.Equal(new Vector2(32, 24), image.RectTransform.Size);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_at_which_the_text_fits()
    {
        var ui = new InterfaceScene();
        var obj = ui.Engine.Scene.CreateObject("label", ui.Canvas.Transform);
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(110, 100);
        var label = obj.AddComponent<TextLabel>();
        label.Text = "1234";
        label.BestFit = true;
        label.MinFontSize = 8;
        label.MaxFontSize = 80;
        ui.Runner.Frame();
        // Four characters 0.55 em wide in 110 units: 50 fits (110), 51 does not.
        Assert.Equal(50f, label.ResolvedFontSize);

        // Twice the characters halve the size: 8 × 0.55 × 25 = 110 units.
        label.Text = "12345678";
        ui.Runner.Frame();
        Assert.Equal(25f, label.ResolvedFontSize);
        // No frame follows, so switching best fit off must show in the resolved size at once.
        label.BestFit = false;
        Assert.Equal(label.FontSize, label.ResolvedFontSize);
    }
}
