/*
 * Assembles a complete enemy object from a kind's figures, its drop table and the scene's wiring.
 * Build works in order of dependence: figure and collider first, then the enemy's own events, then
 * health, movement, weapon and animation, which take those events as fields, and last the
 * listeners that tie events to methods. The parts mostly reach each other through these events, so
 * a new reaction is usually another Wire call. The scene's channels come from EnemyWiring, and
 * those that may be null simply leave their feature out. EnemyCheer, at the end, answers the
 * player's death.
 */
using System.Numerics;
using Drawbridge.Content.Levels;
using Drawbridge.Framework;
using Drawbridge.Game.Combat;
using Drawbridge.Game.Drawing;
using Drawbridge.Game.Flow;
using Drawbridge.Platform.Animation;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Navigation;
using Drawbridge.Platform.Physics;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Enemies;

/// <summary>
/// Makes an enemy template from a kind: the figure of its look, its health, speed, weapon and reach, its drop
/// table, and the wiring between its parts. The start event walks and attacks, the stop event holds and stops
/// attacking, burning shows, death stops the enemy and plays its fall, a shot swings or throws, the draw system's
/// first finished stroke starts it, and the player's fall makes it cheer.
/// </summary>
public static class EnemyTemplates
{
    /// <summary>Seconds from the killing hit to the enemy's removal: the fall plays and the body lies a moment.</summary>
    public const float DiedDelay = 1.4f;

    /// <summary>The look a kind names ("goblin", "runner", "brute", "thrower"); the goblin for any other.</summary>
    public static EnemyLook LookOf(string look) => Enum.TryParse<EnemyLook>(look, ignoreCase: true, out var l) ? l : EnemyLook.Goblin;

    /// <summary>A drop table made from a kind's rows.</summary>
    public static EnemyDrops Drops(string name, IEnumerable<DropRow> rows)
    {
        // The row type is cast to the drop type by its number, so the two enums must keep matching
        // values: reordering one would change what enemies drop without a compile error. Rows of
        // the same type are added as separate entries, not summed.
        var table = new EnemyDrops { Name = name };
        foreach (var row in rows) table.EnemyDropsSettingsList.Add(new EnemyDropsSettings((EnemyDropTypes)(int)row.Type, row.Quantity));
        return table;
    }

