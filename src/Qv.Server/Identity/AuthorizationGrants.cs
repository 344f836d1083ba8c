/*
 * Holds the authorization codes and access tokens that the provider has handed out, each tied to
 * an e-mail address and an expiry on the game clock. The public methods branch on
 * database.Postgres: when it is set they work on rows, otherwise on two dictionaries in this
 * object. A code travels from IssueCode to Redeem, which removes it, while an access token can be
 * looked up repeatedly through AccessTokenEmail until it expires. Expired entries of both kinds
 * are swept only when a code is issued, so both lookups test the expiry themselves.
 */
using System.Collections.Concurrent;
using Qv.Server.Hosting;
using Qv.Server.Security;
using Qv.Server.Storage;

namespace Qv.Server.Identity;

/// <summary>
/// Authorization codes (single use, two minutes) and the access tokens of the user-info endpoint. In memory for
/// one server; on a database that several instances share they are rows there (kept as hashes), so a code made on
/// one instance is redeemed, once, on any.
/// </summary>
internal sealed class AuthorizationGrants(GameClock clock, GameDatabase database)
{
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(2);

    private readonly ConcurrentDictionary<string, PendingCode> _codes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (string Email, DateTime Expires)> _accessTokens = new(StringComparer.Ordinal);

    /// <summary>
    /// Relies on AuthorizationRequest.Problem having returned null first: the client, redirect
    /// address and challenge are used here without a null check. They are stored so that the token
    /// endpoint can compare them with what the client sends along with the code.
    /// </summary>
    public string IssueCode(AuthorizationRequest request, string email)
    {
        var code = SecureTokens.NewUrlToken();
        if (database.Postgres is { } shared)
        {
            shared.Write(db =>
            {
                // The sweep shares the write with the insert. The new row expires two minutes from
                // now, so the sweep could not touch it in either order.
                PurgeRows(db);
                return db.Execute("""
                    INSERT INTO authorization_codes (code_hash, client_id, redirect_uri, code_challenge, nonce, email, offline_access, expires_at)
                    VALUES ($hash, $client, $redirect, $challenge, $nonce, $email, $offline, $expires)
                    """,
                    ("$hash", SecureTokens.Hash(code)), ("$client", request.ClientId!), ("$redirect", request.RedirectUri!),
                    ("$challenge", request.CodeChallenge!), ("$nonce", request.Nonce), ("$email", email),
                    ("$offline", request.WantsOfflineAccess ? 1L : 0L), ("$expires", (clock.Now + CodeLifetime).Ticks));
            });
            // The row has only the hash, so this return value is the one chance to pass the code
            // on.
            return code;
        }

        Purge();
        _codes[code] = new PendingCode(request.ClientId!, request.RedirectUri!, request.CodeChallenge!, request.Nonce, email, request.WantsOfflineAccess, clock.Now + CodeLifetime);
        return code;
    }

    /// <summary>Takes the code out (it works once) and returns it while it is still fresh.</summary>
    public PendingCode? Redeem(string? code)
    {
        if (code is null)
        {
            return null;
        }

        if (database.Postgres is { } shared)
        {
            // Deleted and read in one statement: of two instances redeeming the same code, one gets the row.
            var pending = shared.Write(db => db.QuerySingle("""
                DELETE FROM authorization_codes WHERE code_hash = $hash
                RETURNING client_id, redirect_uri, code_challenge, nonce, email, offline_access, expires_at
                """,
                r => new PendingCode(r.GetString(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetString(4),
                    r.GetInt64(5) != 0, new DateTime(r.GetInt64(6), DateTimeKind.Utc)),
                ("$hash", SecureTokens.Hash(code))));
            // The row is gone by now even if the code turns out to be stale. A code issued at
            // 12:00:00 is accepted at 12:01:59 and refused at 12:02:00, the same boundary that
            // PurgeRows uses.
            return pending is not null && pending.Expires > clock.Now ? pending : null;
        }

        // TryRemove is atomic, so of two simultaneous calls with one code only one gets the entry.
        return _codes.TryRemove(code, out var kept) && kept.Expires > clock.Now ? kept : null;
    }

    /// <summary>
    /// Uses the identity token's lifetime of five minutes, which TokenReply also reports as
    /// expires_in; change them together.
    /// </summary>
    public string IssueAccessToken(string email)
    {
        var token = SecureTokens.NewUrlToken();
        if (database.Postgres is { } shared)
        {
            shared.Write(db => db.Execute("INSERT INTO access_tokens (token_hash, email, expires_at) VALUES ($hash, $email, $expires)",
                ("$hash", SecureTokens.Hash(token)), ("$email", email), ("$expires", (clock.Now + IdentityTokens.Lifetime).Ticks)));
            return token;
        }

        _accessTokens[token] = (email, clock.Now + IdentityTokens.Lifetime);
        return token;
    }

    /// <summary>
    /// Reads without consuming, and gives null for an unknown token as well as for an expired one.
    /// </summary>
    public string? AccessTokenEmail(string token)
    {
        if (database.Postgres is { } shared)
        {
            return shared.Read(db => db.QuerySingle("SELECT email FROM access_tokens WHERE token_hash = $hash AND expires_at > $now",
                r => r.GetString(0), ("$hash", SecureTokens.Hash(token)), ("$now", clock.Now.Ticks)));
        }

        return _accessTokens.TryGetValue(token, out var entry) && entry.Expires > clock.Now ? entry.Email : null;
    }

    private void PurgeRows(Db db)
    {
        var now = clock.Now.Ticks;
        db.Execute("DELETE FROM authorization_codes WHERE expires_at <= $now", ("$now", now));
        db.Execute("DELETE FROM access_tokens WHERE expires_at <= $now", ("$now", now));
    }

    /// <summary>
    /// The in-memory counterpart of PurgeRows. A ConcurrentDictionary may be changed while it is
    /// enumerated, so entries are removed inside the loops without a copy.
    /// </summary>
    private void Purge()
    {
        var now = clock.Now;
        foreach (var (code, pending) in _codes)
        {
            if (pending.Expires <= now)
            {
                _codes.TryRemove(code, out _);
            }
        }

        foreach (var (token, entry) in _accessTokens)
        {
            if (entry.Expires <= now)
            {
                _accessTokens.TryRemove(token, out _);
            }
        }
    }
}

/// <summary>
/// What a code was issued for. Nonce stays null when the request had none, and OfflineAccess
/// decides whether redeeming also yields a refresh credential.
/// </summary>
internal sealed record PendingCode(string ClientId, string RedirectUri, string CodeChallenge, string? Nonce, string Email, bool OfflineAccess, DateTime Expires);
