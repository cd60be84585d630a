using Orvane.Utility;

namespace Drawbridge.Toolkit.Tests.Utility;

public class LayerMaskTests
{
    [Fact]
    public void A_one_layer_mask_gives_its_layer_for_every_layer()
    {
        for (int layer = 0; layer < 32; layer++)
            Assert.Equal(layer, SceneUtilities.LayerMaskToInt(1 << layer));
    }

    [Theory]
    [InlineData(0, int.MinValue)]            // empty: names no layer
    [InlineData(-1, 32)]                     // all 32 layers: names no layer either
    [InlineData((1 << 3) | (1 << 5), 5)]     // several layers: the highest
    [InlineData(0b1111, 3)]
    [InlineData(0x01FFFFFF, 25)]             // the mask rounds up to the next power of two as a float
    public void Other_masks_give_the_integer_part_of_the_logarithm(int mask, int expected) =>
        Assert.Equal(expected, SceneUtilities.LayerMaskToInt(mask));

    [Theory]
    [InlineData(8, true)]
    [InlineData(40, true)] // taken modulo 32
    [InlineData(7, false)]
    public void Contains_layer_reads_one_bit(int layer, bool expected) =>
        Assert.Equal(expected, SceneUtilities.ContainsLayer(1 << 8, layer));

    [Fact]
    public void Contains_layer_sees_bit_31() => Assert.True(SceneUtilities.ContainsLayer(int.MinValue, 31));
}
