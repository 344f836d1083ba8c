using System.Reflection;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Qv.Client.Tests.Core;
using Qv.Game.Models;
using Qv.Networking;

namespace Qv.Client.Tests.Protocol;

/// <summary>
/// The fast list readers skip the members they do not know, as the general reader does; so a member added to a
/// record and forgotten by its fast reader would be left at its default on the fast path only. Every settable
/// member of each record a fast reader makes is either read by it, to the general reader's value, or declared as
/// left to the general reader, and then the fast reader declines the reply.
/// </summary>
public sealed class FastReaderCoverageTests
{
    // Where a reply holds each fast reader's list, the record it makes, the first record of that list, and the
    // reader's two declarations.
    public sealed record FastList(string Name, Type Record, Func<string, string> Reply, Func<RequestResult, object> First, string[] Read, string[] Left)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<FastList> Lists =>
    [
        new("organisation members", typeof(UserData), member => $$"""{ "Organisation": [ {{member}} ] }""", reply => reply.Organisation![0],
            OrganisationListReader.ReadMembers, OrganisationListReader.LeftToGeneralReader),
        new("drones", typeof(Drone), unit => $$"""{ "GameData": { "Drones": [ {{unit}} ] } }""", reply => reply.GameData!.Drones![0],
            UnitListReader<Drone>.ReadMembers, UnitListReader<Drone>.LeftToGeneralReader),
        new("radars", typeof(Radar), unit => $$"""{ "UserData": { "Hangars": [ { "ID": 1, "Radars": [ {{unit}} ] } ] } }""",
            reply => reply.UserData!.Hangars![0].Radars![0], UnitListReader<Radar>.ReadMembers, UnitListReader<Radar>.LeftToGeneralReader),
        new("transactions", typeof(TransactionData), transaction => $$"""{ "ValutData": [ {{transaction}} ] }""", reply => reply.ValutData![0],
            TransactionListReader.ReadMembers, TransactionListReader.LeftToGeneralReader),
    ];

    [Theory]
    [MemberData(nameof(Lists))]
    public void Every_settable_member_is_read_by_the_fast_reader_or_left_to_the_general_one(FastList list)
    {
        var members = list.Record.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(member => member.SetMethod is { IsPublic: true }).ToList();
        var declared = list.Read.Concat(list.Left).ToHashSet(StringComparer.OrdinalIgnoreCase);

        Assert.True(members.All(member => declared.Contains(member.Name)),
            "not declared by the " + list.Name + " reader: " + string.Join(", ", members.Select(member => member.Name).Where(name => !declared.Contains(name))));
        foreach (var member in members)
        {
            var body = list.Reply("{ " + JsonSerializer.Serialize(member.Name) + ": " + SampleOf(member.PropertyType) + " }");
            Assert.True(JsonReplyReader.TryRead(body, out var general, out var error), error);
            var fastRead = JsonReplyReader.TryReadFast(Encoding.UTF8.GetBytes(body), out var fast, out var declined);

            var left = list.Left.Contains(member.Name, StringComparer.OrdinalIgnoreCase);
            Assert.True(fastRead != left, member.Name + (left ? " is left to the general reader but was read fast" : " was declined: " + declined));
            if (fastRead)
            {
                var (expected, got) = (Json(member.GetValue(list.First(general))), Json(member.GetValue(list.First(fast!))));
                Assert.True(expected == got, member.Name + " reads as " + got + " on the fast path and as " + expected + " on the general one");
                Assert.NotEqual(Json(member.GetValue(Activator.CreateInstance(list.Record))), got);
            }
        }
    }

    [Fact]
    public void A_reply_given_back_to_the_general_reader_is_read_by_it_and_said_once_to_each_log()
    {
        var log = new CapturedLog();
        var logger = log.CreateLogger("exchange");
        var plain = Encoding.UTF8.GetBytes("""{ "ValutData": [ { "ID": 7 } ] }""");
        var quoted = Encoding.UTF8.GetBytes("""{ "ValutData": [ { "ID": "7" } ] }""");

        Assert.True(JsonReplyReader.TryRead(plain, out _, out _, logger));
        Assert.Empty(log.Lines);
        for (var i = 0; i < 3; i++)
        {
            Assert.True(JsonReplyReader.TryRead(quoted, out var reply, out var error, logger), error);
            Assert.Equal(7, reply.ValutData![0].ID);
        }

        Assert.Single(log.Texts(LogLevel.Information), line => line.StartsWith("[JsonReplyReader] ", StringComparison.Ordinal));
        Assert.Single(log.Lines);
        Assert.True(JsonReplyReader.TryRead(quoted, out _, out _, log.CreateLogger("another exchange")));
        Assert.Equal(2, log.Lines.Count);
    }

    // A value unlike the member's default; a member of a new type needs a sample here first.
    private static string SampleOf(Type type) => type switch
    {
        _ when type == typeof(int) => "7",
        _ when type == typeof(float) => "2.5",
        _ when type == typeof(double) => "3.25",
        _ when type == typeof(DateTime) => "\"2024-03-04T05:06:07\"",
        _ when type == typeof(string) => "\"x\"",
        _ when type == typeof(Hangar) => """{ "ID": 5, "Slots": 2 }""",
        _ when type == typeof(List<Hangar>) => """[ { "ID": 5, "Slots": 2 } ]""",
        _ => throw new InvalidOperationException("No sample value for a member of type " + type + ": add one."),
    };

    private static string Json(object? value) => JsonSerializer.Serialize(value);
}
