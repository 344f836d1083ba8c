/*
 * Drives the organisation display through the game scene: replies build the member tree, clicks
 * and keys move through its levels, and the tests read back buttons, texts and tab colours. Most
 * tests start with LoggedInAsync, which brings the first reply, and then OpenOrganisationAsync,
 * which opens the display from the bottom menu; ReplyAsync and RefreshAsync bring later replies.
 * The level being viewed is held in the static DiamondManager and the factory in the static
 * ApplicationManager, so the class belongs to the static-state collection and every test disposes
 * its scene.
 */
using Qv.Client.Tests.Core;
using Qv.Client.Tests.TestSupport;
using Qv.Client.Tests.UI;
using Qv.Configuration;
using Qv.Game;
using Qv.Game.Organisation;
using Qv.Networking;
using Qv.Toolkit;
using Qv.Toolkit.Input;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Widgets;
using static Qv.Client.Tests.Organisation.OrganisationReplies;

namespace Qv.Client.Tests.Organisation;

[Collection(StaticStateCollection.Name)]
public sealed class OrganisationViewTests
{
    private const string Display = "Canvas/OrganisationDisplay";
    private const string Normal = Display + "/Scroll/Levels/_layoutNormal";
    private const string Premium = Display + "/Scroll/Levels/_layoutPremium";

    // Members A (2) and C (4) below the player, B (3) below A; only B is premium.
    private const string ABC = "2/1 3/2* 4/1";

    /// <summary>
    /// The tabs swap this colour with white: the selected tab has a white image and a dark label,
    /// the other a dark image and a white label.
    /// </summary>
    private static readonly Color32 VeryDarkBlue = new(17, 20, 27);

    /// <summary>
    /// Level 1 lists the members whose recommender is the player, here 2 and 4, and level 2 those
    /// below the pressed member. The size stays at 3 on both levels, because it counts the whole
    /// tree and not the level in view.
    /// </summary>
    [Fact]
    public async Task The_bottom_menu_opens_the_players_level_and_members_with_members_below_lead_down_and_back()
    {
        using var game = await LoggedInAsync(ABC);

        await OpenOrganisationAsync(game);

        Assert.True(game.Driver.IsVisible(Display));
        Assert.Equal(["2:pressable", "4:plain"], Members(game, Normal));
        Assert.Equal(("Members: 3", "Level: 1"), Texts(game));
        Assert.False(game.Driver.IsVisible(Display + "/PreviousLevel"));
        // With no level above, PreviousNode is the current node itself and not null, so a check
        // for null would not tell that this is the top.
        Assert.Same(DiamondManager.CurrentNode, DiamondManager.PreviousNode);

        game.Driver.Click(Button(game, Normal, 2));

        Assert.Equal(["3:plain:premium"], Members(game, Normal));
        Assert.Equal(("Members: 3", "Level: 2"), Texts(game));
        Assert.True(game.Driver.IsVisible(Display + "/PreviousLevel"));
        Assert.Equal(PlayerId, DiamondManager.PreviousNode!.Data.userId);
        // The premium mark is black in the full view and white in the premium tab, so the tint
        // depends on the container and not on the member.
        Assert.Equal(Color32.Black, Mark(game, Normal, 3).Tint);

        // A member without members below cannot be pressed: nothing changes.
        game.Driver.Click(Button(game, Normal, 3));
        Assert.Equal(("Members: 3", "Level: 2"), Texts(game));

        game.Driver.Click(Display + "/PreviousLevel/_buttonPreviousLevel");

        Assert.Equal(["2:pressable", "4:plain"], Members(game, Normal));
        Assert.Equal("Level: 1", Texts(game).Level);

        // Escape also goes one level up, while there is a level above.
        game.Driver.Click(Button(game, Normal, 2));
        game.Driver.Key(Key.Escape);
        game.Driver.Frame();
        Assert.Equal(["2:pressable", "4:plain"], Members(game, Normal));
        Assert.False(game.Driver.IsVisible(Display + "/PreviousLevel"));
        // Escape was used up by going one level up, so the display itself stays open.
        Assert.True(game.Driver.IsVisible(Display));
    }

