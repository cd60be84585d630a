using Drawbridge.Platform.Cameras;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Particles;

namespace Drawbridge.Platform.Rendering;

/// <summary>
/// Everything the host draws in 3D, as one engine sees it: the screen size (the host sets it every frame), the main
/// camera, and the enabled cameras, renderers and lights of the running scene in the order they were enabled.
/// Components join these lists when they are enabled on an active object and leave them when disabled or destroyed.
/// </summary>
public sealed class RenderingSystem
{
    /// <summary>The screen size assumed until the host tells otherwise: a portrait phone.</summary>
    public const int DefaultScreenWidth = 1080, DefaultScreenHeight = 1920;

    private readonly List<Camera> cameras = new();
    private readonly List<Renderer> renderers = new();
    private readonly List<MeshRenderer> meshRenderers = new();
    private readonly List<LineRenderer> lineRenderers = new();
    private readonly List<ParticleSystem> particleSystems = new();
    private readonly List<DirectionalLight> lights = new();
    private readonly List<VirtualCamera> virtualCameras = new();
    private Camera? explicitMain;
    private int enableSequence;

    internal RenderingSystem(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    /// <summary>
    /// Whether a host draws this engine's frames (true unless told otherwise). A headless run, such as the simulator,
    /// sets it false before the scene is built; what only makes the picture (painting textures, moving particles)
    /// may then be left out. Nothing the game reads depends on it, so a run plays the same frames either way.
    /// </summary>
    public bool IsDrawn { get; set; } = true;

    /// <summary>The screen (window) width in pixels.</summary>
    public int ScreenWidth { get; private set; } = DefaultScreenWidth;

    /// <summary>The screen (window) height in pixels.</summary>
    public int ScreenHeight { get; private set; } = DefaultScreenHeight;

    /// <summary>Width over height.</summary>
    public float ScreenAspect => (float)ScreenWidth / ScreenHeight;

    /// <summary>The host reports the drawable size in pixels (at least 1 × 1), once a frame before stepping the engine.</summary>
    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>
    /// The camera the game sees through: the one set here while it is enabled on an active object, otherwise the
    /// first enabled camera whose object is tagged "MainCamera"; null when there is none.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            if (explicitMain is not null && explicitMain.IsActiveAndEnabled) return explicitMain;
            foreach (var c in cameras)
                if (c.Tag == Camera.MainCameraTag) return c;
            return null;
        }
        set => explicitMain = value;
    }

    /// <summary>The light that fills every surface from all sides (multiplies the material colour).</summary>
    public Colour AmbientColour { get; set; } = new(0.45f, 0.45f, 0.5f, 1f);

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Every enabled renderer (meshes, lines and any other kind), in the order they were enabled.</summary>
    public IReadOnlyList<Renderer> Renderers => renderers;

    public IReadOnlyList<MeshRenderer> MeshRenderers => meshRenderers;
    public IReadOnlyList<LineRenderer> LineRenderers => lineRenderers;
    public IReadOnlyList<DirectionalLight> Lights => lights;

    /// <summary>Enabled virtual cameras (views a camera rig can move the main camera to).</summary>
    public IReadOnlyList<VirtualCamera> VirtualCameras => virtualCameras;

    internal void Add(Camera c) => cameras.Add(c);
    internal void Remove(Camera c) => cameras.Remove(c);

    internal void Add(Renderer r)
    {
        renderers.Add(r);
        if (r is MeshRenderer m) meshRenderers.Add(m);
        else if (r is LineRenderer l) lineRenderers.Add(l);
    }

    internal void Remove(Renderer r)
    {
        renderers.Remove(r);
        if (r is MeshRenderer m) meshRenderers.Remove(m);
        else if (r is LineRenderer l) lineRenderers.Remove(l);
    }

    /// <summary>Enabled particle systems, in the order they were enabled.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;

    internal void Add(ParticleSystem p) => particleSystems.Add(p);
    internal void Remove(ParticleSystem p) => particleSystems.Remove(p);

    internal void Add(DirectionalLight l) => lights.Add(l);
    internal void Remove(DirectionalLight l) => lights.Remove(l);

    internal int Add(VirtualCamera v)
    {
        virtualCameras.Add(v);
        return ++enableSequence;
    }

    internal void Remove(VirtualCamera v) => virtualCameras.Remove(v);
}
