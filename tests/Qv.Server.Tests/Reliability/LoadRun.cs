using System.Collections.Concurrent;
using Qv.Server.Game;
using Qv.Server.Tests.Support;

namespace Qv.Server.Tests.Reliability;

/// <summary>
/// Many players sending mixed commands at once — purchases, auto-mining, removals, collections, codes given and
/// cashed out — each keeping the money it was told of: every balance must end as 100 plus the effects that
/// replies acknowledged. On the real clock no mining interval ends within a run, so nothing else moves money.
/// </summary>
internal sealed class LoadRun(IReadOnlyList<LoadPlayer> players, bool withRemovals)
{
    private static readonly Dictionary<int, Offer> Offers = Catalogue.All.ToDictionary(o => o.Id);

    private readonly ConcurrentDictionary<int, long> _expected = new(players.ToDictionary(p => p.UserId, _ => AccountStore.StartingBalance));
    private readonly ConcurrentQueue<string> _codes = new();
    private long _commands;
    private long _cashOuts;

    public long Commands => Interlocked.Read(ref _commands);

    public long CashOuts => Interlocked.Read(ref _cashOuts);

    /// <summary>The balance in thousandths that the acknowledged replies add up to.</summary>
    public long Expected(LoadPlayer player) => _expected[player.UserId];

    /// <summary>
    /// Runs every player until the time is up. With <paramref name="tolerateCut"/> a player stops at its first
    /// failed request (the server was killed) instead of failing the run.
    /// </summary>
    public Task RunAsync(TimeSpan duration, bool tolerateCut = false)
    {
        var end = DateTime.UtcNow + duration;
        return Task.WhenAll(players.Select(p => Task.Run(async () =>
        {
            try
            {
                while (DateTime.UtcNow < end)
                {
                    await StepAsync(p);
                }
            }
            catch (Exception e) when (tolerateCut && e is HttpRequestException or TaskCanceledException or IOException)
            {
            }
        })));
    }

    private async Task StepAsync(LoadPlayer p)
    {
        var roll = p.Random.NextDouble();
        if (roll < 0.30)
        {
            await BuyAsync(p);
        }
        else if (roll < 0.40 && p.Units.Count > 0)
        {
            var (unit, cost) = p.Pick(p.Units);
            if ((await SendAsync(p, "BuyAutoMining", ("unitId", unit.ToString()))).Status == 1)
            {
                Add(p.UserId, -cost);
            }
        }
        else if (roll < 0.45 && withRemovals && p.Hangars.Count + p.Units.Count > 0)
        {
            var target = p.Random.Next(2) == 0 && p.Units.Count > 0 ? p.Pick(p.Units).Id : p.Pick(p.Hangars);
            var reply = await SendAsync(p, "RemoveUnit", ("unitId", target.ToString()));
            if (reply.Status == 1)
            {
                // A hangar goes with the units inside it: what the reply still shows is what remains.
                lock (p.Acknowledged)
                {
                    p.Acknowledged.IntersectWith(reply.Hangars.Concat(reply.Units).Select(u => u.GetProperty("ID").GetInt32()));
                }
            }
        }
        else if (roll < 0.50 && p.Units.Count > 0)
        {
            await SendAsync(p, "CollectDiamonds", ("userUnitId", p.Pick(p.Units).Id.ToString()));
        }
        else if (roll < 0.65)
        {
            var reply = await SendAsync(p, "GenerateSafeCode", ("amount", p.Random.Next(1, 6).ToString()));
            if (reply.Status == 1 && reply.CodeData is { } code)
            {
                _codes.Enqueue(code.GetProperty("Code").GetString()!);
            }
        }
        else if (roll < 0.90)
        {
            await CashOutAsync(p);
        }
        else
        {
            await SendAsync(p, p.Random.Next(2) == 0 ? "GetUserData" : "GetUserOrganisation");
        }
    }

    private async Task BuyAsync(LoadPlayer p)
    {
        var hangar = p.Hangars.Count == 0 || p.Random.Next(3) == 0 ? (int?)null : p.Pick(p.Hangars);
        var offer = hangar is null ? p.Pick(new[] { 1, 2, 3 }) : p.Pick(new[] { 101, 102, 201 });
        var reply = await SendAsync(p, "CreateStructure", ("structureID", offer.ToString()), ("userHangarID", (hangar ?? 0).ToString()));
        if (reply.Status != 1)
        {
            return;
        }

        Add(p.UserId, -Offers[offer].Price);
        var bought = reply.Hangars.Concat(reply.Units).Max(u => u.GetProperty("ID").GetInt32());
        lock (p.Acknowledged)
        {
            p.Acknowledged.Add(bought);
        }
    }

    private async Task CashOutAsync(LoadPlayer p)
    {
        if (!_codes.TryDequeue(out var code))
        {
            return;
        }

        var offered = await SendAsync(p, "ConfirmSafeCode", ("code", code), ("flag", "CONFIRM"));
        if (offered.Status != 1 || offered.CashOut is not { } model)
        {
            // The giver's own code goes back for someone else; a spent or lapsed one is dropped.
            if (offered.Message?.Contains("own code") == true)
            {
                _codes.Enqueue(code);
            }

            return;
        }

        var amount = LoadPlayer.Thousandths(model.GetProperty("Amount"));
        var giver = model.GetProperty("FromUserId").GetInt32();
        if ((await SendAsync(p, "ConfirmSafeCode", ("code", code), ("flag", "CASHOUT"))).Status == 1)
        {
            Add(p.UserId, amount);
            Add(giver, -amount);
            Interlocked.Increment(ref _cashOuts);
        }
    }

    private async Task<Reply> SendAsync(LoadPlayer p, string command, params (string Name, string Value)[] fields)
    {
        var reply = await p.Client.PostAsync(command, fields);
        Interlocked.Increment(ref _commands);
        p.See(reply);
        return reply;
    }

    private void Add(int userId, long thousandths) => _expected.AddOrUpdate(userId, thousandths, (_, v) => v + thousandths);
}