    [Fact]
    public async Task The_premium_tab_shows_the_thinned_tree_from_the_players_level_and_restyles_the_tabs()
    {
        // The player has 2 and 4 below, 2 has 3, 3 has 5 and 5 has 6; only 3 and 6 are premium.
        // Thinning drops 2, 4 and 5, so 3 moves up to the player and 6 to 3, which gives two
        // members on two levels.
        using var game = await LoggedInAsync(ABC + " 5/3 6/5*");
        await OpenOrganisationAsync(game);
        // The tab is switched while member 2 is being viewed. That member is not premium and has
        // no place in the thinned tree, so the premium tab has to show the player's level.
        game.Driver.Click(Button(game, Normal, 2));

        game.Driver.Click(Display + "/Tabs/_buttonSelectPremiumLayout");

        Assert.False(game.Driver.IsVisible(Normal));
        Assert.True(game.Driver.IsVisible(Premium));
        Assert.Equal(["3:pressable:premium"], Members(game, Premium));
        // The container left behind must hold no live buttons; Members skips destroyed ones, so
        // buttons still waiting to be removed do not count.
        Assert.Empty(Members(game, Normal));
        Assert.Equal(("Members: 2", "Level: 1"), Texts(game));
        Assert.False(game.Driver.IsVisible(Display + "/PreviousLevel"));
        Assert.Equal(Color32.White, Mark(game, Premium, 3).Tint);
        Assert.Equal((Color32.White, VeryDarkBlue), TabLook(game, "_buttonSelectPremiumLayout", "_textPremiumButton"));
        Assert.Equal((VeryDarkBlue, Color32.White), TabLook(game, "_buttonSelectNormalLayout", "_textNormalButton"));

        // Down to B: the premium member 6 hangs there in place of the dropped 5; back leads to the player.
        game.Driver.Click(Button(game, Premium, 3));
        Assert.Equal(["6:plain:premium"], Members(game, Premium));
        Assert.Equal("Level: 2", Texts(game).Level);
        game.Driver.Click(Display + "/PreviousLevel/_buttonPreviousLevel");
        Assert.Equal(["3:pressable:premium"], Members(game, Premium));

        game.Driver.Click(Display + "/Tabs/_buttonSelectNormalLayout");

        Assert.True(game.Driver.IsVisible(Normal));
        Assert.False(game.Driver.IsVisible(Premium));
        Assert.Equal(["2:pressable", "4:plain"], Members(game, Normal));
        // Both views work on the same organisation, and thinning has changed the links between
        // members. All five being counted and 2 leading down again shows that the full view has
        // its complete tree back.
        Assert.Equal(("Members: 5", "Level: 1"), Texts(game));
        Assert.Equal((Color32.White, VeryDarkBlue), TabLook(game, "_buttonSelectNormalLayout", "_textNormalButton"));
        Assert.Equal((VeryDarkBlue, Color32.White), TabLook(game, "_buttonSelectPremiumLayout", "_textPremiumButton"));
    }

    [Fact]
    public async Task A_premium_member_whose_members_are_not_premium_is_pressable_only_in_the_full_view()
    {
        using var game = await LoggedInAsync("2/1* 3/2 4/1=");
        await OpenOrganisationAsync(game);

        // Premium until exactly the server time is not premium: 4 has no mark.
        Assert.Equal(["2:pressable:premium", "4:plain"], Members(game, Normal));
        game.Driver.Click(Display + "/Tabs/_buttonSelectPremiumLayout");
        // Thinning drops 3, the one member below 2, so 2 is still listed but has nowhere to lead.
        Assert.Equal(["2:plain:premium"], Members(game, Premium));
    }

    [Fact]
    public async Task A_player_without_members_sees_an_empty_first_level()
    {
        // An empty string gives a reply whose Organisation list is present but empty. That is a
        // valid organisation of nobody, unlike the reply of WithoutOrganisation, which leaves the
        // old tree in place.
        using var game = await LoggedInAsync("");
        await OpenOrganisationAsync(game);

        Assert.Empty(Members(game, Normal));
        Assert.Equal(("Members: 0", "Level: 1"), Texts(game));
        Assert.False(game.Driver.IsVisible(Display + "/PreviousLevel"));
        Assert.True(game.Driver.IsVisible(Display + "/EmptyLevel"));

        // A member joins: the level has someone in it now.
        await ReplyAsync(game, "2/1");
        Assert.Equal(["2:plain"], Members(game, Normal));
        Assert.False(game.Driver.IsVisible(Display + "/EmptyLevel"));
    }

