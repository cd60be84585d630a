using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Platform.Interface;

/// <summary>One entry of the interface draw list: a graphic, where it is on the screen and the colour to draw it in.</summary>
/// <param name="Graphic">An <see cref="Image"/> or a <see cref="TextLabel"/>.</param>
/// <param name="Canvas">The root canvas it is drawn on.</param>
/// <param name="Quad">Its rectangle's corners in screen pixels from the lower-left.</param>
/// <param name="Colour">The graphic's colour × its tint × the alpha of the canvas groups above it.</param>
/// <param name="PixelsPerUnit">Screen pixels per canvas unit along the element's height (font sizes are in canvas units).</param>
public readonly record struct InterfaceDrawItem(InterfaceGraphic Graphic, Canvas Canvas, ScreenQuad Quad, Colour Colour, float PixelsPerUnit);

/// <summary>One element under a screen point: the object hit, its graphic and canvas, and its place in drawing order (higher is on top).</summary>
public readonly record struct InterfaceRaycastResult(SceneObject SceneObject, InterfaceGraphic Graphic, Canvas Canvas, int DrawOrder, Vector2 ScreenPosition);

/// <summary>
/// The interface of one engine: its canvases, the layout of their elements, the list the host draws, the interface
/// raycast, and the event system that turns the pointer into presses, releases and clicks.
/// </summary>
/// <remarks>
/// Every frame, with the other deferred work (after every-frame work, before late work), the event system reads
/// <see cref="Engine.Pointer"/>: a press goes to the nearest press handler at or above the topmost element under
/// the pointer; the release goes to the same handler wherever the pointer is; if the topmost click handler under
/// the pointer at the release is the one found at the press, it gets a click. Buttons are press, release and click
/// handlers. At the end of every frame the layout is brought up to date and <see cref="DrawList"/> rebuilt.
/// </remarks>
public sealed class InterfaceSystem
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Button> buttons = new();
    private readonly List<InterfaceDrawItem> drawList = new();
    private bool drawing = true;
    private readonly List<InterfaceRaycastResult> hits = new();
    private readonly List<InterfaceRaycastResult> pointerHits = new();
    private long pointerHitsFrame = -1;
    private Vector2 pointerHitsPoint;
    private int canvasSequence;
    private SceneObject? pressObject;
    private SceneObject? clickObject;
    private Button? hoveredButton;

    // The walk's job: collect drawing, or collect hits under a point.
    private bool collectingHits;
    private Vector2 hitPoint;
    private List<InterfaceRaycastResult>? hitInto;
    private int order;

    internal InterfaceSystem(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    /// <summary>Enabled canvases in drawing order (sort order, then the order they were enabled), as of the last layout.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>
    /// Everything to draw over the 3D scene, back to front, as of the last layout (the end of the last frame): draw
    /// each entry's graphic in order. An <see cref="Image"/> gives its triangles through <see cref="Image.BuildGeometry"/>;
    /// a <see cref="TextLabel"/> is drawn inside the quad. Empty while no host draws the engine (<see cref="Rendering.RenderingSystem.IsDrawn"/>).
    /// </summary>
    public IReadOnlyList<InterfaceDrawItem> DrawList => drawList;

    /// <summary>Measures text for best fit; the host sets one with real font metrics.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>When off, the pointer reaches no interface element (raycasts still work).</summary>
    public bool EventsEnabled { get; set; } = true;

    /// <summary>The object that took the current press, if the pointer is held on one.</summary>
    public SceneObject? PressedObject => pressObject;

    /// <summary>The button under the pointer, if any.</summary>
    public Button? HoveredButton => hoveredButton;

    // ---- layout and drawing ----

    /// <summary>Brings every canvas's layout up to date and rebuilds the draw list. Runs at the end of every frame.</summary>
    public void Refresh()
    {
        collectingHits = false;
        // With no host to draw it, the layout is brought up to date (the pointer's hits depend on it) but no draw list is made.
        drawing = Engine.Rendering.IsDrawn;
        drawList.Clear();
        Walk();
    }

    // A fault in the interface must not cost the rest of the end of the frame (the preferences flush).
    /// <summary>The end of a frame: layout, and the draw list the host draws.</summary>
    internal void RefreshAtEndOfFrame()
    {
        try
        {
            Refresh();
        }
        catch (Exception e) when (!Engine.RethrowComponentErrors)
        {
            Engine.Log.Error($"Interface layout: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    /// <summary>
    /// Lists every element under <paramref name="screenPoint"/> (pixels from the lower-left) that catches the pointer,
    /// topmost first, into <paramref name="results"/> (cleared first). An element catches the pointer when its graphic
    /// is enabled with <see cref="InterfaceGraphic.RaycastTarget"/> on, on an active object, and no canvas group at or
    /// above it has <see cref="CanvasGroup.BlocksRaycasts"/> off. The layout is brought up to date first.
    /// </summary>
    public void RaycastAll(Vector2 screenPoint, List<InterfaceRaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        collectingHits = true;
        hitPoint = screenPoint;
        hitInto = results;
        try
        {
            Walk();
        }
        finally
        {
            collectingHits = false;
            hitInto = null;
        }
        results.Reverse();
    }

    /// <summary>
    /// The elements under the engine's pointer in this frame, topmost first. Worked out at the first question of a frame
    /// and kept for the rest of it, so the gameplay can ask at every physics step (is this press on the card bar?)
    /// without walking the canvases again. The list is the system's own: read it, do not keep it.
    /// </summary>
    public IReadOnlyList<InterfaceRaycastResult> HitsUnderPointer
    {
        get
        {
            Vector2 point = Engine.Pointer.Position;
            if (pointerHitsFrame != Engine.Time.FrameCount || pointerHitsPoint != point)
            {
                RaycastAll(point, pointerHits);
                pointerHitsFrame = Engine.Time.FrameCount;
                pointerHitsPoint = point;
            }
            return pointerHits;
        }
    }

    /// <summary>Whether any element that catches the pointer lies under <paramref name="screenPoint"/>, on one of the layers of <paramref name="layerMask"/>.</summary>
    public bool IsOverElement(Vector2 screenPoint, int layerMask = -1)
    {
        RaycastAll(screenPoint, hits);
        foreach (var hit in hits)
            if ((layerMask & (1 << hit.SceneObject.Layer)) != 0) return true;
        return false;
    }

    private void Walk()
    {
        SortCanvases();
        order = 0;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            canvas.Place();
            Visit(canvas.Transform, canvas, 1f, true);
        }
    }

    private void Visit(Transform t, Canvas canvas, float alpha, bool blocks)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var rt = RectangleOf(obj);
        if (rt is not null)
        {
            rt.Validate(parentsValid: true);
            var group = rt.group;
            if (group is not null && group.IsActiveAndEnabled)
            {
                alpha *= group.Alpha;
                blocks &= group.BlocksRaycasts;
            }
            var layout = rt.layout;
            if (layout is not null && layout.IsActiveAndEnabled) layout.Arrange();
            var graphic = rt.graphic;
            if (graphic is not null && graphic.IsActiveAndEnabled)
            {
                if (collectingHits)
                {
                    if (blocks && graphic.RaycastTarget && rt.ComputeScreenQuadValidated(canvas).Contains(hitPoint))
                        hitInto!.Add(new InterfaceRaycastResult(obj, graphic, canvas, order, hitPoint));
                }
                else if (drawing)
                {
                    if (graphic is TextLabel label) label.Fit(TextMeasurer);
                    var quad = rt.ComputeScreenQuadValidated(canvas);
                    var size = rt.Size;
                    float ppu = size.Y > 1e-6f ? quad.Height / size.Y : canvas.ScaleFactor;
                    var colour = graphic.DrawColour;
                    drawList.Add(new InterfaceDrawItem(graphic, canvas, quad, colour with { A = colour.A * alpha }, ppu));
                }
                order++;
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], canvas, alpha, blocks);
    }

    // The object's first rectangle that is not destroyed, as GetComponent finds it. Components are only ever added
    // after the others and a destroyed one stays destroyed, so the one found stays the first until it is destroyed.
    private static RectTransform? RectangleOf(SceneObject obj)
    {
        var rt = (RectTransform?)obj.interfaceRectangle;
        if (rt is null || rt.destroyed)
        {
            rt = obj.GetComponent<RectTransform>();
            obj.interfaceRectangle = rt;
        }
        return rt;
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and nearly free on an already sorted list.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, canvases[j]))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) => a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.enabledOrder < b.enabledOrder);

    // ---- the event system ----

    /// <summary>The deferred work's interface events: what is under the pointer, and press, release and click.</summary>
    internal void RunEventsSafely(GameTime time)
    {
        try
        {
            RunEvents(time);
        }
        catch (Exception e) when (!Engine.RethrowComponentErrors)
        {
            Engine.Log.Error($"Interface events: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    private void RunEvents(GameTime time)
    {
        var pointer = Engine.Pointer;
        SceneObject? top = null;
        if (EventsEnabled)
        {
            RaycastAll(pointer.Position, hits);
            if (hits.Count > 0) top = hits[0].SceneObject;
        }

        var hovered = FindHandlerObject<Button>(top)?.GetComponent<Button>();
        if (hovered is not null && !hovered.IsActiveAndEnabled) hovered = null;
        if (hovered != hoveredButton)
        {
            if (hoveredButton is not null) hoveredButton.hovered = false;
            hoveredButton = hovered;
        }
        if (hoveredButton is not null) hoveredButton.hovered = true;

        if (pointer.Pressed && EventsEnabled)
        {
            pressObject = FindHandlerObject<IPressHandler>(top);
            clickObject = FindHandlerObject<IClickHandler>(top);
            var e = new InterfacePointerEvent(pointer.Position, pressObject, top);
            if (pressObject is not null) Deliver<IPressHandler>(pressObject, e);
        }
        else if (pointer.Released)
        {
            var pressed = pressObject;
            var clicked = clickObject;
            pressObject = null;
            clickObject = null;
            var e = new InterfacePointerEvent(pointer.Position, pressed, top);
            if (pressed is not null && !pressed.IsDestroyed) Deliver<IReleaseHandler>(pressed, e);
            if (clicked is not null && !clicked.IsDestroyed && EventsEnabled && FindHandlerObject<IClickHandler>(top) == clicked)
                Deliver<IClickHandler>(clicked, e);
        }

        float delta = time.UnscaledDeltaTime;
        for (int i = buttons.Count - 1; i >= 0; i--)
        {
            if (i >= buttons.Count) continue;
            var b = buttons[i];
            if (b.IsActiveAndEnabled) b.ShowState(delta);
        }
    }

    /// <summary>The nearest object at or above <paramref name="start"/> with an enabled component of type T.</summary>
    private static SceneObject? FindHandlerObject<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled) return t.SceneObject;
        }
        return null;
    }

    private void Deliver<T>(SceneObject target, InterfacePointerEvent e) where T : class
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (handler)
                {
                    case IPressHandler p when typeof(T) == typeof(IPressHandler): p.OnPressed(e); break;
                    case IReleaseHandler r when typeof(T) == typeof(IReleaseHandler): r.OnReleased(e); break;
                    case IClickHandler k when typeof(T) == typeof(IClickHandler): k.OnClicked(e); break;
                }
            }
            catch (Exception ex) when (Engine.ReportComponentError(c, ex))
            {
            }
        }
    }

    // ---- registration ----

    internal void Add(Canvas canvas)
    {
        canvas.enabledOrder = ++canvasSequence;
        canvases.Add(canvas);
    }

    internal void Remove(Canvas canvas) => canvases.Remove(canvas);

    internal void Add(Button button) => buttons.Add(button);

    internal void Remove(Button button)
    {
        buttons.Remove(button);
        if (hoveredButton == button) hoveredButton = null;
    }
}
