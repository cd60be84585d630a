using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Rendering;

/// <summary>
/// Something the host draws with a material: a mesh, a line, or another kind built on this one.
/// </summary>
/// <remarks>
/// <see cref="SharedMaterial"/> is the material asset, possibly used by many renderers. Reading
/// <see cref="Material"/> gives this renderer its own copy of it the first time (later reads return the same copy),
/// so that writing through it changes this renderer only; the shared material stays untouched.
/// The host draws <see cref="DrawnMaterial"/>: the renderer's own copy once it has one, else the shared material.
/// </remarks>
public abstract class Renderer : Component
{
    private Material? sharedMaterial;
    private Material? ownMaterial;

    /// <summary>The material asset this renderer draws with until it takes its own copy. Setting it drops the own copy.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set
        {
            sharedMaterial = value;
            ownMaterial = null;
        }
    }

    /// <summary>
    /// This renderer's own material: a copy of the shared one, made on first use and kept (a renderer without any
    /// material gets a fresh default one). Setting it makes the given material the one drawn; it is
    /// copied on the next read unless it is already this renderer's own copy.
    /// </summary>
    public Material Material
    {
        get
        {
            if (ownMaterial is null || !ReferenceEquals(ownMaterial.Owner, this))
            {
                var source = ownMaterial ?? sharedMaterial;
                ownMaterial = source is null ? new Material() : new Material(source);
                ownMaterial.Owner = this;
            }
            return ownMaterial;
        }
        set => ownMaterial = value; // drawn as given; a later read copies it unless it is already this renderer's own
    }

    /// <summary>Whether this renderer has taken its own material copy.</summary>
    public bool HasOwnMaterial => ownMaterial is not null && ReferenceEquals(ownMaterial.Owner, this);

    /// <summary>The material the host draws with: the own copy once there is one, else the shared material (may be null: the host's default look).</summary>
    public Material? DrawnMaterial => ownMaterial ?? sharedMaterial;

    /// <summary>Hides the renderer without disabling it. True unless set.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Whether the surface throws shadows from the lights (a host that draws shadows reads it).</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Whether the host should draw it this frame: enabled, on an active object, and visible.</summary>
    public bool IsDrawn => Visible && IsActiveAndEnabled;

    /// <summary>The layer of its object (a camera shows the layers in its visible layers).</summary>
    public int Layer => SceneObject.Layer;

    protected override void OnEnable() => Engine?.Rendering.Add(this);
    protected override void OnDisable() => Engine?.Rendering.Remove(this);
}