    [Theory]
    [InlineData("en-GB", "Nobody at this level yet.", "No premium members at this level yet.")]
    [InlineData("pl-PL", "Na tym poziomie nie ma jeszcze nikogo.", "Na tym poziomie nie ma jeszcze członków premium.")]
    public async Task The_premium_tab_says_that_a_level_has_no_premium_member_in_its_own_words(string language, string everyone, string premium)
    {
        using var game = await LoggedInAsync("", language);
        await OpenOrganisationAsync(game);
        // Only the beginning is compared, so whatever the text says after this sentence can change
        // without breaking the test.
        Assert.StartsWith(everyone, game.Driver.ReadText(Display + "/EmptyLevel"));
        game.Driver.Click(Display + "/Tabs/_buttonSelectPremiumLayout");
        Assert.StartsWith(premium, game.Driver.ReadText(Display + "/EmptyLevel"));

        // A member who is not premium: the everyone tab lists them, the premium tab's level stays empty.
        await ReplyAsync(game, "2/1");
        // The reply came while the premium tab was open. Each switch below must work out for its
        // own tab whether the level is empty: member 2 fills the full view but not the premium
        // one.
        game.Driver.Click(Display + "/Tabs/_buttonSelectNormalLayout");
        Assert.False(game.Driver.IsVisible(Display + "/EmptyLevel"));
        game.Driver.Click(Display + "/Tabs/_buttonSelectPremiumLayout");
        Assert.True(game.Driver.IsVisible(Display + "/EmptyLevel"));
        Assert.StartsWith(premium, game.Driver.ReadText(Display + "/EmptyLevel"));
        game.Driver.Click(Display + "/Tabs/_buttonSelectNormalLayout");
        Assert.False(game.Driver.IsVisible(Display + "/EmptyLevel"));
    }

    [Fact]
    public async Task Replies_reuse_the_buttons_of_members_still_shown_and_keep_the_level_being_viewed()
    {
        using var game = await LoggedInAsync("2/1 3/2 4/2");
        await OpenOrganisationAsync(game);
        game.Driver.Click(Button(game, Normal, 2));
        // The button objects are kept so that Assert.Same can tell a reused button from a new one
        // that shows the same number.
        var three = Button(game, Normal, 3);
        var four = Button(game, Normal, 4);

        // A new member joins below A: the level stays A's, on the new tree, and only the newcomer gets a button,
        // at the end.
        await ReplyAsync(game, "5/2 2/1 3/2 4/2 6/5");

        // The reply lists 5 first, yet its button comes last, because kept buttons hold their
        // places. It can be pressed since 6 is below it.
        Assert.Equal(["3:plain", "4:plain", "5:pressable"], Members(game, Normal));
        Assert.Same(three, Button(game, Normal, 3));
        Assert.Same(four, Button(game, Normal, 4));
        Assert.Equal(2, DiamondManager.CurrentNode!.Data.userId);
        // The old tree also had a node numbered 2, so the number alone proves little. Finding the
        // node in the current tree shows that the view has let go of the earlier reply's nodes.
        Assert.Contains(DiamondManager.CurrentNode, ApplicationManager.OrganisationFactory!.Tree.Nodes);
        Assert.Equal(PlayerId, DiamondManager.PreviousNode!.Data.userId);

        // A leaves and 4 moves up: the view falls back to the player's level, 4 keeps its button and the buttons
        // of members no longer shown are destroyed.
        await ReplyAsync(game, "4/1");

        Assert.Equal(["4:plain"], Members(game, Normal));
        // Member 4 now hangs below the player instead of 2, so a button is reused by member
        // number, even when the level shown changes.
        Assert.Same(four, Button(game, Normal, 4));
        Assert.True(three.IsDestroyed);
        Assert.False(game.Driver.IsVisible(Display + "/PreviousLevel"));
    }

