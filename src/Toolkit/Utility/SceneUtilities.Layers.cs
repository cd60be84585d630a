namespace Orvane.Utility;

/// <summary>Scene helpers; this file holds the layer-mask ones.</summary>
public static partial class SceneUtilities
{
    /// <summary>
    /// The layer index of a one-layer mask: the base-2 logarithm of the mask read as unsigned. A mask with several
    /// layers gives (in general) its highest layer; an empty mask gives <see cref="int.MinValue"/> and a mask with all
    /// 32 layers gives 32, neither of which names a layer, so a test against them never matches.
    /// </summary>
    public static int LayerMaskToInt(int mask)
    {
        float value = (uint)mask;
        if (value == 0f) return int.MinValue;
        float log = (float)(Math.Log(value) / Math.Log(2.0));
        return (int)log;
    }

    /// <summary>Whether bit <paramref name="layer"/> (taken modulo 32) of <paramref name="mask"/> is set.</summary>
    public static bool ContainsLayer(int mask, int layer) => (mask | (1 << (layer & 31))) == mask;
}
