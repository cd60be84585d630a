/*
 * Checks the sizes of a mip chain and the pixels that Fill works out for it. The chain is one flat
 * array with the full image first and the smaller copy straight after it, so the tests write the
 * image, call Fill and read the next pixel.
 */
using Drawbridge.Desktop.Rendering;
using Raylib_cs;

namespace Drawbridge.Desktop.Tests;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(64, 64, 7, 5461)]
    [InlineData(560, 880, 10, 560 * 880 + 280 * 440 + 140 * 220 + 70 * 110 + 35 * 55 + 17 * 27 + 8 * 13 + 4 * 6 + 2 * 3 + 1 * 1)]
    [InlineData(5, 1, 3, 5 + 2 + 1)]
    public void The_chain_halves_down_to_one_pixel(int width, int height, int levels, int length)
    {
        // Sides halve rounding down but never below 1: 5 x 1, 2 x 1, 1 x 1 makes three levels and
        // 8 pixels.
        Assert.Equal(levels, MipChain.Levels(width, height));
        Assert.Equal(length, MipChain.Length(width, height, levels));
    }

    [Fact]
    public void Smaller_copies_average_their_pixels_without_darkening_next_to_clear_ones()
    {
        // 2 x 2: two opaque reds, one opaque blue, one clear black.
        Color[] chain = new Color[MipChain.Length(2, 2, 2)];
        chain[0] = new Color(255, 0, 0, 255);
        chain[1] = new Color(255, 0, 0, 255);
        chain[2] = new Color(0, 0, 255, 255);
        chain[3] = new Color(0, 0, 0, 0);

        MipChain.Fill(chain, 2, 2, 2);

        Color small = chain[4];
        // Colours are weighted by alpha: red is 510 / 3 = 170 and blue 255 / 3 = 85, as the clear
        // pixel has no weight. Alpha is a plain average, 765 / 4, cut to 191.
        Assert.Equal(170, small.R);
        Assert.Equal(0, small.G);
        Assert.Equal(85, small.B);
        Assert.Equal(191, small.A);
    }

    [Fact]
    public void An_odd_side_keeps_its_last_column()
    {
        Color[] chain = new Color[MipChain.Length(3, 1, 2)];
        chain[0] = chain[1] = new Color(10, 10, 10, 255);
        chain[2] = new Color(250, 250, 250, 255);
        MipChain.Fill(chain, 3, 1, 2);
        Assert.Equal(10, chain[3].R); // only the first two columns make the one smaller pixel
    }
}
