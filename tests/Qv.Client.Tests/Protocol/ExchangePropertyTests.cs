/*
 * Sends 300 generated reply bodies, one after another, through one running exchange and checks
 * what each did to the session id and the static game state. Bodies are a weighted mix of edited
 * valid replies and random text. CheckOneAsync reads the same body with JsonReplyReader to work
 * out which outcome to expect: unreadable, readable without a usable session id, or accepted. The
 * harness and the DiamondManager state carry over between bodies, so each check compares with
 * values taken just before its own request, and the samples must run on one thread.
 */
using System.Text.Json.Nodes;
using CsCheck;
using Microsoft.Extensions.Logging;
using Qv.Client.Tests.Core;
using Qv.Client.Tests.TestSupport;
using Qv.Game;
using Qv.Game.Models;
using Qv.Networking;

namespace Qv.Client.Tests.Protocol;

/// <summary>
/// Mutated and random reply bodies through the real exchange: nothing escapes it, and the state changes only as
/// the failure rules say for what the body turns out to be.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class ExchangePropertyTests
{
    private static readonly string[] Bases =
    [
        Replies.LoggedIn(),
        Replies.LoggedIn(sessionId: Replies.SessionIdOfLength(77)),
        Replies.LoggedIn(status: 0, displayAction: 10),
        Replies.Refused(),
    ];

    /// <summary>
    /// These nodes are shared by the samples. A JsonNode can have just one parent, so an entry must
    /// be cloned before it goes into a tree.
    /// </summary>
    private static readonly JsonNode?[] OddValues =
    [
        null, JsonValue.Create("tekst"), JsonValue.Create(1.5), JsonValue.Create(-1), JsonValue.Create(3000000000L),
        JsonValue.Create(true), new JsonObject(), new JsonArray(), JsonValue.Create("2024-01-01T00:00:00"),
        JsonValue.Create(Replies.SessionIdOfLength(78)), new JsonArray(new JsonObject()),
    ];

    private static readonly Gen<string> CharEdit =
        Gen.Select(Gen.Int[0, Bases.Length - 1], Gen.Int[0, 100_000], Gen.Int[0, 3], Gen.Char["{}[]\":,0123456789-.enul \\"], (b, at, op, c) =>
        {
            var text = Bases[b];
            // The remainder turns the wide random number into a position inside whichever base was
            // picked. It is at most Length - 1, so removing or replacing a character has one to
            // act on.
            var pos = at % text.Length;
            // Operations 0 to 2 remove, insert or overwrite one character; 3 cuts the text off at
            // pos, which at position 0 gives an empty body.
            return op switch
            {
                0 => text.Remove(pos, 1),
                1 => text.Insert(pos, c.ToString()),
                2 => string.Concat(text.AsSpan(0, pos), c.ToString(), text.AsSpan(pos + 1)),
                _ => text[..pos],
            };
        });

    // Replaces or removes one member or element anywhere in the tree.
    private static readonly Gen<string> ValueEdit =
        Gen.Select(Gen.Int[0, Bases.Length - 1], Gen.Int[0, 100_000], Gen.Int[0, OddValues.Length], (b, at, value) =>
        {
            var root = JsonNode.Parse(Bases[b])!;
            var slots = new List<(JsonNode Parent, string? Key, int Index)>();
            Collect(root, slots);
            // Each slot is equally likely whatever its depth. Only one edit is made, so the
            // collected indexes still fit the tree when they are used.
            var (parent, key, index) = slots[at % slots.Count];
            // The generator's upper bound is inclusive, so the value one past the last entry is
            // free to mean removal. Index 0 instead writes a JSON null, which a reader may treat
            // differently from a missing member.
            var replacement = value < OddValues.Length ? OddValues[value]?.DeepClone() : null;
            if (parent is JsonObject obj)
            {
                if (value == OddValues.Length)
                {
                    obj.Remove(key!);
                }
                else
                {
                    obj[key!] = replacement;
                }
            }
            else
            {
                var array = (JsonArray)parent;
                if (value == OddValues.Length)
                {
                    array.RemoveAt(index);
                }
                else
                {
                    array[index] = replacement;
                }
            }

            return root.ToJsonString();
        });

    private static readonly Gen<string> Bodies = Gen.Frequency(
        (4, ValueEdit),
        (3, CharEdit),
        (1, Gen.String[Gen.Char["{}[]\":,0123456789-.abcdeflnrstu \\"], 0, 80]),
        (1, Gen.String));

    /// <summary>
    /// Lists each member and element below the node as a parent with a key (objects) or an index
    /// (arrays). Children that are null get a slot too, but there is nothing below them to visit.
    /// </summary>
    private static void Collect(JsonNode node, List<(JsonNode, string?, int)> slots)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, child) in obj.ToList())
                {
                    slots.Add((obj, key, 0));
                    if (child is not null)
                    {
                        Collect(child, slots);
                    }
                }

                break;
            case JsonArray array:
                for (var i = 0; i < array.Count; i++)
                {
                    slots.Add((array, null, i));
                    if (array[i] is { } child)
                    {
                        Collect(child, slots);
                    }
                }

                break;
        }
    }

    [Fact]
    public async Task Any_body_changes_the_state_only_as_the_failure_rules_say()
    {
        await using var harness = ProtocolHarness.Start();
        // A successful login first, so that there are records and a session id to lose; on an
        // empty state a wrongful clearing would go unnoticed.
        await harness.ExchangeAsync(Commands.GetUserData, Replies.LoggedIn(userId: 1));

        Gen.Select(Bodies, Gen.Int[0, 9]).Sample((body, statusPick) =>
        {
            var status = statusPick == 0 ? 500 : 200;
            // Sample takes a synchronous action, so the check is waited for by blocking. Running
            // it through Task.Run keeps its continuations off the test's own context, which the
            // blocked thread could not serve.
            Task.Run(() => CheckOneAsync(harness, body, status)).GetAwaiter().GetResult();
        }, iter: 300, threads: 1, print: pair => pair.Item1);
    }

    private static async Task CheckOneAsync(ProtocolHarness harness, string body, int status)
    {
        var before = (harness.Network.SessionId, DiamondManager.UserData, DiamondManager.GameData, DiamondManager.Organisation);
        var errorsBefore = harness.Log.Texts(LogLevel.Error).Count();
        harness.Server.Enqueue(body, status);
        harness.OnFrame(() => _ = harness.Network.CreateUserRequestAsync(Commands.GetUserData, new Request()));
        // The result object standing for the request in flight. Whether it is still the current
        // one after settling tells a discarded reply from one that was taken.
        var pending = harness.Network.RequestResult!;
        await harness.SettleAsync();

        var current = harness.Network.RequestResult!;
        // The log grows over the whole run, so the lines left by earlier bodies are skipped.
        var errors = harness.Log.Texts(LogLevel.Error).Skip(errorsBefore).ToList();
        Assert.DoesNotContain(errors, line => line.Contains("failed:", StringComparison.Ordinal));
        var after = (harness.Network.SessionId, DiamondManager.UserData, DiamondManager.GameData, DiamondManager.Organisation);

        // The status is tested first: under 500 even a perfectly readable body must leave the
        // pending result and the state alone.
        if (status >= 400 || !JsonReplyReader.TryRead(body, out var expected, out _))
        {
            Assert.Same(pending, current);
            Assert.False(current.RequestComplete);
            Assert.Equal(before, after);
            return;
        }

        Assert.NotSame(pending, current);
        Assert.Equal((expected.Status, expected.DisplayAction, expected.QueryMessage), (current.Status, current.DisplayAction, current.QueryMessage));
        // A readable reply without a session id of accepted length, such as a refusal, still
        // replaces the result and completes, but its records must not reach the state.
        if (!SessionAuthenticator.ValidateSessionIDLength(current.UserData?.sessionId))
        {
            Assert.True(current.RequestComplete);
            Assert.Equal(before, after);
            return;
        }

        Assert.Equal(current.UserData!.sessionId, harness.Network.SessionId);
        Assert.Equal((current.UserData, current.GameData, current.Organisation), (after.UserData, after.GameData, after.Organisation));
        Assert.Equal(HasRequiredRecords(current), current.RequestComplete);
        // A reply with a valid session id is taken into the state even when a required record is
        // missing. The gap shows in the request staying incomplete and in an error being logged.
        Assert.Equal(current.RequestComplete, errors.Count == 0);
    }

    // JSON null may stand in a list although its elements are declared non-null.
    private static bool HasRequiredRecords(RequestResult reply) =>
        NoNulls(reply.GameData?.Hangars)
        && NoNulls(reply.UserData!.Hangars) && reply.UserData.Hangars!.All(h => NoNulls(h.Drones) && NoNulls(h.Radars))
        && NoNulls(reply.ValutData)
        && NoNulls(reply.Organisation);

    /// <summary>
    /// A missing list counts as a failure, while an empty one passes because All holds for no
    /// elements.
    /// </summary>
    private static bool NoNulls<T>(IEnumerable<T?>? records)
        where T : class => records is not null && records.All(record => record is not null);
}
