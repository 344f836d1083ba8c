using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Qv.Files;
using Qv.Server.Accounts;
using Qv.Server.Hosting;
using Qv.Server.Identity;
using Qv.Server.Storage;

namespace Qv.Server;

/// <summary>
/// The local game server: the game's commands, push streams, the development sign-in provider and the web
/// pages, on a loopback port, with its data in SQLite.
/// </summary>
public sealed class LocalGameServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly GameDatabase _database;
    private readonly SigningKey _signingKey;
    private readonly TimeSpan? _stopGrace;
    private int _disposed;

    private LocalGameServer(WebApplication app, GameDatabase database, SigningKey signingKey, Uri baseAddress, TimeProvider time, string outboxPath, TimeSpan? stopGrace)
    {
        _stopGrace = stopGrace;
        _app = app;
        _database = database;
        _signingKey = signingKey;
        BaseAddress = baseAddress;
        Time = time;
        OutboxPath = outboxPath;
    }

    /// <summary>Where the server listens, ending in "/"; commands go to BaseAddress + "request-" + command.</summary>
    public Uri BaseAddress { get; }

    /// <summary>Issuer of the development sign-in provider; its discovery document is at this + "/.well-known/openid-configuration".</summary>
    public string OidcAuthority => BaseAddress.AbsoluteUri + OidcEndpoints.Prefix.TrimStart('/');

    /// <summary>The server's database, for measurements that set up players of their own.</summary>
    internal GameDatabase Database => _database;

    /// <summary>The game clock.</summary>
    public TimeProvider Time { get; }

    /// <summary>The log file to which the server writes its outgoing mail (password reset links).</summary>
    public string OutboxPath { get; }

    /// <summary>
    /// Makes an account with the e-mail address and password that holds the large state of
    /// <see cref="Seeding.LargeState"/>, for measurements and tests; refused when the address is taken.
    /// </summary>
    public Task SeedLargeStateAsync(string email, string password, CancellationToken cancellationToken = default)
    {
        var hash = Credentials.Hash(password);
        return _database.RunAsync(db =>
        {
            if (Game.AccountStore.ByEmail(db, email) is not null)
            {
                throw new InvalidOperationException($"An account of {email} exists already.");
            }

            var now = Time.GetUtcNow().UtcDateTime;
            Seeding.LargeState.Seed(db, Game.AccountStore.Create(db, email, hash, now), now);
            return true;
        }, cancellationToken);
    }

    /// <summary>
    /// Makes an account with the e-mail address and password that has <paramref name="members"/> players in its
    /// organisation, shaped as <paramref name="shape"/> says, for measurements and tests; answers the account's
    /// number and that of the last member made (the bottom of a chain). Refused when the address is taken.
    /// </summary>
    public Task<(long PlayerId, long LastMemberId)> SeedOrganisationAsync(string email, string password, int members, Seeding.OrganisationShape shape, CancellationToken cancellationToken = default)
    {
        var hash = Credentials.Hash(password);
        return _database.RunAsync(db =>
        {
            if (Game.AccountStore.ByEmail(db, email) is not null)
            {
                throw new InvalidOperationException($"An account of {email} exists already.");
            }

            var now = Time.GetUtcNow().UtcDateTime;
            var player = Game.AccountStore.Create(db, email, hash, now);
            return (player, Seeding.LargeOrganisation.Seed(db, player, members, shape, now));
        }, cancellationToken);
    }

    /// <summary>Starts the server and returns once it listens.</summary>
    public static async Task<LocalGameServer> StartAsync(LocalServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (StorageProblem(options) is { } problem)
        {
            throw new StorageException(problem);
        }

        var dataFolder = options.ResolveDataFolder();
        GameDatabase? database = null;
        SigningKey? signingKey = null;
        WebApplication? app = null;
        var appStarting = false;
        try
        {
            SessionBook sessions;
            try
            {
                database = await GameDatabase.OpenAsync(options, cancellationToken).ConfigureAwait(false);
                sessions = await database.ReadAsync(SessionBook.Load, cancellationToken).ConfigureAwait(false);
                if (database.Postgres is { } shared)
                {
                    sessions.ShareThrough(shared);
                }
            }
            catch (SqliteException exception) when (options.DatabasePath is { } path && DatabaseFile.Damaged(path, exception) is { } damaged)
            {
                throw new StorageException(damaged, exception);
            }

            // Made after the database opened, so that a start refused for its database leaves no new key behind.
            // A caller that gives up on the start (a program quitting before it listens) ends it between its steps.
            cancellationToken.ThrowIfCancellationRequested();
            signingKey = database.Postgres is { } sharedKey
                ? await SigningKey.LoadOrCreateSharedAsync(dataFolder, sharedKey, options.SignInKeyProtection, cancellationToken).ConfigureAwait(false)
                : SigningKey.LoadOrCreate(dataFolder);
            if (database.Postgres is not null && string.IsNullOrEmpty(options.SignInKeyProtection))
            {
                options.LoggerProvider?.CreateLogger(typeof(SigningKey).FullName!).LogWarning(
                    "The sign-in signing key is kept in the shared database in the clear; set SignIn:KeyProtection to seal it.");
            }

            cancellationToken.ThrowIfCancellationRequested();
            app = ServerComposition.Build(options, database, sessions, signingKey, dataFolder);
            cancellationToken.ThrowIfCancellationRequested();
            appStarting = true;
            await app.StartAsync(cancellationToken).ConfigureAwait(false);

            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var baseAddress = new UriBuilder(address) { Path = "/" };
            if (baseAddress.Host is "0.0.0.0" or "[::]" or "+" or "*")
            {
                baseAddress.Host = "127.0.0.1";
            }

            var server = new LocalGameServer(app, database, signingKey, baseAddress.Uri,
                options.TimeProvider ?? TimeProvider.System, app.Services.GetRequiredService<Outbox>().Path, options.StopGrace);
            app.Services.GetRequiredService<ServerAddress>().Base = server.BaseAddress.AbsoluteUri;
            return server;
        }
        catch
        {
            if (app is not null)
            {
                // A start ended part-way stops what it had started (the listener, the write-behind) first.
                if (appStarting)
                {
                    await app.StopAsync(CancellationToken.None).ConfigureAwait(false);
                }

                await app.DisposeAsync().ConfigureAwait(false);
            }

            if (database is not null)
            {
                await database.DisposeAsync().ConfigureAwait(false);
            }

            signingKey?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// What keeps the server from starting on its files, as one sentence that names the file or folder (and for a
    /// damaged database how to start afresh); null when they can be used. Nothing is created or changed to find
    /// out, so a caller can ask before it starts anything else.
    /// </summary>
    public static string? StorageProblem(LocalServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (WritableFolder.Problem(options.ResolveDataFolder(), "data folder") is { } folder)
        {
            return folder;
        }

        if (options.ResolveStorageEngine() == StorageEngine.Postgres || options.DatabasePath is not { } database)
        {
            return null;
        }

        return WritableFolder.Problem(Path.GetDirectoryName(Path.GetFullPath(database))!, "database's folder") ?? DatabaseFile.Problem(database);
    }

    /// <summary>
    /// Stops listening, ends the push streams, waits for the requests under way (up to
    /// <see cref="LocalServerOptions.StopGrace"/>) and closes the database.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        // Past the grace, the requests still under way are ended rather than waited for.
        using (var grace = _stopGrace is { } wait ? new CancellationTokenSource(wait) : null)
        {
            await _app.StopAsync(grace?.Token ?? default).ConfigureAwait(false);
        }

        // Renewals made by the last requests, after the write-behind itself had stopped.
        await _app.Services.GetRequiredService<SessionWriteBehind>().SaveAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        await _database.DisposeAsync().ConfigureAwait(false);
        _signingKey.Dispose();
    }
}
