namespace Drawbridge.Game.Combat;

/// <summary>The kinds of material an enemy can drop; stored as a 32-bit signed integer.</summary>
public enum EnemyDropTypes
{
    Wood = 0,
    Oil = 1,
    Arrows = 2,
}
