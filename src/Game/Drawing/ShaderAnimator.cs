using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;
using Drawbridge.Platform.Tweening;

namespace Drawbridge.Game.Drawing;

/// <summary>One animated material property: its name, the value a reset gives, and the value a transition ends at.</summary>
[DesignerData]
public class ShaderParamInfo<T>
{
    public string param = "";

    /// <summary>Not read by the float form, which moves one unit a second whatever this says.</summary>
    public float duration = 1f;

    public T initialValue = default!;
    public T finalValue = default!;
    protected T currentValue = default!;

    /// <summary>Resets to the initial value.</summary>
    public virtual void Start() { }

    /// <summary>Advances by <paramref name="value"/>.</summary>
    public virtual void Update(T value) { }

    public virtual bool IsCompleted => false;

    public virtual T CurrentValue => currentValue;
}

/// <summary>
/// A float property that rises by what it is given (the frame time: one unit a second) and takes its final value in
/// the first update whose magnitude passes the final value's.
/// </summary>
[DesignerData]
public class ShaderParamFloat : ShaderParamInfo<float>
{
    /// <summary>A parameter that starts from <paramref name="current"/> (the value it holds as loaded).</summary>
    public ShaderParamFloat WithCurrentValue(float current)
    {
        currentValue = current;
        return this;
    }

    public override void Start() => currentValue = initialValue;

    public override void Update(float value)
    {
        currentValue += value;
        if (float.Abs(currentValue) > float.Abs(finalValue)) currentValue = finalValue;
    }

    public override bool IsCompleted => currentValue == finalValue;
}

/// <summary>
/// Runs named float transitions on its object's renderers: <see cref="StartTransition"/> moves a parameter towards
/// its final value every frame and writes it into each renderer's own material until it arrives. With nothing
/// running the animator disables itself and costs nothing.
/// </summary>
public class ShaderAnimator : Component
{
    public List<ShaderParamFloat> shaderParams = new();
    public List<Renderer> meshes = new();
    public List<ShaderParamFloat> paramsEnabled = new();
    public List<ShaderParamFloat> paramDisabled = new();

    protected override void OnBeforeFirstFrame()
    {
        paramDisabled = new List<ShaderParamFloat>(shaderParams);
        if (meshes.Count > 0) return;
        // The object's own renderers, then those of it and its active descendants: its own appear twice, harmlessly.
        SceneObject.GetComponents(meshes);
        meshes.AddRange(SceneObject.GetComponentsInChildren<Renderer>());
    }

    protected override void OnFrame()
    {
        if (paramsEnabled.Count == 0)
        {
            Enabled = false;
            return;
        }
        float delta = Running.Time.DeltaTime;
        for (int i = paramsEnabled.Count - 1; i >= 0; i--)
        {
            var record = paramsEnabled[i];
            record.Update(delta);
            float value = record.CurrentValue;
            for (int m = meshes.Count - 1; m >= 0; m--) meshes[m].Material.SetFloat(record.param, value);
            if (record.IsCompleted)
            {
                paramsEnabled.RemoveAt(i);
                paramDisabled.Add(record);
            }
        }
    }

    /// <summary>Starts the first parameter named <paramref name="paramName"/> (exact); an unknown name does nothing.</summary>
    public void StartTransition(string paramName)
    {
        foreach (var record in paramDisabled)
            if (record.param == paramName)
            {
                paramsEnabled.Add(record);
                Enabled = true;
                return;
            }
    }

    public void AddRenderer(Renderer renderer) => meshes.Add(renderer);
}

/// <summary>Sets a float property of one renderer's own material at once, or tweens it there.</summary>
public class MaterialFloatPropertySetter : Component
{
    public string propertyName = "";
    public float duration = 1f;
    public Ease ease = Easing.Default;
    public Renderer? renderer;
    public WiredEvent onComplete = new();

    public void SetFloat(float value) => renderer?.Material.SetFloat(propertyName, value);

    /// <summary>Tweens from the present value to <paramref name="toValue"/>; an earlier tween of it is not stopped.</summary>
    public void SetFloatTween(float toValue) =>
        renderer!.TweenFloat(propertyName, toValue, duration).WithEase(ease).WhenComplete(() => onComplete?.Invoke());
}

/// <summary>Sets an integer property of one renderer's own material.</summary>
public class MaterialIntPropertySetter : Component
{
    public string propertyName = "";
    public Renderer? renderer;

    public void SetInt(int value) => renderer?.Material.SetInt(propertyName, value);
}
