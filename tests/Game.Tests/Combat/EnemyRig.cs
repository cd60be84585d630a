/*
 * Builds the arena that the enemy tests share: a floor with a navigation surface, a target point
 * to walk to, and enemies put together from components. Template makes an enemy outside the scene
 * and wires its events to its components, and Place puts a copy into the scene. Each template has
 * its own start, stop, fire and death events, while Died and DrawFinished belong to the rig and
 * serve all its enemies. Tests then advance time through Run or RunUntil and read deaths from
 * Announced.
 */
using System.Numerics;
using Drawbridge.Framework;
using Drawbridge.Game.Combat;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Animation;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Navigation;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Game.Tests.Combat;

/// <summary>
/// A flat arena with a navigation surface, the player's target point and enemy templates wired the way the
/// game's templates are: the start event walks and attacks, the stop event holds, burning shows, the death stops.
/// </summary>
public sealed class EnemyRig
{
    public const int EnemyLayer = 8;
    public const int DeadLayer = 9;
    public const int PlayerLayer = 10;
    public const int WoodLayer = 11;

    public readonly HeadlessRunner Run = new();
    public readonly NavigationSurface Surface;
    public readonly SceneObject Target;
    public readonly EventChannel<SceneObject> Died = new() { ReplayBufferSize = 0 };
    public readonly EventChannel DrawFinished = new() { ReplayBufferSize = 0 };
    public readonly List<SceneObject> Announced = new();

    /// <summary>
    /// With the default half size the floor is 24 by 24 about the origin and the target stands at z
    /// = -10, two units in from the edge. Enemies placed at positive z thus walk towards negative
    /// z.
    /// </summary>
    public EnemyRig(float halfSize = 12f)
    {
        var floor = Scene.CreateObject("Floor");
        Surface = floor.AddComponent<NavigationSurface>();
        Surface.AgentRadius = 0.4f;
        Surface.Geometry.AddFloorRectangle(Vector3.Zero, new Vector2(2 * halfSize, 2 * halfSize));
        // Only wood shapes the paths; enemies and the player are not obstacles to the surface.
        Surface.ObstacleLayers = 1 << WoodLayer;
        Target = Scene.CreateObject("Player Target");
        // The tag is the only link between enemies and their target, as no template holds a
        // reference to it.
        Target.Tag = EnemyMovement.PlayerTargetTag;
        Target.Transform.Position = new Vector3(0f, 0f, -halfSize + 2f);
        Died.Connect(Announced.Add);
    }

    public Scene Scene => Run.Scene;

