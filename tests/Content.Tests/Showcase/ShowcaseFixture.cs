using Drawbridge.Content.Showcase;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;

namespace Drawbridge.Content.Tests.Showcase;

/// <summary>A showcase built on a headless engine with a portrait phone screen, its log captured.</summary>
internal sealed class ShowcaseRun
{
    public const int Width = 540, Height = 960;

    public ShowcaseRun()
    {
        Engine = new Engine(Platform.Diagnostics.Log.Capturing(out var capture));
        Log = capture;
        Engine.Rendering.SetScreenSize(Width, Height);
        Runner = new HeadlessRunner(Engine);
        ShowcaseScene.Build(Engine);
    }

    public Engine Engine { get; }
    public HeadlessRunner Runner { get; }
    public LogCapture Log { get; }
    public Scene Scene => Engine.Scene;
}
