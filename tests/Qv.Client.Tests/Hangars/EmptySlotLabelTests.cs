/*
 * Checks the wording on empty hangar slots for the unit types a hangar accepts, in English and
 * Polish. Each row starts a scene in its language, hands the factory one hangar without units and
 * reads the labels from the scene tree.
 */
using Qv.Client.Tests.Core;
using Qv.Client.Tests.UI;
using Qv.Configuration;
using Qv.Game.UI;
using static Qv.Client.Tests.Hangars.Records;

namespace Qv.Client.Tests.Hangars;

[Collection(StaticStateCollection.Name)]
public sealed class EmptySlotLabelTests
{
    [Theory]
    [InlineData("en", "D", "Free slot: add a drone")]
    [InlineData("en", "R", "Free slot: add a radar")]
    [InlineData("en", "DR", "Free slot: add a drone or a radar")]
    [InlineData("pl-PL", "D", "Wolne miejsce: dodaj drona")]
    [InlineData("pl-PL", "R", "Wolne miejsce: dodaj radar")]
    [InlineData("pl-PL", "DR", "Wolne miejsce: dodaj drona lub radar")]
    public void An_empty_slot_names_what_its_hangar_takes(string language, string unitTypes, string expected)
    {
        using var game = GameScene.Start(language: language);
        ApplicationManager.CountdownManager!.SetDateTime(Now);
        var hangar = Hangar(1, 2);
        // Set before the refresh, because that call builds the slot buttons from the record. Two
        // slots and no units give two buttons, and both must carry the text.
        hangar.UnitTypes = unitTypes;

        ApplicationManager.ModuleFactory!.RefreshHangarComponents([hangar]);

        var slots = game.Manager.UserHangarsLayout.Children[0].GetComponent<Qv.Game.Units.HangarComponent>()!.EnterShopButtons;
        Assert.Equal(2, slots.Count);
        Assert.All(slots, slot => Assert.Equal(expected, slot.SceneObject.GetComponentInChildren<Qv.Toolkit.Widgets.Text>()!.Value));
    }
}