    [Fact]
    public async Task A_premium_member_viewed_in_the_premium_tab_whose_time_runs_out_gives_way_to_the_players_level()
    {
        using var game = await LoggedInAsync("2/1* 3/2*");
        await OpenOrganisationAsync(game);
        game.Driver.Click(Display + "/Tabs/_buttonSelectPremiumLayout");
        game.Driver.Click(Button(game, Premium, 2));
        Assert.Equal(["3:plain:premium"], Members(game, Premium));

        await ReplyAsync(game, "2/1 3/2*");

        // The button list reads the same before and after the reply: 3 was first shown below 2,
        // and moves up to the player once 2 is dropped. Only the texts and CurrentNode below tell
        // the two levels apart.
        Assert.Equal(["3:plain:premium"], Members(game, Premium));
        Assert.Equal(("Members: 1", "Level: 1"), Texts(game));
        Assert.Equal(PlayerId, DiamondManager.CurrentNode!.Data.userId);
    }

    [Fact]
    public async Task Another_players_session_opens_at_that_players_own_level()
    {
        using var game = await LoggedInAsync("2/1 3/2");
        await OpenOrganisationAsync(game);
        // Member 2 has a member below in both organisations, so a level kept by number alone would
        // open player 7's tree at member 2. This is why the view is moved down before the session
        // changes.
        game.Driver.Click(Button(game, Normal, 2));

        // Logged out and in as player 7, whose organisation also holds member 2 with a member below.
        await RefreshAsync(game, For("2/7 3/2", player: 7));

        Assert.Equal(["2:pressable"], Members(game, Normal));
        Assert.Equal(7, DiamondManager.CurrentNode!.Data.userId);
        Assert.False(game.Driver.IsVisible(Display + "/PreviousLevel"));
    }

