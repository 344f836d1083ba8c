/*
 * Plays the vault's popups through a started GameScene: clicks, typing and keys go in through its
 * driver, and the tests read back widgets, static game state and the forms a loopback server
 * received. The constructor opens the vault display, so a test begins where the send and receive
 * buttons can be clicked. A test that depends on a balance sets DiamondManager.UserData before it
 * opens the send popup. FormsAsync serves both as a wait and as the result, with a count that runs
 * over the whole test. The game's state is static, hence the shared collection and the scene's
 * disposal after each case.
 */
using Qv.Client.Tests.Core;
using Qv.Client.Tests.TestSupport;
using Qv.Client.Tests.UI;
using Qv.Configuration;
using Qv.Game;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Toolkit.Input;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Widgets;
using Qv.Valut;
using static Qv.Client.Tests.Hangars.Records;
using static Qv.Game.UI.UIManager;

namespace Qv.Client.Tests.Vault;

/// <summary>The vault's popups as the player works them, with the forms they send to a loopback server.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class VaultPopupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every InlineData row gets its own scene
    /// and server, with no forms counted from an earlier row.
    /// </summary>
    private readonly GameScene _game = GameScene.Start(withServer: true);

    public VaultPopupTests()
    {
        // The manager exists only once the scene has started, which the field initialiser has done
        // by now. The clock stands at the same Now that the copy test uses as its code's creation
        // time.
        ApplicationManager.CountdownManager!.SetDateTime(Now);
        _game.Select(UIAction.EnterSafeDisplay);
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_captions_of_an_empty_amount_are_as_dark_as_those_of_an_amount_in_range()
    {
        // A balance above zero and no typing: the amount is empty, which must not be coloured as
        // an error.
        DiamondManager.UserData = new UserData { Diamonds = 100 };
        _game.Driver.Click(VaultPaths.Send);

        Assert.Equal(ValutCodeGeneratePopup.CaptionColour, _game.Driver.Get<Text>(VaultPaths.AmountPanel + "/_textInteger").Color);
        Assert.Equal(ValutCodeGeneratePopup.CaptionColour, _game.Driver.Get<Text>(VaultPaths.AmountPanel + "/_textDecimal").Color);
    }

    /// <summary>
    /// The fields are read as digits around a decimal point, so "10" and "05" make 10.05, not 10.5:
    /// a balance of 10.05 covers it and 10.04 does not. A balance equal to the amount is enough.
    /// </summary>
    [Theory]
    [InlineData(10.4, "10", "5", false)]
    [InlineData(10.5, "10", "5", true)]
    [InlineData(10.05, "10", "05", true)]
    [InlineData(10.04, "10", "05", false)]
    [InlineData(100, "12", "5", true)]
    public void The_amount_is_checked_against_the_balance_as_it_is_typed(double balance, string whole, string fraction, bool covered)
    {
        DiamondManager.UserData = new UserData { Diamonds = balance };
        _game.Driver.Click(VaultPaths.Send);
        _game.Driver.Type(VaultPaths.Whole, whole);
        _game.Driver.Type(VaultPaths.Fraction, fraction);

        // One verdict drives the button, the error sign, both caption colours and the hint, so all
        // of them are checked together and none can lag behind the last keystroke.
        Assert.Equal(covered, _game.Driver.IsPressable(VaultPaths.GetCode));
        Assert.Equal(!covered, _game.Driver.IsVisible(VaultPaths.ErrorSign));
        var caption = covered ? ValutCodeGeneratePopup.CaptionColour : ValutCodeGeneratePopup.ErrorColour;
        Assert.Equal(caption, _game.Driver.Get<Text>(VaultPaths.AmountPanel + "/_textInteger").Color);
        Assert.Equal(caption, _game.Driver.Get<Text>(VaultPaths.AmountPanel + "/_textDecimal").Color);
        Assert.Equal(covered ? "Choose how many diamonds to send; the code you get is valid for 60 minutes." : "You do not have that many diamonds.",
            _game.Driver.ReadText(VaultPaths.AmountHint));
    }

    /// <summary>
    /// The fraction is left untouched. Against a balance of 100, "100" is covered to the last
    /// diamond and "101" is one too many.
    /// </summary>
    [Theory]
    [InlineData("99999999", false)]
    [InlineData("100", true)]
    [InlineData("101", false)]
    public async Task An_empty_decimal_field_reads_as_zero_for_the_check_and_the_code(string whole, bool covered)
    {
        DiamondManager.UserData = new UserData { Diamonds = 100 };
        _game.Driver.Click(VaultPaths.Send);
        _game.Driver.Type(VaultPaths.Whole, whole);

        Assert.Equal(covered, _game.Driver.IsPressable(VaultPaths.GetCode));
        Assert.Equal(!covered, _game.Driver.IsVisible(VaultPaths.ErrorSign));
        // An uncovered amount leaves the button unpressable, so only the covered row can send. Its
        // form carries "100", without a point or a trailing zero.
        if (covered)
        {
            _game.Driver.Click(VaultPaths.GetCode);
            Assert.Equal(whole, Assert.Single(await _game.FormsAsync(1))["amount"]);
        }
    }

    [Fact]
    public void An_unreadable_field_keeps_the_last_verdict_and_is_logged_and_showing_the_popup_checks_again()
    {
        DiamondManager.UserData = new UserData { Diamonds = 5 };
        _game.Driver.Click(VaultPaths.Send);
        _game.Driver.Type(VaultPaths.Whole, "10");
        _game.Driver.Type(VaultPaths.Fraction, "5");
        // 10.5 against a balance of 5 sets the refusal that the next step must leave standing.
        Assert.False(_game.Driver.IsPressable(VaultPaths.GetCode));

        // Emptying the whole part stops the check: the popup stays as it was.
        _game.Driver.Get<InputField>(VaultPaths.Whole).Text = string.Empty;
        Assert.False(_game.Driver.IsPressable(VaultPaths.GetCode));
        Assert.True(_game.Driver.IsVisible(VaultPaths.ErrorSign));
        // The skipped check shows only in the log, under the popup's own name; on screen nothing
        // changes.
        Assert.Contains(_game.Log.Lines, line => line.Text.StartsWith("[ValutCodeGeneratePopup]", StringComparison.Ordinal));

        // A new balance counts when the popup is shown again.
        _game.Driver.Get<InputField>(VaultPaths.Whole).Text = "10";
        // The whole part was filled in before this, because an empty one would stop the check
        // again on reopening. 50 covers the 10.5 that was refused at 5.
        DiamondManager.UserData = new UserData { Diamonds = 50 };
        _game.Select(UIAction.ExitPopupWindow);
        _game.Driver.Click(VaultPaths.Send);
        Assert.True(_game.Driver.IsPressable(VaultPaths.GetCode));
        Assert.False(_game.Driver.IsVisible(VaultPaths.ErrorSign));
    }

    /// <summary>
    /// A fraction of only zeros is dropped with its point, so "3" and "0" send "3", while "0" and
    /// "125" send "0.125". The point is expected whatever the player's language.
    /// </summary>
    [Theory]
    [InlineData("12", "5", "12.5")]
    [InlineData("3", "0", "3")]
    [InlineData("0", "125", "0.125")]
    public async Task Getting_a_code_by_enter_or_the_button_sends_the_amount_with_a_point_each_time_and_keeps_the_fields(string whole, string fraction, string sent)
    {
        DiamondManager.UserData = new UserData { Diamonds = 100 };
        _game.Driver.Click(VaultPaths.Send);
        _game.Driver.Type(VaultPaths.Whole, whole);
        _game.Driver.Type(VaultPaths.Fraction, fraction);
        // Enter and the click send one form each. The second can only match the first because
        // sending leaves both fields filled.
        _game.Driver.Key(Key.Enter);
        _game.Driver.Click(VaultPaths.GetCode);

        var forms = await _game.FormsAsync(2);
        Assert.All(forms, form =>
        {
            Assert.EndsWith("/request-GenerateSafeCode", form.Path, StringComparison.Ordinal);
            Assert.Equal(sent, form["amount"]);
        });
        Assert.Equal(whole, _game.Driver.Get<InputField>(VaultPaths.Whole).Text);
        Assert.Equal(fraction, _game.Driver.Get<InputField>(VaultPaths.Fraction).Text);
    }

    [Fact]
    public async Task The_sixth_character_sends_the_code_and_empties_the_field_and_a_pasted_code_sends_too()
    {
        // A clipboard in memory takes the place of the scene's own, so the pastes below read
        // exactly the text set here.
        var clipboard = new MemoryClipboard();
        _game.Scene.Clipboard = clipboard;
        _game.Driver.Click(VaultPaths.Receive);
        _game.Driver.Type(VaultPaths.EntryField, "ABCDE");
        Assert.Equal("ABCDE", _game.Driver.Get<InputField>(VaultPaths.EntryField).Text);
        // Five characters are one short of a code: they stay in the field and nothing is stored as
        // entered.
        Assert.Null(ValutDisplay.InputCode);

        _game.Driver.Type(VaultPaths.EntryField, "F");
        Assert.Equal(string.Empty, _game.Driver.Get<InputField>(VaultPaths.EntryField).Text);
        Assert.Equal("ABCDEF", ValutDisplay.InputCode);
        // Waiting for each form before entering the next code keeps arrival in the order of entry,
        // which the ordered comparison at the end relies on.
        await _game.FormsAsync(1);

        // Typed as it is shown, the blank is not counted: "JUK XU" waits, the sixth letter sends the bare code
        // and nothing of it stays in the field.
        foreach (var letter in "JUK XU")
        {
            _game.Driver.Type(VaultPaths.EntryField, letter.ToString());
        }

        Assert.Equal("JUK XU", _game.Driver.Get<InputField>(VaultPaths.EntryField).Text);
        _game.Driver.Type(VaultPaths.EntryField, "J");
        Assert.Equal(string.Empty, _game.Driver.Get<InputField>(VaultPaths.EntryField).Text);
        Assert.Equal("JUKXUJ", ValutDisplay.InputCode);
        await _game.FormsAsync(2);

        // Pasted as shown, with its blank, or bare in lower case: each sends the code without blanks.
        clipboard.SetText("GHJ KMN");
        // No field is named for the paste: it lands in the entry field, the last one typed into.
        // "GHJ KMN" has seven characters but six letters, so it counts as a full code.
        _game.Driver.Key(Key.V, control: true);
        Assert.Equal(string.Empty, _game.Driver.Get<InputField>(VaultPaths.EntryField).Text);
        await _game.FormsAsync(3);
        clipboard.SetText("gh kmn");
        _game.Driver.Key(Key.V, control: true);
        // Six characters with one blank are only five letters, so this paste waits in the field
        // like typed text and sends no form.
        Assert.Equal("gh kmn", _game.Driver.Get<InputField>(VaultPaths.EntryField).Text);
        // The five waiting letters are cleared by hand, otherwise the next paste would join them
        // instead of standing alone as a code.
        _game.Driver.Get<InputField>(VaultPaths.EntryField).Text = string.Empty;
        clipboard.SetText("ghjkmn");
        _game.Driver.Key(Key.V, control: true);

        var forms = await _game.FormsAsync(4);
        // The blank is taken out but the case is kept: "ghjkmn" goes out, and is stored, in lower
        // case.
        Assert.Equal([("ABCDEF", "CONFIRM"), ("JUKXUJ", "CONFIRM"), ("GHJKMN", "CONFIRM"), ("ghjkmn", "CONFIRM")], forms.Select(form => (form["code"], form["flag"])));
        Assert.All(forms, form => Assert.EndsWith("/request-ConfirmSafeCode", form.Path, StringComparison.Ordinal));
        Assert.Equal("ghjkmn", ValutDisplay.InputCode);
    }

    [Fact]
    public async Task Cash_out_sends_the_entered_code_on_every_press_and_keeps_it()
    {
        _game.Driver.Click(VaultPaths.Receive);
        _game.Driver.Type(VaultPaths.EntryField, "QWERTY");

        // The requests pass no gate and may overtake each other on the way: each press waits for the one before.
        await _game.FormsAsync(1);
        // The popup is given its offer before the action opens it. The code is not part of the
        // offer; it comes from what was typed in the receive popup.
        _game.Manager.GetPopup<ValutCodeCashoutPopup>()!.Setup(new CashOutModel { Amount = 2, FromUserId = 3 });
        _game.Select(UIAction.EnterCashoutCodePopup);
        _game.Driver.Click(VaultPaths.CashoutButton);
        _game.Driver.Click(VaultPaths.CashoutButton);

        // The two CASHOUT forms are equal, so their order of arrival cannot change the result.
        // Only CONFIRM has to come first, and the wait above sees to that.
        var forms = await _game.FormsAsync(3);
        Assert.Equal([("QWERTY", "CONFIRM"), ("QWERTY", "CASHOUT"), ("QWERTY", "CASHOUT")], forms.Select(form => (form["code"], form["flag"])));
        Assert.Equal("QWERTY", ValutDisplay.InputCode);
    }

    [Fact]
    public void The_copy_button_puts_the_bare_code_on_the_clipboard_and_greys_its_label_while_held()
    {
        var clipboard = new MemoryClipboard();
        _game.Scene.Clipboard = clipboard;
        // With an open code handed to the modules, the send button leads to the popup that shows
        // the code instead of the one that asks for an amount.
        ApplicationManager.ModuleFactory!.SetValutModules([], 1, new CodeData { Code = "R8RDC9", Amount = 1, CreatedAt = Now }, null);
        _game.Driver.Click(VaultPaths.Send);
        Assert.True(_game.Driver.IsVisible(VaultPaths.Code));

        var label = _game.Driver.Get<Text>(VaultPaths.Copy + "/Label");
        var centre = _game.Driver.Scene.Find(VaultPaths.Copy)!.Rect.WorldRect.Center;
        // Press and release are sent apart, each followed by a frame, because a whole click would
        // leave no moment at which to see the held colour.
        _game.Scene.Input.Press(centre);
        _game.Driver.Frame();
        Assert.Equal(ButtonCopyCode.PressedColour, label.Color);
        _game.Scene.Input.Release(centre);
        _game.Driver.Frame();
        Assert.Equal(Color32.White, label.Color);
        Assert.Equal("R8RDC9", clipboard.GetText());
    }

    /// <summary>
    /// Each row pairs an action with the path of the popup it opens. All four popups share the same
    /// card layout, so one path suffix finds every close button.
    /// </summary>
    [Theory]
    [InlineData(UIAction.EnterSendDiamondsPopUp, VaultPaths.Amount)]
    [InlineData(UIAction.EnterReceiveDiamondsPopUp, VaultPaths.Entry)]
    [InlineData(UIAction.EnterCodePopup, VaultPaths.Code)]
    [InlineData(UIAction.EnterCashoutCodePopup, VaultPaths.Cashout)]
    public void A_vault_popup_opens_over_the_vault_buttons_and_its_close_button_or_escape_shows_them_again(UIAction action, string popup)
    {
        _game.Select(action);
        Assert.True(_game.Driver.IsVisible(popup));
        Assert.True(_game.Driver.IsVisible(VaultPaths.Buttons));
        Assert.True(_game.Driver.IsVisible(VaultPaths.Display));

        _game.Driver.Click(popup + "/Card/_buttonClose");
        Assert.False(_game.Driver.IsVisible(popup));
        Assert.True(_game.Driver.IsVisible(VaultPaths.Buttons));
        // The vault buttons are a popup too, yet with only them on screen the manager reports no
        // popup open.
        Assert.False(_game.Manager.IsPopupOpen);

        // Escape takes the same way out.
        _game.Select(action);
        _game.Driver.Key(Key.Escape);
        Assert.False(_game.Driver.IsVisible(popup));
        Assert.True(_game.Driver.IsVisible(VaultPaths.Buttons));
    }

    [Fact]
    public void The_vault_is_current_only_through_its_own_action_and_marks_its_menu_button()
    {
        Assert.Equal(UIAction.EnterSafeDisplay, _game.Manager.CurrentDisplayAction);
        Assert.True(_game.Driver.IsVisible("Canvas/TopDisplay"));
        // The same object is expected, not just the same type: the vault's resting state has its
        // registered buttons popup as the current one.
        Assert.Same(_game.Manager.GetPopup<ValutButtonsPopup>(), _game.Manager.CurrentPopup);
        Assert.Equal(BottomMenuComponent.VaultBackgroundSize, _game.Driver.Scene.Find("Canvas/BottomMenu/_background")!.Rect.SizeDelta);

        // Over the hangars, a vault popup leaves the hangars current; closing it there shows no vault buttons.
        _game.Select(UIAction.EnterHangarsDisplay);
        // The same receive action as in the vault, but opened from another display: it must not
        // switch the display underneath, and closing it must not bring up the vault buttons.
        _game.Select(UIAction.EnterReceiveDiamondsPopUp);
        Assert.Equal(UIAction.EnterHangarsDisplay, _game.Manager.CurrentDisplayAction);
        Assert.False(_game.Driver.IsVisible(VaultPaths.Display));
        _game.Select(UIAction.ExitPopupWindow);
        Assert.False(_game.Driver.IsVisible(VaultPaths.Buttons));
    }

    [Fact]
    public void The_registry_holds_the_vault_popups_in_their_fixed_places()
    {
        var names = _game.Manager.Popups.Keys.Select(type => type.Name).ToList();
        string[] vault = [nameof(ValutCodeGeneratePopup), nameof(ValutCodeConfirmPopup), nameof(ValutCodeShowPopup), nameof(ValutCodeCashoutPopup), nameof(ValutButtonsPopup), nameof(ValutTransactionConfirmed)];
        // The filter drops other popups, so this fixes the order of the vault's popups among
        // themselves, not their absolute positions. The first three places are fixed separately
        // below.
        Assert.Equal(vault, names.Where(name => name.StartsWith("Valut", StringComparison.Ordinal)));
        Assert.Equal(["HangarConfirmRemovePopup", "HangarUnitRemovePopup", "HangarRemovePopup"], names.Take(3));
        // The display and the registry must hold the same instances, so that what is set through
        // one is seen through the other.
        Assert.Same(_game.Manager.GetValutDisplay().GetCodePopupModule(), _game.Manager.GetPopup<ValutCodeShowPopup>());
        Assert.Same(_game.Manager.GetValutDisplay().GetTransactionConfirmed(), _game.Manager.GetPopup<ValutTransactionConfirmed>());
    }
}