    /// <summary>The template of <paramref name="kind"/>, carrying <paramref name="drops"/>, wired as <paramref name="wiring"/> says.</summary>
    public static SceneObject Build(EnemyKind kind, EnemyDrops drops, EnemyWiring wiring)
    {
        var look = LookOf(kind.Look);
        // A scale of zero or less counts as 1, which also keeps the division in the animator's
        // speed below from meeting zero.
        float scale = kind.Scale > 0f ? kind.Scale : 1f;
        var root = new SceneObject(kind.Name) { Tag = GamePlayManager.EnemyTag, Layer = wiring.EnemyLayer };
        var rig = EnemyFigures.Build(root, look, scale);

        // The centre sits at half the height, so the capsule's foot rests on the root's origin at
        // every scale. For the brute, at 1.45, the height is 2.175 and the centre 1.0875.
        root.AddComponent(new CapsuleCollider { Radius = 0.36f * scale, Height = 1.5f * scale, Center = new Vector3(0f, 0.75f * scale, 0f) });
        var agent = root.AddComponent(new NavigationAgent
        {
            Radius = 0.38f * scale, Speed = kind.Speed, Acceleration = 10f, AngularSpeed = 540f,
        });

        // These events sit on the enemy's own root, so a raise concerns this enemy alone, unlike
        // the scene-wide channels in the wiring.
        var start = root.AddComponent(new EventInstancer { ReplayBufferSize = 0 });
        var stop = root.AddComponent(new EventInstancer { ReplayBufferSize = 0 });
        var onFire = root.AddComponent(new EventInstancer { ReplayBufferSize = 0 });
        var fireDone = root.AddComponent(new EventInstancer { ReplayBufferSize = 0 });
        var died = root.AddComponent(new EventInstancer { ReplayBufferSize = 0 });
        var shot = root.AddComponent(new EventInstancer { ReplayBufferSize = 0 });
        // Movement and animation are both given this variable, so the run shown and the walking
        // state come from one value.
        var moving = root.AddComponent(new BoolVariableInstancer());

        // Health from the data is raised to at least 1, and the current value starts equal to the
        // maximum, so a kind listed with 0 still begins alive.
        var health = root.AddComponent(new PlayerHealth
        {
            maxHp = new ValueReference<int>(Math.Max(1, kind.Health)),
            currentHP = new ValueReference<int>(Math.Max(1, kind.Health)),
            diedDelay = new ValueReference<float>(DiedDelay),
            diedLayer = wiring.DeadMask,
            onDie = new EventReference(died),
            ONDiedGameObject = wiring.Died,
        });
        var ai = root.AddComponent(new EnemyAIManager
        {
            enemyDrops = drops, startGamePlay = start, stopGamePlay = stop, onFire = onFire, onFireDurationFinished = fireDone, mesh = rig,
        });
        var movement = root.AddComponent(new EnemyMovement
        {
            myAgent = agent,
            isEnemyMoving = ValueReference<bool>.Of(moving),
            speed = new SharedVariable<float>(kind.Speed) { Name = $"{kind.Name} speed" },
            stopDistance = new SharedVariable<float>(0.2f) { Name = $"{kind.Name} stopping distance" },
        });

        // The figure must have a part "Body" holding a part "ArmR"; without either, building the
        // template fails here, even for a melee kind that has no use for the hand.
        var hand = rig.SceneObject.FindChild("Body")!.FindChild("ArmR")!.Transform;
        WeaponBase weapon = kind.Weapon == EnemyWeapon.Thrower
            ? new ThrowingWeapon
            {
                bulletPrefab = wiring.Effects.Stone, launchPosition = hand, firePower = new ValueReference<float>(330f),
                delayToDestroy = new ValueReference<float>(1.6f), offset = new Vector3(0f, 0.45f, 0f),
            }
            : new SwordWeapon();
        // Both weapon types share these settings. The shot event is what later starts the attack
        // animation, through the wiring below.
        weapon.damage = new ValueReference<int>(kind.Damage);
        weapon.bulletLaunched = new EventReference(shot);
        // The wait follows the attack clips: 0.4 s is the throw's forward key, and 0.35 s lies
        // within the club's downswing. Those times hold at animator speed 1.
        weapon.waitForAnimationTime = new ValueReference<float>(kind.Weapon == EnemyWeapon.Thrower ? 0.4f : 0.35f);
        root.AddComponent(weapon);
        var attack = root.AddComponent(new EnemyAttackManager
        {
            attackRange = new ValueReference<float>(kind.Range), layerToAttack = wiring.AttackMask, weaponBase = weapon, objectToFaceTarget = root.Transform,
        });
        var fireSystem = root.AddComponent(new EnemyFireSystem
        {
            fireRate = new ValueReference<float>(kind.AttackPeriod), bulletsNumber = new ValueReference<int>(4),
            currentBulletsNumber = new ValueReference<int>(4), agility = new ValueReference<float>(kind.AttackPeriod), attackBase = attack,
            usePriority = true,
        });
        // This has to wait until the fire system exists, and that needs the attack manager, which
        // in turn needs the weapon; hence the count is filled in last.
        weapon.currentBulletsNumber = fireSystem.currentBulletsNumber;
        var attackAi = root.AddComponent(new EnemyAttackAI { myAgent = agent, fireSystem = fireSystem });

        // The graph goes by the look, while the weapon above goes by kind.Weapon, so a kind sets
        // both to throw stones with the overarm clip. The speed applies to the whole animator, not
        // just the run. The goblin gets 1.5 / 1.6, about 0.94; the runner's 3.2 / 1.36, about
        // 2.35, is cut to 2; the brute's 0.9 / 2.32, about 0.39, is raised to 0.7.
        var animator = root.AddComponent(new Animator
        {
            Graph = look == EnemyLook.Thrower ? EnemyMotions.ThrowerGraph : EnemyMotions.MeleeGraph,
            // Quicker figures take quicker strides.
            Speed = Math.Clamp(kind.Speed / (1.6f * scale), 0.7f, 2f),
        });
        var burning = EnemyEffects.Burning(root, scale);
        var animation = root.AddComponent(new EnemyAnimation
        {
            animator = animator, isMoving = ValueReference<bool>.Of(moving), fireFx = burning,
            deathAnimationDuration = 0.5f, deathFXDuration = 2f, deathFX = wiring.Effects.DeathPuff,
        });
        root.AddComponent(new WaterSensor
        {
            myHealth = health, stopGamePlay = new EventReference(stop), enemyDurationInsideLake = new ValueReference<float>(2.4f),
            waterFX = wiring.Effects.Splash, waterFXDelay = 0.15f,
        });
        var cheer = root.AddComponent(new EnemyCheer { animator = animator });
        // Without a canvas there are no bars. The bar's height over the ground grows with the
        // scale but its width only with the square root: the brute's hangs at about 2.93 and is
        // about 125 wide, against 2.05 and 104 for the goblin.
        if (wiring.HealthBars is { } bars)
            EnemyHealthBars.Give(root, bars, 1.95f * scale + 0.1f, look == EnemyLook.Brute ? new Colour(0.95f, 0.55f, 0.15f) : new Colour(0.92f, 0.26f, 0.22f), new Vector2(104f * float.Sqrt(scale), 20f));

        // Listeners are bound by method name, and nameof turns a rename into a compile error
        // instead of a silent miss. The wiring comes last because each call needs its event and
        // its target component to exist.
        EventListener.Wire(root, start, movement, nameof(EnemyMovement.StartMove));
        EventListener.Wire(root, start, attackAi, nameof(EnemyAttackAI.StartAi));
        EventListener.Wire(root, stop, movement, nameof(EnemyMovement.StopMove));
        EventListener.Wire(root, stop, attackAi, nameof(EnemyAttackAI.StopAi));
        EventListener.Wire(root, onFire, animation, nameof(EnemyAnimation.StartFireEffect));
        EventListener.Wire(root, fireDone, animation, nameof(EnemyAnimation.StopFireEffect));
        EventListener.Wire(root, died, animation, nameof(EnemyAnimation.OnDie));
        // The enemy's own death and the player's both go to the AI's StopGamePlay, and the AI
        // holds the stop event that halts walking and attacking.
        EventListener.Wire(root, died, ai, nameof(EnemyAIManager.StopGamePlay));
        EventListener.Wire(root, shot, animation, nameof(EnemyAnimation.OnAttack));
        EventListener.Wire(root, wiring.DrawFinished, ai, nameof(EnemyAIManager.OnDrawFinished));
        if (wiring.PlayerDied is { } playerDied)
        {
            EventListener.Wire(root, playerDied, ai, nameof(EnemyAIManager.StopGamePlay));
            EventListener.Wire(root, playerDied, cheer, nameof(EnemyCheer.OnPlayerDied));
        }
        return root;
    }
}

/// <summary>Makes a living enemy cheer ("Win") once the player's turret has fallen.</summary>
public sealed class EnemyCheer : Component
{
    public Animator animator = null!;

    /// <summary>
    /// A dead enemy is left alone; one without an EnemyAnimation fails the pattern and cheers.
    /// Nothing here clears Win again, so the cheer goes on, apart from the states the graph puts
    /// before it.
    /// </summary>
    public void OnPlayerDied()
    {
        if (GetComponent<EnemyAnimation>() is { ifDied: true }) return;
        animator.SetBool(EnemyMotions.Win, true);
    }
}
