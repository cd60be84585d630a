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
/// (the call lists, copied with templates), for elements that need them without being buttons.
/// </summary>
public sealed class PointerEventRelay : Component, IPressHandler, IReleaseHandler, IClickHandler
{
    public event Action<InterfacePointerEvent>? Pressed;
    public event Action<InterfacePointerEvent>? Released;
    public event Action<InterfacePointerEvent>? Clicked;

    public InterfaceCallList OnPress { get; set; } = new();
    public InterfaceCallList OnRelease { get; set; } = new();
    public InterfaceCallList OnClick { get; set; } = new();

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

/// <summary>One designer-made call: a component and the name of one of its operations without arguments.</summary>
[DesignerData]
public sealed class InterfaceCall
{
    public Component? Target { get; set; }
    public string Operation { get; set; } = "";

    public static InterfaceCall To(Component target, string operation) => new() { Target = target, Operation = operation };

    /// <summary>Runs the operation; a destroyed or missing target is skipped, an unknown operation throws.</summary>
    public void Invoke()
    {
        if (Target is null || Target.IsDestroyed) return;
        var call = Operations.Find(Target.GetType(), Operation)
            ?? throw new InvalidOperationException($"{Target.GetType().Name} has no operation \"{Operation}\" without arguments.");
        call(Target);
    }

    public override string ToString() => $"{Target}.{Operation}";
}

/// <summary>Designer-made calls run in list order. Part of template data: a copy's calls point at the copy's own parts.</summary>
[DesignerData]
public sealed class InterfaceCallList
{
    public List<InterfaceCall> Calls { get; set; } = new();

    public int Count => Calls.Count;

    public InterfaceCallList Add(Component target, string operation)
    {
        Calls.Add(InterfaceCall.To(target, operation));
        return this;
    }

    public void Invoke()
    {
        for (int i = 0; i < Calls.Count; i++) Calls[i].Invoke();
    }
}
