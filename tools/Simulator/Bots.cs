using System.Numerics;
using Drawbridge.Content.Levels;
using Drawbridge.Game.Drawing;

namespace Drawbridge.Simulator;

/// <summary>One stroke a bot wants drawn: with the card of <see cref="Material"/>, through <see cref="Points"/> (floor x, z).</summary>
public sealed record StrokePlan(MaterialType Material, IReadOnlyList<Vector2> Points);

/// <summary>What a bot sees of the fight when it decides: the level, the living enemies on the floor and each card's stock.</summary>
public sealed class BattleView
{
    public required LevelDefinition Level { get; init; }
    public required IReadOnlyList<Vector2> Enemies { get; init; }
    public required IReadOnlyDictionary<MaterialType, (int Stock, int Cost)> Cards { get; init; }
    public required float Seconds { get; init; }

    /// <summary>How many pieces the card of <paramref name="material"/> still pays for.</summary>
    public int Pieces(MaterialType material) =>
        Cards.TryGetValue(material, out var card) && card.Cost > 0 ? card.Stock / card.Cost : 0;
}

/// <summary>A player that decides, every few seconds of play, what to draw next.</summary>
public interface IBot
{
    string Name { get; }

    /// <summary>The next strokes to draw, in order; empty to wait.</summary>
    IReadOnlyList<StrokePlan> Decide(BattleView view);
}

public static class Bots
{
    public static readonly string[] Names = ["idle", "greedy", "funnel"];
    public const string Best = "funnel";

    public static IBot? Create(string name) => name switch
    {
        "idle" => new IdleBot(),
        "greedy" => new GreedyBot(),
        "funnel" => new FunnelBot(),
        _ => null,
    };

    /// <summary>A straight stroke of <paramref name="length"/> centred on <paramref name="centre"/>, across <paramref name="along"/>, kept on the floor.</summary>
    public static StrokePlan Across(MaterialType material, LevelDefinition level, Vector2 centre, Vector2 along, float length)
    {
        Vector2 across = new(-along.Y, along.X);
        var a = Clamp(level, centre - across * length * 0.5f);
        var b = Clamp(level, centre + across * length * 0.5f);
        return new StrokePlan(material, [a, b]);
    }

    public static Vector2 Clamp(LevelDefinition level, Vector2 p)
    {
        float mx = level.Arena.HalfWidth - 0.6f, mz = level.Arena.HalfDepth - 0.6f;
        return new Vector2(Math.Clamp(p.X, -mx, mx), Math.Clamp(p.Y, -mz, mz));
    }

    /// <summary>Where the enemies' ways meet the player's target: the mean direction from the target towards them.</summary>
    public static Vector2 Approach(BattleView view)
    {
        Vector2 target = view.Level.PlayerTarget;
        Vector2 sum = Vector2.Zero;
        foreach (var e in view.Enemies) sum += Vector2.Normalize(e - target + new Vector2(0, 1e-3f));
        if (view.Enemies.Count == 0)
        {
            foreach (var a in view.Level.SpawnAreas) sum += Vector2.Normalize(a.At - target);
            if (sum == Vector2.Zero) sum = new Vector2(0f, 1f); // straight up the arena
        }
        return Vector2.Normalize(sum);
    }

    /// <summary>The distance from the target to the nearest living enemy.</summary>
    public static float Nearest(BattleView view) =>
        view.Enemies.Count == 0 ? float.PositiveInfinity : view.Enemies.Min(e => Vector2.Distance(e, view.Level.PlayerTarget));
}

/// <summary>Never draws: what the turret does alone.</summary>
public sealed class IdleBot : IBot
{
    public string Name => "idle";
    public IReadOnlyList<StrokePlan> Decide(BattleView view) => [];
}

/// <summary>
/// Spends every card at once where the enemies' ways are densest: a line across the mean approach, a few metres in
/// front of the target; archers just behind it. Decides again whenever stock comes back.
/// </summary>
public sealed class GreedyBot : IBot
{
    public string Name => "greedy";

    public IReadOnlyList<StrokePlan> Decide(BattleView view)
    {
        var plans = new List<StrokePlan>();
        Vector2 approach = Bots.Approach(view);
        Vector2 target = view.Level.PlayerTarget;
        foreach (var material in new[] { MaterialType.Arrow, MaterialType.Wood, MaterialType.Fire })
        {
            int pieces = view.Pieces(material);
            if (pieces <= 0) continue;
            float distance = material == MaterialType.Arrow ? 2.5f : 4.5f;
            plans.Add(Bots.Across(material, view.Level, target + approach * distance, approach, Math.Min(pieces, 8) * 1.0f));
        }
        return plans;
    }
}

/// <summary>
/// Leads the enemies into harm: archers flank the turret early; fire is laid across the approach when the first enemy
/// comes near, so it is burning when they arrive; and wood goes right behind the fire, so that the enemies stop in the
/// flames to break through. Where a lake lies near the approach, the wood closes the dry side and leaves the water open.
/// </summary>
public sealed class FunnelBot : IBot
{
    public string Name => "funnel";

    public IReadOnlyList<StrokePlan> Decide(BattleView view)
    {
        var plans = new List<StrokePlan>();
        var level = view.Level;
        Vector2 approach = Bots.Approach(view);
        Vector2 target = level.PlayerTarget;
        float nearest = Bots.Nearest(view);

        int archers = view.Pieces(MaterialType.Arrow);
        if (archers > 0)
        {
            // Two short rows beside the way in, close to the turret, so every archer reaches the crowd at the wall.
            int half = Math.Max(1, Math.Min(archers, 6) / 2);
            Vector2 side = new(-approach.Y, approach.X);
            plans.Add(new StrokePlan(MaterialType.Arrow, [Bots.Clamp(level, target + side * 1.8f + approach * 1.0f), Bots.Clamp(level, target + side * 1.8f + approach * (1.0f + half))]));
            if (archers > half)
                plans.Add(new StrokePlan(MaterialType.Arrow, [Bots.Clamp(level, target - side * 1.8f + approach * 1.0f), Bots.Clamp(level, target - side * 1.8f + approach * (1.0f + archers - half))]));
        }

        const float fireLine = 5.0f, woodLine = 4.0f;
        int fire = view.Pieces(MaterialType.Fire);
        if (fire > 0 && nearest < fireLine + 6f)
            plans.Add(Bots.Across(MaterialType.Fire, level, target + approach * fireLine, approach, Math.Min(fire, 7)));

        int wood = view.Pieces(MaterialType.Wood);
        if (wood > 0 && (nearest < woodLine + 8f || fire == 0))
        {
            var lake = level.Arena.Lakes.Count > 0
                ? level.Arena.Lakes.MinBy(l => Vector2.Distance(l.Centre, target + approach * woodLine))
                : (LakeDefinition?)null;
            if (lake is { } water && Vector2.Distance(water.Centre, target) < 9f)
            {
                // A wall from the turret's side of the lake to the far wall: the way round it is through the water.
                Vector2 from = water.Centre + Vector2.Normalize(target - water.Centre) * (float.Min(water.Radii.X, water.Radii.Y) * 0.6f);
                Vector2 away = Vector2.Normalize(new Vector2(-(water.Centre.X - target.X), 0.0001f));
                plans.Add(new StrokePlan(MaterialType.Wood, [Bots.Clamp(level, from), Bots.Clamp(level, from + away * Math.Min(wood, 10))]));
            }
            else
            {
                plans.Add(Bots.Across(MaterialType.Wood, level, target + approach * woodLine, approach, Math.Min(wood, 7)));
            }
        }
        return plans;
    }
}
