/*
 * Starts client scenes and then reaches their services only through static members, to show which
 * scene those members answer for. One test keeps two protocol harnesses alive together and looks
 * in both credential stores. The other reads the static managers while a game scene lives and
 * again once it is disposed. Both depend on process-wide state, so the class sits in the
 * collection that never runs beside other tests.
 */
using Qv.Client.Tests.TestSupport;
using Qv.Client.Tests.UI;
using Qv.Configuration;
using Qv.Game;
using Qv.Game.Models;
using Qv.Game.Organisation;
using Qv.Platform;
using Qv.Storage;
using Qv.Translations;

namespace Qv.Client.Tests.Core;

/// <summary>
/// The one-per-program calls the game makes without a scene take the services of the scene the program plays
/// in: the one whose game services were registered last, or the one whose application core woke.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class ProgramCallTests
{
    [Fact]
    public async Task The_calls_without_a_scene_reach_the_services_of_the_scene_built_last()
    {
        // The order of the two starts is what is tested: the Polish harness registers last, so the
        // static calls must reach it. Both stay alive to the end of the method, which lets the
        // first store be checked for the absence of the password.
        await using var first = ProtocolHarness.Start("en-GB");
        await using var harness = ProtocolHarness.Start("pl-PL");

        StringTranslator.SetDefaultLanguage();
        ApplicationManager.SaveManager = GameStateFactoryManager.InstantiateManager();
        ApplicationManager.SaveUserConfiguration("gracz@example.com", "haslo");

        Assert.Equal("pl-", StringTranslator.GetDefaultLanguageCode());
        Assert.IsType<GameStateManagerMobile>(ApplicationManager.SaveManager);
        Assert.Equal("haslo", harness.Credentials.GetSecret(ApplicationManager.PasswordSecretName));
        Assert.Null(first.Credentials.GetSecret(ApplicationManager.PasswordSecretName));
        var stored = ApplicationManager.ReadUserConfiguration();
        Assert.Equal(("gracz@example.com", "haslo"), (stored.Email, stored.Password));
        Assert.Contains("pl-LoginDisplay-button-login", XMLReader.LoadXMLResource(StringTranslator.PATH + StringTranslator.FILENAME), StringComparison.Ordinal);
    }

    [Fact]
    public void The_core_shares_its_siblings_while_it_is_awake_and_a_new_tree_holds_a_placeholder()
    {
        using (var game = GameScene.Start())
        {
            var core = ApplicationManager.Instance!;
            Assert.Same(core.GetComponent<CountdownManager>(), ApplicationManager.CountdownManager);
            Assert.Same(core.GetComponent<ModuleFactoryQv>(), ApplicationManager.ModuleFactory);
            Assert.Same(core.GetComponent<OrganisationFactory>(), ApplicationManager.OrganisationFactory);
            Assert.Same(game.Scene.Services, ProgramServices.Current);

            // A tree made without data still has a root node, whose data is null and which counts
            // in neither total.
            var tree = new Tree<UserData>();
            Assert.Null(tree.Root!.Data);
            Assert.Empty(tree.Nodes);
            Assert.Equal((0, 0), (tree.CountAll, tree.CountPremium));
        }

        // Leaving the using block disposed the scene, and the static members must not keep its
        // components afterwards.
        Assert.Null(ApplicationManager.CountdownManager);
        Assert.Null(ApplicationManager.OrganisationFactory);
    }
}
