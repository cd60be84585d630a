using System.Numerics;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Interface;

/// <summary>What the interface event system tells a handler: where the pointer is, what it pressed, what is under it.</summary>
public readonly record struct InterfacePointerEvent(Vector2 Position, SceneObject? PressedObject, SceneObject? ObjectUnderPointer);

/// <summary>A component told when the pointer is pressed on its element (or on an element below it that has no press handler of its own).</summary>
public interface IPressHandler
{
    void OnPressed(InterfacePointerEvent pointer);
}

/// <summary>A component told when the pointer that was pressed on its element is released, wherever that happens.</summary>
public interface IReleaseHandler
{
    void OnReleased(InterfacePointerEvent pointer);
}

/// <summary>A component told when the pointer is pressed and then released on its element.</summary>
public interface IClickHandler
{
    void OnClicked(InterfacePointerEvent pointer);
}

/// <summary>
/// Hands the pointer's press, release and click on its element to code (the C# events) and to designer-made calls
/// (wired events, copied with templates), for elements that need them without being buttons.
/// </summary>
public sealed class PointerEventRelay : Component, IPressHandler, IReleaseHandler, IClickHandler
{
    public event Action<InterfacePointerEvent>? Pressed;
    public event Action<InterfacePointerEvent>? Released;
    public event Action<InterfacePointerEvent>? Clicked;

    public WiredEvent OnPress { get; set; } = new();
    public WiredEvent OnRelease { get; set; } = new();
    public WiredEvent OnClick { get; set; } = new();

    protected override void OnEnable()
    {
        OnPress.Check(this);
        OnRelease.Check(this);
        OnClick.Check(this);
    }

    void IPressHandler.OnPressed(InterfacePointerEvent pointer)
    {
        Pressed?.Invoke(pointer);
        OnPress.Invoke();
    }

    void IReleaseHandler.OnReleased(InterfacePointerEvent pointer)
    {
        Released?.Invoke(pointer);
        OnRelease.Invoke();
    }

    void IClickHandler.OnClicked(InterfacePointerEvent pointer)
    {
        Clicked?.Invoke(pointer);
        OnClick.Invoke();
    }
}
