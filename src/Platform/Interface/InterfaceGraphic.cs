using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Platform.Interface;

/// <summary>
/// Something drawn on a canvas inside its object's <see cref="RectTransform"/> (added when missing): a picture
/// (<see cref="Image"/>) or a text (<see cref="TextLabel"/>). The host draws it in <see cref="DrawColour"/> multiplied
/// by the alpha of the canvas groups above it; see <see cref="InterfaceSystem.DrawList"/>.
/// </summary>
public abstract class InterfaceGraphic : Component
{
    /// <summary>The int property of interface materials that names their depth comparison (0 disabled, 1 never, 2 less, 3 equal, 4 less or equal, 5 greater, 6 not equal, 7 greater or equal, 8 always).</summary>
    public const string DepthCompareProperty = "_DepthCompare";

    /// <summary>The shader name of the plain interface material.</summary>
    public const string InterfaceShader = "Interface";

    private static readonly Material SharedDefault = new Material("Default Interface", InterfaceShader).DeclareInt(DepthCompareProperty, 4);

    [NotCopied] private Colour tint = Colour.White;

    /// <summary>The colour; multiplies the picture.</summary>
    public Colour Colour { get; set; } = Colour.White;

    /// <summary>A material of its own to draw with (a special shader, such as the fade's); none for the plain interface look.</summary>
    public Material? Material { get; set; }

    /// <summary>The material it draws with: its own, or the shared plain interface material (never changed by the engine).</summary>
    public Material MaterialForDrawing => Material ?? SharedDefault;

    /// <summary>The plain interface material shared by every graphic without one of its own.</summary>
    public static Material DefaultMaterial => SharedDefault;

    /// <summary>Whether it catches the pointer (it is listed by the interface raycast). True unless set.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a button's transition gives it (white when none); multiplies <see cref="Colour"/>.</summary>
    public Colour TintColour
    {
        get => tint;
        internal set => tint = value;
    }

    /// <summary><see cref="Colour"/> × <see cref="TintColour"/>: the colour the host draws, before canvas group alpha.</summary>
    public Colour DrawColour => Colour * tint;

    /// <summary>The element's rectangle transform, added when the object has none.</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent(new RectTransform());

    /// <summary>The nearest canvas at or above the element.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    protected override void OnEnable()
    {
        var rt = RectTransform;
        if (rt.graphic is null || !rt.graphic.IsActiveAndEnabled) rt.graphic = this;
    }

    protected override void OnDisable()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null || rt.graphic != this) return;
        rt.graphic = null;
        var components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is InterfaceGraphic other && other != this && other.IsActiveAndEnabled) { rt.graphic = other; break; }
    }
}
