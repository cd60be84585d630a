using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Interface;

/// <summary>
/// Settings for an element and everything below it: an alpha that multiplies theirs, whether their buttons work,
/// and whether they catch the pointer at all. Nested groups combine (alphas multiply, the switches must all be on).
/// </summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set { if (float.IsFinite(value)) alpha = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>When off, the buttons below do not respond (and show their disabled look).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When off, nothing below is listed by the interface raycast: the pointer goes through.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    protected override void OnEnable()
    {
        var rt = GetComponent<RectTransform>() ?? SceneObject.AddComponent(new RectTransform());
        rt.group = this;
    }

    protected override void OnDisable()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is not null && rt.group == this) rt.group = null;
    }

    /// <summary>Whether every enabled group at or above <paramref name="obj"/> lets its buttons work.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is CanvasGroup { Interactable: false } g && g.IsActiveAndEnabled) return false;
        }
        return true;
    }
}
