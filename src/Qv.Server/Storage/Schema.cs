/*
 * Sets up the database in two steps on the caller's connection and transaction: first the tables
 * and indexes, then one row in offers for each entry of the catalogue. The code's catalogue is the
 * source for those rows, and the stored copy lets units refer to an offer by foreign key. Both
 * steps can be repeated on a database that already holds data, since existing tables are left
 * alone and existing offers are overwritten in place. Nothing is deleted, so an offer dropped from
 * the catalogue keeps its row.
 */
using Microsoft.Data.Sqlite;
using Qv.Server.Game;

namespace Qv.Server.Storage;

/// <summary>
/// Creates the tables when they are missing and brings the catalogue in line with <see cref="Catalogue"/>.
/// Amounts of diamonds are stored as whole thousandths, times as UTC ticks.
/// </summary>
internal static class Schema
{
    /// <summary>
    /// IF NOT EXISTS looks at the name alone: a column added or changed here reaches new databases,
    /// while a table that already exists keeps its old shape and needs an ALTER TABLE of its own.
    /// AUTOINCREMENT keeps the id of a deleted row from being given out again; offers goes without
    /// it because its ids come from the catalogue. NOCASE makes the unique email ignore case for
    /// ASCII letters only.
    /// </summary>
    private const string Tables = """
        CREATE TABLE IF NOT EXISTS accounts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            email TEXT NOT NULL UNIQUE COLLATE NOCASE,
            password_hash TEXT NULL,
            diamonds INTEGER NOT NULL,
            recommender_id INTEGER NULL REFERENCES accounts(id),
            recommendation_answered INTEGER NOT NULL DEFAULT 0,
            premium_until INTEGER NOT NULL DEFAULT 0,
            pending_cashout_code TEXT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS ix_accounts_recommender ON accounts(recommender_id);

        CREATE TABLE IF NOT EXISTS sessions (
            id_hash TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            created_at INTEGER NOT NULL,
            last_seen_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS ix_sessions_account ON sessions(account_id);

        CREATE TABLE IF NOT EXISTS offers (
            id INTEGER PRIMARY KEY,
            kind TEXT NOT NULL CHECK (kind IN ('hangar', 'drone', 'radar')),
            name TEXT NOT NULL,
            level INTEGER NOT NULL,
            slots INTEGER NOT NULL,
            rd_level_max INTEGER NOT NULL,
            unit_types TEXT NULL,
            mining_speed INTEGER NOT NULL,
            income_min INTEGER NOT NULL,
            income_max INTEGER NOT NULL,
            price INTEGER NOT NULL,
            lifespan INTEGER NOT NULL,
            auto_mining_cost INTEGER NOT NULL,
            sprite_name TEXT NULL
        );

        CREATE TABLE IF NOT EXISTS units (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            offer_id INTEGER NOT NULL REFERENCES offers(id),
            hangar_id INTEGER NULL REFERENCES units(id),
            created_at INTEGER NOT NULL,
            collected_at INTEGER NOT NULL,
            collect INTEGER NOT NULL DEFAULT 0,
            auto_mining INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX IF NOT EXISTS ix_units_account ON units(account_id);

        CREATE TABLE IF NOT EXISTS transfer_codes (
            code TEXT PRIMARY KEY,
            owner_id INTEGER NOT NULL REFERENCES accounts(id),
            amount INTEGER NOT NULL,
            created_at INTEGER NOT NULL,
            redeemed_by INTEGER NULL REFERENCES accounts(id),
            redeemed_at INTEGER NULL
        );
        CREATE INDEX IF NOT EXISTS ix_transfer_codes_owner ON transfer_codes(owner_id);

        CREATE TABLE IF NOT EXISTS transactions (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            from_id INTEGER NOT NULL REFERENCES accounts(id),
            to_id INTEGER NOT NULL REFERENCES accounts(id),
            amount INTEGER NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS ix_transactions_from ON transactions(from_id);
        CREATE INDEX IF NOT EXISTS ix_transactions_to ON transactions(to_id);

        CREATE TABLE IF NOT EXISTS password_resets (
            token_hash TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            created_at INTEGER NOT NULL,
            used_at INTEGER NULL
        );
        CREATE INDEX IF NOT EXISTS ix_password_resets_account ON password_resets(account_id);

        CREATE TABLE IF NOT EXISTS used_identity_tokens (
            token_id TEXT PRIMARY KEY,
            expires_at INTEGER NOT NULL
        );

        CREATE TABLE IF NOT EXISTS refresh_tokens (
            token_hash TEXT PRIMARY KEY,
            email TEXT NOT NULL,
            client_id TEXT NOT NULL,
            expires_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS ix_refresh_tokens_email ON refresh_tokens(email);

        CREATE TABLE IF NOT EXISTS push_tokens (
            token_hash TEXT PRIMARY KEY,
            account_id INTEGER NULL REFERENCES accounts(id),
            created_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS ix_push_tokens_account ON push_tokens(account_id);
        """;

