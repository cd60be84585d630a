using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Platform.Interface;

/// <summary>How a button shows its state on its target picture.</summary>
public enum ButtonTransition
{
    None,
    /// <summary>Tints the target graphic with the colour of the state (<see cref="Button.Colours"/>).</summary>
    ColourTint,
    /// <summary>Shows another sprite on the target image for the state (<see cref="Button.Sprites"/>).</summary>
    SpriteSwap,
}

/// <summary>What a button looks like it is doing.</summary>
public enum ButtonState { Normal, Highlighted, Pressed, Disabled }

/// <summary>The tints of a colour-tint transition; the colour is multiplied by <see cref="Multiplier"/> and faded to over <see cref="FadeDuration"/> real seconds.</summary>
public readonly record struct ButtonColours(Colour Normal, Colour Highlighted, Colour Pressed, Colour Disabled, float Multiplier = 1f, float FadeDuration = 0.1f)
{
    public static ButtonColours Default => new(
        Colour.White,
        new Colour(0.96f, 0.96f, 0.96f, 1f),
        new Colour(0.78f, 0.78f, 0.78f, 1f),
        new Colour(0.78f, 0.78f, 0.78f, 0.5f));

    public Colour For(ButtonState state) => state switch
    {
        ButtonState.Highlighted => Highlighted,
        ButtonState.Pressed => Pressed,
        ButtonState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>The pictures of a sprite-swap transition; a state without a picture shows the image's own sprite.</summary>
public readonly record struct ButtonSprites(Sprite? Highlighted, Sprite? Pressed, Sprite? Disabled)
{
    public Sprite? For(ButtonState state) => state switch
    {
        ButtonState.Highlighted => Highlighted,
        ButtonState.Pressed => Pressed,
        ButtonState.Disabled => Disabled,
        _ => null,
    };
}

/// <summary>
/// A clickable element. A press and a release on the same button is a click: it runs the <see cref="Clicked"/>
/// event and then the designer-made <see cref="OnClick"/> calls, when the button is interactable (its own switch,
/// enabled on an active object, and every canvas group above it interactable). Its state shows on
/// <see cref="TransitionTarget"/> (the graphic on its own object unless set) by tint or by picture. Transitions run in
/// real time, so that they work while the game is paused.
/// </summary>
public sealed class Button : Component, IPressHandler, IReleaseHandler, IClickHandler
{
    [NotCopied] private bool held;
    [NotCopied] internal bool hovered;
    [NotCopied] private Colour fadeFrom = Colour.White;
    [NotCopied] private Colour fadeTo = Colour.White;
    [NotCopied] private float fadeElapsed;
    [NotCopied] private bool fadeStarted;
    [NotCopied] private InterfaceGraphic? lastTarget;

    /// <summary>Whether the button responds. True unless set.</summary>
    public bool Interactable { get; set; } = true;

    public ButtonTransition Transition { get; set; } = ButtonTransition.ColourTint;

    /// <summary>The graphic the transition works on; the graphic on the button's own object when not set.</summary>
    public InterfaceGraphic? TransitionTarget { get; set; }

    public ButtonColours Colours { get; set; } = ButtonColours.Default;

    /// <summary>The pictures of the sprite-swap transition ("the picture set").</summary>
    public ButtonSprites Sprites { get; set; }

    /// <summary>Designer-made calls run on every click, after <see cref="Clicked"/>.</summary>
    public WiredEvent OnClick { get; set; } = new();

    /// <summary>Runs on every click, before the designer-made calls.</summary>
    public event Action? Clicked;

    /// <summary>Interactable, enabled on an active object, and allowed by every canvas group above it.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    /// <summary>Held down by the pointer, which is still over it.</summary>
    public bool IsPressed => held && hovered;

    public bool IsHovered => hovered;

    public ButtonState State
    {
        get
        {
            if (!IsInteractable) return ButtonState.Disabled;
            if (held && hovered) return ButtonState.Pressed;
            if (hovered) return ButtonState.Highlighted;
            return ButtonState.Normal;
        }
    }

    /// <summary>Clicks the button from code: the same as a press and release on it (nothing when not interactable).</summary>
    public void Click()
    {
        if (!IsInteractable) return;
        Clicked?.Invoke();
        OnClick.Invoke();
    }

    void IPressHandler.OnPressed(InterfacePointerEvent pointer)
    {
        if (!IsInteractable) return;
        held = true;
        hovered = true;
        ShowState(0f);
    }

    void IReleaseHandler.OnReleased(InterfacePointerEvent pointer)
    {
        held = false;
        ShowState(0f);
    }

    void IClickHandler.OnClicked(InterfacePointerEvent pointer) => Click();

    /// <summary>The graphic the transition shows on.</summary>
    public InterfaceGraphic? ResolveTarget() => TransitionTarget.Exists() ? TransitionTarget : GetComponent<InterfaceGraphic>();

    /// <summary>Moves the target's look towards the current state; the event system calls it every frame with real time.</summary>
    internal void ShowState(float realDelta)
    {
        var target = ResolveTarget();
        if (lastTarget is not null && lastTarget != target) Reset(lastTarget);
        lastTarget = target;
        if (target is null) return;
        var state = State;

        if (Transition == ButtonTransition.ColourTint)
        {
            var colours = Colours;
            var wanted = colours.For(state) * colours.Multiplier;
            if (!fadeStarted || wanted != fadeTo)
            {
                fadeFrom = fadeStarted ? target.TintColour : wanted;
                fadeTo = wanted;
                fadeElapsed = 0f;
                fadeStarted = true;
            }
            fadeElapsed += realDelta;
            float t = colours.FadeDuration > 0f ? fadeElapsed / colours.FadeDuration : 1f;
            target.TintColour = t >= 1f ? fadeTo : Colour.Lerp(fadeFrom, fadeTo, t);
        }
        else if (target.TintColour != Colour.White)
        {
            target.TintColour = Colour.White;
            fadeStarted = false;
        }

        if (target is Image image)
            image.SwappedSprite = Transition == ButtonTransition.SpriteSwap ? Sprites.For(state) : null;
    }

    private void Reset(InterfaceGraphic graphic)
    {
        graphic.TintColour = Colour.White;
        if (graphic is Image image) image.SwappedSprite = null;
        fadeStarted = false;
    }

    protected override void OnEnable()
    {
        OnClick.Check(this);
        if (Engine is { } engine) engine.Interface.Add(this);
    }

    protected override void OnDisable()
    {
        held = false;
        hovered = false;
        Engine?.Interface.Remove(this);
        var target = ResolveTarget();
        if (target is not null) Reset(target);
    }
}
