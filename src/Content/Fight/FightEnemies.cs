using System.Numerics;
using Drawbridge.Content.Combat;
using Drawbridge.Content.Enemies;
using Drawbridge.Content.Showcase;
using Drawbridge.Framework;
using Drawbridge.Game.Combat;
using Drawbridge.Platform.Animation;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Physics;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Fight;

/// <summary>
/// The fight's stand-in enemy: a goblin that can be hurt (a health with its bar over its head, sparks where arrows
/// strike), marches straight at the turret or stands still, clubs the turret once in reach, and falls when it dies.
/// </summary>
public static class FightEnemies
{
    public const int Health = 10;
    public const float DiedDelay = 1.8f;
    public const float Reach = 1.9f;
    public const int ClubDamage = 2;


    /// <summary>
    /// A goblin template. <paramref name="onDied"/> hears of each one just before it goes, <paramref name="fell"/> (when
    /// given) at its killing hit; <paramref name="destination"/>
    /// is where a marching one heads (the turret), stopping once the turret is within its club's reach.
    /// </summary>
    public static SceneObject Template(string name, int look, EventChannel<SceneObject> onDied, Vector3 destination, float speed, EventChannel? fell = null)
    {
        var root = FightFigures.Goblin(name, look);
        root.Tag = "Enemy";
        SetLayer(root, GameLayers.Enemy);
        var body = root.AddComponent<RigidBody>();
        body.IsKinematic = true;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.38f;
        capsule.Height = 1.75f;
        capsule.Center = new Vector3(0, 0.88f, 0);

        var hurt = root.AddComponent<EventInstancer>();
        hurt.ReplayBufferSize = 0;
        var died = root.AddComponent<EventInstancer>();
        died.ReplayBufferSize = 0;
        var swing = root.AddComponent<EventInstancer>();
        swing.ReplayBufferSize = 0;
        var shots = root.AddComponent<IntVariableInstancer>();

        var health = root.AddComponent(new PlayerHealth
        {
            maxHp = Health,
            currentHP = 0,
            onTakeDamage = new EventReference(hurt),
            onDie = new EventReference(died),
            diedDelay = DiedDelay,
            diedLayer = GameLayers.DeadMask,
            ONDiedGameObject = onDied,
        });

        var effect = new ArcherEffect
        {
            playerEffect = CombatArt.Sparks(root, "Bolt Sparks", new Vector4(1f, 0.85f, 0.3f, 1f), new Vector4(1f, 0.35f, 0.05f, 0f), 31),
            arrcherEffect = CombatArt.Sparks(root, "Arrow Sparks", new Vector4(1f, 1f, 0.9f, 1f), new Vector4(0.6f, 0.8f, 1f, 0f), 37),
        };
        root.AddComponent(effect);

        var club = root.AddComponent(new SwordWeapon
        {
            damage = ClubDamage,
            bulletLaunched = new EventReference(swing),
            currentBulletsNumber = ValueReference<int>.Of(shots),
            waitForAnimationTime = 0.3f,
        });
        var attack = root.AddComponent(new EnemyAttackManager
        {
            attackRange = Reach,
            layerToAttack = GameLayers.PlayerMask,
            weaponBase = club,
            objectToFaceTarget = root.Transform,
        });
        var fire = root.AddComponent(new EnemyFireSystem
        {
            fireRate = 1.3f,
            bulletsNumber = 3,
            currentBulletsNumber = ValueReference<int>.Of(shots),
            agility = 1.2f,
            attackBase = attack,
            usePriority = true,
        });

        var animator = root.GetComponent<Animator>()!;
        var animation = root.AddComponent(new PlayerAnimation { animator = animator });
        EventListener.Wire(root, swing, animation, nameof(PlayerAnimation.OnAttack));

        var bar = HealthBarOver(root, health, 2.25f, new Colour(0.95f, 0.3f, 0.25f), new Vector2(120, 20));
        var march = root.AddComponent(new StraightMarch { destination = destination, speed = speed, stopDistance = Reach - 0.3f, fireSystem = fire, animator = animator });
        var reactions = root.AddComponent(new GoblinReactions { march = march, animator = animator, healthBar = bar, fell = fell });
        EventListener.Wire(root, died, reactions, nameof(GoblinReactions.OnDie));
        return root;
    }

