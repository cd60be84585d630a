/*
 * Plays the drawing and tutorial scenes from the outside: a scripted pointer presses, moves and
 * lifts, frames are run, and the tests read the scene's objects. The nested Play class owns the
 * engine, the frame runner and the pointer gestures, and each test creates its own, so no scene
 * state passes between tests. The tutorial test shares one preferences object between two plays to
 * show that finishing is remembered. The piece theory needs no player and only instantiates
 * templates.
 */
using System.Numerics;
using Drawbridge.Content.Drawing;
using Drawbridge.Content.Pieces;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Physics;
using Drawbridge.Platform.Storage;
using Orvane.UiKit;

namespace Drawbridge.Content.Tests.Drawing;

/// <summary>The drawing and tutorial scenes, built on a headless engine with a portrait phone screen and played with a scripted pointer.</summary>
public sealed class DrawingContentTests
{
    private sealed class Play
    {
        /// <summary>
        /// The screen size is set before the scene is built, so that whatever the build measures
        /// sees the portrait screen. The two frames at the end let the objects start up before a
        /// test looks at them.
        /// </summary>
        public Play(Action<Engine> build, IPreferences? preferences = null)
        {
            Engine = new Engine(Log.Capturing(out _), preferences);
            Engine.Rendering.SetScreenSize(540, 960);
            Run = new HeadlessRunner(Engine, frameSeconds: 0.02f);
            build(Engine);
            Run.Frames(2);
        }

        public Engine Engine { get; }
        public HeadlessRunner Run { get; }
        /// <summary>
        /// Looked up on each use, so the scene must hold a card bar; with none, the first member
        /// access on the result fails.
        /// </summary>
        public CardsUiManager Bar => Engine.Scene.FindFirst<CardsUiManager>()!;
        public DrawSystem Draw => Engine.Scene.FindFirst<DrawSystem>()!;

        /// <summary>
        /// Turns a point on the field, at height 0, into the screen position where the camera shows
        /// it, so tests can give strokes in field coordinates.
        /// </summary>
        public Vector2 Screen(float x, float z)
        {
            var s = Engine.Rendering.MainCamera!.WorldToScreenPoint(new Vector3(x, 0, z));
            return new Vector2(s.X, s.Y);
        }

        /// <summary>
        /// The frames between press and release let the scene see them as two separate events.
        /// </summary>
        public void Tap(Vector2 at)
        {
            Run.PointerDown(at);
            Run.Frames(2);
            Run.PointerUp();
            Run.Frames(2);
        }

        public void TapCard(int index) => Tap(Bar.allCards[index].GetComponent<RectTransform>()!.ScreenRect.Centre);

        /// <summary>
        /// Presses, moves in equal steps, holds still for ten frames and lifts. With 20 steps this
        /// runs 2 + 60 + 10 + 2 = 74 frames, or 1.48 seconds of game time.
        /// </summary>
        public void Drag((float X, float Z) from, (float X, float Z) to, int steps = 20)
        {
            Run.PointerDown(Screen(from.X, from.Z));
            Run.Frames(2);
            for (int i = 1; i <= steps; i++)
            {
                // Counting from 1 makes the first move 1/20 of the way and the last exactly t = 1,
                // so the stroke ends on the given point.
                float t = i / (float)steps;
                Run.PointerMove(Screen(float.Lerp(from.X, to.X, t), float.Lerp(from.Z, to.Z, t)));
                Run.Frames(3);
            }
            Run.Frames(10);
            Run.PointerUp();
            Run.Frames(2);
        }
    }

