/*
 * Tests the handing over of diamonds by code: a giver gets a code for an amount with
 * GenerateSafeCode, and a taker sends it to ConfirmSafeCode, first with the flag CONFIRM to see
 * the offer, then with CASHOUT to take it. Each case starts its own server, registers its players
 * over HTTP and moves the fake clock to make codes expire. Outcomes are read from the Status,
 * Display and Message of the replies and from later refreshes. In these tests Display 22 goes with
 * a confirmed offer, 16 with a finished cash-out, and 11 or 21 with a refusal.
 */
using System.Globalization;
using Qv.Server.Tests.Support;

namespace Qv.Server.Tests;

public sealed class VaultTests
{
    /// <summary>
    /// Blank input is treated as no amount, not as a malformed one. 0.0001 is refused like zero
    /// although it is positive, while 100.001 is just above the 100 diamonds a new player holds.
    /// The last row is the largest value a decimal can hold: it must be refused as too much and not
    /// fail by overflow.
    /// </summary>
    [Theory]
    [InlineData("", "greater than zero")]
    [InlineData("   ", "greater than zero")]
    [InlineData("abc", "plain decimal number")]
    [InlineData("1e3", "plain decimal number")]
    [InlineData("1e308", "plain decimal number")]
    [InlineData("1E-3", "plain decimal number")]
    [InlineData("Infinity", "plain decimal number")]
    [InlineData("NaN", "plain decimal number")]
    [InlineData("0x10", "plain decimal number")]
    [InlineData("1 000", "plain decimal number")]
    [InlineData("1.2.3", "plain decimal number")]
    [InlineData("0", "greater than zero")]
    [InlineData("-5", "greater than zero")]
    [InlineData("0.0001", "greater than zero")]
    [InlineData("100.001", "not have enough")]
    [InlineData("79228162514264337593543950335", "not have enough")]
    public async Task A_code_needs_an_amount_the_giver_can_cover(string amount, string message)
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync();
        var reply = await player.PostAsync("GenerateSafeCode", ("amount", amount));
        Assert.Equal((0, 11), (reply.Status, reply.Display));
        Assert.Contains(message, reply.Message);
        Assert.Null(reply.CodeData);
    }

    /// <summary>
    /// Compares the whole message, so the decimal sign of the example counts too: 12.5 in English,
    /// 12,5 in Polish.
    /// </summary>
    [Theory]
    [InlineData("en", "1e308", "The amount must be a plain decimal number, such as 12.5.")]
    [InlineData("pl", "1e3", "Kwota musi być zwykłą liczbą dziesiętną, np. 12,5.")]
    [InlineData("pl", "0", "Podaj kwotę większą od zera.")]
    public async Task An_amount_that_is_no_plain_decimal_number_is_named_so_in_the_players_language(string lang, string amount, string message)
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync();
        player.Lang = lang;
        var reply = await player.PostAsync("GenerateSafeCode", ("amount", amount));
        Assert.Equal((0, 11, message), (reply.Status, reply.Display, reply.Message));
        Assert.Null(reply.CodeData);
    }

    [Fact]
    public async Task Codes_have_six_unambiguous_characters_one_open_per_player_for_an_hour()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync();
        // 100 is all a new player has, so an amount equal to the balance is still covered.
        var code = (await player.PostAsync("GenerateSafeCode", ("amount", "100"))).CodeData!.Value;
        // The allowed set leaves out I, L, O, 0 and 1, which are easily mistaken for each other.
        Assert.Matches("^[ABCDEFGHJKMNPQRSTUVWXYZ2-9]{6}$", code.GetProperty("Code").GetString()!);
        Assert.Equal(TestServer.Start.UtcDateTime, code.GetProperty("CreatedAt").GetDateTime().ToUniversalTime());

        // The refusal carries the code that is already open, so the player gets it back instead of
        // a bare error.
        var second = await player.PostAsync("GenerateSafeCode", ("amount", "1"));
        Assert.Equal((0, 19), (second.Status, second.Display));
        Assert.Equal(code.GetProperty("Code").GetString(), second.CodeData!.Value.GetProperty("Code").GetString());

        // The refresh at 59 minutes also renews the player's session, which a single jump of 60
        // would have ended. The code itself is not renewed by it: it is gone at exactly 60, and a
        // new one may then be made.
        server.Time.Advance(TimeSpan.FromMinutes(59));
        Assert.NotNull((await player.RefreshAsync()).CodeData);
        server.Time.Advance(TimeSpan.FromMinutes(1));
        Assert.Null((await player.RefreshAsync()).CodeData);
        Assert.Equal(1, (await player.PostAsync("GenerateSafeCode", ("amount", "1"))).Status);
    }

    /// <summary>
    /// "spent" is a further keyword, for a giver who can no longer pay. A first column that is no
    /// keyword is sent as the code itself. Refused cash-outs show 21, the other refusals 11.
    /// </summary>
    public static TheoryData<string, string, string, int> Refusals => new()
    {
        // code ("own", "valid", "expired" or a text), flag, expected message, expected display
        { "ZZZZZZ", "CONFIRM", "not valid", 11 },
        { "ABC", "CONFIRM", "not valid", 11 },
        { "own", "CONFIRM", "your own code", 11 },
        { "expired", "CONFIRM", "has expired", 11 },
        { "expired", "CASHOUT", "has expired", 21 },
        { "valid", "STEAL", "Unknown code action", 11 },
        { "valid", "CASHOUT", "Enter the code first", 21 },
        { "spent", "CASHOUT", "no longer has enough", 21 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Confirm_and_cash_out_refusals_move_nothing(string which, string flag, string message, int display)
    {
        // The "expired" rows jump 60 minutes at once, which would end a session under the default
        // idle time; the reply would then be about the session and not about the code.
        await using var server = await TestServer.StartAsync(o => o.SessionIdleTimeout = TimeSpan.FromHours(2));
        var giver = await server.PlayerAsync();
        var taker = await server.PlayerAsync();
        var code = (await giver.PostAsync("GenerateSafeCode", ("amount", "80"))).CodeData!.Value.GetProperty("Code").GetString()!;
        if (which == "expired")
        {
            server.Time.Advance(TimeSpan.FromMinutes(60));
        }

        if (which == "spent")
        {
            // The confirmation must come first, or the cash-out would be refused with "Enter the
            // code first". The structure then takes the giver from 100 to below the promised 80:
            // an open code sets nothing aside, so the balance has to be checked again at cash-out.
            await taker.PostAsync("ConfirmSafeCode", ("code", code), ("flag", "CONFIRM"));
            await giver.PostAsync("CreateStructure", ("structureID", "1"), ("userHangarID", "0"));
        }

        var client = which == "own" ? giver : taker;
        var reply = await client.PostAsync("ConfirmSafeCode", ("code", which is "own" or "valid" or "expired" or "spent" ? code : which), ("flag", flag));
        Assert.Equal((0, display), (reply.Status, reply.Display));
        Assert.Contains(message, reply.Message);
        Assert.Equal(100, (await taker.RefreshAsync()).Diamonds);
        Assert.Empty(taker.Last!.Transactions);
    }

    [Fact]
    public async Task A_code_is_found_in_lower_case_and_with_the_displayed_blank()
    {
        await using var server = await TestServer.StartAsync();
        var giver = await server.PlayerAsync();
        var taker = await server.PlayerAsync();
        var code = (await giver.PostAsync("GenerateSafeCode", ("amount", "1"))).CodeData!.Value.GetProperty("Code").GetString()!;
        // A code such as K7MPQ2 is sent as "k7m pq2". The flag goes in lower case as well, so
        // neither depends on case.
        var typed = (code[..3] + " " + code[3..]).ToLowerInvariant();
        Assert.Equal(22, (await taker.PostAsync("ConfirmSafeCode", ("code", typed), ("flag", "confirm"))).Display);
        Assert.NotNull((await taker.RefreshAsync()).CashOut);
    }

    [Theory]
    [InlineData("expires")]
    [InlineData("is cashed out by another")]
    public async Task A_confirmed_offer_stays_in_refreshes_while_its_code_is_open_and_leaves_when_the_code(string closing)
    {
        await using var server = await TestServer.StartAsync();
        var giver = await server.PlayerAsync();
        var taker = await server.PlayerAsync();
        var code = (await giver.PostAsync("GenerateSafeCode", ("amount", "1"))).CodeData!.Value.GetProperty("Code").GetString()!;
        Assert.Equal(22, (await taker.PostAsync("ConfirmSafeCode", ("code", code), ("flag", "CONFIRM"))).Display);
        server.Time.Advance(TimeSpan.FromMinutes(59));
        // Asked twice, since showing the offer must not use it up.
        Assert.NotNull((await taker.RefreshAsync()).CashOut);
        Assert.NotNull((await taker.RefreshAsync()).CashOut);

        if (closing == "expires")
        {
            server.Time.Advance(TimeSpan.FromMinutes(1));
        }
        else
        {
            // Registered after the clock moved, within the code's last minute. A confirmation
            // counts only for the player who made it, so this one has to confirm before cashing
            // out, even though the first taker already did.
            var other = await server.PlayerAsync();
            await other.PostAsync("ConfirmSafeCode", ("code", code), ("flag", "CONFIRM"));
            Assert.Equal(16, (await other.PostAsync("ConfirmSafeCode", ("code", code), ("flag", "CASHOUT"))).Display);
        }

        Assert.Null((await taker.RefreshAsync()).CashOut);
        Assert.Null((await taker.RefreshAsync()).CashOut);
    }

    /// <summary>
    /// In the first row the session limit of 3 is met first, in the second the address limit of 4.
    /// The clock stands still throughout, so no attempt drops out of the minute.
    /// </summary>
    [Theory]
    [InlineData(3, 100, 3)]
    [InlineData(100, 4, 4)]
    public async Task Code_confirmations_are_limited_per_session_and_per_address(int perSession, int perAddress, int taken)
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.CodeConfirmationsPerSessionPerMinute = perSession;
            o.CodeConfirmationsPerAddressPerMinute = perAddress;
        });
        var giver = await server.PlayerAsync();
        var code = (await giver.PostAsync("GenerateSafeCode", ("amount", "5"))).CodeData!.Value.GetProperty("Code").GetString()!;
        var guessers = new[] { await server.PlayerAsync(), await server.PlayerAsync() };

        // Wrong guesses from one session, then from a second one on the same address.
        var replies = new List<(Reply Reply, bool Limited)>();
        for (var i = 0; i < taken + 2; i++)
        {
            // With taken = 3, guesses 0 to 3 come from the first session, the last of them one
            // over the limit, and guess 4 comes from the second session.
            var guesser = guessers[i < taken + 1 ? 0 : 1];
            var reply = await guesser.PostAsync("ConfirmSafeCode", ("code", "AAAAA" + (char)('A' + i)), ("flag", "CONFIRM"));
            replies.Add((reply, reply.Message?.Contains("Too many attempts") == true));
        }

        Assert.All(replies.Take(taken), r => Assert.Contains("not valid", r.Reply.Message));
        Assert.True(replies[taken].Limited);
        Assert.False(replies[taken].Reply.HasUser);

        // Per session, a fresh session may still try; per address, it may not, even with the right code.
        var right = await guessers[1].PostAsync("ConfirmSafeCode", ("code", code), ("flag", "CONFIRM"));
        // First row: 100 > 5, so the second session gets through and sees the offer (22). Second
        // row: 4 > 6 is false, so the address is still blocked and the right code gets 11.
        Assert.Equal(perAddress > taken + 2 ? 22 : 11, right.Display);
    }

    [Theory]
    [InlineData("en", "This code has expired.")]
    [InlineData("pl", "Ten kod wygasł.")]
    public async Task An_expired_code_says_so_in_the_players_language(string lang, string message)
    {
        await using var server = await TestServer.StartAsync(o => o.SessionIdleTimeout = TimeSpan.FromHours(2));
        var giver = await server.PlayerAsync();
        var taker = await server.PlayerAsync();
        // Only the taker's language is set, as the reply goes to the taker and not to the giver
        // who made the code.
        taker.Lang = lang;
        var code = (await giver.PostAsync("GenerateSafeCode", ("amount", "1"))).CodeData!.Value.GetProperty("Code").GetString()!;
        server.Time.Advance(TimeSpan.FromMinutes(60));

        Assert.Equal(message, (await taker.PostAsync("ConfirmSafeCode", ("code", code), ("flag", "CONFIRM"))).Message);
    }

    /// <summary>
    /// The amount is reported with a comma in both languages. 10.05 guards the zero after the
    /// decimal sign, and 3 must gain no decimals.
    /// </summary>
    [Theory]
    [InlineData("en", "10.5", "10,5")]
    [InlineData("pl", "10.05", "10,05")]
    [InlineData("en", "3", "3")]
    [InlineData("en", "0.125", "0,125")]
    public async Task The_redeemed_code_report_names_the_redeemer_and_writes_the_amount_as_the_vault_row_does(string lang, string amount, string reported)
    {
        await using var server = await TestServer.StartAsync();
        // Opened before the giver registers, because the registration hands over the push token
        // that the report is sent to.
        await using var push = await PushListener.OpenAsync(server.Http);
        var giver = await server.PlayerAsync(pushToken: push.Token);
        var taker = await server.PlayerAsync();
        giver.Lang = lang;
        taker.Lang = lang;
        var code = (await giver.PostAsync("GenerateSafeCode", ("amount", amount))).CodeData!.Value.GetProperty("Code").GetString()!;
        await taker.PostAsync("ConfirmSafeCode", ("code", code), ("flag", "CONFIRM"));
        Assert.Equal(16, (await taker.PostAsync("ConfirmSafeCode", ("code", code), ("flag", "CASHOUT"))).Display);

        var message = await push.NextAsync();
        Assert.Equal(("VALUT_RECEIVE", taker.UserId.ToString(CultureInfo.InvariantCulture), reported), (message["type"], message["fromUserId"], message["amount"]));
        var row = Assert.Single((await giver.RefreshAsync()).Transactions).GetProperty("Amount").GetSingle();
        // The row's amount is read as a float; seven significant digits round away its binary
        // error, so 10.05 gives "10,05" again.
        Assert.Equal(reported, row.ToString("G7", CultureInfo.GetCultureInfo("pl-PL")));
    }
}