    [Fact]
    public async Task A_reply_without_an_organisation_list_leaves_the_organisation_as_it_was()
    {
        using var game = await LoggedInAsync(ABC);
        await OpenOrganisationAsync(game);
        // The list object itself is kept for comparison, so a tree rebuilt with equal contents
        // would fail the check too.
        var nodes = ApplicationManager.OrganisationFactory!.Tree.Nodes;

        await RefreshAsync(game, WithoutOrganisation());

        Assert.Same(nodes, ApplicationManager.OrganisationFactory.Tree.Nodes);
        Assert.Equal(["2:pressable", "4:plain"], Members(game, Normal));
        // The reply is not passed over in silence: the missing list has to leave an error in the
        // log.
        Assert.Contains(game.Log.Texts(Microsoft.Extensions.Logging.LogLevel.Error), line => line.Contains("no Organisation", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_organisation_texts_are_in_both_languages()
    {
        using var game = await LoggedInAsync(ABC, "pl-PL");
        await OpenOrganisationAsync(game);

        // Only Polish is started here; the English summary texts are read by the tests that log in
        // with the default language.
        Assert.Equal(("Członkowie: 3", "Poziom: 1"), Texts(game));
        Assert.Equal("Wszyscy", game.Driver.ReadText(Display + "/Tabs/_buttonSelectNormalLayout/_textNormalButton"));
        Assert.Equal("Premium", game.Driver.ReadText(Display + "/Tabs/_buttonSelectPremiumLayout/_textPremiumButton"));
        Assert.Equal("Poziom wyżej", game.Driver.ReadText(Display + "/PreviousLevel/_buttonPreviousLevel/Label"));
    }

    [Fact]
    public async Task A_large_level_makes_a_bounded_number_of_buttons_a_frame_in_member_order_and_a_new_reply_takes_over()
    {
        using var game = GameScene.Start(withServer: true);
        var factory = ApplicationManager.OrganisationFactory!;
        // The limit must be in place before the first reply, so the test starts the scene itself
        // instead of calling LoggedInAsync. At three a frame, eight buttons take at least three
        // frames (3, 3 and 2), well within the ten allowed.
        factory.MemberButtonsMadePerFrame = 3;
        await ReplyAsync(game, "2/1 3/1 4/1 5/1 6/1 7/1 8/1 9/1");
        game.Manager.SelectDisplay(Qv.Game.UI.UIManager.UIAction.EnterUserOrganisation, null);
        game.Driver.RunUntil(() => !factory.HasPendingMembers, maxFrames: 10);
        Assert.Equal(["2:plain", "3:plain", "4:plain", "5:plain", "6:plain", "7:plain", "8:plain", "9:plain"], Members(game, Normal));

        // Three made in the reply's frame; kept buttons cost no making and keep their places.
        await RefreshAsync(game, For("9/1 2/1 10/1 11/1 12/1 13/1 3/2"));
        // Level 1 now has six members: 2 and 9 keep their buttons, 10, 11 and 12 use up the
        // frame's three, and 13 has to wait.
        Assert.True(factory.HasPendingMembers);
        // The reply names 9 before 2, but the kept buttons stay in the order they already had.
        Assert.Equal(["2:pressable", "9:plain", "10:plain", "11:plain", "12:plain"], Members(game, Normal));
        game.Driver.RunUntil(() => !factory.HasPendingMembers, maxFrames: 10);
        Assert.Equal(["2:pressable", "9:plain", "10:plain", "11:plain", "12:plain", "13:plain"], Members(game, Normal));
    }

    [Fact]
    public void A_level_of_a_hundred_thousand_members_shows_the_right_members_wherever_it_is_scrolled_and_they_can_be_pressed()
    {
        const int Count = 100_000;
        using var game = GameScene.Start();
        var factory = ApplicationManager.OrganisationFactory!;
        var now = new DateTime(2024, 5, 1, 12, 0, 0);
        // This scene has no server, so the player and the organisation that a reply would bring
        // are put straight into DiamondManager, and RebuildAndShow is called by hand.
        DiamondManager.UserData = new Qv.Game.Models.UserData { userId = PlayerId, timeNow = now };

        // Members 2 … 100001 below the player, every fourth premium; the last one has a member of its own.
        DiamondManager.Organisation =
        [
            .. Enumerable.Range(2, Count).Select(id => new Qv.Game.Models.UserData
            {
                userId = id,
                recommendedUserId = PlayerId,
                PremiumUntil = id % 4 == 0 ? now.AddDays(30) : now.AddDays(-1),
            }),
            new Qv.Game.Models.UserData { userId = Count + 2, recommendedUserId = Count + 1, PremiumUntil = now.AddDays(-1) },
        ];
        factory.RebuildAndShow();
        // A thousand frames for a hundred thousand buttons means that about a hundred a frame have
        // to be made on average, or the wait fails.
        game.Driver.RunUntil(() => !factory.HasPendingMembers, maxFrames: 1000);
        game.Manager.SelectDisplay(Qv.Game.UI.UIManager.UIAction.EnterUserOrganisation, null);
        game.Driver.Frame();
        var view = game.Driver.Get<ScrollView>(Display + "/Scroll");

        // Each stop: the members in view, at once, in member order, where their place in the list puts them, set up.
        var top = InView(game, view);
        Assert.Equal(2, top[0]);

        view.VerticalOffset = view.MaxOffset / 2;
        game.Driver.Frame();
        var middle = InView(game, view);
        // Member numbers follow the rows, so half the scroll range should bring up a member near
        // 50,000. The margin of 10 allows for the height of the viewport.
        Assert.InRange(middle[0], Count / 2 - 10, Count / 2 + 10);

        game.Driver.Key(Key.End);
        game.Driver.Frame();
        var end = InView(game, view);
        // The last row is member 100001; member 100002 is in the tree too, but one level further
        // down.
        Assert.Equal(Count + 1, end[^1]);

        game.Driver.Key(Key.Home);
        game.Driver.Frame();
        Assert.Equal(top, InView(game, view));
        // Every member of the level has a button object, in view or not. What scrolling changes is
        // which of them must be shown, and InView checks that.
        Assert.Equal(Count, game.Driver.Find(Normal).Children.Count);

        // A reply that makes every member of the level premium (at the clock's time) sets up buttons that wait out of view, never shown yet: each
        // shows its member as that reply left it when it comes into view.
        DiamondManager.Organisation =
        [
            .. DiamondManager.Organisation!.Select(member => new Qv.Game.Models.UserData
            {
                userId = member.userId,
                recommendedUserId = member.recommendedUserId,
                PremiumUntil = member.userId <= Count + 1 ? factory.ServerTime().AddDays(30) : member.PremiumUntil,
            }),
        ];

        // The view stands at the top here, so the rows a third of the way down have not been on
        // screen before and must still show the new premium state later.
        factory.RebuildAndShow();
        // The members already have their buttons, so the wait is a tenth of the one for the first
        // build.
        game.Driver.RunUntil(() => !factory.HasPendingMembers, maxFrames: 100);
        view.VerticalOffset = view.MaxOffset / 3;
        game.Driver.Frame();
        var third = InView(game, view);
        Assert.InRange(third[0], Count / 3 - 10, Count / 3 + 10);
        // Member 2 is child 0, so a member's row is its number less 2. Before this reply only
        // numbers divisible by 4 had the mark; now every row in view must have it.
        Assert.All(third, id => Assert.True(game.Driver.Find($"{Normal}").Children[id - 2].Find("_vipImage")!.ActiveInHierarchy));

        // The last member, far down the list, leads one level down.
        game.Driver.Key(Key.End);
        game.Driver.Frame();
        game.Driver.Click(Button(game, Normal, Count + 1));
        Assert.Equal([$"{Count + 2}:plain"], Members(game, Normal));
        // The size counts the 100,000 members of the first level and the single one below the last
        // of them.
        Assert.Equal(("Members: 100001", "Level: 2"), Texts(game));
        Assert.True(game.Driver.IsVisible(Display + "/PreviousLevel"));
    }

    /// <summary>
    /// The members whose buttons lie in the scroll view, checked to be shown and set up for their members; every
    /// button in its slot of the list (150 high, 24 apart) and in member order (member 2 first).
    /// </summary>
    private static List<int> InView(GameScene game, ScrollView view)
    {
        var column = game.Driver.Find(Normal);
        var viewport = view.Rect.WorldRect;
        var factory = ApplicationManager.OrganisationFactory!;
        var ids = new List<int>();
        for (var i = 0; i < column.Children.Count; i++)
        {
            var button = column.Children[i];
            var rect = button.Rect.WorldRect;
            // A slot is 150 + 24 = 174 high, so row 2 starts 348 from the column's start. The
            // check comes before the overlap test, so rows out of view must be in their places as
            // well.
            Assert.Equal(column.Rect.WorldRect.Y + (i * 174), rect.Y, 0.01f);
            if (!rect.Overlaps(viewport))
            {
                continue;
            }

            Assert.True(button.ActiveInHierarchy, $"row {i} is in view but not shown");
            var component = button.GetComponent<OrganisationButtonComponent>()!;
            var id = button.Find("_userID")!.GetComponent<Text>()!.Value;
            // Row i has to show member i + 2. The helper therefore works only for a level numbered
            // from 2 without gaps and in order, as the large test builds it.
            Assert.Equal((i + 2).ToString(), id);
            Assert.Equal(component.Node!.Data.userId.ToString(), id);
            // The mark is compared with the factory's own answer for the node the button holds, so
            // it also has to follow changes of the member's premium time.
            Assert.Equal(factory.IsPremium(component.Node.Data), button.Find("_vipImage")!.ActiveInHierarchy);
            Assert.True(rect.Contains(button.Find("_userID")!.Rect.WorldRect.Center));
            ids.Add(int.Parse(id));
        }

        // Without this a view that shows no row at all would pass, since the checks for visible
        // rows would never run.
        Assert.NotEmpty(ids);
        return ids;
    }

    /// <summary>
    /// The first reply has been taken when this returns, so the tree exists, but the organisation
    /// display is not open yet. The caller owns the scene and must dispose it.
    /// </summary>
    private static async Task<GameScene> LoggedInAsync(string members, string language = "en-GB")
    {
        var game = GameScene.Start(language, withServer: true);
        await ReplyAsync(game, members);
        return game;
    }

    /// <summary>
    /// The reply is for player 1; a test that needs another player or a reply without a list calls
    /// RefreshAsync with its own text.
    /// </summary>
    private static Task ReplyAsync(GameScene game, string members) => RefreshAsync(game, For(members));

    /// <summary>A GetUserData answered with <paramref name="reply"/>; the forms are counted before it is sent, since
    /// the server may take it before the request's task is even returned.</summary>
    private static async Task RefreshAsync(GameScene game, string reply)
    {
        // The reply is queued before the request goes out, so that it is waiting when the server
        // takes the form.
        game.Server!.Enqueue(reply);
        var forms = game.Server.Forms.Count;
        // The request's task is dropped on purpose: the wait below goes by the number of forms the
        // server has received.
        _ = NetworkManager.Instance!.CreateUserRequestAsync(Commands.GetUserData, new Request());
        await game.FormsAsync(forms + 1);
    }

    /// <summary>A click on the bottom menu's organisation button; its refresh brings the same organisation again.</summary>
    private static async Task OpenOrganisationAsync(GameScene game)
    {
        game.Manager.SelectDisplay(Qv.Game.UI.UIManager.UIAction.EnterHangarsDisplay, null);
        var members = ApplicationManager.OrganisationFactory!.Tree.Nodes;
        // The click sends a request of its own, and this answer to it carries no organisation. The
        // check at the end makes sure the tree still holds the same list, so a test goes on from
        // the members its own reply brought.
        game.Server!.DefaultReply = CannedReply.Json("{\"Status\":1,\"DisplayAction\":11}");
        var forms = game.Server.Forms.Count;
        game.Driver.Click("Canvas/BottomMenu/Buttons/_buttonStructure");
        await game.FormsAsync(forms + 1);
        Assert.Same(members, ApplicationManager.OrganisationFactory.Tree.Nodes);
    }

    private static (string Size, string Level) Texts(GameScene game) =>
        (game.Driver.ReadText(Display + "/Summary/_textSize")!, game.Driver.ReadText(Display + "/Summary/_textLevel")!);

    /// <summary>The member buttons of a container in order: "id:pressable" or "id:plain", and ":premium" with the mark.</summary>
    private static List<string> Members(GameScene game, string layout) =>
        game.Driver.Find(layout).Children.Where(child => !child.IsDestroyed).Select(button =>
        {
            var id = button.Find("_userID")!.GetComponent<Text>()!;
            var pressable = button.Find("_buttonEnterUserOrganisation")!.GetComponent<Button>()!.Interactable;
            // The colour of the number must agree with whether the button can be pressed. Checking
            // it here covers every test that lists members.
            Assert.Equal(pressable ? Color32.White : Color32.Black, id.Color);
            // ActiveSelf reads the mark's own switch and ignores hidden parents, so the result
            // does not depend on the button being on screen. InView asks for ActiveInHierarchy
            // instead, because there the mark has to be really shown.
            var premium = button.Find("_vipImage")!.ActiveSelf;
            return id.Value + (pressable ? ":pressable" : ":plain") + (premium ? ":premium" : string.Empty);
        }).ToList();

    /// <summary>
    /// Single throws when no live button or more than one shows the number, so a member listed
    /// twice fails the test here.
    /// </summary>
    private static SceneObject Button(GameScene game, string layout, int id) =>
        game.Driver.Find(layout).Children.Single(child => !child.IsDestroyed && child.Find("_userID")!.GetComponent<Text>()!.Value == id.ToString());

    private static Image Mark(GameScene game, string layout, int id) => Button(game, layout, id).Find("_vipImage")!.GetComponent<Image>()!;

    /// <summary>
    /// The label is a child of the tab, so its path is built from the tab's; both colours are
    /// returned together because a switch must change the pair.
    /// </summary>
    private static (Color32 Image, Color32 Label) TabLook(GameScene game, string tab, string label) =>
        (game.Driver.Find(Display + "/Tabs/" + tab).GetComponent<Image>()!.Tint,
         game.Driver.Find(Display + "/Tabs/" + tab + "/" + label).GetComponent<Text>()!.Color);
}
