/*
 * Pins down which references survive copying. LevelSettings.Copy hands over the list object
 * itself, so a stock change made through either settings object shows in the other, while the
 * chosen entry stays as it was. TemplateCopier.Copy makes a new component whose fields still refer
 * to the same entry and settings. The tests build plain objects in memory and run no frames.
 */
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;

namespace Drawbridge.Game.Tests.Drawing;

public class LevelSettingsTests
{
    private static LevelSettings Level(int win, int fail, params MaterialType[] cards) => new()
    {
        WinCoins = win,
        FailCoins = fail,
        MaterialsSettingsList = cards.Select(c => new MaterialsData { materialType = c, Quantity = 10, MaterialsToDraw = 1 }).ToList(),
    };

    [Fact]
    public void Copy_shares_the_very_list_and_takes_the_rewards()
    {
        var source = Level(100, 20, MaterialType.Arrow, MaterialType.Fire);
        var current = new LevelSettings();
        current.Copy(source);

        Assert.Same(source.MaterialsSettingsList, current.MaterialsSettingsList);
        Assert.Equal((100, 20), (current.WinCoins, current.FailCoins));
        // Added after the copy on purpose: the count of 3 seen through current (two cards plus
        // this one) can only come from a shared list, not from a list with equal contents.
        source.MaterialsSettingsList.Add(new MaterialsData { materialType = MaterialType.Wood });
        Assert.Equal(3, current.MaterialsSettingsList.Count);

        current.MaterialsSettingsList[0].currentMaterials = 7; // the stock is the level's own entry's
        Assert.Equal(7, source.MaterialsSettingsList[0].currentMaterials);
    }

    [Fact]
    public void Copy_keeps_the_selection_it_held()
    {
        var first = Level(10, 0, MaterialType.Arrow);
        var second = Level(20, 0, MaterialType.Wood);
        var current = new LevelSettings();
        current.Copy(first);
        // Set between the two copies, so the second copy is the one that could overwrite it.
        // Afterwards the selection names an entry that is absent from the current list, a state
        // DrawSystem has to cope with.
        current.currentMaterialData = first.MaterialsSettingsList[0];

        current.Copy(second);
        Assert.Same(first.MaterialsSettingsList[0], current.currentMaterialData);

        current.Copy(second); // a second copy from the same source changes nothing
        Assert.Same(second.MaterialsSettingsList, current.MaterialsSettingsList);
        Assert.Equal(20, current.WinCoins);
    }

    private sealed class Card : Component
    {
        public MaterialsData? myMaterialData;
        public LevelSettings? settings;
    }

    [Fact]
    public void Copies_of_a_template_point_at_the_same_entries_and_settings()
    {
        var settings = Level(0, 0, MaterialType.Fire);
        var template = new SceneObject("Card");
        template.AddComponent(new Card { myMaterialData = settings.MaterialsSettingsList[0], settings = settings });
        var copy = TemplateCopier.Copy(template).GetComponent<Card>()!;
        Assert.Same(settings.MaterialsSettingsList[0], copy.myMaterialData);
        Assert.Same(settings, copy.settings);
    }
}
