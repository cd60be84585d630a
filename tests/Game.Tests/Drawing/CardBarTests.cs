/*
 * Checks the bar of material cards: how it is built from a level's materials, how a card is
 * selected, how drawing charges it and how pickups refill it. Loading a level creates one card per
 * entry, selecting a card makes it the one that drawing charges, and the card's text and disabled
 * look follow its stock. The last part covers the sliding panel and the copying of cards. Most
 * tests drive the bar directly; one draws a real stroke to show that pieces and charges stay in
 * step.
 */
using System.Numerics;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;

namespace Drawbridge.Game.Tests.Drawing;

public class CardBarTests
{
    /// <summary>
    /// Reads the displayed text of the cards in bar order, so a stock that changed without its text
    /// being updated fails the check.
    /// </summary>
    private static List<string> Shown(DrawingRig rig) => rig.Bar.allCards.ConvertAll(c => c.quantity.Text);

    [Fact]
    public void Loading_a_level_builds_its_cards_in_order_none_selected_and_loading_it_again_starts_their_stock_afresh()
    {
        var rig = new DrawingRig(arrows: 24, wood: 40, fire: 12).Start();
        Assert.Equal(["24", "40", "12"], Shown(rig));
        Assert.Equal([rig.Arrows, rig.Wood, rig.Fire], rig.Bar.allCards.ConvertAll(c => c.myMaterialData));
        Assert.All(rig.Bar.allCards, c => Assert.Same(rig.Unselected, c.BGImage.Sprite));
        Assert.Null(rig.Bar.currentCardButton);
        Assert.Equal(3, rig.Bar.Transform.ChildCount);

        var card = rig.Select(rig.Wood);
        rig.Bar.OnDraw();
        card.UpdateText(5);
        // 40 - 1 for the drawn piece + 5 picked up. Going above the starting 40 makes the reset
        // after the second load visible.
        Assert.Equal(44, rig.Wood.currentMaterials);

        rig.Bar.OnLevelLoaded();
        rig.Run.Frame(); // the old cards go at the end of the frame
        Assert.Equal(["24", "40", "12"], Shown(rig));
        Assert.Equal(40, rig.Wood.currentMaterials);
        // Counted only after the frame, since until then the old cards would still be children
        // beside the new ones.
        Assert.Equal(3, rig.Bar.Transform.ChildCount);
        Assert.Same(rig.Wood, rig.Current.currentMaterialData); // building selects nothing and forgets nothing
    }

    [Fact]
    public void Selecting_a_card_marks_it_alone_names_its_entry_and_announces_it_every_time()
    {
        var rig = new DrawingRig().Start();
        rig.Select(rig.Arrows);
        var wood = rig.Select(rig.Wood);
        rig.Select(rig.Wood);
        Assert.Equal([rig.Unselected, rig.Selected, rig.Unselected], rig.Bar.allCards.ConvertAll(c => c.BGImage.Sprite));
        Assert.Same(wood, rig.Bar.currentCardButton);
        Assert.Same(rig.Wood, rig.Current.currentMaterialData);
        // Three selections give three announcements: choosing the card that is already current is
        // announced again.
        Assert.Equal(3, rig.Count("onMaterialClicked"));
    }

    [Theory]
    [InlineData(5, 2, 1, "3")]
    [InlineData(2, 1, 2, "0")]
    [InlineData(4, 0, 3, "4")]
    public void Each_placed_piece_charges_the_selected_card_its_cost(int stock, int cost, int pieces, string shown)
    {
        var rig = new DrawingRig(wood: stock).Start();
        // The cost is changed after the cards are built, so the charge has to read it from the
        // entry when a piece is drawn.
        rig.Wood.MaterialsToDraw = cost;
        var card = rig.Select(rig.Wood);
        for (int i = 0; i < pieces; i++) rig.Bar.OnDraw();
        // The stock falls by cost times pieces: 5 - 2 × 1 = 3, 2 - 1 × 2 = 0, and a cost of
        // nothing leaves 4.
        Assert.Equal(shown, card.quantity.Text);
        Assert.Equal("20", rig.Bar.allCards[0].quantity.Text);
    }

    [Theory]
    [InlineData(3, "5")]
    [InlineData(-4, "-2")]
    [InlineData(1500, "1502")]
    public void A_pickup_adds_its_amount_without_clamping(int amount, string shown)
    {
        var rig = new DrawingRig(fire: 2).Start();
        var card = rig.Bar.allCards[2];
        card.UpdateText(amount);
        // Starting from 2, an amount of -4 shows -2: neither end is limited, and 1502 appears
        // without a thousands separator.
        Assert.Equal(shown, card.quantity.Text);
    }

    [Fact]
    public void A_card_looks_disabled_while_its_stock_does_not_cover_one_piece()
    {
        var rig = new DrawingRig(arrows: 2).Start();
        rig.Arrows.MaterialsToDraw = 2;
        var card = rig.Select(rig.Arrows);
        // A stock of 2 just covers a cost of 2. After one piece it is 0, then 1, which is still
        // too little, and only at 2 does the card look usable again.
        Assert.False(card.disabledLook!.ActiveSelf);
        rig.Bar.OnDraw();
        Assert.True(card.disabledLook.ActiveSelf);
        card.UpdateText(1);
        Assert.True(card.disabledLook.ActiveSelf);
        card.UpdateText(1);
        Assert.False(card.disabledLook.ActiveSelf);
    }

