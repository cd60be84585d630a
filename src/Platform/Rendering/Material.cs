using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Rendering;

/// <summary>
/// How a surface looks: a colour, an optional texture, the name of the shader the host draws it with, and named
/// float and int properties that the shader reads (the fade shader reads "_Progress", for example).
/// A property exists once it has been declared (<see cref="DeclareFloat"/>, <see cref="DeclareInt"/>); writing a
/// property the material does not have is ignored, as the shader would have nothing to read it.
/// Shared by reference between the renderers and template copies that use it; a renderer that needs its own
/// look takes its own copy (<see cref="Renderer.Material"/>).
/// </summary>
public sealed class Material : ISharedAsset
{
    /// <summary>Opaque surfaces draw in this queue, first.</summary>
    public const int OpaqueQueue = 2000;

    /// <summary>Surfaces in this queue or above are transparent: drawn after the opaque ones, farthest first, blended by alpha.</summary>
    public const int TransparentQueue = 3000;

    /// <summary>The shader the host uses when none is named: lit by the lights and the ambient colour.</summary>
    public const string DefaultShader = "Lit";

    private readonly List<string> floatNames = new();
    private readonly List<float> floatValues = new();
    private readonly List<string> intNames = new();
    private readonly List<int> intValues = new();

    public Material(string name = "Material", string shader = DefaultShader)
    {
        Name = name;
        Shader = shader;
    }

    /// <summary>A copy with its own properties; the texture stays shared.</summary>
    public Material(Material source, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = name ?? source.Name;
        Shader = source.Shader;
        Colour = source.Colour;
        Texture = source.Texture;
        RenderQueue = source.RenderQueue;
        DoubleSided = source.DoubleSided;
        floatNames.AddRange(source.floatNames);
        floatValues.AddRange(source.floatValues);
        intNames.AddRange(source.intNames);
        intValues.AddRange(source.intValues);
    }

    public string Name { get; set; }

    /// <summary>The shader's name, which the host maps to its own drawing: "Lit" (default), "Unlit", "Fade" and so on.</summary>
    public string Shader { get; set; }

    /// <summary>The main colour; multiplies the texture.</summary>
    public Colour Colour { get; set; } = Colour.White;

    /// <summary>The main texture, or none (a plain colour).</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>Drawing order: <see cref="OpaqueQueue"/> (2000) unless set; <see cref="TransparentQueue"/> (3000) and above blend.</summary>
    public int RenderQueue { get; set; } = OpaqueQueue;

    /// <summary>Transparent materials draw after opaque ones, blended by alpha. Setting it moves the queue to 3000 or 2000.</summary>
    public bool Transparent
    {
        get => RenderQueue >= TransparentQueue - 500;
        set => RenderQueue = value ? TransparentQueue : OpaqueQueue;
    }

    /// <summary>Both faces drawn (no back-face culling).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>The renderer whose own copy this is; null for a material shared as an asset.</summary>
    internal object? Owner { get; set; }

    // ---- named properties ----

    /// <summary>Gives the material a float property (or sets its value when it has one).</summary>
    public Material DeclareFloat(string name, float value = 0f)
    {
        int i = floatNames.IndexOf(name);
        if (i < 0) { floatNames.Add(name); floatValues.Add(value); }
        else floatValues[i] = value;
        return this;
    }

    /// <summary>Gives the material an int property (or sets its value when it has one).</summary>
    public Material DeclareInt(string name, int value = 0)
    {
        int i = intNames.IndexOf(name);
        if (i < 0) { intNames.Add(name); intValues.Add(value); }
        else intValues[i] = value;
        return this;
    }

    /// <summary>Whether the material has a float or int property of this name.</summary>
    public bool HasProperty(string name) => floatNames.IndexOf(name) >= 0 || intNames.IndexOf(name) >= 0;

    public bool HasFloat(string name) => floatNames.IndexOf(name) >= 0;
    public bool HasInt(string name) => intNames.IndexOf(name) >= 0;

    /// <summary>The float property's value; 0 when the material has no such property.</summary>
    public float GetFloat(string name)
    {
        int i = floatNames.IndexOf(name);
        return i < 0 ? 0f : floatValues[i];
    }

    /// <summary>Sets a declared float property; a property the material does not have is ignored.</summary>
    public void SetFloat(string name, float value)
    {
        int i = floatNames.IndexOf(name);
        if (i >= 0) floatValues[i] = value;
    }

    /// <summary>The int property's value; 0 when the material has no such property.</summary>
    public int GetInt(string name)
    {
        int i = intNames.IndexOf(name);
        return i < 0 ? 0 : intValues[i];
    }

    /// <summary>Sets a declared int property; a property the material does not have is ignored.</summary>
    public void SetInt(string name, int value)
    {
        int i = intNames.IndexOf(name);
        if (i >= 0) intValues[i] = value;
    }

    /// <summary>The float properties, by name, in the order they were declared (for the host's shaders).</summary>
    public int FloatCount => floatNames.Count;
    public string GetFloatName(int index) => floatNames[index];
    public float GetFloatAt(int index) => floatValues[index];

    /// <summary>The int properties, by name, in the order they were declared.</summary>
    public int IntCount => intNames.Count;
    public string GetIntName(int index) => intNames[index];
    public int GetIntAt(int index) => intValues[index];

    public override string ToString() => $"{Name} ({Shader})";
}
