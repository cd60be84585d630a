namespace Drawbridge.Game.Drawing;

/// <summary>The material of a card, and so the kind of piece a stroke of it places.</summary>
public enum MaterialType
{
    /// <summary>Archer posts that shoot.</summary>
    Arrow = 0,

    /// <summary>Wood pieces.</summary>
    Wood = 1,

    /// <summary>Burning fire zones.</summary>
    Fire = 2,
}
