namespace Drawbridge.Content.Drawing;

/// <summary>The layers the drawing content puts its objects on, and the masks the draw system looks through.</summary>
public static class DrawingLayers
{
    /// <summary>The interface: a press on one of its elements starts no stroke.</summary>
    public const int Interface = 5;

    /// <summary>The floor strokes are drawn on, from which the navigation surface is built.</summary>
    public const int Floor = 6;

    /// <summary>Stone walls and wood: solid things that block strokes and that the enemies walk round.</summary>
    public const int Obstacle = 7;

    public const int FloorMask = 1 << Floor;
    public const int ObstacleMask = 1 << Obstacle;
    public const int InterfaceMask = 1 << Interface;
}
