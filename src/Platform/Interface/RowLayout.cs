using System.Numerics;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Interface;

/// <summary>Which way a <see cref="RowLayout"/> lines its children up.</summary>
public enum LayoutDirection
{
    /// <summary>Left to right, in sibling order.</summary>
    Horizontal,
    /// <summary>Top to bottom, in sibling order.</summary>
    Vertical,
}

/// <summary>Where a <see cref="RowLayout"/>'s row sits along its direction.</summary>
public enum LayoutAlignment { Start, Centre, End }

/// <summary>
/// Lines up the active children of its element in a row or a column, in sibling order, each at its own size,
/// with <see cref="Spacing"/> between them, inside the element's rectangle less its padding, centred across the
/// row. It places them at every layout (the end of each frame and every interface raycast), so positions set on
/// the children themselves are overridden.
/// </summary>
public sealed class RowLayout : Component
{
    public LayoutDirection Direction { get; set; } = LayoutDirection.Horizontal;
    public LayoutAlignment Alignment { get; set; } = LayoutAlignment.Centre;
    public float Spacing { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }

    /// <summary>Places the children now.</summary>
    public void Arrange()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        var rect = rt.Rect;
        var children = Transform.Children;
        bool horizontal = Direction == LayoutDirection.Horizontal;

        float total = 0f;
        int count = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var child = Placeable(children[i]);
            if (child is null) continue;
            var s = child.Size;
            total += horizontal ? s.X : s.Y;
            count++;
        }
        if (count == 0) return;
        total += Spacing * (count - 1);

        float innerMin = horizontal ? rect.XMin + PaddingLeft : rect.YMin + PaddingBottom;
        float innerMax = horizontal ? rect.XMax - PaddingRight : rect.YMax - PaddingTop;
        float free = innerMax - innerMin - total;
        float cursor = Alignment switch
        {
            LayoutAlignment.Start => 0f,
            LayoutAlignment.End => free,
            _ => free * 0.5f,
        };
        float crossCentre = horizontal
            ? (rect.YMin + PaddingBottom + rect.YMax - PaddingTop) * 0.5f
            : (rect.XMin + PaddingLeft + rect.XMax - PaddingRight) * 0.5f;
        var centre = rect.Centre;

        for (int i = 0; i < children.Count; i++)
        {
            var child = Placeable(children[i]);
            if (child is null) continue;
            var size = child.Size;
            var pivot = child.Pivot;
            Vector2 slotMin;
            if (horizontal)
            {
                slotMin = new Vector2(innerMin + cursor, crossCentre - size.Y * 0.5f);
                cursor += size.X + Spacing;
            }
            else
            {
                // Columns run from the top down.
                slotMin = new Vector2(crossCentre - size.X * 0.5f, innerMax - cursor - size.Y);
                cursor += size.Y + Spacing;
            }
            child.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            child.AnchoredPosition = slotMin + pivot * size - centre;
        }
    }

    private static RectTransform? Placeable(Transform t)
    {
        if (!t.SceneObject.ActiveSelf) return null;
        return t.SceneObject.GetComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        var rt = GetComponent<RectTransform>() ?? SceneObject.AddComponent(new RectTransform());
        rt.layout = this;
    }

    protected override void OnDisable()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is not null && rt.layout == this) rt.layout = null;
    }
}