    /// <summary>
    /// Updating on conflict keeps the row in place, where INSERT OR REPLACE would delete it first
    /// and collide with the units that reference it. With id 7 stored at price 5000 and 6000 in the
    /// catalogue, the insert conflicts on id, excluded.price is 6000, and the row takes that value
    /// while its units still point to it. A new column belongs in the column list, the values and
    /// the update list; left out of the last, it would never change on existing rows.
    /// </summary>
    private const string UpsertOffer = """
        INSERT INTO offers (id, kind, name, level, slots, rd_level_max, unit_types, mining_speed,
                            income_min, income_max, price, lifespan, auto_mining_cost, sprite_name)
        VALUES ($id, $kind, $name, $level, $slots, $rdLevelMax, $unitTypes, $miningSpeed,
                $incomeMin, $incomeMax, $price, $lifespan, $autoMiningCost, $spriteName)
        ON CONFLICT (id) DO UPDATE SET
            kind = excluded.kind, name = excluded.name, level = excluded.level, slots = excluded.slots,
            rd_level_max = excluded.rd_level_max, unit_types = excluded.unit_types,
            mining_speed = excluded.mining_speed, income_min = excluded.income_min,
            income_max = excluded.income_max, price = excluded.price, lifespan = excluded.lifespan,
            auto_mining_cost = excluded.auto_mining_cost, sprite_name = excluded.sprite_name;
        """;

    /// <summary>
    /// The commit is left to the caller. SQLite's CREATE TABLE is transactional too, so a rollback
    /// after a failed offer also takes back tables made here.
    /// </summary>
    public static void Create(SqliteConnection connection, SqliteTransaction transaction)
    {
        var db = new Db(connection, transaction);
        // Must come before the loop, which on a new database would otherwise find no offers table.
        db.Execute(Tables);
        // Should two entries share an id, the later one overwrites the earlier without an error.
        foreach (var offer in Catalogue.All)
        {
            // The kind's word has to be one that the table's CHECK lists; ON CONFLICT (id) does
            // not cover a CHECK failure, so a new kind needs its word added there, also in
            // existing databases.
            db.Execute(UpsertOffer,
                ("$id", offer.Id), ("$kind", Offer.KindWord(offer.Kind)), ("$name", offer.Name),
                ("$level", offer.Level), ("$slots", offer.Slots), ("$rdLevelMax", offer.RdLevelMax),
                ("$unitTypes", offer.UnitTypes), ("$miningSpeed", offer.MiningSpeed),
                ("$incomeMin", offer.IncomeMin), ("$incomeMax", offer.IncomeMax), ("$price", offer.Price),
                ("$lifespan", offer.Lifespan), ("$autoMiningCost", offer.AutoMiningCost),
                ("$spriteName", offer.SpriteName));
        }
    }
}
