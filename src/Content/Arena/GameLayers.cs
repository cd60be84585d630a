namespace Drawbridge.Content.Arena;

/// <summary>The layers the game's content puts its objects on.</summary>
public static class GameLayers
{
    public const int Default = 0;

    /// <summary>The floor: strokes are drawn on it and the navigation surface is built from it.</summary>
    public const int Ground = 8;

    /// <summary>Stone walls and wood: solid things the enemies walk round.</summary>
    public const int Obstacle = 9;

    public const int Water = 4;

    public static int Mask(params int[] layers)
    {
        int mask = 0;
        foreach (int layer in layers) mask |= 1 << layer;
        return mask;
    }
}