    /// <summary>An enemy template (outside the scene) with <paramref name="health"/> and the given walking speed.</summary>
    public SceneObject Template(int health = 10, float speed = 3f, EnemyDrops? drops = null, string name = "Enemy")
    {
        var root = new SceneObject(name) { Tag = GamePlayManagerTag, Layer = EnemyLayer };
        var mesh = new SceneObject("Mesh");
        mesh.Transform.SetParent(root.Transform);
        root.AddComponent(new CapsuleCollider { Radius = 0.35f, Height = 1.6f, Center = new Vector3(0f, 0.8f, 0f) });
        var agent = root.AddComponent(new NavigationAgent { Radius = 0.4f });

        var start = new EventInstancer { ReplayBufferSize = 0 };
        var stop = new EventInstancer { ReplayBufferSize = 0 };
        var fire = new EventInstancer { ReplayBufferSize = 0 };
        var fireEnd = new EventInstancer { ReplayBufferSize = 0 };
        var died = new EventInstancer { ReplayBufferSize = 0 };
        foreach (var i in new[] { start, stop, fire, fireEnd, died }) root.AddComponent(i);
        // Movement and animation are both given this one flag, so the animator follows what the
        // movement reports without either knowing the other.
        var moving = root.AddComponent(new BoolVariableInstancer());

        // Death is signalled twice. The local event comes at once and stops the enemy, while the
        // shared channel follows after the 0.5 s delay, so tests that wait for an announcement
        // must run longer than that.
        var hp = root.AddComponent(new PlayerHealth
        {
            maxHp = new ValueReference<int>(health),
            diedDelay = new ValueReference<float>(0.5f),
            diedLayer = 1 << DeadLayer,
            onDie = new EventReference(died),
            ONDiedGameObject = Died,
        });
        var ai = root.AddComponent(new EnemyAIManager
        {
            enemyDrops = drops ?? new EnemyDrops("none"),
            startGamePlay = start, stopGamePlay = stop, onFire = fire, onFireDurationFinished = fireEnd,
            mesh = mesh.Transform,
        });
        // The stop distance of 0.5 must stay below the distance at which a test counts an enemy as
        // arrived, which is 1 in the barricade test.
        var movement = root.AddComponent(new EnemyMovement
        {
            myAgent = agent!, isEnemyMoving = ValueReference<bool>.Of(moving),
            speed = new SharedVariable<float>(speed), stopDistance = new SharedVariable<float>(0.5f),
        });

        var weapon = root.AddComponent(new SwordWeapon { damage = new ValueReference<int>(1), waitForAnimationTime = new ValueReference<float>(0.2f) });
        // Wood is a target as well as an obstacle, so an enemy can attack a barricade within 1.2
        // units as it can the player.
        var attack = root.AddComponent(new EnemyAttackManager
        {
            attackRange = new ValueReference<float>(1.2f),
            layerToAttack = (1 << PlayerLayer) | (1 << WoodLayer),
            weaponBase = weapon,
            objectToFaceTarget = mesh.Transform,
        });
        var fireSystem = root.AddComponent(new EnemyFireSystem
        {
            fireRate = new ValueReference<float>(0.5f), bulletsNumber = new ValueReference<int>(100),
            currentBulletsNumber = new ValueReference<int>(100), agility = new ValueReference<float>(1f), attackBase = attack,
            usePriority = true,
        });
        // The weapon has to exist before the attack, and the attack before the fire system, so the
        // weapon's magazine count can only be filled in here, from the fire system's own.
        weapon.currentBulletsNumber = fireSystem.currentBulletsNumber;
        var attackAi = root.AddComponent(new EnemyAttackAI { myAgent = agent!, fireSystem = fireSystem });
        var animator = root.AddComponent(new Animator());
        var animation = root.AddComponent(new EnemyAnimation { animator = animator, isMoving = ValueReference<bool>.Of(moving) });
        root.AddComponent(new WaterSensor { myHealth = hp, stopGamePlay = new EventReference(stop), enemyDurationInsideLake = new ValueReference<float>(1.5f) });

        // The start event sets walking and attacking going together, and the stop event below ends
        // both. A component that should act only while the enemy is in play needs a listener on
        // each.
        EventListener.Wire(root, start, movement, nameof(EnemyMovement.StartMove));
        EventListener.Wire(root, start, attackAi, nameof(EnemyAttackAI.StartAi));
        EventListener.Wire(root, stop, movement, nameof(EnemyMovement.StopMove));
        EventListener.Wire(root, stop, attackAi, nameof(EnemyAttackAI.StopAi));
        EventListener.Wire(root, fire, animation, nameof(EnemyAnimation.StartFireEffect));
        EventListener.Wire(root, fireEnd, animation, nameof(EnemyAnimation.StopFireEffect));
        EventListener.Wire(root, died, animation, nameof(EnemyAnimation.OnDie));
        // Death goes through the manager rather than straight to movement and attack, so whatever
        // listens to the stop event also stops on death.
        EventListener.Wire(root, died, ai, nameof(EnemyAIManager.StopGamePlay));
        // Unlike the events above, this channel is shared by the whole rig: one raise reaches
        // every placed enemy.
        EventListener.Wire(root, DrawFinished, ai, nameof(EnemyAIManager.OnDrawFinished));
        return root;
    }

    public const string GamePlayManagerTag = "Enemy";

    /// <summary>A copy of <paramref name="template"/> placed at <paramref name="at"/>.</summary>
    public EnemyAIManager Place(SceneObject template, Vector3 at)
    {
        // The template is left as it was and can be placed again. It must come from Template or
        // otherwise carry an EnemyAIManager. Tests that then act on the enemy directly run one
        // frame first.
        var copy = Scene.Instantiate(template, at, Quaternion.Identity);
        return copy.GetComponent<EnemyAIManager>()!;
    }

    /// <summary>A solid wood piece: an obstacle on the wood layer, with health so that enemies can break it.</summary>
    public SceneObject Wood(Vector3 at, Vector3 size, int health = 3)
    {
        var piece = Scene.CreateObject("Wood");
        piece.Layer = WoodLayer;
        // The given point is the middle of the base: a piece 1 high placed at height 0 has its
        // centre at 0.5. The surface is not rebuilt here, so paths ignore the piece until the
        // caller does that.
        piece.Transform.Position = at + new Vector3(0f, size.Y * 0.5f, 0f);
        piece.AddComponent(new BoxCollider { Size = size });
        piece.AddComponent(new PlayerHealth { maxHp = new ValueReference<int>(health), diedLayer = 1 << DeadLayer });
        return piece;
    }

    /// <summary>A trigger box tagged "Lake".</summary>
    public SceneObject Lake(Vector3 at, Vector3 size)
    {
        var lake = Scene.CreateObject("Lake");
        lake.Tag = WaterSensor.LakeTag;
        // Taken as it is, without the lift by half the height that Wood applies.
        lake.Transform.Position = at;
        lake.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        return lake;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds or the time is up; true if it held.</summary>
    public bool RunUntil(Func<bool> done, float maxSeconds)
    {
        // The part of a frame left over is dropped: 5 s gives 300 frames, and less than 1/60 s
        // gives none, so the result is then false.
        int frames = (int)(maxSeconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            Run.Frame();
            // Asked once after each frame and not before the first, so a condition may also gather
            // data as it goes, as the barricade test does.
            if (done()) return true;
        }
        return false;
    }
}
