/*
 * Assembles the web application from options and stores its caller has already opened, and returns
 * it built but not started. Build sets up logging first, then the listening sockets, the services
 * and the rate limits, and last the middleware and endpoints, since services can no longer be
 * added once the application is built. A request over its limit ends in RejectAsync, which answers
 * game commands in their own reply format and other paths with plain text.
 */
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Qv.Server.Accounts;
using Qv.Server.Identity;
using Qv.Server.Localisation;
using Qv.Server.Organisation;
using Qv.Server.Pages;
using Qv.Server.Protocol;
using Qv.Server.Protocol.Wire;
using Qv.Server.Push;
using Qv.Server.Storage;
using Qv.Server.Vault;

namespace Qv.Server.Hosting;

/// <summary>Builds the web application: services, Kestrel binding, rate limits and the endpoints of every feature.</summary>
internal static class ServerComposition
{
    private const int ConnectionBacklog = 4096;

    /// <summary>
    /// The options, database, sessions and signing key are registered as ready instances, which the
    /// container does not dispose; they remain the caller's to close. Services the container
    /// creates itself end with the application.
    /// </summary>
    public static WebApplication Build(LocalServerOptions options, GameDatabase database, SessionBook sessions, SigningKey signingKey, string dataFolder)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });

        // With the default providers gone, nothing is logged unless the options bring a provider.
        builder.Logging.ClearProviders();
        // Null means no limit: Kestrel then accepts without bound, and the counting of refusals is
        // left out.
        var maxConnections = options.ResolveMaxConnections();
        if (options.LoggerProvider is not null)
        {
            ILoggerProvider provider = new SecretQueryRedactingLoggerProvider(options.LoggerProvider);
            if (maxConnections is { } limit)
            {
                // Wrapped around the redacting provider, so lines it passes on, and its own
                // summary line, still go through the redaction.
                provider = new ConnectionRefusalLoggerProvider(provider, options.TimeProvider ?? TimeProvider.System, limit);
            }

            builder.Logging.AddProvider(provider);
            builder.Logging.SetMinimumLevel(options.LogLevel);
            // A filter for a category prefix takes precedence over the general minimum, so the
            // framework's lines can be held to a different level from the game's.
            builder.Logging.AddFilter("Microsoft.AspNetCore", options.FrameworkLogLevel);
        }

        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxConcurrentConnections = maxConnections);

        // A flood of connections (push stream attempts, say) fills the kernel's queue of connections not yet
        // accepted; past it connections are reset, a player's too. The system may cap the length lower.
        builder.WebHost.UseSockets(sockets => sockets.Backlog = ConnectionBacklog);

        if (string.IsNullOrWhiteSpace(options.Urls))
        {
            builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, options.Port));
        }
        else
        {
            builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }

        var services = builder.Services;
        // The builder has already registered its console lifetime; the last registration is the
        // one resolved, so this must come after the builder is created.
        services.AddSingleton<IHostLifetime, CallerOwnedLifetime>();
        services.AddSingleton(options);
        services.AddSingleton(database);
        services.AddSingleton(sessions);
        services.AddSingleton<SessionWriteBehind>();
        // Forwards to the singleton above, so the instance the host starts and stops is the one
        // other services are given. Registering the type directly would create a second.
        services.AddHostedService(provider => provider.GetRequiredService<SessionWriteBehind>());
        services.AddSingleton(signingKey);
        services.AddSingleton(new GameClock(options.TimeProvider ?? TimeProvider.System));
        services.AddSingleton(FormLimits.From(options));
        services.AddSingleton<CodeConfirmationLimiter>();
        services.AddSingleton<PushHub>();
        services.AddSingleton<PushStreams>();
        services.AddSingleton<PlayerRowsCache>();
        services.AddSingleton<OrganisationCache>();
        services.AddSingleton<CommandRunner>();
        services.AddSingleton<ServerAddress>();
        services.AddSingleton<IdentityTokens>();
        services.AddSingleton<AuthorizationGrants>();
        services.AddSingleton(provider => new Outbox(Path.Combine(dataFolder, "outbox.log"), provider.GetRequiredService<ILogger<Outbox>>()));
        // Each policy counts separately, so failed logins do not use up a client's password
        // recoveries.
        services.AddRateLimiter(limiter =>
        {
            limiter.AddPolicy(RateLimits.Login, http => PerClient(http, options.LoginAttemptsPerMinute));
            limiter.AddPolicy(RateLimits.Recovery, http => PerClient(http, options.RecoveryAttemptsPerMinute));
            limiter.AddPolicy(RateLimits.Registration, http => PerClient(http, options.RegistrationsPerMinute));
            limiter.AddPolicy(RateLimits.PushRegistration, http => PerClient(http, options.PushRegistrationsPerMinute));
            limiter.OnRejected = RejectAsync;
        });

        var app = builder.Build();
        // WebApplication puts routing ahead of this, so the limiter sees the policy of the matched
        // endpoint and can refuse before its handler runs.
        app.UseRateLimiter();
        app.MapCommands();
        app.MapPush();
        app.MapOidc();
        app.MapPages();
        app.MapPasswordReset();
        return app;
    }

    /// <summary>
    /// One counter per remote address, or a shared one when the address is unknown. With 5 permits,
    /// the sixth request within the window is refused at once, because nothing is queued. The
    /// limiter throws on a permit limit below 1, hence the Math.Max for options not set through the
    /// command line.
    /// </summary>
    private static RateLimitPartition<string> PerClient(HttpContext http, int permits) =>
        RateLimitPartition.GetFixedWindowLimiter(
            http.Connection.RemoteIpAddress?.ToString() ?? "unknown",
            _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = Math.Max(1, permits),
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            });

    /// <summary>
    /// Refused commands are answered like any refused command (status Fail with a message), so the player
    /// reads why nothing happens; the sign-in page gets a plain 429. Retry-After tells callers when to try again.
    /// </summary>
    private static async ValueTask RejectAsync(OnRejectedContext context, CancellationToken cancellationToken)
    {
        var http = context.HttpContext;
        // Matches the one-minute window in PerClient; change the two together.
        http.Response.Headers.RetryAfter = "60";
        // Comparing with true sends a missing path to the plain 429 as well.
        if (http.Request.Path.Value?.StartsWith("/request-", StringComparison.Ordinal) != true)
        {
            http.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            await http.Response.WriteAsync("Too many attempts. Please wait a minute and try again.", cancellationToken);
            return;
        }

        // The form is read for the player's language, in which the refusal is worded.
        var form = await CommandForm.ReadAsync(http.Request);
        // Set explicitly because the rate limiter has already put its own rejection status on the
        // response; the refusal itself is in the body.
        http.Response.StatusCode = StatusCodes.Status200OK;
        var reply = CommandRunner.Refusal(DisplayAction.DoNotChangeDisplay, MessageKey.TooManyAttempts, form.Language);
        await http.Response.WriteAsJsonAsync(reply, WireJsonContext.Default.RequestResult, contentType: null, cancellationToken);
    }
}
