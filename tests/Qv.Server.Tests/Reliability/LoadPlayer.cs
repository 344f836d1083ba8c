using System.Text.Json;
using Qv.Server.Tests.Support;

namespace Qv.Server.Tests.Reliability;

/// <summary>One player of a load run: its client, what its last reply showed it owns, and what it has been told it bought.</summary>
internal sealed class LoadPlayer(GameClient client, int seed)
{
    /// <summary>Replaced by a client of the restarted server when the server comes back on another port.</summary>
    public GameClient Client { get; set; } = client;

    public int UserId { get; } = client.UserId;

    public Random Random { get; } = new(seed);

    /// <summary>Ids of units and hangars whose purchase a reply acknowledged, less those whose removal one did.</summary>
    public HashSet<int> Acknowledged { get; } = [];

    public List<int> Hangars { get; private set; } = [];

    /// <summary>Drones and radars with their auto-mining cost in thousandths.</summary>
    public List<(int Id, long AutoMiningCost)> Units { get; private set; } = [];

    /// <summary>What a reply's state shows the player owns, kept for choosing the next command.</summary>
    public void See(Reply reply)
    {
        if (!reply.HasUser)
        {
            return;
        }

        Hangars = reply.Hangars.Select(h => h.GetProperty("ID").GetInt32()).ToList();
        Units = reply.Units.Select(u => (u.GetProperty("ID").GetInt32(), Thousandths(u.GetProperty("AutoMiningCost")))).ToList();
    }

    public static long Thousandths(JsonElement number) => (long)Math.Round(number.GetDouble() * 1000);

    public T Pick<T>(IReadOnlyList<T> items) => items[Random.Next(items.Count)];
}