    /// <summary>
    /// The columns are the template's name, its width, the layer of its root and whether its
    /// collider is a trigger.
    /// </summary>
    public static TheoryData<string, float, int, bool> Pieces => new()
    {
        { ArcherPostPiece.Name, ArcherPostPiece.Width, 0, false },
        { WoodPiece.Name, WoodPiece.Width, DrawingLayers.Obstacle, false },
        { FireZonePiece.Name, FireZonePiece.Width, 0, true },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Each_piece_has_a_collider_on_its_root_that_sets_its_width(string name, float width, int layer, bool trigger)
    {
        var assets = new DrawingAssets();
        // Single throws when no template or more than one carries the name, so a renamed piece
        // fails here.
        var template = new[] { assets.ArcherPost, assets.Wood, assets.FireZone }.Single(t => t.Name == name);
        var engine = new Engine(Log.Silent());
        var copy = engine.Scene.Instantiate(template, new Vector3(0, -50, 0), Quaternion.Identity);
        var collider = copy.GetComponent<Collider>()!;
        // The 3 is a number of decimal places, not a tolerance.
        Assert.Equal(width, collider.Bounds.Size.X, 3);
        Assert.Equal(layer, copy.Layer);
        Assert.Equal(trigger, collider.IsTrigger);
    }

    [Fact]
    public void In_the_drawing_scene_a_wood_stroke_plants_stakes_charges_the_card_and_turns_the_enemies_path()
    {
        var play = new Play(DrawingScenes.BuildDrawing);
        Assert.Equal(["12", "40", "16"], play.Bar.allCards.ConvertAll(c => c.quantity.Text));

        // A press on the card bar starts no stroke: the tap only selects the card.
        play.TapCard(1);
        Assert.Same(play.Bar.allCards[1], play.Bar.currentCardButton);
        Assert.Empty(play.Draw.Transform.Children);

        var surface = play.Engine.Scene.FindFirst<Platform.Navigation.NavigationSurface>()!;
        var across = new Vector3(2.2f, 0, 2.5f); // on the dirt path
        // The point must be walkable before the stroke, or finding it blocked afterwards would
        // prove nothing.
        Assert.True(surface.IsWalkable(across));

        // The stroke is 5 units long at z = 2.5 and so passes over the point checked above, at x =
        // 2.2.
        play.Drag((-0.5f, 2.5f), (4.5f, 2.5f));
        int planted = play.Draw.Transform.ChildCount;
        Assert.InRange(planted, 5, 6);
        // Each planted piece costs the card one: 5 pieces leave 35 of the 40, 6 leave 34.
        Assert.Equal((40 - planted).ToString(System.Globalization.CultureInfo.InvariantCulture), play.Bar.allCards[1].quantity.Text);
        Assert.All(play.Draw.Transform.Children, c => Assert.Equal(WoodPiece.Name, c.SceneObject.Name));
        Assert.False(surface.IsWalkable(across)); // rebuilt when the stroke ended
    }

    [Fact]
    public void The_stroke_line_follows_the_pointer_while_drawing_and_fades_once_it_is_lifted()
    {
        var play = new Play(DrawingScenes.BuildDrawing);
        var line = play.Draw.line!;
        play.TapCard(1);
        play.Run.PointerDown(play.Screen(-1, 0));
        play.Run.Frames(2);
        for (int i = 1; i <= 10; i++)
        {
            // Ten moves of 0.4 lead from x = -1 to x = 3, where the line's last point is expected.
            play.Run.PointerMove(play.Screen(-1 + 0.4f * i, 0));
            play.Run.Frame();
        }
        // About one point per move; the range leaves room for up to two more.
        Assert.InRange(line.PositionCount, 10, 12);
        Assert.Equal(3f, line.GetPosition(line.PositionCount - 1).X, 0.01f);
        play.Run.PointerUp();
        play.Run.Seconds(0.3f);
        // After 0.3 seconds the line is partly faded. After 0.8 in all its points are gone and its
        // opacity is back at 0.55, ready for the next stroke.
        Assert.True(line.StartColour.A < 0.55f);
        play.Run.Seconds(0.5f);
        Assert.Equal(0, line.PositionCount);
        Assert.Equal(0.55f, line.StartColour.A, 0.01f);
    }

    [Fact]
    public void A_stroke_stops_at_the_stone_wall_across_the_field()
    {
        var play = new Play(DrawingScenes.BuildDrawing);
        play.TapCard(2);
        var wall = DrawingArena.InnerWallCentre;
        play.Drag((wall.X, wall.Z - 2.5f), (wall.X, wall.Z - 0.6f));
        // Compares each piece's centre with the near face of the wall, half its depth before its
        // centre. An empty list would pass, so the next check demands at least one piece.
        Assert.All(play.Draw.Transform.Children, c => Assert.True(c.Position.Z < wall.Z - DrawingArena.InnerWallSize.Z / 2, $"a piece at {c.Position}"));
        Assert.NotEmpty(play.Draw.Transform.Children);
    }

    [Fact]
    public void The_tutorial_runs_once_on_a_fresh_data_folder_and_never_again_once_finished()
    {
        // Both plays get this same object, so the second engine reads what the first one stored.
        var preferences = new MemoryPreferences();
        var play = new Play(DrawingScenes.BuildTutorial, preferences);
        var hints = play.Engine.Scene.FindFirst<TutorialManager>()!;
        play.Run.Seconds(0.3f);
        Assert.True(hints.image.SceneObject.ActiveSelf);
        // ShowCardTutorial copies the card's position to the picture, so a match tells which card
        // the hint points at.
        Assert.True(Vector3.Distance(play.Bar.allCards[0].Transform.Position, hints.image.Transform.Position) < 1e-3f);

        play.TapCard(0);
        // Selecting the card swaps the picture for the hand: a gesture first hides every hint and
        // then activates the pointer.
        Assert.False(hints.image.SceneObject.ActiveSelf);
        Assert.True(hints.Pointer.SceneObject.ActiveSelf);

        play.Drag((0f, 6.2f), (3f, 6.2f));
        Assert.False(hints.image.SceneObject.ActiveSelf);
        // The next card's hint comes after a pause: the picture is still hidden right after the
        // stroke and shows within another 1.1 seconds.
        play.Run.Seconds(1.1f);
        Assert.True(hints.image.SceneObject.ActiveSelf);
        Assert.True(Vector3.Distance(play.Bar.allCards[1].Transform.Position, hints.image.Transform.Position) < 1e-3f);

        play.TapCard(1);
        Assert.True(hints.Pointer.SceneObject.ActiveSelf);
        play.Drag((2f, -3f), (4.4f, -1.4f));
        Assert.Equal(1, preferences.GetInt("IsTutorialFinished"));
        Assert.False(hints.Pointer.SceneObject.ActiveSelf);
        Assert.False(hints.image.SceneObject.ActiveSelf);
        // Once the tutorial is finished its level manager is gone from the scene, while the
        // closing caption stays up and hides itself within 3 seconds.
        Assert.Null(play.Engine.Scene.FindFirst<TutorialLevelManager>());
        var caption = play.Engine.Scene.FindFirst<HintCaption>()!;
        Assert.Equal(TutorialBuilder.DoneText, caption.label.Text);
        Assert.True(caption.SceneObject.ActiveSelf);
        play.Run.Seconds(3f);
        Assert.False(caption.SceneObject.ActiveSelf);

        var again = new Play(DrawingScenes.BuildTutorial, preferences);
        // Two seconds is well past the 0.3 after which the first play already showed its hint.
        again.Run.Seconds(2f);
        Assert.False(again.Engine.Scene.FindFirst<TutorialManager>()!.image.SceneObject.ActiveSelf);
        Assert.Null(again.Engine.Scene.FindFirst<TutorialLevelManager>());
    }
}
