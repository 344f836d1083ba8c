/*
 * Sets up a victim with a hangar, a drone inside it and a transfer code, a receiver who has
 * confirmed that code, and an attacker with one hangar. The attacker then tries the victim's ids
 * and code in several spellings. The state of both is captured after the setup and before the
 * first attempt, and compared after the last, so a change that slipped past a refusal would show.
 */
using Qv.Server.Tests.Support;
using Xunit.Abstractions;

namespace Qv.Server.Tests.Reliability;

/// <summary>
/// One player naming another's hangars, units and codes in every command that takes one, in every spelling
/// of the number: each attempt is refused and neither player's state moves.
/// </summary>
[Trait("Category", "Reliability")]
public sealed class CrossPlayerTests(ITestOutputHelper output)
{
    [Fact]
    public async Task No_command_reaches_another_players_hangars_units_or_codes()
    {
        // With rate limits in force a refusal could come from the limit and say nothing about
        // ownership.
        await using var server = await TestServer.StartAsync(ReliabilitySettings.Unlimited);
        var victim = await server.PlayerAsync();
        var hangar = Id((await victim.PostAsync("CreateStructure", ("structureID", "1"), ("userHangarID", "0"))).Hangars.Single());
        var drone = Id((await victim.PostAsync("CreateStructure", ("structureID", "101"), ("userHangarID", hangar.ToString()))).Units.Single());
        server.Time.Advance(TimeSpan.FromMinutes(30));
        var code = (await victim.PostAsync("GenerateSafeCode", ("amount", "10"))).CodeData!.Value.GetProperty("Code").GetString()!;

        // A third player has confirmed the victim's code: only that player may cash it out.
        var receiver = await server.PlayerAsync();
        // Display 22 shows that the confirmation was taken, so the code is bound to the receiver
        // before the attacker tries it.
        Assert.Equal(22, (await receiver.PostAsync("ConfirmSafeCode", ("code", code), ("flag", "CONFIRM"))).Display);

        var attacker = await server.PlayerAsync();
        var ownHangar = Id((await attacker.PostAsync("CreateStructure", ("structureID", "1"), ("userHangarID", "0"))).Hangars.Single());
        var before = (await victim.RefreshAsync()).Text;
        var attackerBefore = await attacker.RefreshAsync();

        var attempts = 0;
        foreach (var id in new[] { hangar, drone })
        {
            // For victim id 5 and own hangar 7 these are "5", "+5", "05", " 5 ", "5.0" and
            // "5&unitId=7"; the last carries a second field, naming a hangar the attacker does
            // own, inside the value.
            foreach (var spelling in new[] { $"{id}", $"+{id}", $"0{id}", $" {id} ", $"{id}.0", $"{id}&unitId={ownHangar}" })
            {
                // Both ids go to all four commands, so a drone is also tried where a hangar
                // belongs and the reverse. That makes 2 by 6 by 4, or 48 attempts.
                foreach (var (command, fields) in new (string, (string, string)[])[]
                {
                    ("CreateStructure", [("structureID", "101"), ("userHangarID", spelling)]),
                    ("CollectDiamonds", [("userUnitId", spelling)]),
                    ("BuyAutoMining", [("unitId", spelling)]),
                    ("RemoveUnit", [("unitId", spelling)]),
                })
                {
                    var reply = await attacker.PostAsync(command, fields);
                    Assert.True(reply.Status == 0, $"{command} {spelling}: {reply.Message}");
                    attempts++;
                }
            }
        }

        // The code as given, in lower case, and with a space after its third character: 3 more
        // attempts, 51 in all.
        foreach (var spelling in new[] { code, code.ToLowerInvariant(), code[..3] + " " + code[3..] })
        {
            var cashOut = await attacker.PostAsync("ConfirmSafeCode", ("code", spelling), ("flag", "CASHOUT"));
            Assert.Equal((0, 21), (cashOut.Status, cashOut.Display));
            attempts++;
        }

        var victimAfter = await victim.RefreshAsync();
        // The whole reply is compared, so a change in any member other than the two removed fails
        // the test.
        Assert.Equal(Without(before, "timeNow", "sessionId"), Without(victimAfter.Text, "timeNow", "sessionId"));
        var attackerAfter = await attacker.RefreshAsync();
        Assert.Equal((attackerBefore.Diamonds, 1, 0), (attackerAfter.Diamonds, attackerAfter.Hangars.Count(), attackerAfter.Units.Count()));
        // The rightful cash-out comes last because it moves diamonds. Its success shows that the
        // code was still good, so the attacker was refused for who it was.
        Assert.Equal(1, (await receiver.PostAsync("ConfirmSafeCode", ("code", code), ("flag", "CASHOUT"))).Status);
        output.WriteLine($"{attempts} cross-player attempts, all refused, neither state changed.");
    }

    private static int Id(System.Text.Json.JsonElement unit) => unit.GetProperty("ID").GetInt32();

    /// <summary>The reply text with the members that change by themselves between two refreshes taken out.</summary>
    private static string Without(string json, params string[] members)
    {
        // Both texts pass through the same parse and rewrite, so spacing cannot make them differ.
        // Removing a member that is not there does nothing.
        var node = System.Text.Json.Nodes.JsonNode.Parse(json)!;
        foreach (var member in members)
        {
            node["UserData"]!.AsObject().Remove(member);
        }

        return node.ToJsonString();
    }
}
