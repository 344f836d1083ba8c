/*
 * Writes the same reply with the reflection-based System.Text.Json serializer and with the
 * generated WireJsonContext, and requires equal text. One case is a short refusal, the other a
 * reply from WholeState with all parts filled. The expected text is made in two steps: first a
 * copy of the reply without its catalogue, then the catalogue written alone and spliced in as the
 * last member. A member added to RequestResult must also be added to that copy and to WholeState,
 * or it goes unchecked or makes the texts differ.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Qv.Server.Protocol;
using Qv.Server.Protocol.Wire;

namespace Qv.Server.Tests;

/// <summary>The generated JSON writer, with the catalogue's kept bytes, gives a reply the very bytes the reflection writer gave it.</summary>
public sealed class WireJsonTests
{
    /// <summary>
    /// Null members are left out. The splice relies on this: the copy has no GameData, and a
    /// written null would put that key in the text twice.
    /// </summary>
    private static readonly JsonSerializerOptions Reflection = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    /// <summary>
    /// A fixed UTC moment with 123 milliseconds, so a difference in how the writers put fractions
    /// or the zone would show.
    /// </summary>
    private static readonly DateTime Now = new(2030, 1, 1, 12, 0, 0, 123, DateTimeKind.Utc);

    /// <summary>
    /// The cases are plain names that the test turns into replies; any name but "refusal" gives the
    /// whole state.
    /// </summary>
    public static TheoryData<string> Replies => new() { "whole state", "refusal" };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Generated_and_reflection_writers_agree_byte_for_byte(string name)
    {
        // The refusal leaves its data members null, and its message holds Polish letters, quotes,
        // angle brackets and an ampersand, where two writers could escape differently.
        var reply = name == "refusal"
            ? new RequestResult { Status = ReplyStatus.Fail, DisplayAction = DisplayAction.DoNotChangeDisplay, QueryMessage = "Zbyt wiele prób. Spróbuj za minutę <b>\"x\"</b> & więcej." }
            : WholeState();

        // The catalogue, written once and then copied into every reply, is the reply's last member: the reflection
        // writer writes it on its own, as a member would have been written before its bytes were kept.
        var expected = Text(JsonSerializer.SerializeToUtf8Bytes(new RequestResult
        {
            QueryMessage = reply.QueryMessage,
            Status = reply.Status,
            DisplayAction = reply.DisplayAction,
            UserData = reply.UserData,
            Organisation = reply.Organisation,
            ValutData = reply.ValutData,
            CodeData = reply.CodeData,
            CashOutModel = reply.CashOutModel,
        }, Reflection));
        if (reply.GameData is not null)
        {
            // Cuts the closing brace, adds the member and closes again: {"Status":1} would become
            // {"Status":1,"GameData":{...}}. The comma is valid only because other members come
            // before it.
            expected = expected[..^1] + ",\"GameData\":" + Text(JsonSerializer.SerializeToUtf8Bytes(reply.GameData, Reflection)) + "}";
        }

        // Twice: the second reply copies the catalogue's kept bytes.
        Assert.Equal(expected, Text(JsonSerializer.SerializeToUtf8Bytes(reply, WireJsonContext.Default.RequestResult)));
        Assert.Equal(expected, Text(JsonSerializer.SerializeToUtf8Bytes(reply, WireJsonContext.Default.RequestResult)));
    }

    /// <summary>
    /// Comparing text instead of byte arrays makes a failed assertion readable.
    /// </summary>
    private static string Text(byte[] bytes) => System.Text.Encoding.UTF8.GetString(bytes);

    private static RequestResult WholeState()
    {
        // Values such as 2.345f and 20.1f have no exact binary form, so they test that both
        // writers print the same digits.
        var drone = new UnitRecord
        {
            CreatedAt = Now,
            CollectedAt = Now.AddMinutes(3),
            Id = 7,
            Lifespan = 1440,
            Collect = 2.345f,
            IncomeMin = 1,
            IncomeMax = 3,
            Level = 1,
            Name = "Scout Drone",
            MiningSpeed = 10,
            Price = 20.1f,
            SpriteName = "drone-scout",
            AutoMiningCost = 10,
            AutoMining = 1,
            Type = "drone",
        };
        // Leaves many members at their defaults: zeros must still be written, since only nulls are
        // skipped.
        var radar = new UnitRecord { CreatedAt = Now, CollectedAt = Now, Id = 8, Name = "Basic Radar", SpriteName = "radar-basic", Type = "radar", IncomeMin = 0.1f };
        // DateTime.MinValue has no kind of its own, so it is marked as UTC to match the other
        // times. The null SpriteName tests leaving out a member inside a nested record.
        var hangar = new HangarRecord
        {
            CreatedAt = Now,
            CollectedAt = DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc),
            Id = 6,
            Slots = 6,
            RdLevelMax = 5,
            Name = "Titan Hangar",
            UnitTypes = "DR",
            SpriteName = null,
            Type = "hangar",
            Drones = [drone],
            Radars = [radar],
        };
        // Fills each member that the test copies, plus the catalogue. The plus sign in the e-mail
        // and the Polish quotation marks are further characters that the default encoder escapes.
        return new RequestResult
        {
            QueryMessage = "Kupiono „Titan Hangar”.",
            Status = ReplyStatus.Success,
            DisplayAction = DisplayAction.EnterHangarsDisplay,
            UserData = new UserDataRecord
            {
                SessionId = new string('a', 78),
                TimeNow = Now,
                Hangars = [hangar],
                Diamonds = 1234567.891,
                Email = "gracz+1@example.com",
                UserId = 3,
                RecommendedUserId = 2,
                PremiumUntil = Now.AddDays(30),
            },
            Organisation = [new OrganisationMemberRecord { UserId = 4, RecommendedUserId = 3, PremiumUntil = Now }],
            ValutData = [new TransactionRecord { Id = 1, FromUserId = 3, ToUserId = 4, CreatedAt = Now, Amount = 12.5f }],
            CodeData = new CodeDataRecord { CreatedAt = Now, Amount = 0.001f, Code = "ABC234" },
            CashOutModel = new CashOutModelRecord { Amount = 99.999f, FromUserId = 4 },
            GameData = StateBuilder.CatalogueRecord,
        };
    }
}
