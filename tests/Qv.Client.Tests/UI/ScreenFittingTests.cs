/*
 * Each test starts a whole game scene, feeds one screen extreme texts or numbers, lets frames run
 * and then compares the arranged text and the world rectangles with the boxes meant to hold them.
 * Shown arranges a label's text again in the label's own box, and the assertions read lines,
 * pieces and size from that result. The measures therefore hold only once the frames after Setup
 * have run. Comparisons of size and position mostly leave half a unit of slack for float rounding.
 * The class sits in the static state collection because scenes and sign-in data are reached
 * through statics. AssertFits is internal so that the vault's fitting tests can use it too.
 */
using Qv.Client.Tests.Core;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Networking;
using Qv.Toolkit;
using Qv.Toolkit.Layout;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Widgets;
using static Qv.Game.UI.UIManager;

namespace Qv.Client.Tests.UI;

/// <summary>Texts the server or the player controls fit their boxes, and the screens close up around hidden parts.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ScreenFittingTests
{
    private const string MessageBox = "Canvas/ServiceMessagePopup/_containterServiceMessage";
    private const string Identity = "Canvas/AccountDisplay/Identity";
    private const string LongEmail = "anna.maria.kowalska-wisniewska.the.second@mining-company.example.com";

    /// <summary>
    /// Each row is a message with the fewest and the most lines it may take. The last two are about
    /// two million characters each: one has a blank after every fourth letter, the other has none,
    /// so wrapping has to break inside a word.
    /// </summary>
    public static TheoryData<string, int, int> Messages => new()
    {
        { "Wrong password", 1, 1 },
        { string.Join(' ', Enumerable.Repeat("The server has something longer to say.", 4)), 2, 6 },
        { string.Join(' ', Enumerable.Repeat("word", 400_000)), 6, 6 },
        { new string('x', 2_000_000), 6, 6 },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void The_service_message_wraps_inside_its_box_grows_up_to_six_lines_and_centres(string message, int minLines, int maxLines)
    {
        foreach (var language in new[] { "en-GB", "pl-PL" })
        {
            using var game = GameScene.Start(language);
            var popup = game.Manager.ServiceMessagePopup;

            popup.Setup(message);
            game.Driver.Frames(3);

            var box = game.Driver.Find(MessageBox).Rect.WorldRect;
            var label = game.Driver.Get<Text>(MessageBox + "/_textServiceMessage");
            var shown = Shown(game.Scene, label);
            // The popup keeps the whole message while the label gets at most one character more
            // than MaxShownLength, so the layout never has to arrange two million characters.
            Assert.Equal(message, popup.Message);
            Assert.InRange(label.Value.Length, 1, ServiceMessagePopup.MaxShownLength + 1);
            Assert.InRange(shown.Lines.Count, minLines, maxLines);
            Assert.True(shown.Width <= label.Rect.Width + 0.5f && shown.Height <= label.Rect.Height + 0.5f);
            Assert.True(Inside(label.Rect.WorldRect, box), $"{label.Rect.WorldRect} outside {box}");
            Assert.True(Inside(box, game.Scene.CanvasRect));
            Assert.Equal(box.Center.X, label.Rect.WorldRect.Center.X, 1);
            Assert.Equal(Alignment.MiddleCenter, label.Alignment);
            // The box follows the height of its text with 60 to 80 units to spare in all: a text
            // 200 high needs a box between 260 and 280.
            Assert.InRange(box.Height, shown.Height + 60, shown.Height + 80);
        }
    }

    /// <summary>
    /// The google flag and the recommender number decide which parts the screen shows. A
    /// recommender of 0 stands for none, and the long email is tried with and without the Google
    /// sign-in.
    /// </summary>
    [Theory]
    [InlineData("en-GB", "a@b.pl", false, 0)]
    [InlineData("en-GB", LongEmail, false, 0)]
    [InlineData("pl-PL", LongEmail, true, 57)]
    [InlineData("en-GB", LongEmail, true, 1234567890)]
    public void The_account_shows_a_long_email_whole_and_closes_up_around_hidden_parts(string language, string email, bool google, int recommender)
    {
        using var game = GameScene.Start(language);
        if (google)
        {
            // This static email is all that sets the Google case apart. It is in place before the
            // display is opened and set up, and the password part is then left out of the expected
            // stack below.
            GPGSAuthentication.Email = email;
        }

        game.Select(UIAction.EnterAccountDisplay);
        game.Manager.GetAccountDisplay().Setup(new UserData { Email = email, userId = 1234567890, recommendedUserId = recommender });
        game.Driver.Frames(3);

        var emailLabel = game.Driver.Get<Text>(Identity + "/Email");
        var shown = Shown(game.Scene, emailLabel);
        Assert.DoesNotContain(shown.Pieces, static p => p.Text.Contains(TextLayout.Ellipsis));
        // The email may be broken over several lines, but its pieces joined in order must give
        // back every character; together with the ellipsis check this rules out a shortened text.
        Assert.Equal(email, string.Concat(shown.Pieces.Select(static p => p.Text)));
        Assert.True(shown.Height <= emailLabel.Rect.Height + 0.5f);
        AssertStacked(game, $"{Identity}/_textHintUserEmail", $"{Identity}/Email", $"{Identity}/_textHintUserId", $"{Identity}/UserID");
        AssertFits(game, $"{Identity}/UserID");

        // The list has to name the shown parts from top to bottom, because the loop measures each
        // one against the part before it.
        var parts = new List<string> { Identity, "Canvas/AccountDisplay/Recommender" };
        if (!google)
        {
            parts.Add("Canvas/AccountDisplay/_containerPasswordChange");
        }

        parts.Add("Canvas/AccountDisplay/_buttonLogout");
        var rects = parts.Select(path => game.Driver.Find(path).Rect.WorldRect).ToList();
        for (var i = 1; i < rects.Count; i++)
        {
            // The gap runs from the bottom of one part to the top of the next: a part ending at
            // 500 puts the next at 516. A hidden part that still took up room would widen the gap
            // and fail here.
            Assert.Equal(16, rects[i].Y - rects[i - 1].Bottom, 1);
        }

        var recommenderCard = game.Driver.Find("Canvas/AccountDisplay/Recommender").Rect.WorldRect;
        // The card is 390 high while no recommender is set and shrinks to 200 once there is one to
        // show.
        Assert.Equal(recommender == 0 ? 390 : 200, recommenderCard.Height, 1);
        Assert.True(rects[^1].Bottom <= game.Driver.Find("Canvas/BottomMenu").Rect.WorldRect.Y, "the logout button is under the bottom menu");
        if (recommender != 0)
        {
            AssertFits(game, "Canvas/AccountDisplay/Recommender/_displayShowRecommendedUser/_textShowRecommendUserId");
        }
    }

    [Theory]
    [InlineData("en-GB", 7, 1)]
    [InlineData("pl-PL", 123456789012345, 1234567890)]
    [InlineData("en-GB", 1.23456789012345e15, 999999999)]
    [InlineData("pl-PL", 98765.4321, 1234567890)]
    public void The_top_bar_keeps_a_big_balance_and_a_long_player_number_on_one_line_each(string language, double diamonds, int userId)
    {
        using var game = GameScene.Start(language);
        game.Select(UIAction.EnterHangarsDisplay);

        game.Manager.GetTopDisplay().Setup(new UserData { Diamonds = diamonds, userId = userId });
        game.Driver.Frames(3);

        foreach (var name in new[] { "_textDiamonds", "_textUserId" })
        {
            var label = game.Driver.Get<Text>("Canvas/TopDisplay/_layoutContainer/" + name);
            var shown = Shown(game.Scene, label);
            Assert.True(shown.Lines.Count == 1, $"{name} '{label.Value}' on {shown.Lines.Count} lines in {label.Rect.Width}×{label.Rect.Height}, scale {label.ShownScale}");
            // One line alone would also be true of a text that was cut, so the joined pieces must
            // equal the full value as well.
            Assert.True(label.Value == string.Concat(shown.Pieces.Select(static p => p.Text)), $"{name} {label.Rect.WorldRect} scale {label.ShownScale}");
            Assert.True(shown.Width <= label.Rect.Width + 0.5f, $"{name} '{label.Value}' is {shown.Width} wide in {label.Rect.Width}");
            Assert.True(shown.Height <= label.Rect.Height + 0.5f, $"{name} '{label.Value}' is {shown.Height} high in {label.Rect.Height}, scale {label.ShownScale}");
        }
    }

    [Theory]
    [InlineData("en-GB")]
    [InlineData("pl-PL")]
    public void The_recommendation_title_and_hint_are_shown_whole(string language)
    {
        using var game = GameScene.Start(language);

        game.Select(UIAction.EnterRecommendDisplay);
        game.Driver.Frames(3);

        AssertFits(game, "Canvas/RecommendDisplay/Title");
        AssertFits(game, "Canvas/RecommendDisplay/Form/_textHint");
    }

    [Fact]
    public void The_bottom_menu_marker_stays_hidden_until_a_button_is_marked()
    {
        using var game = GameScene.Start();
        game.Select(UIAction.EnterHangarShopDisplay);
        const string marker = "Canvas/BottomMenu/_activeButtonModule";
        Assert.True(game.Visible("BottomMenu"));
        // The menu itself is already visible here, so the marker is hidden on its own account and
        // not through its parent.
        Assert.False(game.Driver.IsVisible(marker));

        var menu = game.Get<BottomMenuComponent>("BottomMenu");
        menu.SetActiveButton(BottomMenuComponent.BottomButtons.Account);
        game.Driver.Frame();

        Assert.True(game.Driver.IsVisible(marker));
        Assert.Equal(menu.GetButton(BottomMenuComponent.BottomButtons.Account).Rect.WorldRect.Center, game.Driver.Find(marker).Rect.WorldRect.Center);
    }

    /// <summary>
    /// Arranges the text afresh with the scene's font metrics in the label's present width and
    /// height, so it answers for the box as it is at the time of the call.
    /// </summary>
    private static TextLayout Shown(Scene scene, Text label) => label.Arrange(scene.FontMetrics, label.Rect.Width, label.Rect.Height);

    /// <summary>The label shows all of its text, on as many lines as its box holds.</summary>
    internal static void AssertFits(GameScene game, string path)
    {
        var label = game.Driver.Get<Text>(path);
        var shown = Shown(game.Scene, label);
        // An empty label would pass all the size checks below, so it is ruled out first.
        Assert.False(string.IsNullOrEmpty(label.Value), $"{path} is empty");
        Assert.DoesNotContain(shown.Pieces, static p => p.Text.Contains(TextLayout.Ellipsis));
        Assert.True(shown.Width <= label.Rect.Width + 0.5f && shown.Height <= label.Rect.Height + 0.5f, $"{path} '{label.Value}' needs {shown.Width}×{shown.Height} in {label.Rect.Width}×{label.Rect.Height}");
    }

    /// <summary>
    /// Takes the paths from top to bottom and compares neighbours only; an overlap of up to half a
    /// unit is let through.
    /// </summary>
    private static void AssertStacked(GameScene game, params string[] paths)
    {
        for (var i = 1; i < paths.Length; i++)
        {
            var above = game.Driver.Find(paths[i - 1]).Rect.WorldRect;
            var below = game.Driver.Find(paths[i]).Rect.WorldRect;
            Assert.True(above.Bottom <= below.Y + 0.5f, $"{paths[i - 1]} overlaps {paths[i]}");
        }
    }

    /// <summary>
    /// Each side may stick out by half a unit: an inner left edge at 9.6 still counts as inside an
    /// outer one at 10, while 9.4 does not.
    /// </summary>
    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;
}