    /// <summary>
    /// A bar over <paramref name="owner"/>'s head on its own screen canvas, so that it goes with its owner: hidden while
    /// the health stands still, shown for two seconds after each change. Returns the canvas's object.
    /// </summary>
    public static SceneObject HealthBarOver(SceneObject owner, HealthBase health, float height, Colour fillColour, Vector2 size)
    {
        var canvasObject = FightFigures.Pivot("Health Bar", owner, Vector3.Zero);
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.MatchWidthOrHeight = 0.5f;

        var frame = EnemyHealthBars.Frame(canvasObject.Transform, fillColour, size, out Image fill);
        var follower = frame.GetComponent<ScreenFollower>()!;
        follower.Target = owner.Transform;
        follower.Offset = new Vector3(0, height, 0);

        canvasObject.AddComponent(new HealthBar { healthBase = health, fillImage = fill, disableTime = 0.5f, parent = frame.Transform });
        return canvasObject;
    }

    private static void SetLayer(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Transform.Children) SetLayer(child.SceneObject, layer);
    }
}

/// <summary>
/// Walks its object in a straight line towards <see cref="destination"/> (or stands still when its speed is 0) until it
/// is <see cref="stopDistance"/> away, then switches its fire system on. <see cref="Halt"/> stops it for good.
/// </summary>
public sealed class StraightMarch : Component
{
    public Vector3 destination;
    public float speed = 1f;
    public float stopDistance = 1.5f;
    public FireSystemBase fireSystem = null!;
    public Animator animator = null!;

    [NotCopied] private bool arrived;
    [NotCopied] private bool halted;

    public bool HasArrived => arrived;

    protected override void OnBeforeFirstFrame()
    {
        Face(destination - Transform.Position);
        animator.SetBool(ShowcaseMotions.Run, speed > 0f);
        // Standing goblins are armed too: anything of the player's that comes into reach is struck.
        if (speed <= 0f) Arrive();
    }

    protected override void OnFrame()
    {
        if (arrived || halted) return;
        var to = destination - Transform.Position;
        to.Y = 0f;
        float distance = to.Length();
        if (distance <= stopDistance)
        {
            Arrive();
            return;
        }
        float step = float.Min(speed * Running.Time.DeltaTime, distance - stopDistance);
        Transform.Position += to / distance * step;
        Face(to);
    }

    public void Halt()
    {
        halted = true;
        fireSystem.StopFire();
        animator.SetBool(ShowcaseMotions.Run, false);
    }

    private void Arrive()
    {
        arrived = true;
        animator.SetBool(ShowcaseMotions.Run, false);
        fireSystem.StartFire();
    }

    private void Face(Vector3 direction)
    {
        direction.Y = 0f;
        if (direction.LengthSquared() > 1e-6f) Transform.Rotation = Transform.LookRotation(direction, Axes.Up);
    }
}

/// <summary>How a goblin dies: it stops, its bar goes, it topples backwards and sinks into the ground.</summary>
public sealed class GoblinReactions : Component
{
    public const float FallSeconds = 0.45f, SinkAfter = 0.9f, SinkSeconds = 0.8f;

    public StraightMarch march = null!;
    public Animator animator = null!;
    public SceneObject healthBar = null!;

    /// <summary>Raised at the death, for whoever counts the fallen.</summary>
    public EventChannel? fell;

    [NotCopied] private float dying = -1f;
    [NotCopied] private Quaternion standing;
    [NotCopied] private Vector3 feet;

    public bool IsFalling => dying >= 0f;

    private static float Square(float v) => v * v;

    public void OnDie()
    {
        march.Halt();
        animator.Enabled = false; // the pose it had is the pose it falls in
        healthBar.SetActive(false);
        dying = 0f;
        standing = Transform.Rotation;
        feet = Transform.Position;
        fell?.Raise();
    }

    protected override void OnFrame()
    {
        float dt = Running.Time.DeltaTime;
        if (dying < 0f) return;
        dying += dt;
        float t = float.Min(dying / FallSeconds, 1f);
        float fall = t * t * (3f - 2f * t) * 86f * (float.Pi / 180f);
        // Over backwards, about its heels, with a little bounce at the end; then it sinks into the ground.
        float bounce = dying > FallSeconds && dying < FallSeconds + 0.2f ? float.Sin((dying - FallSeconds) / 0.2f * float.Pi) * 0.08f : 0f;
        var tilt = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, -(fall - bounce)), standing);
        float sink = dying > SinkAfter ? 0.7f * Square(float.Min((dying - SinkAfter) / SinkSeconds, 1f)) : 0f;
        Transform.SetPositionAndRotation(feet - new Vector3(0, sink, 0), tilt);
    }
}
