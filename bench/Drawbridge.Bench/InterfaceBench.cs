/*
 * Fills one canvas with 20 panels of nine small elements and measures what the interface costs
 * once nothing more is added. Run gets the scene from Build and steps the engine once before it
 * reports the draw list and the raycast hits. It then drives frames with a simulated pointer,
 * warming them up before the first measurement. The raycast and the refresh are measured last on
 * the same engine, so they see the state the pointer sweep left behind.
 */
using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Bench;

/// <summary>A steady frame with an interface of 200 elements, and the interface raycast over them.</summary>
public sealed class InterfaceBench : IBenchSuite
{
    public string Name => "interface";

    private const int Panels = 20, PerPanel = 9; // 20 panels + 180 elements = 200 elements with graphics

    public void Run(Bench bench)
    {
        var engine = new Engine();
        engine.Rendering.SetScreenSize(1080, 1920);
        int elements = Build(engine);
        var centre = new Vector2(258, 1010); // over an element of the middle row and its panel
        var pointer = new PointerSample(false, centre);
        engine.Step(0.016f, pointer);
        Console.WriteLine($"  ({elements} elements with graphics, {engine.Interface.DrawList.Count} in the draw list)");

        // Given room for a hit on each element and reused by the later raycasts, so that growing
        // the list stays out of their allocation figure.
        var hits = new List<InterfaceRaycastResult>(elements);
        engine.Interface.RaycastAll(centre, hits);
        Console.WriteLine($"  ({hits.Count} elements under the raycast point)");

        // The pointer sweeps over the buttons, pressing and releasing now and then: hover, tint fades, clicks.
        int frame = 0;
        void SteadyFrame()
        {
            frame++;
            // x stays within 100 to 979 and y, below, within 200 to 1699, both inside the 1080 x
            // 1920 screen. The strides 7 and 13 share no factor with 880 and 1500, so neither
            // coordinate repeats before its range is used up. Frame 40 gives (380, 720) pressed;
            // frame 45 is the release.
            float x = 100 + (frame * 7) % 880;
            engine.Step(0.016f, new PointerSample(frame % 40 < 5, new Vector2(x, 200 + (frame * 13) % 1500)));
        }
        for (int i = 0; i < 2000; i++) SteadyFrame(); // every pointer position once, so that lists have grown to size
        bench.AllocatedBytes("steady frame, 200 interface elements, pointer moving", SteadyFrame, 2000);
        bench.TimeNs("steady frame, 200 interface elements (whole engine step)", SteadyFrame, 200);

        double ns = bench.TimeNs($"interface raycast over {elements} elements", () => engine.Interface.RaycastAll(centre, hits), 2000);
        // Divided by the number of elements built, not by the few that are hit.
        Console.WriteLine($"  {"  per element",-58} {Bench.Format(ns / elements),12}  (goal: well under 1 us)");
        bench.AllocatedBytes("interface raycast", () => engine.Interface.RaycastAll(centre, hits), 2000);
        bench.TimeNs("layout and draw list (end-of-frame refresh)", engine.Interface.Refresh, 2000);
    }

    /// <summary>
    /// Returns the number of panels and elements made; the canvas is left out because it gets no
    /// graphic.
    /// </summary>
    private static int Build(Engine engine)
    {
        var scene = engine.Scene;
        var canvasObject = scene.CreateObject("canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var sprite = new Sprite("panel", new Texture2D("panel", 32, 32, Colour.White), border: SpriteBorder.All(8));
        int count = 0;
        for (int p = 0; p < Panels; p++)
        {
            var panel = scene.CreateObject($"panel {p}", canvasObject.Transform);
            var prt = panel.AddComponent<RectTransform>();
            prt.SizeDelta = new Vector2(500, 180);
            // Two columns of ten rows: panel 7 lands at (260, -330). Pitches of 520 and 190 leave
            // gaps of 20 and 10 between panels of 500 x 180.
            prt.AnchoredPosition = new Vector2((p % 2) * 520 - 260, (p / 2) * 190 - 900);
            panel.AddComponent<Image>().Sprite = sprite;
            panel.GetComponent<Image>()!.Type = ImageType.Sliced;
            if (p % 4 == 0) panel.AddComponent<CanvasGroup>().Alpha = 0.9f;
            if (p % 5 == 0) panel.AddComponent<RowLayout>().Spacing = 4;
            count++;
            for (int i = 0; i < PerPanel; i++)
            {
                var child = scene.CreateObject($"element {p}.{i}", panel.Transform);
                var rt = child.AddComponent<RectTransform>();
                rt.SizeDelta = new Vector2(50, 50);
                rt.AnchoredPosition = new Vector2(i * 52 - 230, 0);
                switch (i % 3)
                {
                    case 0:
                        child.AddComponent<Image>().Sprite = sprite;
                        child.AddComponent<Button>();
                        break;
                    case 1:
                        var label = child.AddComponent<TextLabel>();
                        label.Text = "123";
                        // Labels sit at i = 1, 4 and 7, so only the middle one has BestFit on: 20
                        // of the 60 labels.
                        label.BestFit = i % 2 == 0;
                        break;
                    default:
                        var fill = child.AddComponent<Image>();
                        fill.Type = ImageType.Filled;
                        fill.FillAmount = 0.6f;
                        break;
                }
                count++;
            }
        }
        return count;
    }
}
