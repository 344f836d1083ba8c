/*
 * Checks which reply bodies JsonReplyReader accepts, what records it builds and what it reports
 * when it refuses. The first tests use written examples through Read, which fails the test with
 * the reader's own reason. The later ones compare the overload for UTF-8 bytes, which has fast
 * readers for some lists, with the overload for text. The_bytes_of_a_body_read_as_its_text_reads
 * is that comparison; it runs on the listed bodies and is also the check that both random samplers
 * call.
 */
using System.Globalization;
using CsCheck;
using Qv.Client.Tests.TestSupport;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Networking;
using static Qv.Game.UI.UIManager;

namespace Qv.Client.Tests.Protocol;

public sealed class JsonReplyReaderTests
{
    /// <summary>
    /// Passes the reader's error as the assertion message, so an unexpected refusal says why. Past
    /// the assertion the result is not null.
    /// </summary>
    private static RequestResult Read(string text)
    {
        Assert.True(JsonReplyReader.TryRead(text, out var result, out var error), error);
        return result;
    }

    [Fact]
    public void A_message_only_reply_has_no_records_and_is_not_complete()
    {
        var reply = Read("""{"Status":0,"DisplayAction":4,"QueryMessage":"Błędne hasło"}""");

        // The numbers on the wire become enum values: 0 reads as Fail, and 4 below as
        // EnterLoginDisplay.
        Assert.Equal(Status.Fail, reply.Status);
        Assert.Equal(UIAction.EnterLoginDisplay, reply.DisplayAction);
        Assert.Equal("Błędne hasło", reply.QueryMessage);
        Assert.Null(reply.UserData);
        Assert.Null(reply.Organisation);
        Assert.Null(reply.GameData);
        Assert.Null(reply.ValutData);
        Assert.Null(reply.CodeData);
        Assert.Null(reply.CashOutModel);
        Assert.False(reply.RequestComplete);
    }

    [Fact]
    public void A_full_reply_fills_every_record_and_gives_units_the_kind_of_their_list()
    {
        // The values checked below are those that Replies.LoggedIn writes when not told otherwise,
        // so changing its defaults means changing them here.
        var reply = Read(Replies.LoggedIn(message: "Witaj"));

        var user = reply.UserData!;
        Assert.Equal(Replies.ValidSessionId, user.sessionId);
        Assert.Equal(new DateTime(2024, 5, 1, 12, 0, 0), user.timeNow);
        Assert.Equal(12.5, user.Diamonds);
        Assert.Equal(42, user.userId);
        var hangar = Assert.Single(user.Hangars!);
        Assert.Equal((7, 4, 2, "DR"), (hangar.ID, hangar.Slots, hangar.RDLevelMax, hangar.UnitTypes));
        var drone = Assert.Single(hangar.Drones!);
        Assert.Equal((70, 1.5f, 60), (drone.ID, drone.Collect, drone.MiningSpeed));
        Assert.Equal(1, Assert.Single(hangar.Radars!).autoMining);
        Assert.Equal(43, Assert.Single(reply.Organisation!).userId);
        Assert.Equal(2.5f, Assert.Single(reply.ValutData!).Amount);
        Assert.Equal(10f, Assert.Single(reply.GameData!.Hangars!).Price);
    }

    [Fact]
    public void A_drone_in_a_radar_list_is_a_radar()
    {
        // The radar calls itself "dron" on purpose: the list decides the class, and the Type text
        // is kept as it came without having a say.
        var reply = Read("""{"GameData":{"Radars":[{"ID":3,"Type":"dron","IncomeMax":9}],"Drones":[{"ID":4}]}}""");

        // Declared as the base type, so that the checks below look at the class of the object and
        // not at that of the variable.
        Unit radar = Assert.Single(reply.GameData!.Radars!);
        Unit drone = Assert.Single(reply.GameData.Drones!);
        Assert.IsType<Radar>(radar);
        Assert.IsType<Drone>(drone);
        Assert.Equal("dron", radar.Type);
    }

