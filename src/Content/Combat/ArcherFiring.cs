using System.Numerics;
using Drawbridge.Framework;
using Drawbridge.Game.Combat;
using Drawbridge.Platform.Core;

namespace Drawbridge.Content.Combat;

/// <summary>
/// Arms an archer post: the archer on it turns to the nearest enemy in reach and looses arrows from its bow in the
/// post's rhythm, starting as soon as the post is placed. Works on a post template or on a post already standing.
/// </summary>
public static class ArcherFiring
{
    public const float Range = 6.5f;
    public const int Damage = 1;
    public const float Period = 1.1f;

    /// <param name="post">The post's root; its own forward is the way its reach stretches further.</param>
    /// <param name="archer">The part that turns to face the target (the archer figure).</param>
    /// <param name="bowTip">Where arrows leave the bow.</param>
    /// <param name="damage">Damage per hit; may name the attack upgrade's value.</param>
    public static ArcherFireSystem Attach(SceneObject post, Transform archer, Transform bowTip, ValueReference<int>? damage = null)
    {
        var shots = post.AddComponent<IntVariableInstancer>();
        var bow = post.AddComponent(new ThrowingWeapon
        {
            damage = damage ?? Damage,
            currentBulletsNumber = ValueReference<int>.Of(shots),
            waitForAnimationTime = 0.3f,
            bulletPrefab = Arrows.Template(turret: false),
            launchPosition = bowTip,
            firePower = 95f,
            delayToDestroy = 2.5f,
            offset = new Vector3(0, 0.3f, 0), // aimed at the feet: lifted, so that arrows come down on the body
        });
        var attack = post.AddComponent(new ArcherAttackManager
        {
            attackRange = Range,
            layerToAttack = GameLayers.EnemyMask,
            weaponBase = bow,
            objectToFaceTarget = archer,
        });
        return post.AddComponent(new ArcherFireSystem
        {
            fireRate = Period,
            bulletsNumber = 4,
            currentBulletsNumber = ValueReference<int>.Of(shots),
            agility = 1.6f,
            attackBase = attack,
        });
    }
}
