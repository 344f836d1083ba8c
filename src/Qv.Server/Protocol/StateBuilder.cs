using Qv.Server.Game;
using Qv.Server.Organisation;
using Qv.Server.Protocol.Wire;
using Qv.Server.Storage;
using Qv.Server.Vault;

namespace Qv.Server.Protocol;

/// <summary>Reads the complete state of a player into the records of a reply.</summary>
internal static class StateBuilder
{
    private static readonly DateTime Never = DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);

    // The offers table is brought in line with the catalogue at every start and never changed after, so every
    // reply carries the same catalogue; its records are built once and only ever read.
    private static readonly GameDataRecord CatalogueRecord = Catalogue(Game.Catalogue.All.OrderBy(o => o.Id).ToList());

    /// <summary>
    /// The state of the player as <paramref name="db"/> holds it; <paramref name="owned"/>, when given, are the
    /// player's units as this transaction already read them.
    /// </summary>
    public static RequestResult Build(Db db, long accountId, string sessionId, DateTime now, Outcome outcome, List<OwnedUnit>? owned = null)
    {
        var account = AccountStore.ById(db, accountId) ?? throw new InvalidOperationException($"Account {accountId} vanished.");
        owned ??= UnitStore.AllOf(db, accountId);
        var hangars = owned.Where(u => u.Offer.Kind == UnitKind.Hangar).Select(h => OwnedHangar(h, owned)).ToList();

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
            Organisation = Organisation(db, accountId),
            ValutData = Transactions(db, accountId),
            CodeData = OpenCode(db, accountId, now),
            CashOutModel = PendingCashOut(db, account, now),
            GameData = CatalogueRecord,
        };
    }

    public static DateTime Utc(long ticks) => ticks <= 0 ? Never : new DateTime(ticks, DateTimeKind.Utc);

    private static HangarRecord OwnedHangar(OwnedUnit hangar, List<OwnedUnit> owned)
    {
        var inside = owned.Where(u => u.HangarId == hangar.Id).ToList();
        return Fill(new HangarRecord
        {
            CreatedAt = Utc(hangar.CreatedAt),
            CollectedAt = Utc(hangar.CollectedAt),
            Id = (int)hangar.Id,
            Drones = inside.Where(u => u.Offer.Kind == UnitKind.Drone).Select(OwnedUnitRecord).ToList(),
            Radars = inside.Where(u => u.Offer.Kind == UnitKind.Radar).Select(OwnedUnitRecord).ToList(),
        }, hangar.Offer);
    }

    private static UnitRecord OwnedUnitRecord(OwnedUnit unit) => Fill(new UnitRecord
    {
        CreatedAt = Utc(unit.CreatedAt),
        CollectedAt = Utc(unit.CollectedAt),
        Id = (int)unit.Id,
        Collect = Amounts.ToFloat(unit.Collect),
        AutoMining = unit.AutoMining ? 1 : 0,
    }, unit.Offer);

    /// <summary>Copies the offer's figures onto a record whose own members are already set.</summary>
    private static T Fill<T>(T record, Offer offer)
        where T : UnitRecord
    {
        record.Lifespan = offer.Lifespan;
        record.RdLevelMax = offer.RdLevelMax;
        record.Slots = offer.Slots;
        record.IncomeMin = Amounts.ToFloat(offer.IncomeMin);
        record.IncomeMax = Amounts.ToFloat(offer.IncomeMax);
        record.Level = offer.Level;
        record.Name = offer.Name;
        record.MiningSpeed = offer.MiningSpeed;
        record.Price = Amounts.ToFloat(offer.Price);
        record.SpriteName = offer.SpriteName;
        record.UnitTypes = offer.UnitTypes;
        record.AutoMiningCost = Amounts.ToFloat(offer.AutoMiningCost);
        record.Type = Offer.KindWord(offer.Kind);
        return record;
    }

    private static GameDataRecord Catalogue(List<Offer> offers) => new()
    {
        Hangars = offers.Where(o => o.Kind == UnitKind.Hangar)
            .Select(o => Fill(new HangarRecord { CreatedAt = Never, CollectedAt = Never, Id = o.Id }, o)).ToList(),
        Drones = offers.Where(o => o.Kind == UnitKind.Drone)
            .Select(o => Fill(new UnitRecord { CreatedAt = Never, CollectedAt = Never, Id = o.Id }, o)).ToList(),
        Radars = offers.Where(o => o.Kind == UnitKind.Radar)
            .Select(o => Fill(new UnitRecord { CreatedAt = Never, CollectedAt = Never, Id = o.Id }, o)).ToList(),
    };

    private static List<OrganisationMemberRecord> Organisation(Db db, long accountId) =>
        OrganisationStore.Below(db, accountId).Select(m => new OrganisationMemberRecord
        {
            UserId = (int)m.Id,
            RecommendedUserId = (int)m.RecommenderId,
            PremiumUntil = Utc(m.PremiumUntil),
        }).ToList();

    private static List<TransactionRecord> Transactions(Db db, long accountId) =>
        TransactionStore.Of(db, accountId).Select(t => new TransactionRecord
        {
            Id = (int)t.Id,
            FromUserId = (int)t.FromId,
            ToUserId = (int)t.ToId,
            CreatedAt = Utc(t.CreatedAt),
            Amount = Amounts.ToFloat(t.Amount),
        }).ToList();

    private static CodeDataRecord? OpenCode(Db db, long accountId, DateTime now) =>
        TransferCodes.OpenCodeOf(db, accountId, now) is { } code
            ? new CodeDataRecord { Code = code.Code, Amount = Amounts.ToFloat(code.Amount), CreatedAt = Utc(code.CreatedAt) }
            : null;

    /// <summary>The offer of a code the player has confirmed, while that code can still be cashed out.</summary>
    private static CashOutModelRecord? PendingCashOut(Db db, Account account, DateTime now)
    {
        if (account.PendingCashoutCode is null)
        {
            return null;
        }

        var code = TransferCodes.Find(db, account.PendingCashoutCode);
        if (code is null || !code.IsOpen(now) || code.OwnerId == account.Id)
        {
            AccountStore.SetPendingCashout(db, account.Id, null);
            return null;
        }

        return new CashOutModelRecord { Amount = Amounts.ToFloat(code.Amount), FromUserId = (int)code.OwnerId };
    }
}
