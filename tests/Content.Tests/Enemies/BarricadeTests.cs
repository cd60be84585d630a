/*
 * Tests how enemies deal with barriers between them and the turret: wood on the barricade layer
 * gets broken, other stone is left alone. The constructor builds a small world with a floor, a
 * navigation surface and a turret, and xUnit runs it anew for each case. Helpers add an enemy or a
 * closed ring of wood, and the shared channels link the stroke's end and broken pieces to the
 * surface. Frames are then run and health is read to see what was struck.
 */
using System.Numerics;
using Drawbridge.Content.Combat;
using Drawbridge.Content.Enemies;
using Drawbridge.Content.Pieces;
using Drawbridge.Framework;
using Drawbridge.Game.Combat;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Navigation;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Content.Tests.Enemies;

public class BarricadeTests
{
    private readonly HeadlessRunner run = new();
    private readonly NavigationSurface surface;
    /// <summary>
    /// With no replay, an enemy or baker that connects later is not told of an earlier event.
    /// </summary>
    private readonly EventChannel drawFinished = new() { ReplayBufferSize = 0 };
    private readonly EventChannel<SceneObject> died = new() { ReplayBufferSize = 0 };
    private readonly EventChannel<SceneObject> broken = new() { ReplayBufferSize = 0 };
    private readonly SceneObject turret;

    public BarricadeTests()
    {
        GameLayers.Configure(run.Engine.Physics);
        var floor = run.Scene.CreateObject("Floor");
        surface = floor.AddComponent<NavigationSurface>();
        surface.AgentRadius = 0.35f;
        surface.Geometry.AddFloorRectangle(Vector3.Zero, new Vector2(24f, 24f));
        surface.ObstacleLayers = Barricades.Mask | GameLayers.PlayerMask;
        turret = run.Scene.CreateObject("Turret");
        turret.Tag = "Player";
        turret.Layer = GameLayers.Player;
        turret.AddComponent(new CapsuleCollider { Radius = 0.8f, Height = 3f, Center = new Vector3(0f, 1.5f, 0f) });
        // The health is far larger than the damage expected, so the turret stays standing and any
        // hit shows as a difference from 100,000.
        turret.AddComponent(new PlayerHealth { maxHp = new ValueReference<int>(100_000), currentHP = new ValueReference<int>(100_000), DontDestroyAfterKilled = true, diedLayer = GameLayers.DeadMask });
        var target = run.Scene.CreateObject("Player Target");
        target.Tag = EnemyMovement.PlayerTargetTag;
        Barricades.Baker(run.Scene, floor, surface, drawFinished, broken);
    }

    /// <summary>
    /// The wiring gives the enemy the same channels the baker listens on, and an attack mask that
    /// takes in barricades as well as the player.
    /// </summary>
    private EnemyAIManager Enemy(string kind, Vector3 at)
    {
        var wiring = new EnemyWiring
        {
            DrawFinished = drawFinished, Died = died, EnemyLayer = GameLayers.Enemy, DeadMask = GameLayers.DeadMask,
            AttackMask = GameLayers.PlayerMask | Barricades.Mask,
        };
        var template = EnemyTemplates.Build(EnemyKinds.Named(kind), EnemyKinds.DropsOf(kind), wiring);
        return run.Scene.Instantiate(template, at, Quaternion.Identity).GetComponent<EnemyAIManager>()!;
    }

    private List<SceneObject> Ring(float radius)
    {
        var wood = WoodPiece.Build(new PieceArt());
        // Done on the template before copying, so that each piece of the ring can be broken.
        Barricades.MakeBreakable(wood, broken);
        var pieces = new List<SceneObject>();
        // Rounding up keeps the spacing along the circle at or below 0.9 of a piece's width, so
        // neighbours leave no gap to slip through. At radius 3.2, a width of 1 would give 20.11 /
        // 0.9 = 22.3, so 23 pieces.
        int n = (int)float.Ceiling(2f * float.Pi * radius / (WoodPiece.Width * 0.9f));
        for (int i = 0; i < n; i++)
        {
            float a = 2f * float.Pi * i / n;
            pieces.Add(run.Scene.Instantiate(wood, new Vector3(radius * float.Cos(a), 0f, radius * float.Sin(a)), Quaternion.Identity));
        }
        return pieces;
    }

    private float TurretHealthLost() => 100_000 - turret.GetComponent<HealthBase>()!.currentHP.Value;

    [Theory]
    [InlineData("goblin")]
    [InlineData("brute")]
    public void Enemies_outside_a_closed_ring_of_wood_break_in_and_reach_the_turret(string kind)
    {
        var pieces = Ring(3.2f);
        var enemy = Enemy(kind, new Vector3(0f, 0f, 9f));
        run.Frame();
        drawFinished.Raise(); // the ring's stroke is finished: the surface is rebuilt and the enemy starts
        Assert.False(surface.AreConnected(enemy.Transform.Position, Vector3.Zero));

        bool reached = false;
        // Stops at the first damage to the turret; the limit of 5,400 frames turns a stuck enemy
        // into a failure instead of an endless loop.
        for (int frame = 0; frame < 90 * 60 && !reached; frame++)
        {
            run.Frame();
            reached = TurretHealthLost() > 0;
        }

        Assert.True(reached, $"the {kind} never reached the turret; {pieces.Count(p => p.Exists())} of {pieces.Count} pieces stand");
        // The list still holds references to destroyed pieces, so Exists tells the broken from the
        // standing.
        Assert.Contains(pieces, p => !p.Exists());
        // The second point is inside the ring of radius 3.2 but clear of the turret, whose 0.8
        // plus the agent's 0.35 reaches only 1.15.
        Assert.True(surface.AreConnected(new Vector3(0f, 0f, 9f), new Vector3(0f, 0f, 2f)));
    }

    [Fact]
    public void Stone_that_is_not_on_the_barricade_layer_is_never_struck()
    {
        var wall = run.Scene.CreateObject("Stone");
        wall.Layer = 7;
        wall.Transform.Position = new Vector3(0f, 0.5f, 6f);
        // The near face is at z = 6.25, so the enemy at 6.9 starts 0.65 away with the wall between
        // it and the turret.
        wall.AddComponent(new BoxCollider { Size = new Vector3(6f, 1f, 0.5f) });
        var health = wall.AddComponent(new PlayerHealth { maxHp = new ValueReference<int>(50), currentHP = new ValueReference<int>(50) });
        var enemy = Enemy("goblin", new Vector3(0f, 0f, 6.9f));
        run.Frame();
        // Starts the enemy directly, without raising the stroke channel that would also rebuild
        // the surface.
        enemy.StartGamePlay();
        run.Seconds(4f);
        Assert.Equal(50, health.currentHP.Value);
    }
}
