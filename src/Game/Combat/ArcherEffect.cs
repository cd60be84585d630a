using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Particles;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Game.Combat;

/// <summary>
/// On something arrows hit: an arrow that strikes it plays the effect of its shooter (the turret's or an archer
/// post's), disappears, and <see cref="onArcherHit"/> runs. Other bodies pass unnoticed.
/// </summary>
public class ArcherEffect : Component
{
    /// <summary>The tag of the turret's arrows.</summary>
    public const string PlayerArrowTag = "ArrowPlayer";

    /// <summary>The tag of archer posts' arrows.</summary>
    public const string ArcherArrowTag = "ArrowArcher";

    /// <summary>Played for an archer post's arrow.</summary>
    public ParticleSystem arrcherEffect = null!;

    /// <summary>Played for the turret's arrow.</summary>
    public ParticleSystem playerEffect = null!;

    /// <summary>Runs after each arrow hit.</summary>
    public WiredEvent onArcherHit = new();

    protected override void OnCollisionBegin(ContactInfo contact)
    {
        var arrow = contact.OtherTransform.SceneObject;
        ParticleSystem effect;
        if (arrow.Tag == PlayerArrowTag) effect = playerEffect;
        else if (arrow.Tag == ArcherArrowTag) effect = arrcherEffect;
        else return;

        effect.Play();
        arrow.SetActive(false); // its scheduled destruction still follows
        onArcherHit.Invoke();
    }
}
