/*
 * Opens the vault of a fresh game and hands the module factory first one transfer and then none,
 * checking that the hint in the list's place gives way to the row and returns after it.
 */
using Qv.Client.Tests.Core;
using Qv.Client.Tests.UI;
using Qv.Configuration;
using Qv.Game.Models;
using Qv.Game.UI;
using static Qv.Client.Tests.Hangars.Records;

namespace Qv.Client.Tests.Vault;

/// <summary>The vault with no transfers: a word in the list's place, in the player's language.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class VaultEmptyStateTests
{
    private const string Empty = VaultPaths.Display + "/EmptyList";

    [Theory]
    [InlineData("en-GB", "No transfers yet.")]
    [InlineData("pl-PL", "Nie ma jeszcze żadnych przekazań.")]
    public void A_vault_without_transfers_says_so_until_a_row_comes_and_again_after_the_last_goes(string language, string start)
    {
        using var game = GameScene.Start(language);
        var factory = ApplicationManager.ModuleFactory!;
        game.Select(UIManager.UIAction.EnterSafeDisplay);
        Assert.True(game.Driver.IsVisible(Empty));
        Assert.StartsWith(start, game.Driver.ReadText(Empty + "/Hint"), StringComparison.Ordinal);

        // No frame is run between this call and the checks, so the hint has to change within the
        // call itself.
        factory.SetValutModules([new TransactionData { ID = 1, fromUserId = 7, toUserId = 9, Amount = 2, CreatedAt = Now }], 7, null, null);
        Assert.False(game.Driver.IsVisible(Empty));
        Assert.False(game.Manager.GetValutDisplay().IsEmptyListShown);

        // An empty reply drops the row listed before, which brings the hint back.
        factory.SetValutModules([], 7, null, null);
        Assert.True(game.Driver.IsVisible(Empty));
    }
}
