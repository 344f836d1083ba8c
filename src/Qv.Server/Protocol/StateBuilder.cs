using Qv.Server.Game;
using Qv.Server.Localisation;
using Qv.Server.Organisation;
using Qv.Server.Protocol.Wire;
using Qv.Server.Storage;
using Qv.Server.Vault;

namespace Qv.Server.Protocol;

/// <summary>Reads the complete state of a player into the records of a reply.</summary>
internal static class StateBuilder
{
    /// <summary>
    /// Stands for "no date" in replies. The UTC kind is set explicitly because DateTime.MinValue
    /// has an unspecified kind, which JSON would write without the trailing Z.
    /// </summary>
    private static readonly DateTime Never = DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);

    // The offers table is brought in line with the catalogue at every start and never changed after, so every
    // reply in one language carries the same catalogue; its records are built once per language and only ever read.
    public static readonly GameDataRecord CatalogueRecord = Catalogue(Game.Catalogue.All.OrderBy(o => o.Id).ToList(), Language.English);

    private static readonly GameDataRecord PolishCatalogueRecord = Catalogue(Game.Catalogue.All.OrderBy(o => o.Id).ToList(), Language.Polish);

    public static GameDataRecord CatalogueFor(Language language) => language == Language.Polish ? PolishCatalogueRecord : CatalogueRecord;

    /// <summary>The state of the player as <paramref name="db"/> holds it; a confirmed code that has closed is forgotten on the way.</summary>
    public static RequestResult Build(Db db, long accountId, string sessionId, DateTime now, Outcome outcome, Language language) =>
        Build(ReadForgettingClosedCode(db, accountId, now), sessionId, now, outcome, language);

    /// <summary>The player's rows as <paramref name="db"/> holds them, a confirmed code that has closed forgotten on the way.</summary>
    public static PlayerRows ReadForgettingClosedCode(Db db, long accountId, DateTime now)
    {
        var rows = PlayerRows.Read(db, accountId);
        if (rows.PendingCodeClosed(now))
        {
            AccountStore.SetPendingCashout(db, accountId, null);
            rows = rows with { Account = rows.Account with { PendingCashoutCode = null }, PendingCode = null };
        }

        return rows;
    }

    /// <summary>
    /// The reply of the player's state from rows already read, as of <paramref name="now"/>, with the names of
    /// hangars, units and offers in <paramref name="language"/>; changes nothing. Its
    /// organisation is left for after the transaction (<see cref="Organisation.OrganisationCache"/>).
    /// </summary>
    public static RequestResult Build(PlayerRows rows, string sessionId, DateTime now, Outcome outcome, Language language) =>
        Build(rows, Hangars(rows, language), Transactions(rows.Transactions), sessionId, now, outcome, language);

    /// <summary>
    /// As <see cref="Build(PlayerRows, string, DateTime, Outcome, Language)"/>, with the hangars and transactions
    /// already made from <paramref name="rows"/> in <paramref name="language"/> (<see cref="ReplyLists"/>).
    /// </summary>
    public static RequestResult Build(PlayerRows rows, ReplyLists lists, string sessionId, DateTime now, Outcome outcome, Language language) =>
        Build(rows, lists.Hangars, lists.Transactions, sessionId, now, outcome, language);

    /// <summary>The player's hangars, with what is inside each, as the reply lists them.</summary>
    public static List<HangarRecord> Hangars(PlayerRows rows, Language language) =>
        rows.Units.Where(u => u.Offer.Kind == UnitKind.Hangar).Select(h => OwnedHangar(h, rows.Units, language)).ToList();

    private static RequestResult Build(PlayerRows rows, List<HangarRecord> hangars, List<TransactionRecord> transactions, string sessionId, DateTime now, Outcome outcome, Language language)
    {
        var account = rows.Account;
        return new RequestResult
        {
            QueryMessage = outcome.Message,
            Status = outcome.Status,
            DisplayAction = outcome.Display,
            UserData = new UserDataRecord
            {
                SessionId = sessionId,
                TimeNow = Utc(now.Ticks),
                Hangars = hangars,
                Diamonds = Amounts.ToDouble(account.Diamonds),
                Email = account.Email,
                UserId = (int)account.Id,
                RecommendedUserId = (int)(account.RecommenderId ?? 0),
                PremiumUntil = Utc(account.PremiumUntil),
            },
            ValutData = transactions,
            CodeData = rows.OpenCode(now) is { } code
                ? new CodeDataRecord { Code = code.Code, Amount = Amounts.ToFloat(code.Amount), CreatedAt = Utc(code.CreatedAt) }
                : null,
            CashOutModel = rows.PendingCode is { } pending && !rows.PendingCodeClosed(now)
                ? new CashOutModelRecord { Amount = Amounts.ToFloat(pending.Amount), FromUserId = (int)pending.OwnerId }
                : null,
            GameData = CatalogueFor(language),
        };
    }

    /// <summary>
    /// Zero or negative ticks mean "no date": 0 gives 0001-01-01T00:00:00Z, as Never does. Positive
    /// ticks are only labelled as UTC, not converted, so they must already be UTC.
    /// </summary>
    public static DateTime Utc(long ticks) => ticks <= 0 ? Never : new DateTime(ticks, DateTimeKind.Utc);

    private static HangarRecord OwnedHangar(OwnedUnit hangar, List<OwnedUnit> owned, Language language)
    {
        var inside = owned.Where(u => u.HangarId == hangar.Id).ToList();
        return Fill(new HangarRecord
        {
            CreatedAt = Utc(hangar.CreatedAt),
            CollectedAt = Utc(hangar.CollectedAt),
            Id = (int)hangar.Id,
            Drones = inside.Where(u => u.Offer.Kind == UnitKind.Drone).Select(u => OwnedUnitRecord(u, language)).ToList(),
            Radars = inside.Where(u => u.Offer.Kind == UnitKind.Radar).Select(u => OwnedUnitRecord(u, language)).ToList(),
        }, hangar.Offer, language);
    }

    private static UnitRecord OwnedUnitRecord(OwnedUnit unit, Language language) => Fill(new UnitRecord
    {
        CreatedAt = Utc(unit.CreatedAt),
        CollectedAt = Utc(unit.CollectedAt),
        Id = (int)unit.Id,
        Collect = Amounts.ToFloat(unit.Collect),
        AutoMining = unit.AutoMining ? 1 : 0,
    }, unit.Offer, language);

    /// <summary>Copies the offer's figures onto a record whose own members are already set.</summary>
    private static T Fill<T>(T record, Offer offer, Language language)
        where T : UnitRecord
    {
        record.Lifespan = offer.Lifespan;
        record.RdLevelMax = offer.RdLevelMax;
        record.Slots = offer.Slots;
        record.IncomeMin = Amounts.ToFloat(offer.IncomeMin);
        record.IncomeMax = Amounts.ToFloat(offer.IncomeMax);
        record.Level = offer.Level;
        record.Name = Game.Catalogue.Name(offer, language);
        record.MiningSpeed = offer.MiningSpeed;
        record.Price = Amounts.ToFloat(offer.Price);
        record.SpriteName = offer.SpriteName;
        record.UnitTypes = offer.UnitTypes;
        record.AutoMiningCost = Amounts.ToFloat(offer.AutoMiningCost);
        record.Type = Game.Catalogue.Kind(offer.Kind, language);
        return record;
    }

    private static GameDataRecord Catalogue(List<Offer> offers, Language language) => new()
    {
        Hangars = offers.Where(o => o.Kind == UnitKind.Hangar)
            .Select(o => Fill(new HangarRecord { CreatedAt = Never, CollectedAt = Never, Id = o.Id }, o, language)).ToList(),
        Drones = offers.Where(o => o.Kind == UnitKind.Drone)
            .Select(o => Fill(new UnitRecord { CreatedAt = Never, CollectedAt = Never, Id = o.Id }, o, language)).ToList(),
        Radars = offers.Where(o => o.Kind == UnitKind.Radar)
            .Select(o => Fill(new UnitRecord { CreatedAt = Never, CollectedAt = Never, Id = o.Id }, o, language)).ToList(),
    };

    public static List<TransactionRecord> Transactions(List<(long Id, long FromId, long ToId, long CreatedAt, long Amount)> transactions) =>
        transactions.Select(t => new TransactionRecord
        {
            Id = (int)t.Id,
            FromUserId = (int)t.FromId,
            ToUserId = (int)t.ToId,
            CreatedAt = Utc(t.CreatedAt),
            Amount = Amounts.ToFloat(t.Amount),
        }).ToList();
}
