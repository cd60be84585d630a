using System.Numerics;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Rendering;

/// <summary>A far light (the sun): its rays travel along its object's forward; colour × intensity lights the surfaces facing against it.</summary>
public sealed class DirectionalLight : Component
{
    public Colour Colour { get; set; } = new(1f, 0.96f, 0.88f, 1f);

    public float Intensity { get; set; } = 1f;

    /// <summary>Whether a host that draws shadows lets this light throw them.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>The way the light travels (unit length): its object's forward.</summary>
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => Engine?.Rendering.Add(this);
    protected override void OnDisable() => Engine?.Rendering.Remove(this);
}
