/*
 * Assembles the turret as one object tree and wires its parts together through events. Build first
 * makes the collider and the visible parts, then the channels and the shot counter, then the
 * components that refer to them, and last the listeners, since each step needs objects from the
 * one before. In play, the fire system works through the attack and the bow, and the bow's shot
 * event sets off Recoil. The death event reaches both Player, which holds the intact and wrecked
 * looks, and the fire system, which stops.
 */
using System.Numerics;
using Drawbridge.Content.Art;
using Drawbridge.Content.Fight;
using Drawbridge.Content.Showcase;
using Drawbridge.Framework;
using Drawbridge.Game.Combat;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Combat;

/// <summary>
/// The player's turret, armed: the stone keep with its crossbow, which turns to the nearest enemy in reach and shoots
/// bolts in its rhythm (from the moment it stands, or from a channel's raise when one is given); a health with its bar; a range disc on the ground; and the wreck it
/// becomes when its health runs out.
/// </summary>
public static class CombatTurret
{
    public const float Range = 7.5f;
    public const int Damage = 2;

    /// <summary>
    /// The turret as a template root (no scene). <paramref name="maxHp"/> may name the health upgrade's value. With
    /// <paramref name="opensFireOn"/> the turret holds its fire until that channel is raised (the start of play).
    /// </summary>
    public static SceneObject Build(ShowcaseArt art, ValueReference<int> maxHp, ValueReference<int>? damage = null, EventChannel? opensFireOn = null)
    {
        // The layer must be set before any child is made, because Child copies it from the parent.
        // GameLayers.Configure keeps projectiles from touching this layer, so bolts can leave
        // through the turret's own collider.
        var turret = new SceneObject("Turret") { Tag = "Player", Layer = GameLayers.Player };
        var keep = turret.AddComponent<CapsuleCollider>();
        keep.Radius = 1.25f;
        keep.Height = 3.2f;
        keep.Center = new Vector3(0, 1.6f, 0);

        var intact = Child("Intact", turret);
        Renderer("Keep", intact, ShowcaseTurret.KeepMesh(), art.Stone);
        var head = Child(ShowcaseTurret.HeadName, intact);
        head.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
        Renderer("Mount", head, ShowcaseTurret.MountMesh(), art.Wood).CastShadows = false;
        // The cradle hangs under the head, so Recoil's push along local -z runs backwards along
        // the aim, whichever way the head faces. The string is drawn in local space to ride along.
        var recoiling = Child("Crossbow Cradle", head);
        Renderer("Crossbow", recoiling, ShowcaseTurret.CrossbowMesh(), art.Painted).CastShadows = false;
        var bowString = Child("Bow String", recoiling).AddComponent<LineRenderer>();
        bowString.UseWorldSpace = false;
        bowString.PositionCount = 3;
        bowString.SetPosition(0, new Vector3(-0.86f, 0.62f, 0.45f));
        bowString.SetPosition(1, new Vector3(0f, 0.62f, -0.15f));
        bowString.SetPosition(2, new Vector3(0.86f, 0.62f, 0.45f));
        bowString.StartWidth = bowString.EndWidth = 0.035f;
        bowString.SharedMaterial = new Material("Bow String", "Unlit") { Colour = new Colour(0.95f, 0.92f, 0.8f) };
        bowString.CastShadows = false;
        // A child of the head, not of the cradle: it turns with the aim, but the recoil does not
        // shift the point where bolts start.
        var launch = Child("Bolt Rest", head);
        launch.Transform.LocalPosition = new Vector3(0, 0.7f, 1.2f);
        var banner = Renderer("Banner", intact, ShowcaseTurret.BannerMesh(), art.Painted);
        banner.Transform.LocalPosition = new Vector3(-0.62f, 2.2f, -0.62f);
        banner.Transform.LocalEulerAngles = new Vector3(0, -135f, 0);
        banner.CastShadows = false;

        var wreck = Child("Wreck", turret);
        Renderer("Rubble", wreck, CombatArt.Wreck(), art.Stone);
        wreck.SetActive(false);

        // The ring's outer radius is 0.5, a diameter of one, so a scale of 15 would put its edge
        // at Range (7.5). Its scale is left alone here; Player receives the transform as
        // circleInd. Hanging under the turret itself, it is not hidden along with the intact look.
        var disc = Renderer("Range Disc", turret, ArtMeshes.Ring("Range Ring", 0.485f, 0.5f, 96), CombatArt.RangeDisc);
        disc.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
        disc.CastShadows = false;

        var hurt = turret.AddComponent<EventInstancer>();
        hurt.ReplayBufferSize = 0;
        var died = turret.AddComponent<EventInstancer>();
        died.ReplayBufferSize = 0;
        var shot = turret.AddComponent<EventInstancer>();
        shot.ReplayBufferSize = 0;
        // The bow and the fire system both refer to this one counter, so they must be given the
        // same instance.
        var shots = turret.AddComponent<IntVariableInstancer>();

        var health = turret.AddComponent(new PlayerHealth
        {
            maxHp = maxHp,
            currentHP = 0,
            onTakeDamage = new EventReference(hurt),
            onDie = new EventReference(died),
            diedDelay = 0.5f,
            diedLayer = GameLayers.DeadMask,
            DontDestroyAfterKilled = true,
        });
        var bow = turret.AddComponent(new ThrowingWeapon
        {
            damage = damage ?? Damage,
            bulletLaunched = new EventReference(shot),
            currentBulletsNumber = ValueReference<int>.Of(shots),
            waitForAnimationTime = 0.3f,
            bulletPrefab = Arrows.Template(turret: true),
            launchPosition = launch.Transform,
            firePower = 110f,
            delayToDestroy = 2.5f,
            offset = new Vector3(0, 0.3f, 0), // aimed at the feet: lifted, so that bolts come down on the body
        });
        var attack = turret.AddComponent(new PlayerAttack
        {
            attackRange = Range,
            layerToAttack = GameLayers.EnemyMask,
            weaponBase = bow,
            objectToFaceTarget = head.Transform,
        });
        var player = turret.AddComponent(new Player
        {
            attackManager = attack,
            healthManager = health,
            normalTurret = intact,
            explodedTurret = wreck,
            circleInd = disc.Transform,
        });
        // Both kinds share FireSystemBase, so the settings and the StopFire wiring below serve
        // either; only the waiting kind gets a StartFire listener.
        FireSystemBase fire = opensFireOn is null ? new ArcherFireSystem() : new EnemyFireSystem();
        fire.fireRate = 0.8f;
        fire.bulletsNumber = 5;
        fire.currentBulletsNumber = ValueReference<int>.Of(shots);
        fire.agility = 1.4f;
        fire.attackBase = attack;
        turret.AddComponent(fire);
        if (opensFireOn is not null) EventListener.Wire(turret, opensFireOn, fire, nameof(FireSystemBase.StartFire));
        var kick = turret.AddComponent(new Recoil { part = recoiling.Transform });
        EventListener.Wire(turret, shot, kick, nameof(Recoil.Kick));
        EventListener.Wire(turret, died, player, nameof(Player.OnPlayerDied));
        EventListener.Wire(turret, died, fire, nameof(FireSystemBase.StopFire));

        FightEnemies.HealthBarOver(turret, health, 4.4f, new Colour(0.4f, 0.9f, 0.3f), new Vector2(190, 30));
        return turret;
    }