    [Fact]
    public void A_charge_before_any_card_is_chosen_changes_nothing()
    {
        var rig = new DrawingRig().Start();
        // With no card current there is nothing to charge, and the call must return without
        // touching the stocks.
        rig.Bar.OnDraw();
        Assert.Equal(["20", "20", "20"], Shown(rig));
    }

    [Fact]
    public void The_card_of_a_material_is_the_first_of_its_kind_and_none_when_the_level_has_none()
    {
        var rig = new DrawingRig();
        var second = new MaterialsData { materialType = MaterialType.Wood, Quantity = 1 };
        rig.Own.MaterialsSettingsList = [rig.Wood, second, rig.Arrows];
        // The changed list is copied into the current settings before the start, because the cards
        // are built from it as the level loads.
        rig.Current.Copy(rig.Own);
        rig.Start();
        // Cards 0 and 1 are both wood and the search returns the first; arrows are therefore at
        // index 2. What comes back is the card's scene object, not the card component.
        Assert.Same(rig.Bar.allCards[0].SceneObject, rig.Bar.GetCardButtonByType(MaterialType.Wood));
        Assert.Same(rig.Bar.allCards[2].SceneObject, rig.Bar.GetCardButtonByType(MaterialType.Arrow));
        Assert.Null(rig.Bar.GetCardButtonByType(MaterialType.Fire));
    }

    [Fact]
    public void Drawing_with_a_card_charges_it_per_piece_and_stops_when_it_runs_dry()
    {
        var rig = new DrawingRig(wood: 3).Start();
        var card = rig.Select(rig.Wood);
        rig.Press(0, 0);
        rig.Run.Frame();
        rig.MoveTo(6.5f, 0);
        rig.Run.Frames(8);
        // Three wood at a cost of one allow three pieces; the frames after the move give the
        // stroke time to try for more.
        Assert.Equal(3, rig.Pieces.Count);
        Assert.Equal("0", card.quantity.Text);
        Assert.True(card.disabledLook!.ActiveSelf);
    }

    [Fact]
    public void The_panel_slides_between_its_heights_and_its_arrow_follows()
    {
        var rig = new DrawingRig();
        var open = Sprite.Blank("open", 4, 4);
        var close = Sprite.Blank("close", 4, 4);
        var panelObject = rig.Run.Scene.CreateObject("Panel");
        var arrow = rig.Run.Scene.CreateObject("Arrow").AddComponent<Image>();
        var panel = panelObject.AddComponent(new PowerCardsAnimation
        {
            YPositionWithAds = -150, YPositionWithoutAds = -100, openYPosition = 40,
            openArrow = open, closeArrow = close, buttonArrow = arrow, animationSpeed = 0.2f,
        });

        panel.Toggle();
        Assert.True(panel.isOpen);
        Assert.Same(open, arrow.Sprite);
        // Each wait is a little longer than the slide of 0.2 s, so the height is read once the
        // panel has come to rest.
        rig.Run.Seconds(0.3f);
        Assert.Equal(40f, panelObject.Transform.LocalPosition.Y, 3);

        // Set before closing, because it decides which closed height the slide heads for: -150
        // with ads, -100 without.
        panel.hasAds = true;
        panel.ForceClose();
        Assert.False(panel.isOpen);
        Assert.Same(close, arrow.Sprite);
        rig.Run.Seconds(0.3f);
        Assert.Equal(-150f, panelObject.Transform.LocalPosition.Y, 3);

        panel.ForceClose(); // closing a closed panel closes it again
        Assert.False(panel.isOpen);
        Assert.Same(close, arrow.Sprite);

        panel.hasAds = false;
        panel.Toggle();
        // No frame runs between the two calls, so the opening slide has to give way to the closing
        // one; if both kept running they would pull towards different heights.
        panel.Toggle(); // a second slide starts at once, towards the final state
        rig.Run.Seconds(0.3f);
        Assert.False(panel.isOpen);
        Assert.Equal(-100f, panelObject.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_copied_card_reaches_its_own_button()
    {
        var rig = new DrawingRig().Start();
        var copies = rig.Bar.allCards;
        Assert.Equal(3, copies.Select(c => c.SceneObject).Distinct().Count());
        // Each copy's image must belong to the copy itself. If the reference still pointed at the
        // template, selecting a card would change a picture outside the bar.
        Assert.All(copies, c => Assert.Same(c.SceneObject, c.BGImage.SceneObject));
        Assert.All(copies, c => Assert.True(c.SceneObject.Transform.IsChildOf(rig.Bar.Transform)));
        Assert.IsType<SceneObject>(rig.Bar.GetCardButtonByType(MaterialType.Fire));
    }
}
