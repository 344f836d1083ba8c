/*
 * Holds one offer and its mapping from the database. Read takes fourteen columns by position in
 * the order of Columns, counted from an offset, so a joined query can put its own columns first:
 * OwnedUnit reads its offer from 6.
 */
using System.Data.Common;

namespace Qv.Server.Game;

/// <summary>One catalogue offer. Amounts (incomes, prices) are thousandths of a diamond; times are minutes.</summary>
internal sealed record Offer(
    int Id,
    UnitKind Kind,
    string Name,
    int Level,
    int Slots,
    int RdLevelMax,
    string? UnitTypes,
    int MiningSpeed,
    long IncomeMin,
    long IncomeMax,
    long Price,
    int Lifespan,
    long AutoMiningCost,
    string? SpriteName)
{
    /// <summary>
    /// Queries using this must alias the offers table as o.
    /// </summary>
    public const string Columns =
        "o.id, o.kind, o.name, o.level, o.slots, o.rd_level_max, o.unit_types, o.mining_speed, " +
        "o.income_min, o.income_max, o.price, o.lifespan, o.auto_mining_cost, o.sprite_name";

    public static string KindWord(UnitKind kind) => kind switch
    {
        UnitKind.Hangar => "hangar",
        UnitKind.Drone => "drone",
        _ => "radar",
    };

    /// <summary>
    /// The match is exact and case-sensitive; an unknown word throws instead of falling back to a
    /// kind.
    /// </summary>
    public static UnitKind ParseKind(string word) => word switch
    {
        "hangar" => UnitKind.Hangar,
        "drone" => UnitKind.Drone,
        "radar" => UnitKind.Radar,
        _ => throw new InvalidDataException($"Unknown unit kind '{word}'."),
    };

    /// <summary>Reads the offer from the columns of <see cref="Columns"/>, starting at <paramref name="first"/>.</summary>
    public static Offer Read(DbDataReader r, int first = 0) => new(
        r.GetInt32(first),
        ParseKind(r.GetString(first + 1)),
        r.GetString(first + 2),
        r.GetInt32(first + 3),
        r.GetInt32(first + 4),
        r.GetInt32(first + 5),
        r.IsDBNull(first + 6) ? null : r.GetString(first + 6),
        r.GetInt32(first + 7),
        r.GetInt64(first + 8),
        r.GetInt64(first + 9),
        r.GetInt64(first + 10),
        r.GetInt32(first + 11),
        r.GetInt64(first + 12),
        r.IsDBNull(first + 13) ? null : r.GetString(first + 13));

    /// <summary>
    /// A hangar with "D" takes drones and refuses radars. Null or any other text accepts nothing,
    /// and no value accepts a hangar inside a hangar.
    /// </summary>
    public bool Accepts(UnitKind unit) => UnitTypes switch
    {
        "DR" => unit is UnitKind.Drone or UnitKind.Radar,
        "D" => unit is UnitKind.Drone,
        "R" => unit is UnitKind.Radar,
        _ => false,
    };
}
