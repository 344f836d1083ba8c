/*
 * Checks how the factory makes, reuses and keeps shop offer cards. The constructor writes a card
 * template into a temporary folder and adds that folder to the scene's resources, so the factory
 * builds OfferCard instances. These record each Setup call, which lets the tests tell a card that
 * was set up again from one left alone.
 */
using Qv.Client.Tests.Core;
using Qv.Client.Tests.UI;
using Qv.Configuration;
using Qv.Game;
using Qv.Game.Core;
using Qv.Game.Models;
using static Qv.Client.Tests.Hangars.Records;

namespace Qv.Client.Tests.Hangars;

/// <summary>The factory's offer cards, with offer card templates of the test's own standing in for the shop's.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ShopModuleBuildingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("qv-shop-").FullName;
    private readonly GameScene _game = GameScene.Start();

    public ShopModuleBuildingTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "modules", "Shop"));
        // The template names the component by its full type name, taken from the type itself so
        // that it follows a rename.
        File.WriteAllText(Path.Combine(_folder, "modules", "Shop", "HangarShopModule.xml"),
            $"""<object name="HangarShopModule" size="980,300"><component type="{typeof(OfferCard).FullName}" /></object>""");
        // The folder must be known before the first refresh, which looks the template up.
        _game.Scene.Resources.AddRoot(_folder);
    }

    private static ModuleFactoryQv Factory => ApplicationManager.Instance!.ModuleFactory!;

    public void Dispose()
    {
        // The scene goes first, since its resources still point at the folder.
        _game.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Hangar_offers_get_one_card_each_set_up_again_while_listed_and_kept_when_dropped()
    {
        var first = Hangar(1, 2, name: "Drone Bay");
        Factory.RefreshHangarShopModules([first, Hangar(3, 3, name: "Field Hangar")]);
        var card = (OfferCard)Factory.GetShopProductModules()[1];

        var again = Hangar(1, 2, name: "Drone Bay");
        Factory.RefreshHangarShopModules([again]);

        // Offer 3 is missing from the second list and its card stays, unlike a hangar card, which
        // goes once it is no longer listed.
        Assert.Equal([1, 3], Factory.GetShopProductModules().Keys.Order());
        Assert.Same(card, Factory.GetShopProductModules()[1]);
        Assert.Equal([first, again], card.Offers);
        // Single also proves that the dropped offer's card was not set up a second time.
        Assert.Equal("Field Hangar", ((OfferCard)Factory.GetShopProductModules()[3]).Offers.Single().Name);
        Assert.Equal(2, _game.Manager.BuyHangarLayout.Children.Count);
    }

    [Fact]
    public void A_unit_offer_whose_id_a_hangar_offer_holds_gets_no_card_and_leaves_the_hangar_card_alone()
    {
        Factory.RefreshHangarShopModules([Hangar(101, 2)]);
        var hangarCard = (OfferCard)Factory.GetShopProductModules()[101];

        // Drone 101 has the ID of the hangar offer, and both kinds share one dictionary, so the
        // unit must be passed over.
        Factory.SetShopUnitsModules(Hangar(5, 2), new GameData { Drones = [Drone(101)], Radars = [] });

        Assert.Single(hangarCard.Offers);
        // Only the overload with a hangar sets this, so null means it did not run on the hangar's
        // card.
        Assert.Null(hangarCard.JudgedAgainst);
    }

    /// <summary>An offer card that remembers what it was set up with.</summary>
    public sealed class OfferCard : ShopProductComponent
    {
        public List<Unit> Offers { get; } = [];

        public Unit? JudgedAgainst { get; private set; }

        public override void Setup(Unit unit) => Offers.Add(unit);

        public override void Setup(Unit unit, Unit hangar)
        {
            Offers.Add(unit);
            JudgedAgainst = hangar;
        }
    }
}