    /// <summary>
    /// The same reply spelled in different ways: 1 and 6 are the numbers of Success and
    /// EnterHangarsDisplay. The last form also carries an unknown object and an unknown null, both
    /// of which must be skipped without losing the place in the body.
    /// </summary>
    [Theory]
    [InlineData("""{"status":1,"displayaction":6,"querymessage":"x","userdata":{"SESSIONID":"s","USERID":5}}""")]
    [InlineData("""{"STATUS":1,"DISPLAYACTION":6,"QUERYMESSAGE":"x","UserData":{"SessionId":"s","UserId":5}}""")]
    [InlineData("""{"Status":"Success","DisplayAction":"EnterHangarsDisplay","QueryMessage":"x","UserData":{"sessionId":"s","userId":5}}""")]
    [InlineData("""{"Status":"success","DisplayAction":"enterhangarsdisplay","QueryMessage":"x","UserData":{"sessionId":"s","userId":5},"Unknown":{"a":[1,2]},"extra":null}""")]
    public void Letter_case_enum_names_and_unknown_keys_read_like_the_plain_form(string text)
    {
        var reply = Read(text);

        Assert.Equal((Status.Success, UIAction.EnterHangarsDisplay, "x"), (reply.Status, reply.DisplayAction, reply.QueryMessage));
        Assert.Equal(("s", 5), (reply.UserData!.sessionId, reply.UserData.userId));
    }

    /// <summary>
    /// A missing Hangars member and an empty list come out alike. An explicit JSON null does not:
    /// it is kept as null, as the next test shows.
    /// </summary>
    [Theory]
    [InlineData("""{"UserData":{"userId":1}}""")]
    [InlineData("""{"UserData":{"Hangars":[]}}""")]
    public void A_user_without_hangars_has_an_empty_list(string text)
    {
        Assert.Empty(Read(text).UserData!.Hangars!);
    }

    [Fact]
    public void Missing_keys_leave_empty_values_and_json_null_is_kept_for_texts_records_and_lists()
    {
        var reply = Read("""{"QueryMessage":null,"UserData":{"Hangars":null,"Email":null},"CodeData":null,"Organisation":null}""");

        Assert.Null(reply.QueryMessage);
        // Zero is also the number of Fail, so a reply without a status reads as a failed one.
        Assert.Equal((Status)0, reply.Status);
        Assert.Equal((UIAction)0, reply.DisplayAction);
        // Null here although a missing member gives an empty list, so code that walks the hangars
        // has to allow for both.
        Assert.Null(reply.UserData!.Hangars);
        Assert.Null(reply.UserData.Email);
        Assert.Null(reply.UserData.sessionId);
        Assert.Equal(DateTime.MinValue, reply.UserData.timeNow);
        Assert.Equal(0, reply.UserData.Diamonds);
    }

    [Fact]
    public void The_completion_flag_is_never_taken_from_the_wire()
    {
        // The body claims to be complete, yet the flag stays false; code that receives the reply
        // has to set it.
        Assert.False(Read("""{"RequestComplete":true,"Status":1}""").RequestComplete);
    }