    /// <summary>
    /// Makes an empty child at the parent's origin. The layer is copied once, so a later change to
    /// the parent's layer does not follow.
    /// </summary>
    internal static SceneObject Child(string name, SceneObject parent)
    {
        var obj = new SceneObject(name) { Layer = parent.Layer };
        obj.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        return obj;
    }

    /// <summary>
    /// Puts the renderer on a child of its own, so callers can place the mesh or switch off its
    /// shadow without touching the parent.
    /// </summary>
    internal static MeshRenderer Renderer(string name, SceneObject parent, Mesh mesh, Material material)
    {
        var r = Child(name, parent).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }
}

/// <summary>Kicks a part back along its length at every shot and lets it ease home again.</summary>
public sealed class Recoil : Component
{
    public const float Seconds = 0.18f, Distance = 0.22f;

    /// <summary>
    /// Its rest position must be its parent's origin, since each kick overwrites the whole local
    /// position and ends at zero.
    /// </summary>
    public Transform part = null!;

    /// <summary>
    /// Seconds since the kick began; negative means at rest.
    /// </summary>
    [NotCopied] private float time = -1f;

    /// <summary>
    /// A shot during a running kick restarts it from the beginning.
    /// </summary>
    public void Kick() => time = 0f;

    protected override void OnFrame()
    {
        if (time < 0f) return;
        time += Running.Time.DeltaTime;
        // Clamped so that a long frame lands exactly on the end of the kick and leaves the part
        // home.
        float t = float.Min(time / Seconds, 1f);
        // Rises to 1 in the first fifth of the time, then falls back over the rest; squaring it
        // below softens the return. At t = 0.1 back is 0.5 and the part sits at -0.055, at 0.2 it
        // is at the full -0.22, at 0.6 it is at -0.055 again, and at 1 it is home.
        float back = t < 0.2f ? t / 0.2f : 1f - (t - 0.2f) / 0.8f;
        part.LocalPosition = new Vector3(0, 0, -Distance * back * back);
        if (t >= 1f) time = -1f;
    }
}
