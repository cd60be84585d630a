using System.Numerics;
using Drawbridge.Framework;
using Drawbridge.Game.Combat;
using Drawbridge.Game.Tests.Flow;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Game.Tests.Combat;

/// <summary>
/// A small arena for fights: attackers and targets made of a collider, a health and (for attackers) an attack,
/// a weapon and a fire system, on the layers a level uses.
/// </summary>
public sealed class CombatRig
{
    public const int EnemyLayer = 8;
    public const int PlayerLayer = 9;
    public const int DeadLayer = 10;
    public const int EnemyMask = 1 << EnemyLayer;
    public const int PlayerMask = 1 << PlayerLayer;
    public const int DeadMask = 1 << DeadLayer;

    public CombatRig() => Run = new HeadlessRunner();

    public HeadlessRunner Run { get; }
    public Engine Engine => Run.Engine;
    public Scene Scene => Run.Scene;

    /// <summary>Names of the channels raised, in order.</summary>
    public List<string> Raised { get; } = new();

    public EventChannel Channel(string name)
    {
        var channel = new EventChannel { Name = name, ReplayBufferSize = 0 };
        channel.Connect(() => Raised.Add(name));
        return channel;
    }

    /// <summary>Something that can be hurt: a sphere collider of radius 0.5 and a health, standing at <paramref name="position"/>.</summary>
    public PlayerHealth Target(string name, Vector3 position, int hp = 10, float diedDelay = 1f, int layer = EnemyLayer,
        string tag = "Enemy", bool stays = false, EventChannel<SceneObject>? onDied = null)
    {
        var obj = new SceneObject(name) { Layer = layer, Tag = tag };
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>();
        var health = obj.AddComponent(new PlayerHealth
        {
            maxHp = hp,
            currentHP = 0,
            diedDelay = diedDelay,
            diedLayer = DeadMask,
            onTakeDamage = new EventReference(Channel($"{name} hurt")),
            onDie = new EventReference(Channel($"{name} died")),
            DontDestroyAfterKilled = stays,
            ONDiedGameObject = onDied,
        });
        Scene.Add(obj);
        return health;
    }

    /// <summary>
    /// An attacker at <paramref name="position"/> facing +z, with a sword (or a throwing weapon when a projectile is
    /// given) and a fire system that shares its magazine count with the weapon.
    /// </summary>
    public Attacker Attacker<TFire>(string name, Vector3 position, float range = 5f, int mask = EnemyMask,
        float period = 1f, int magazine = 3, float reload = 2f, int damage = 1, float hitDelay = 0.1f,
        bool usePriority = false, SceneObject? projectile = null, ValueReference<int>? damageValue = null)
        where TFire : FireSystemBase, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var head = new SceneObject($"{name} head");
        head.Transform.SetParent(obj.Transform, keepWorldPlacement: false);
        var shots = new SharedVariable<int>(0) { Name = $"{name} shots" };
        WeaponBase weapon = projectile is null
            ? new SwordWeapon()
            : new ThrowingWeapon { bulletPrefab = projectile, launchPosition = head.Transform, firePower = 100f, delayToDestroy = 3f };
        weapon.damage = damageValue ?? damage;
        weapon.bulletLaunched = new EventReference(Channel($"{name} shot"));
        weapon.currentBulletsNumber = ValueReference<int>.Of(shots);
        weapon.waitForAnimationTime = hitDelay;
        obj.AddComponent(weapon);
        var attack = obj.AddComponent(new PlayerAttack { attackRange = range, layerToAttack = mask, weaponBase = weapon, objectToFaceTarget = head.Transform });
        var fire = obj.AddComponent(new TFire
        {
            fireRate = period,
            bulletsNumber = magazine,
            currentBulletsNumber = ValueReference<int>.Of(shots),
            agility = reload,
            attackBase = attack,
            usePriority = usePriority,
        });
        Scene.Add(obj);
        return new Attacker(obj, attack, weapon, fire, shots);
    }

    /// <summary>Frame times at which <paramref name="channel"/> was raised.</summary>
    public List<double> Times(EventChannel channel)
    {
        var times = new List<double>();
        channel.Connect(() => times.Add(Engine.Time.Time));
        return times;
    }
}

public sealed record Attacker(SceneObject Object, AttackBase Attack, WeaponBase Weapon, FireSystemBase Fire, SharedVariable<int> Shots)
{
    public EventChannel ShotChannel => Weapon.bulletLaunched.Target!;
}

/// <summary>A fire system that stays off until told (enemies and the turret).</summary>
public sealed class TestFireSystem : FireSystemBase;