    /// <summary>Texts that hold a number, read as that number in each kind of member.</summary>
    public static TheoryData<string, Func<RequestResult, object>, object> NumberTexts => new()
    {
        { """{"UserData":{"userId":"5"}}""", r => r.UserData!.userId, 5 },
        { """{"UserData":{"recommendedUserId":"-12"}}""", r => r.UserData!.recommendedUserId, -12 },
        { """{"UserData":{"Diamonds":"12.5"}}""", r => r.UserData!.Diamonds, 12.5 },
        { """{"UserData":{"Diamonds":"1e3"}}""", r => r.UserData!.Diamonds, 1000.0 },
        { """{"UserData":{"Diamonds":12.5}}""", r => r.UserData!.Diamonds, 12.5 },
        { """{"ValutData":[{"Amount":"1"}]}""", r => r.ValutData![0].Amount, 1f },
        { """{"CodeData":{"Amount":"2.25"}}""", r => r.CodeData!.Amount, 2.25f },
        { """{"UserData":{"Hangars":[{"ID":"7","Price":"10.5","Drones":[{"MiningSpeed":"60"}]}]}}""", r => (r.UserData!.Hangars![0].ID, r.UserData.Hangars[0].Price, r.UserData.Hangars[0].Drones![0].MiningSpeed), (7, 10.5f, 60) },
        { """{"DisplayAction":"6"}""", r => r.DisplayAction, UIAction.EnterHangarsDisplay },
        { """{"Status":"1"}""", r => r.Status, Status.Success },
        { """{"Status":"Success","DisplayAction":"EnterHangarsDisplay"}""", r => (r.Status, r.DisplayAction), (Status.Success, UIAction.EnterHangarsDisplay) },
        { """{"UserData":{"timeNow":"2024-05-01T12:00:00"}}""", r => r.UserData!.timeNow, new DateTime(2024, 5, 1, 12, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(NumberTexts))]
    public void A_text_that_holds_a_number_reads_as_the_number_with_a_decimal_point_whatever_the_culture(string text, Func<RequestResult, object> member, object expected)
    {
        var culture = CultureInfo.CurrentCulture;
        // Polish writes decimals with a comma, so a reader that followed the current culture would
        // not take "12.5" as twelve and a half.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("pl-PL");
        try
        {
            Assert.Equal(expected, member(Read(text)));
        }
        finally
        {
            // Put back even when the assertion fails, so that code running later in this context
            // does not inherit the Polish culture.
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// The bodies fall into groups: documents that are not an object, broken JSON, null where a
    /// value type is needed, and values of the wrong kind. Numbers in text fail on blanks, a
    /// decimal comma, NaN or a fraction in a whole-number member. Ranges matter too: 3000000000 is
    /// above the int maximum of 2147483647, 1e400 is beyond double, and 1e39 is beyond float, which
    /// ends near 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("42")]
    [InlineData("\"text\"")]
    [InlineData("<html>Bad gateway</html>")]
    [InlineData("""{"Status":1""")]
    [InlineData("""{"Status":null}""")]
    [InlineData("""{"Status":"Maybe"}""")]
    [InlineData("""{"DisplayAction":null}""")]
    [InlineData("""{"DisplayAction":6.5}""")]
    [InlineData("""{"UserData":{"userId":null}}""")]
    [InlineData("""{"UserData":{"userId":"2024-05-01T12:00:00"}}""")]
    [InlineData("""{"UserData":{"userId":""}}""")]
    [InlineData("""{"UserData":{"userId":" 5"}}""")]
    [InlineData("""{"UserData":{"userId":"5.0"}}""")]
    [InlineData("""{"UserData":{"userId":"3000000000"}}""")]
    [InlineData("""{"UserData":{"userId":3000000000}}""")]
    [InlineData("""{"UserData":{"Diamonds":"12,5"}}""")]
    [InlineData("""{"UserData":{"Diamonds":"1 000"}}""")]
    [InlineData("""{"UserData":{"Diamonds":"NaN"}}""")]
    [InlineData("""{"UserData":{"Diamonds":"Infinity"}}""")]
    [InlineData("""{"UserData":{"Diamonds":"1e400"}}""")]
    [InlineData("""{"UserData":{"Diamonds":1e400}}""")]
    [InlineData("""{"UserData":{"Diamonds":"2024-05-01"}}""")]
    [InlineData("""{"UserData":{"Diamonds":true}}""")]
    [InlineData("""{"DisplayAction":"6.5"}""")]
    [InlineData("""{"DisplayAction":"3000000000"}""")]
    [InlineData("""{"Status":"2024-05-01"}""")]
    [InlineData("""{"UserData":{"timeNow":null}}""")]
    [InlineData("""{"UserData":{"timeNow":"wczoraj"}}""")]
    [InlineData("""{"UserData":{"timeNow":1714564800}}""")]
    [InlineData("""{"UserData":{"timeNow":"1714564800"}}""")]
    [InlineData("""{"UserData":{"Hangars":[{"Price":null}]}}""")]
    [InlineData("""{"UserData":{"Hangars":{"ID":1}}}""")]
    [InlineData("""{"UserData":"user"}""")]
    [InlineData("""{"ValutData":[{"Amount":"1,5"}]}""")]
    [InlineData("""{"ValutData":[{"Amount":"1e39"}]}""")]
    [InlineData("""{"CashOutModel":{"FromUserId":true}}""")]
    [InlineData("""{"QueryMessage":5}""")]
    public void Unreadable_bodies_fail_with_a_reason(string text)
    {
        Assert.False(JsonReplyReader.TryRead(text, out var result, out var error));
        // A refused body gives no half-filled result, even when the members before the bad one
        // were readable.
        Assert.Null(result);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void The_failure_reason_names_the_member_but_not_its_value()
    {
        var sessionId = Replies.ValidSessionId;
        // The same text is fine as sessionId but fails as the number userId, so a reason that
        // quoted the offending value would give the session id away. With three dollar signs an
        // insertion takes three braces, and the JSON's own braces stay literal.
        Assert.False(JsonReplyReader.TryRead($$$"""{"UserData":{"sessionId":"{{{sessionId}}}","userId":"{{{sessionId}}}"}}""", out _, out var error));

        Assert.Contains("UserData.userId", error);
        Assert.DoesNotContain(sessionId, error);
    }

    /// <summary>
    /// Each row pairs a JSON literal, quotes and escapes included, with the string it must become.
    /// The lengths run from empty to 65 characters, and the repeated escapes are much longer as
    /// written than as read.
    /// </summary>
    public static TheoryData<string, string?> UnitTexts => new()
    {
        { "\"Scout Drone\"", "Scout Drone" },
        { "\"Zażółć gęślą jaźń 😀\"", "Zażółć gęślą jaźń 😀" },
        { "\"\\u0041\\\"b\\n\"", "A\"b\n" },
        { "\"\"", "" },
        { "null", null },
        { "\"" + new string('x', 63) + "\"", new string('x', 63) },
        { "\"" + new string('y', 65) + "\"", new string('y', 65) },
        { "\"" + string.Concat(Enumerable.Repeat("\\u00e9", 6)) + "\"", new string('é', 6) },
        { "\"" + string.Concat(Enumerable.Repeat("\\u00e9", 12)) + "\"", new string('é', 12) },
    };

    /// <summary>A unit's texts read as any text reads, from bytes and from text; the same short value in two units is one string.</summary>
    [Theory]
    [MemberData(nameof(UnitTexts))]
    public void Unit_texts_read_as_written_and_repeated_ones_are_shared(string json, string? expected)
    {
        // The literal appears under three member names across two drones, so sharing is checked
        // between different members as well as between units.
        var body = "{\"GameData\":{\"Drones\":[{\"Name\":" + json + ",\"SpriteName\":" + json + "},{\"Name\":" + json + ",\"Type\":" + json + "}]}}";
        // Both overloads must pass on their own; strings are compared within one reply, not
        // between the two.
        foreach (var reply in new[] { Read(body), ReadBytes(body) })
        {
            var (first, second) = (reply.GameData!.Drones![0], reply.GameData.Drones[1]);
            Assert.Equal(new[] { expected, expected, expected, expected }, new[] { first.Name, first.SpriteName, second.Name, second.Type });
            // Sharing is asked only of non-empty texts whose literal has at most 40 characters.
            // Six escaped letters take 6 * 6 + 2 = 38 and are checked; twelve take 74 and are not.
            // For longer texts the test claims nothing either way.
            if (expected is { Length: > 0 } && json.Length <= 40)
            {
                Assert.Same(first.Name, second.Name);
                Assert.Same(first.SpriteName, second.Type);
            }
        }
    }

    [Theory]
    [InlineData("5")]
    [InlineData("true")]
    [InlineData("[\"a\"]")]
    [InlineData("{\"a\":1}")]
    public void A_unit_text_of_another_kind_makes_the_reply_unreadable_at_its_path(string json)
    {
        // The first drone is valid, so the reported path has to count elements and name index 1.
        var body = "{\"GameData\":{\"Drones\":[{\"Name\":\"a\"},{\"SpriteName\":" + json + "}]}}";

        Assert.False(JsonReplyReader.TryRead(body, out _, out var error));
        Assert.StartsWith("invalid JSON at path $.GameData.Drones[1].SpriteName", error);
        Assert.False(JsonReplyReader.TryRead(System.Text.Encoding.UTF8.GetBytes(body), out _, out var bytesError));
        // The bytes must fail with the very same message, path included, whichever reader came
        // upon the bad value.
        Assert.Equal(error, bytesError);
    }

    /// <summary>
    /// The counterpart of Read for the byte overload.
    /// </summary>
    private static RequestResult ReadBytes(string text)
    {
        Assert.True(JsonReplyReader.TryRead(System.Text.Encoding.UTF8.GetBytes(text), out var result, out var error), error);
        return result;
    }

    /// <summary>
    /// Bodies for the comparison below, readable or not: a row does not say which, only that bytes
    /// and text must agree. Among them are a byte order mark, blanks outside ASCII, repeated and
    /// escaped member names, and names with letters such as ſ and İ, which some case-insensitive
    /// comparisons fold to plain ones. The number 16777217 is 2^24 + 1, the first whole number a
    /// float cannot hold.
    /// </summary>
    public static TheoryData<string> BytesAndText => new()
    {
        Replies.LoggedIn(userId: 7, message: "Zażółć gęślą jaźń 😀"),
        """{"status":"success","UserData":{"userId":"5","Diamonds":"12.5"},"ValutData":[{"ID":1,"Amount":2.5}]}""",
        "\uFEFF{\"Status\":1}",
        "\u00A0\u2003",
        "\u2003{\"Status\":1}",
        "\u001F\t\r\n",
        " \n\t{\"Status\":1}",
        "",
        """{"Status":1""",
        """{"UserData":{"userId":"3000000000"}}""",
        """{"UserData":{"Diamonds":"NaN"}}""",
        """{"QueryMessage":5}""",
        "null",
        """{"Organisation":[{"userId":2,"recommendedUserId":1,"PremiumUntil":"0001-01-01T00:00:00Z"},null,{"USERID":"5","premiumuntil":"2026-12-23T06:33:35.7168654+01:00"}]}""",
        """{"Organisation":[{"\u0075serId":3},{"uſerId":4},{"userİd":5}]}""",
        """{"Organisation":[{"Hangars":[{"ID":1,"Drones":[{"ID":2,"Type":"drone"}]}],"Diamonds":1e3,"Email":null,"sessionId":"x","timeNow":"2026-01-01T00:00:00"}]}""",
        """{"Organisation":[{"userId":1,"userId":2,"extra":{"a":[1,{"b":2}]},"Hangars":null}],"UserData":{"userId":9}}""",
        """{"Organisation":[{"userId":3.5}]}""",
        """{"Organisation":[{"userId":null}]}""",
        """{"Organisation":[{"PremiumUntil":"wczoraj"}]}""",
        """{"Organisation":[{"PremiumUntil":0}]}""",
        """{"Organisation":[{"Diamonds":1e400}]}""",
        """{"Organisation":[{"Diamonds":"2.5"}]}""",
        """{"Organisation":[{"Email":5}]}""",
        """{"Organisation":{"userId":1}}""",
        """{"Organisation":[5]}""",
        """{"Organisation":null}""",
        """{"Organisation":[{"userId":1}],"Status":"bad"}""",
        """{"Organisation":[{"userId":1}}""",
        // Premium dates met again: the same text, texts a byte apart, one escaped, an empty one, the oldest of the
        // dates kept pushed out by later ones and met again, and a text that fails after one that looks alike.
        """{"Organisation":[{"PremiumUntil":"2026-12-23T06:33:35.7168654Z"},{"PremiumUntil":"2026-12-23T06:33:35.7168654Z"},{"PremiumUntil":"2026-12-23T06:33:35.7168655Z"},{"PremiumUntil":"2026-12-23T06:33:35.7168654+01:00"},{"PremiumUntil":"\u0032026-12-23T06:33:35.7168654Z"},{"PremiumUntil":"2026-12-23T06:33:35"},{"PremiumUntil":"2026-12-23"},{"PremiumUntil":"2026-12-23T06:33:35.7168654Z"}]}""",
        """{"Organisation":[{"PremiumUntil":"0001-01-01T00:00:00Z"},{"premiumuntil":"0001-01-01T00:00:00Z"},{"PremiumUntil":"0001-01-01T00:00:00"},{"PremiumUntil":"0001-01-01T00:00:00Z"}]}""",
        """{"Organisation":[{"PremiumUntil":"2026-12-23T06:33:35Z"},{"PremiumUntil":""}]}""",
        """{"Organisation":[{"PremiumUntil":"2026-12-23T06:33:35Z"},{"PremiumUntil":"2026-12-33T06:33:35Z"}]}""",
        """{"Organisation":[{"PremiumUntil":"2026-12-23T06:33:35Z"},{"PremiumUntil":"2026-12-23T06:33:35Z "}]}""",
        // Units and transactions, read by their own fast readers: the plain form, then each kind of member they
        // decline or refuse (a quoted or fractional number, null, a bad date, a number as text, an escaped or
        // non-ASCII name, a unit's own hangar, minus zero, a float beyond range), in both lists of units.
        """{"UserData":{"Hangars":[{"ID":1,"Slots":3,"Drones":[{"CreatedAt":"2027-01-03T06:10:22.0495403Z","CollectedAt":"2027-01-03T06:05:22.0495403Z","ID":2,"Lifespan":1440,"RDLevelMax":0,"Slots":0,"Collect":0,"IncomeMin":1,"IncomeMax":3,"Level":1,"Name":"Scout Drone","MiningSpeed":10,"Price":20,"SpriteName":"drone-scout","UnitTypes":null,"AutoMiningCost":10,"autoMining":0,"Type":"drone"}],"Radars":[{"ID":3,"IncomeMin":0.25,"Collect":12.5,"CreatedAt":"2027-01-03T06:10:22.0495403Z","Name":"Radar"},null]}]},"ValutData":[{"ID":1,"fromUserId":1,"toUserId":602,"CreatedAt":"2027-01-02T13:30:22.0495403Z","Amount":39.367},null,{"ID":2,"Amount":-0}]}""",
        """{"GameData":{"Drones":[{"ID":"7","Price":"10.5"}],"Radars":[{"id":8,"PRICE":2,"spritename":"r"}]}}""",
        """{"GameData":{"Drones":[{"ID":7.5}]}}""",
        """{"GameData":{"Drones":[{"Level":null}]}}""",
        """{"GameData":{"Drones":[{"Price":null}]}}""",
        """{"GameData":{"Drones":[{"Price":1e39}]}}""",
        """{"GameData":{"Drones":[{"Price":-0},{"Price":2147483647},{"Price":16777217},{"Price":-16777217}]}}""",
        """{"GameData":{"Drones":[{"CreatedAt":"jutro"}]}}""",
        """{"GameData":{"Drones":[{"CreatedAt":null}]}}""",
        """{"GameData":{"Drones":[{"Name":5}]}}""",
        """{"GameData":{"Drones":[{"N\u0061me":"x"},{"Nąme":"y"}]}}""",
        """{"GameData":{"Radars":[{"ID":1,"hangar":{"ID":2,"Drones":[{"ID":3}]}},{"ID":4,"hangar":null}]}}""",
        """{"GameData":{"Drones":{"ID":1}}}""",
        """{"GameData":{"Drones":[5]}}""",
        """{"ValutData":[{"ID":"1","Amount":"2.5"}]}""",
        """{"ValutData":[{"Amount":"x"}]}""",
        """{"ValutData":[{"CreatedAt":5}]}""",
        """{"ValutData":{"ID":1}}""",
        LongOrganisation(700, nullAt: 650, fault: null),
        LongOrganisation(600, nullAt: -1, fault: "{\"userId\":3.5}"),
    };

    // More members than the fast reader gathers at first, so that its gathering grows while holding them.
    private static string LongOrganisation(int members, int nullAt, string? fault) =>
        "{\"Organisation\":[" + string.Join(",", Enumerable.Range(1, members).Select(id => id == nullAt ? "null" : "{\"userId\":" + id + ",\"recommendedUserId\":" + (id / 3) + "}"))
        + (fault is null ? "" : "," + fault) + "]}";

    /// <summary>
    /// Names as they stand between the JSON quotes: known ones in two letter cases, an unknown one,
    /// and Email with its first letter escaped, which a comparison of raw bytes alone would miss.
    /// </summary>
    private static readonly string[] MemberNames = ["userId", "USERID", "recommendedUserId", "PremiumUntil", "timeNow", "sessionId", "Email", "Diamonds", "Hangars", "other", "\\u0045mail"];

    /// <summary>
    /// Raw JSON values chosen around limits: 2147483647 is the largest int and 2147483648 one too
    /// many, 1e308 fits a double and 1e309 does not, and February 30 looks like a date without
    /// being one. Some dates differ only in the last digit, the offset or an escape, so that a date
    /// remembered from an earlier record cannot pass for another.
    /// </summary>
    private static readonly string[] MemberValues =
    [
        "0", "-7", "2147483647", "2147483648", "1.5", "\"12\"", "null", "true", "\"0001-01-01T00:00:00Z\"", "\"2026-12-23T06:33:35.7168654Z\"",
        "\"2026-02-30\"", "\"2026-12-23T06:33:35.7168654+01:00\"", "\"2026-12-23T06:33:35.7168655Z\"", "\"\\u0032026-12-23T06:33:35.7168654Z\"", "\"\"",
        "\"x\\u0041\"", "[]", "[{\"ID\":1}]", "{\"a\":[1,2]}", "1e308", "1e309",
    ];

    /// <summary>
    /// Name and value are drawn independently, so many members get a value of the wrong kind and
    /// the body fails. Those bodies count too, as the reasons must match. A record has up to four
    /// members, which may repeat, and a list up to five records; both may be empty.
    /// </summary>
    private static readonly Gen<string> Organisations = Gen.Select(Gen.Int[0, MemberNames.Length - 1], Gen.Int[0, MemberValues.Length - 1])
        .Select(static (name, value) => "\"" + MemberNames[name] + "\":" + MemberValues[value])
        .Array[0, 4]
        .Select(static fields => "{" + string.Join(",", fields) + "}")
        .Array[0, 5]
        .Select(static members => "{\"Organisation\":[" + string.Join(",", members) + "]}");

    /// <summary>The organisation list, read by its fast reader from bytes, gives what the general reader gives for any member.</summary>
    [Fact]
    public void Any_organisation_list_reads_from_bytes_as_from_text() =>
        Organisations.Sample(The_bytes_of_a_body_read_as_its_text_reads, iter: 2000);

    /// <summary>
    /// Names of units and of transactions together, as the same lists are put in either place.
    /// Amount, for one, belongs to a transaction and is unknown to a unit.
    /// </summary>
    private static readonly string[] UnitNames =
        ["ID", "id", "Price", "price", "IncomeMin", "Level", "CreatedAt", "createdat", "Name", "SpriteName", "Type", "UnitTypes", "hangar", "Amount", "fromUserId", "other", "\u0049D"];

    /// <summary>
    /// Aimed at float and int members: 16777217 must be rounded, 1e38 fits a float while 1e39 does
    /// not, and minus zero comes both whole and with a fraction. The dates share their digits and
    /// differ in offset, and one text holds an escape.
    /// </summary>
    private static readonly string[] UnitValues =
    [
        "0", "-0", "7", "2147483648", "16777217", "2.5", "-0.0", "1e38", "1e39", "\"3\"", "\"1.5\"", "\"NaN\"", "null", "true",
        "\"2027-01-03T06:10:22.0495403Z\"", "\"2027-01-03T06:10:22.0495403+01:00\"", "\"x\"", "\"Scout Drone\"", "\"dr\\u006Fne\"", "[]", "{\"ID\":1}",
    ];

    /// <summary>
    /// Yields only the bare array, so that the test below can put it into different places of a
    /// reply.
    /// </summary>
    private static readonly Gen<string> UnitLists = Gen.Select(Gen.Int[0, UnitNames.Length - 1], Gen.Int[0, UnitValues.Length - 1])
        .Select(static (name, value) => "\"" + UnitNames[name] + "\":" + UnitValues[value])
        .Array[0, 4]
        .Select(static fields => "{" + string.Join(",", fields) + "}")
        .Array[0, 4]
        .Select(static records => "[" + string.Join(",", records) + "]");

    /// <summary>The unit lists and the transactions, read by their fast readers from bytes, give what the general reader gives.</summary>
    [Fact]
    public void Any_unit_or_transaction_list_reads_from_bytes_as_from_text() =>
        Gen.Select(UnitLists, UnitLists, Gen.Int[0, 2])
            .Select(static (first, second, where) => where switch
            {
                // The three places are the game's unit lists, the units of a user's hangar, and
                // the transactions, which use the first list only.
                0 => "{\"GameData\":{\"Drones\":" + first + ",\"Radars\":" + second + "}}",
                1 => "{\"UserData\":{\"Hangars\":[{\"ID\":1,\"Drones\":" + first + ",\"Radars\":" + second + "}]}}",
                _ => "{\"ValutData\":" + first + "}",
            })
            .Sample(The_bytes_of_a_body_read_as_its_text_reads, iter: 3000);

    /// <summary>The UTF-8 bytes of a body read to the same records, or fail for the same reason, as its text.</summary>
    [Theory]
    [MemberData(nameof(BytesAndText))]
    public void The_bytes_of_a_body_read_as_its_text_reads(string text)
    {
        // The text overload sets the expectation; nothing here says whether the body ought to be
        // readable.
        var fromText = JsonReplyReader.TryRead(text, out var textResult, out var textError);
        var fromBytes = JsonReplyReader.TryRead(System.Text.Encoding.UTF8.GetBytes(text), out var bytesResult, out var bytesError);

        Assert.Equal(fromText, fromBytes);
        // Compared on success too, so neither overload may leave a reason behind when the other
        // leaves none.
        Assert.Equal(textError, bytesError);
        Assert.Equal(Written(textResult), Written(bytesResult));
    }

    /// <summary>
    /// Turns the whole tree of records into JSON text, so that one comparison covers each
    /// serialized member and tells a null list from an empty one. A failed read has no result and
    /// gives empty text, so it cannot be mistaken for a reply.
    /// </summary>
    private static string Written(RequestResult? result) =>
        result is null ? "" : System.Text.Json.JsonSerializer.Serialize(result, JsonReplyContext.Default.RequestResult);
}
