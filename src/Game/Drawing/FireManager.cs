using Drawbridge.Framework;
using Drawbridge.Game.Combat;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;
using Orvane.Utility;

namespace Drawbridge.Game.Drawing;

/// <summary>
/// A placed fire piece: a trigger volume that sets every enemy walking into it on fire, and burns out by itself
/// after <see cref="lifeTime"/> seconds, leaving its finishing effect. The zone remembers nobody: leaving it does
/// not end a burn, and each entry sets the enemy on fire again.
/// </summary>
public class FireManager : Component
{
    public const string EnemyTag = "Enemy";

    /// <summary>Seconds from the zone's creation until it burns out.</summary>
    public ValueReference<float> lifeTime = new(5f);

    /// <summary>Damage per burn tick given to each enemy set on fire.</summary>
    public ValueReference<int> damage = new(1);

    /// <summary>Seconds an enemy set on fire keeps burning.</summary>
    public ValueReference<float> enemyStayDuration = new(3f);

    /// <summary>The finishing effect left where the zone burns out.</summary>
    public SceneObject? fx;

    protected override void OnCreate() => ScheduleCall(nameof(Finish), lifeTime.Value);

    protected override void OnTriggerBegin(ContactInfo contact)
    {
        var other = contact.OtherCollider.SceneObject;
        if (other.Tag != EnemyTag) return;
        other.GetComponent<EnemyAIManager>()?.OnEnterFire(enemyStayDuration.Value, damage.Value);
    }

    /// <summary>The zone burns out: its finishing effect stays for 2 seconds where it was.</summary>
    public void Finish()
    {
        if (fx is not null)
        {
            var copy = GameObjectUtils.Instantiate(Running, fx);
            copy.Transform.Position = Transform.Position;
            Running.Scene.Destroy(copy, ObjectsFXManager.EffectSeconds);
        }
        Running.Scene.Destroy(SceneObject);
    }
}
