using System.Text.Json;
using System.Text.Json.Serialization;
using Qv.Game.Models;

namespace Qv.Networking;

/// <summary>
/// Reads a list of drones or radars straight off the reader, as the organisation's members are read: a thousand
/// units of eighteen members each are most of what the general reader spends on a large reply besides the
/// organisation. The same plain form only (see <see cref="FastValues"/>); anything else is declined, and the
/// general reader reads the reply.
/// </summary>
internal sealed class UnitListReader<T> : JsonConverter<List<T>>
    where T : Unit, new()
{
    /// <summary>
    /// The members this reader reads, in the server's own spelling and in the order it writes them; "hangar" only
    /// drones and radars have.
    /// </summary>
    internal static readonly string[] ReadMembers =
    [
        "CreatedAt", "CollectedAt", "ID", "Lifespan", "RDLevelMax", "Slots", "Collect", "IncomeMin", "IncomeMax", "Level",
        "Name", "MiningSpeed", "Price", "SpriteName", "UnitTypes", "AutoMiningCost", "autoMining", "Type", "hangar",
    ];

    /// <summary>The members of drones and radars this reader leaves to the general reader: meeting one, it declines.</summary>
    internal static readonly string[] LeftToGeneralReader = [];

    private static readonly byte[][] Names = FastValues.Utf8([.. ReadMembers, .. LeftToGeneralReader]);

    public override List<T> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        FastList.ReadList(ref reader, ReadUnit);

    public override void Write(Utf8JsonWriter writer, List<T> value, JsonSerializerOptions options) =>
        throw new NotSupportedException("Unit lists are only read.");

    private static T ReadUnit(ref Utf8JsonReader reader, ref DateMemo dates)
    {
        var unit = new T();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = FastValues.NameOf(ref reader, Names);
            reader.Read();
            switch (name)
            {
                case 0:
                    unit.CreatedAt = dates.Read(ref reader);
                    break;
                case 1:
                    unit.CollectedAt = dates.Read(ref reader);
                    break;
                case 2:
                    unit.ID = FastValues.Int(ref reader);
                    break;
                case 3:
                    unit.Lifespan = FastValues.Int(ref reader);
                    break;
                case 4:
                    unit.RDLevelMax = FastValues.Int(ref reader);
                    break;
                case 5:
                    unit.Slots = FastValues.Int(ref reader);
                    break;
                case 6:
                    unit.Collect = FastValues.Single(ref reader);
                    break;
                case 7:
                    unit.IncomeMin = FastValues.Single(ref reader);
                    break;
                case 8:
                    unit.IncomeMax = FastValues.Single(ref reader);
                    break;
                case 9:
                    unit.Level = FastValues.Int(ref reader);
                    break;
                case 10:
                    unit.Name = FastValues.SharedText(ref reader);
                    break;
                case 11:
                    unit.MiningSpeed = FastValues.Int(ref reader);
                    break;
                case 12:
                    unit.Price = FastValues.Single(ref reader);
                    break;
                case 13:
                    unit.SpriteName = FastValues.SharedText(ref reader);
                    break;
                case 14:
                    unit.UnitTypes = FastValues.SharedText(ref reader);
                    break;
                case 15:
                    unit.AutoMiningCost = FastValues.Single(ref reader);
                    break;
                case 16:
                    unit.autoMining = FastValues.Int(ref reader);
                    break;
                case 17:
                    unit.Type = FastValues.SharedText(ref reader);
                    break;
                case 18:
                    ReadHangar(ref reader, unit);
                    break;
                default:
                    FastValues.SkipUnread(ref reader, name);
                    break;
            }
        }

        return unit;
    }

    // The hangar a unit may name is read by the general reader's own records, as a member's hangars are.
    private static void ReadHangar(ref Utf8JsonReader reader, T unit)
    {
        switch (unit)
        {
            case Drone drone:
                drone.hangar = JsonSerializer.Deserialize(ref reader, JsonReplyContext.Default.Hangar);
                break;
            case Radar radar:
                radar.hangar = JsonSerializer.Deserialize(ref reader, JsonReplyContext.Default.Hangar);
                break;
            default:
                reader.Skip();
                break;
        }
    }
}
