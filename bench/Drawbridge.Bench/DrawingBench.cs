using System.Diagnostics;
using System.Numerics;
using Drawbridge.Content.Drawing;
using Drawbridge.Framework;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Physics;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Bench;

/// <summary>
/// The draw system's physics step during a stroke, against its parts done by hand (one floor ray, one wall ray and
/// one copy of the piece); the steps that place nothing; and the card bar's refresh after a placed piece.
/// </summary>
public sealed class DrawingBench : IBenchSuite
{
    public string Name => "drawing";

    private const int Calls = 200, Batches = 15;

    public void Run(Bench bench)
    {
        var assets = new DrawingAssets();
        var engine = new Engine();
        engine.Rendering.SetScreenSize(1080, 1920);
        var scene = engine.Scene;

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0, 26, -24.5f);
        cameraObject.Transform.LookAt(Vector3.Zero);
        var camera = cameraObject.AddComponent<Camera>();
        var floor = scene.CreateObject("Floor");
        floor.Layer = DrawingLayers.Floor;
        floor.AddComponent(new BoxCollider { Size = new Vector3(40, 1, 40), Center = new Vector3(0, -0.5f, 0) });
        for (int i = 0; i < 12; i++)
        {
            var wall = scene.CreateObject($"Wall {i}");
            wall.Layer = DrawingLayers.Obstacle;
            wall.Transform.Position = new Vector3(-18 + 3 * i, 0.5f, 12);
            wall.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 1) });
        }
        var blocking = scene.CreateObject("Blocking Wall");
        blocking.Layer = DrawingLayers.Obstacle;
        blocking.Transform.Position = new Vector3(-6.5f, 0.5f, -6);
        blocking.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 4) });

        // Archer posts: a wood piece is itself an obstacle, so the probe of the next step would meet the last one.
        var card = assets.Card(MaterialType.Arrow, 900);
        var settings = assets.CurrentLevelSettings;
        settings.MaterialsSettingsList = [card];
        var level = scene.CreateObject("Level");
        var draw = scene.CreateObject("Draw System", level.Transform).AddComponent(new DrawSystem
        {
            levelSettings = settings,
            floorLayer = DrawingLayers.FloorMask,
            wallLayers = DrawingLayers.ObstacleMask,
            uiLayer = DrawingLayers.InterfaceMask,
            onDraw = assets.OnDraw,
        });
        var handPlaced = scene.CreateObject("By Hand", level.Transform);
        var physicsStep = Operations.Find(typeof(DrawSystem), "OnPhysicsStep")!;

        // The card bar with the arrows card, charged by each placed piece.
        var canvas = scene.CreateObject("Interface");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var barObject = scene.CreateObject("Card Bar", canvas.Transform);
        barObject.AddComponent<RectTransform>().AnchoredPosition = new Vector2(0, -3000); // away from the stroke
        var bar = barObject.AddComponent(new CardsUiManager { levelSettings = settings, cardsUI = assets.CardTemplate, onMaterialClicked = assets.OnMaterialClicked });
        EventListener.Wire(barObject, assets.OnMaterialClicked, draw, nameof(DrawSystem.SetMaterialType));
        bar.OnLevelLoaded();
        bar.OnCardButtonClicked(bar.allCards[0]);
        draw.OnStartGamePlay();

        var finger = new Vector3(2, 0, -3);
        var s = camera.WorldToScreenPoint(finger);
        engine.Step(0.001f, new PointerSample(true, new Vector2(s.X, s.Y)));
        engine.Step(0.001f, new PointerSample(true, new Vector2(s.X, s.Y)));
        var anchor = scene.CreateObject("Last Piece", level.Transform);
        float width = draw.currentDrawWidth;
        var template = card.materialPrefab!;
        var rotation = template.Transform.LocalRotation;
        var behind = finger - new Vector3(2 * width, 0, 0);
        if (!draw.isMouseMoving || width <= 0f) throw new InvalidOperationException("the stroke did not start");

        // One step that places a piece: the chain's cursor is kept two widths behind the finger.
        void PlacingStep()
        {
            draw.currentDrawnObject = anchor;
            draw.nextPos = behind;
            physicsStep(draw);
        }
        // Its parts by hand: the floor ray through the pointer, the wall ray one width on, a copy of the piece.
        int walls = DrawingLayers.ObstacleMask, floors = DrawingLayers.FloorMask;
        void ByHand()
        {
            var ray = camera.ScreenPointToRay(engine.Pointer.Position);
            engine.Physics.RayCast(ray.Origin, ray.Direction, out var hit, DrawSystem.FloorRayLength, floors);
            engine.Physics.RayCast(behind + new Vector3(width, 0, 0), Vector3.UnitX, out _, width, walls);
            scene.Instantiate(template, hit.Point, rotation, handPlaced.Transform);
        }
        void Clear()
        {
            GameObjectUtilsClear(scene, draw.Transform, anchor);
            GameObjectUtilsClear(scene, handPlaced.Transform, null);
            engine.Step(0f, new PointerSample(true, new Vector2(s.X, s.Y)));
            card.currentMaterials = 900;
        }

        var measured = new double[Batches];
        var baseline = new double[Batches];
        Action placing = PlacingStep, byHand = ByHand;
        double Timed(Action body)
        {
            int before = draw.Transform.ChildCount;
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < Calls; i++) body();
            double ns = Stopwatch.GetElapsedTime(start).TotalNanoseconds / Calls;
            if (body == placing && draw.Transform.ChildCount != before + Calls)
                throw new InvalidOperationException($"{draw.Transform.ChildCount - before} pieces placed in {Calls} steps");
            return ns;
        }
        for (int batch = -5; batch < Batches; batch++) // the first five warm up
        {
            // Each side starts from a cleared level, and they take turns at going first.
            double a, b;
            if ((batch & 1) == 0)
            {
                a = Timed(placing);
                Clear();
                b = Timed(byHand);
            }
            else
            {
                b = Timed(byHand);
                Clear();
                a = Timed(placing);
            }
            Clear();
            if (batch >= 0) (measured[batch], baseline[batch]) = (a, b);
        }
        Array.Sort(measured);
        Array.Sort(baseline);
        double ma = measured[Batches / 2], mb = baseline[Batches / 2];
        Console.WriteLine($"  {"stroke step placing an archer post (card charged)",-58} {Bench.Format(ma),12}");
        Console.WriteLine($"  {"floor ray + wall ray + copy of the piece, by hand",-58} {Bench.Format(mb),12}");
        Bench.Ratio("stroke step / its parts by hand", ma, mb, 1.5);

        // Steps that place nothing: the finger held still on the last piece; the probe against a wall.
        void StillStep()
        {
            draw.currentDrawnObject = anchor;
            draw.nextPos = finger;
            physicsStep(draw);
        }
        var againstWall = new Vector3(-8, 0, -6);
        void BlockedStep()
        {
            draw.currentDrawnObject = anchor;
            draw.nextPos = againstWall;
            draw.co = null;
            physicsStep(draw);
        }
        bench.AllocatedBytes("stroke step, finger held still (places nothing)", StillStep, 2000);
        bench.AllocatedBytes("stroke step, probe meets a wall (places nothing)", BlockedStep, 2000);
        bench.TimeNs("stroke step, finger held still", StillStep, 2000);

        // The card bar's answer to a placed piece: the stock goes down and the card shows it.
        card.currentMaterials = 900;
        bench.AllocatedBytes("card bar refresh after a placed piece", bar.OnDraw, 400);
        card.currentMaterials = 900;
        bench.TimeNs("card bar refresh after a placed piece", () => { bar.OnDraw(); card.currentMaterials = 900; }, 2000);
    }

    private static void GameObjectUtilsClear(Scene scene, Transform parent, SceneObject? keep)
    {
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).SceneObject;
            if (child != keep) scene.Destroy(child);
        }
    }
}
