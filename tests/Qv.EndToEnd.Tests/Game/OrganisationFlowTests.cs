/*
 * Checks what a player sees of the members below them, with accounts made by running the real game
 * headless. JoinAsync plays one complete game per account against the shared server and hands back
 * the player number, which the next call gives as its recommender. The test then logs the first
 * account into a fresh game and walks the display down one level, back up and over to the premium
 * tab. The games run strictly one after another, because they share static state such as
 * DiamondManager.UserData.
 */
using Qv.Game;
using Qv.Networking;
using Qv.Toolkit.Widgets;

namespace Qv.EndToEnd.Tests.Game;

/// <summary>
/// Three players against the local server, each naming the one before as recommender; the third buys a hangar
/// and so is premium. The first walks the organisation level by level through the bottom menu, in both tabs.
/// </summary>
[Collection("Game")]
public sealed class OrganisationFlowTests
{
    private const string Password = "organisation-password";
    private const string Display = "Canvas/OrganisationDisplay";
    private const string Normal = Display + "/Scroll/Levels/_layoutNormal";
    private const string Premium = Display + "/Scroll/Levels/_layoutPremium";
    /// <summary>
    /// Appended to either layout's path. Each level in this test has a single member, so the same
    /// path shows a different player after every move, and the number read from it tells which
    /// level is open.
    /// </summary>
    private const string Member = "/UserOrganisationModule";
    private const string Back = Display + "/PreviousLevel/_buttonPreviousLevel";

    [Fact]
    public async Task The_first_of_three_players_in_a_chain_sees_the_others_level_by_level()
    {
        await using var server = await GameFixture.StartServerAsync();
        var first = await JoinAsync(server, "first@example.com", recommender: null, premium: false);
        var second = await JoinAsync(server, "second@example.com", first, premium: false);
        var third = await JoinAsync(server, "third@example.com", second, premium: true);

        await using var game = await GameFixture.StartAsync(server: server);
        game.LogIn("first@example.com", Password);
        game.UntilVisible(ScenePaths.Hangars);
        game.Driver.Click(ScenePaths.BottomMenu + "/Buttons/_buttonStructure");
        game.UntilVisible(Display);
        WaitForReplies(game);

        Assert.Equal(second.ToString(), game.Driver.ReadText(Normal + Member + "/_userID"));
        Assert.True(game.Driver.IsPressable(Normal + Member + "/_buttonEnterUserOrganisation"));
        // The size counts the tab's members over both levels, not the cards on view: level 1 shows
        // only the second player, yet the text says 2, and it stays 2 on level 2.
        Assert.Equal(("Members: 2", "Level: 1"), Texts(game));
        Assert.False(game.Driver.IsVisible(Display + "/PreviousLevel"));

        game.Driver.Click(Normal + Member);
        Assert.Equal(third.ToString(), game.Driver.ReadText(Normal + Member + "/_userID"));
        // The third player recommended nobody, so there is no further level to enter.
        Assert.False(game.Driver.IsPressable(Normal + Member + "/_buttonEnterUserOrganisation"));
        Assert.True(game.Driver.IsVisible(Normal + Member + "/_vipImage"));
        Assert.Equal(("Members: 2", "Level: 2"), Texts(game));

        // A refresh meanwhile keeps the level being viewed.
        game.Driver.Scene.SetApplicationFocus(false);
        WaitForReplies(game);
        Assert.Equal(third.ToString(), game.Driver.ReadText(Normal + Member + "/_userID"));

        game.Driver.Click(Back);
        Assert.Equal(second.ToString(), game.Driver.ReadText(Normal + Member + "/_userID"));
        Assert.Equal("Level: 1", Texts(game).Level);

        game.Driver.Click(Display + "/Tabs/_buttonSelectPremiumLayout");
        Assert.Equal(third.ToString(), game.Driver.ReadText(Premium + Member + "/_userID"));
        // The second player is not premium and is left out, so the third, found on level 2 of the
        // normal tab, stands on level 1 here.
        Assert.Single(game.Driver.Find(Premium).Children);
        Assert.Equal(("Members: 1", "Level: 1"), Texts(game));
        Assert.True(game.Driver.IsVisible(Display));
    }

    /// <summary>A player registers, names the recommender (or skips) and, for premium, buys a hangar; returns their number.</summary>
    private static async Task<int> JoinAsync(Qv.Server.LocalGameServer server, string email, int? recommender, bool premium)
    {
        await using var game = await GameFixture.StartAsync(server: server);
        game.Register(email, Password);
        if (recommender is { } number)
        {
            game.Driver.Type(ScenePaths.RecommendUserId, number.ToString());
            game.Driver.Click(ScenePaths.RecommendSend);
            game.UntilVisible(ScenePaths.Hangars);
        }
        else
        {
            game.SkipRecommendation();
        }

        if (premium)
        {
            DiamondManager.Instance.CurrentShopHangarIDSelected = 0;
            RequestResolver.FormNetworkRequest(Commands.CreateStructure, "1", string.Empty, true);
            // A new account owns no hangars, so a count of one shows that the purchase reply has
            // been applied.
            game.Until(() => DiamondManager.UserData!.Hangars!.Count == 1, "the hangar is bought");
        }

        WaitForReplies(game);
        // The number is read before the game is disposed, which sets UserData to null.
        return DiamondManager.UserData!.userId;
    }

    private static (string Size, string Level) Texts(GameFixture game) =>
        (game.Driver.Get<Text>(Display + "/Summary/_textSize").Value, game.Driver.Get<Text>(Display + "/Summary/_textLevel").Value);

    /// <summary>
    /// Call this after the action that sends a request: with nothing sent yet the count is already
    /// zero and the wait ends at once.
    /// </summary>
    private static void WaitForReplies(GameFixture game) =>
        game.Until(() => NetworkManager.Instance!.ExchangesInFlight == 0, "every exchange is answered");
}
