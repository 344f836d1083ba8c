using Qv.Server.Localisation;

namespace Qv.Server.Game;

/// <summary>
/// The seeded shop. Offer numbers are unique across hangars (1..), drones (101..) and radars (201..), so a
/// purchase names its offer by number alone. Amounts are thousandths of a diamond; times are minutes.
/// <para>
/// A drone's or radar's name leaves out its kind, which travels beside it ("Scout" and "drone"): the client's
/// removal question puts the two together ("…remove SCOUT DRONE?"). Names and kinds go out in the form's
/// language (<see cref="Name"/>, <see cref="Kind"/>); the stored name is the English one.
/// </para>
/// </summary>
internal static class Catalogue
{
    /// <summary>
    /// Lifespans are counted in minutes, so 7 * Day is 10080.
    /// </summary>
    private const int Day = 24 * 60;

    /// <summary>
    /// The types must be exactly "D", "R" or "DR", the strings that Offer.Accepts knows. Drone Bay,
    /// for one, takes two drones of level 1 and no radar.
    /// </summary>
    public static readonly IReadOnlyList<Offer> Hangars =
    [
        Hangar(1, "Drone Bay", level: 1, slots: 2, types: "D", rdLevelMax: 1, price: 50, lifespan: 7 * Day),
        Hangar(2, "Radar Post", level: 1, slots: 2, types: "R", rdLevelMax: 2, price: 60, lifespan: 7 * Day),
        Hangar(3, "Field Hangar", level: 2, slots: 3, types: "DR", rdLevelMax: 2, price: 150, lifespan: 14 * Day),
        Hangar(4, "Deep Hangar", level: 3, slots: 4, types: "DR", rdLevelMax: 3, price: 400, lifespan: 30 * Day),
        Hangar(5, "Titan Hangar", level: 4, slots: 6, types: "DR", rdLevelMax: 5, price: 1000, lifespan: 60 * Day),
    ];

    public static readonly IReadOnlyList<Offer> Drones =
    [
        Drone(101, "Scout", level: 1, speed: 10, min: 1, max: 3, price: 20, lifespan: 1 * Day, autoMining: 10, sprite: "drone-scout"),
        Drone(102, "Miner", level: 2, speed: 30, min: 4, max: 8, price: 60, lifespan: 3 * Day, autoMining: 30, sprite: "drone-miner"),
        Drone(103, "Heavy", level: 3, speed: 60, min: 10, max: 20, price: 150, lifespan: 5 * Day, autoMining: 75, sprite: "drone-heavy"),
        Drone(104, "Titan", level: 5, speed: 120, min: 30, max: 50, price: 400, lifespan: 7 * Day, autoMining: 200, sprite: "drone-titan"),
    ];

    public static readonly IReadOnlyList<Offer> Radars =
    [
        Radar(201, "Basic", level: 1, speed: 15, income: 2, price: 25, lifespan: 1 * Day, autoMining: 12, sprite: "radar-basic"),
        Radar(202, "Wide", level: 2, speed: 45, income: 6, price: 80, lifespan: 3 * Day, autoMining: 40, sprite: "radar-wide"),
        Radar(203, "Deep", level: 4, speed: 90, income: 15, price: 250, lifespan: 7 * Day, autoMining: 120, sprite: "radar-deep"),
    ];

    /// <summary>
    /// Must stay below the three lists: static fields are initialised in textual order, and a list
    /// declared later would still be null here.
    /// </summary>
    public static readonly IReadOnlyList<Offer> All = [.. Hangars, .. Drones, .. Radars];

    private static readonly Dictionary<int, string> PolishNames = new()
    {
        [1] = "Dok dronów",
        [2] = "Posterunek radarowy",
        [3] = "Hangar polowy",
        [4] = "Hangar głębinowy",
        [5] = "Hangar tytanowy",
        [101] = "Zwiadowczy",
        [102] = "Górniczy",
        [103] = "Ciężki",
        [104] = "Tytanowy",
        [201] = "Podstawowy",
        [202] = "Szerokokątny",
        [203] = "Głębinowy",
    };

    /// <summary>The offer's name in <paramref name="language"/>; an offer without a translation keeps its stored name.</summary>
    public static string Name(Offer offer, Language language) =>
        language == Language.Polish && PolishNames.TryGetValue(offer.Id, out var polish) ? polish : offer.Name;

    /// <summary>
    /// The word for a kind in <paramref name="language"/>. A hangar is "hangar" in both: the client tells a hangar
    /// from a unit by that exact word.
    /// </summary>
    public static string Kind(UnitKind kind, Language language) => kind switch
    {
        UnitKind.Hangar => "hangar",
        UnitKind.Drone => language == Language.Polish ? "dron" : "drone",
        _ => "radar",
    };

    /// <summary>How a message names the offer: a hangar by its name, a unit by its name and kind ("Scout drone").</summary>
    public static string FullName(Offer offer, Language language) =>
        offer.Kind == UnitKind.Hangar ? Name(offer, language) : Name(offer, language) + " " + Kind(offer.Kind, language);

    /// <summary>
    /// Mining speed, incomes and auto-mining cost are 0, as a hangar mines nothing itself. The
    /// 1000L makes the product a long: a price of 50 becomes 50000.
    /// </summary>
    private static Offer Hangar(int id, string name, int level, int slots, string types, int rdLevelMax, int price, int lifespan) =>
        new(id, UnitKind.Hangar, name, level, slots, rdLevelMax, types, 0, 0, 0, price * 1000L, lifespan, 0, null);

    private static Offer Drone(int id, string name, int level, int speed, int min, int max, int price, int lifespan, int autoMining, string sprite) =>
        new(id, UnitKind.Drone, name, level, 0, 0, null, speed, min * 1000L, max * 1000L, price * 1000L, lifespan, autoMining * 1000L, sprite);

    /// <summary>
    /// Both incomes get the same value, so Mining.Yield returns it without a random draw: 2000 each
    /// time for the Basic Radar.
    /// </summary>
    private static Offer Radar(int id, string name, int level, int speed, int income, int price, int lifespan, int autoMining, string sprite) =>
        new(id, UnitKind.Radar, name, level, 0, 0, null, speed, income * 1000L, income * 1000L, price * 1000L, lifespan, autoMining * 1000L, sprite);
}
