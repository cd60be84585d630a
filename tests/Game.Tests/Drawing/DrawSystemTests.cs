using System.Numerics;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Diagnostics;

namespace Drawbridge.Game.Tests.Drawing;

public class DrawSystemTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private static void AssertPieces(DrawingRig rig, params (float X, float Z)[] expected)
    {
        var positions = rig.PiecePositions;
        Assert.Equal(expected.Length, positions.Count);
        for (int i = 0; i < expected.Length; i++) AssertNear(new Vector3(expected[i].X, 0, expected[i].Z), positions[i]);
    }

    [Fact]
    public void The_first_piece_lands_on_the_finger_and_a_finger_held_still_adds_nothing()
    {
        var rig = new DrawingRig().Start();
        rig.Select(rig.Wood);
        Assert.Equal(1f, rig.Draw.currentDrawWidth, 3);

        rig.Press(2.3f, -1.7f);
        Assert.Empty(rig.Pieces); // the press is seen at the end of its frame
        rig.Run.Frames(10);
        AssertPieces(rig, (2.3f, -1.7f));
        Assert.Equal(1, rig.Count("onDraw"));
        Assert.Equal(19, rig.Wood.currentMaterials);
        Assert.Same(rig.Draw.Transform, rig.Pieces[0].Transform.Parent);
    }

    [Fact]
    public void A_finger_three_and_a_half_widths_ahead_gets_three_pieces_one_per_step_then_the_chain_waits()
    {
        var rig = new DrawingRig().Start();
        rig.Select(rig.Arrows);
        rig.Press(0, 0);
        rig.Run.Frame();
        AssertPieces(rig, (0, 0));

        rig.MoveTo(3.5f, 0);
        rig.Run.Frame();
        AssertPieces(rig, (0, 0), (1, 0));
        rig.Run.Frame();
        rig.Run.Frame();
        AssertPieces(rig, (0, 0), (1, 0), (2, 0), (3, 0));
        rig.Run.Frames(5);
        Assert.Equal(4, rig.Pieces.Count);
        Assert.Equal(4, rig.Count("onDraw"));
        Assert.Equal(3, rig.Capture.Lines.Count(l => l == new LogLine(LogLevel.Debug, "count 1")));

        rig.Release();
        Assert.Equal(1, rig.Count("onDrawFinished"));
        Assert.Null(rig.Draw.currentDrawnObject);
    }

    [Fact]
    public void A_stock_for_exactly_one_piece_places_one_and_a_pickup_resumes_the_same_stroke()
    {
        var rig = new DrawingRig(arrows: 3).Start();
        rig.Arrows.MaterialsToDraw = 3;
        var card = rig.Select(rig.Arrows);
        rig.Press(0, 0);
        rig.Run.Frame();
        rig.MoveTo(5, 0);
        rig.Run.Frames(6);
        AssertPieces(rig, (0, 0));
        Assert.Equal(0, rig.Arrows.currentMaterials);
        Assert.Equal("0", card.quantity.Text);

        card.UpdateText(4); // a pickup arrives while the finger is held
        rig.Run.Frames(6);
        AssertPieces(rig, (0, 0), (1, 0));
        Assert.Equal(1, rig.Arrows.currentMaterials);
        Assert.Equal("1", card.quantity.Text);
    }

    [Fact]
    public void A_wall_stops_the_chain_which_continues_beyond_it_once_the_cursor_is_through()
    {
        var rig = new DrawingRig().Start();
        var wall = rig.Wall(2.8f, 0, new Vector3(1, 2, 6));
        rig.Select(rig.Wood);
        rig.Press(0, 0);
        rig.Run.Frame();
        rig.MoveTo(8, 0);
        rig.Run.Frames(12);

        // 0, 1 and 2 stand before the wall (2.3 to 3.3); the probe from 2 meets it, the cursor walks through it (3)
        // placing nothing; 4 lies beyond its box and is clear of it, so the next piece goes one width further.
        var xs = rig.PiecePositions.ConvertAll(p => p.X);
        Assert.Equal([0f, 1f, 2f, 5f, 6f, 7f, 8f], xs.ConvertAll(x => float.Round(x, 3)));
        Assert.Contains(new LogLine(LogLevel.Debug, "point is inside isHit2"), rig.Capture.Lines);
        Assert.Contains(new LogLine(LogLevel.Debug, "point is inside collider"), rig.Capture.Lines);
        Assert.Null(rig.Draw.co); // cleared by the piece placed beyond the wall
        Assert.NotNull(wall);
    }

    [Fact]
    public void The_remembered_wall_holds_back_a_new_stroke_started_inside_it_but_another_wall_does_not()
    {
        var rig = new DrawingRig().Start();
        var remembered = rig.Wall(2.8f, 0, new Vector3(1, 2, 6));
        rig.Wall(-4, 0, new Vector3(2, 2, 2));
        rig.Select(rig.Wood);
        rig.Press(2, 0);
        rig.Run.Frame();
        rig.MoveTo(4, 0);
        rig.Run.Frame(); // the probe from 2 towards 3 meets the wall at 2.3
        rig.Release();
        Assert.Same(remembered, rig.Draw.co);
        int placed = rig.Pieces.Count;

        // A stroke that starts inside the remembered wall places nothing there.
        rig.Press(2.8f, 1);
        rig.Run.Frames(3);
        rig.Release();
        Assert.Equal(placed, rig.Pieces.Count);

        // The first piece of a stroke goes on the finger even on top of a wall that was never remembered.
        rig.Press(-4, 0);
        rig.Run.Frame();
        rig.Release();
        AssertNear(new Vector3(-4, 0, 0), rig.PiecePositions[^1]);
    }

    [Fact]
    public void When_the_last_piece_is_destroyed_the_next_piece_goes_to_the_finger_again()
    {
        var rig = new DrawingRig().Start();
        rig.Select(rig.Fire);
        rig.Press(0, 0);
        rig.Run.Frame();
        rig.Run.Scene.Destroy(rig.Draw.currentDrawnObject);
        rig.MoveTo(0, 0.4f); // less than a width from the cursor: without a last piece that does not matter
        rig.Run.Frames(2); // the destruction takes effect at the end of the first
        AssertPieces(rig, (0, 0.4f));
    }

    [Theory]
    [InlineData(DrawingRig.UiLayer, false)]
    [InlineData(DrawingRig.OtherUiLayer, true)]
    public void A_press_on_an_interface_element_starts_a_stroke_only_when_the_element_is_not_on_the_interface_layer(int layer, bool draws)
    {
        var rig = new DrawingRig().Start();
        rig.Bar.SceneObject.Layer = layer;
        rig.Select(rig.Wood);
        rig.Run.PointerDown(new Vector2(DrawingRig.ScreenWidth / 2f, 100)); // on the card bar, over the floor
        rig.Run.Frames(3);
        Assert.Equal(draws, rig.Draw.isMouseMoving);
        Assert.Equal(draws ? 1 : 0, rig.Pieces.Count);
    }

    [Theory]
    [InlineData(MaterialType.Fire, new[] { "onDrawFire", "onDrawFinished" })]
    [InlineData(MaterialType.Wood, new[] { "onDrawFinished" })]
    public void A_press_and_release_without_a_physics_step_between_place_nothing_yet_finish_the_stroke(MaterialType type, string[] raised)
    {
        var rig = new DrawingRig().Start();
        rig.Select(rig.Own.MaterialsSettingsList.First(e => e.materialType == type));
        rig.Raised.Clear();
        rig.Press(0, 0);
        rig.Run.PointerUp();
        rig.Run.Frame(0.001f); // too short for a physics step
        Assert.Empty(rig.Pieces);
        Assert.Equal(raised, rig.Raised);
    }

    [Fact]
    public void Before_gameplay_starts_and_after_it_stops_presses_are_ignored_but_a_chain_under_way_keeps_growing()
    {
        var rig = new DrawingRig();
        rig.Bar.OnLevelLoaded();
        rig.Select(rig.Wood);
        rig.Press(0, 0);
        rig.Run.Frames(3);
        Assert.Empty(rig.Pieces);
        rig.Release();

        rig.GameplayStart.Raise();
        rig.Press(0, 0);
        rig.Run.Frame();
        rig.GameplayStop.Raise();
        rig.MoveTo(2.5f, 0);
        rig.Run.Frames(3);
        rig.Release();
        Assert.Equal(3, rig.Pieces.Count);
        Assert.True(rig.Draw.isMouseMoving); // the release was not seen
        Assert.Equal(0, rig.Count("onDrawFinished"));
    }

    [Fact]
    public void Without_a_card_chosen_in_this_level_a_press_is_no_stroke()
    {
        var rig = new DrawingRig().Start();
        rig.Press(0, 0);
        rig.Run.Frames(3);
        rig.Release();
        Assert.Empty(rig.Pieces);
        // Nothing finished either: the enemies and the tutorial wait for a real stroke.
        Assert.False(rig.Draw.isMouseMoving);
        Assert.Equal(0, rig.Count("onDrawFinished"));

        // The selection still names an entry of an earlier level, and the draw system of this level has no material.
        var earlier = new LevelSettings { MaterialsSettingsList = [new MaterialsData { materialPrefab = DrawingRig.PieceTemplate("Old"), Quantity = 9, currentMaterials = 9 }] };
        rig.Current.currentMaterialData = earlier.MaterialsSettingsList[0];
        rig.Press(0, 0);
        rig.Run.Frames(3);
        rig.Release();
        Assert.Empty(rig.Pieces);
        Assert.Equal(0, rig.Count("onDrawFinished"));

        // Even with a material taken, an entry that is not one of this level's cards draws nothing.
        rig.Draw.SetMaterialType();
        rig.Press(0, 0);
        rig.Run.Frames(3);
        rig.Release();
        Assert.Empty(rig.Pieces);
        Assert.Equal(0, rig.Count("onDrawFinished"));
        Assert.Equal(9, earlier.MaterialsSettingsList[0].currentMaterials);

        // A card of this level chosen, and the same press is a stroke again.
        rig.Select(rig.Wood);
        rig.Press(0, 0);
        rig.Run.Frames(3);
        rig.Release();
        Assert.NotEmpty(rig.Pieces);
        Assert.Equal(1, rig.Count("onDrawFinished"));
    }

    [Fact]
    public void Choosing_a_card_measures_the_piece_from_its_root_collider_and_ends_a_stroke_quietly()
    {
        var rig = new DrawingRig().Start();
        rig.Wood.materialPrefab = DrawingRig.PieceTemplate("Wide Wood", width: 1.5f);
        rig.Select(rig.Arrows);
        rig.Press(0, 0);
        rig.Run.Frame();
        rig.Select(rig.Wood);
        Assert.False(rig.Draw.isMouseMoving);
        Assert.Equal(1.5f, rig.Draw.currentDrawWidth, 3);
        Assert.Equal(MaterialType.Wood, rig.Draw.selectedMaterialType);
        rig.Release();
        Assert.Equal(0, rig.Count("onDrawFinished"));

        // The measuring copy is gone at the end of the frame.
        Assert.Single(rig.Pieces);
        Assert.DoesNotContain(rig.Run.Scene.RootObjects, o => o.Name == "Wide Wood");
    }

    [Fact]
    public void A_piece_without_width_stacks_one_copy_per_step_on_one_point_while_the_stock_lasts()
    {
        var rig = new DrawingRig(wood: 4).Start();
        rig.Wood.materialPrefab = DrawingRig.PieceTemplate("Flat", width: 0f);
        rig.Select(rig.Wood);
        rig.Press(1, 1);
        rig.Run.Frames(8);
        AssertPieces(rig, (1, 1), (1, 1), (1, 1), (1, 1));
    }

    [Fact]
    public void A_new_stroke_clears_the_line()
    {
        var rig = new DrawingRig().Start();
        rig.Line.PositionCount = 5;
        rig.Select(rig.Wood);
        rig.Press(0, 0);
        Assert.Equal(0, rig.Line.PositionCount);
    }

    [Fact]
    public void The_stretched_fire_piece_reaches_the_finger_and_is_at_least_one_unit_long()
    {
        var rig = new DrawingRig().Start();
        rig.Select(rig.Fire);
        rig.Run.PointerDown(rig.Screen(1, 1));
        rig.Run.Frame(0.001f);
        rig.Raised.Clear();
        rig.Draw.InstantiateFire();
        var piece = rig.Draw.currentDrawnObject!;
        AssertNear(new Vector3(1, 0, 1), piece.Transform.Position);
        Assert.Equal(1, rig.Count("onDrawFire"));
        Assert.Equal(0, rig.Count("onDraw"));

        rig.MoveTo(1, 1.3f);
        rig.Run.Frame(0.001f);
        rig.Draw.DrawFire();
        Assert.Equal(1f, piece.Transform.LocalScale.Z, 3);

        rig.MoveTo(4, 5);
        rig.Run.Frame(0.001f);
        rig.Draw.DrawFire();
        Assert.Equal(5f, piece.Transform.LocalScale.Z, 3);
        AssertNear(new Vector3(0.6f, 0, 0.8f), piece.Transform.Forward);
        Assert.Equal(20, rig.Fire.currentMaterials);
    }
}
