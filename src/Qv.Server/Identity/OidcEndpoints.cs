/*
 * Maps the provider's HTTP routes and builds the pages and JSON they answer with. GET authorize
 * shows a form that carries the whole request in hidden fields; POST authorize checks that request
 * again, settles the e-mail and password, and redirects with a code. The client trades the code at
 * the token route for an access token, an identity token and, if it asked for offline access, a
 * refresh credential, which RefreshAsync later exchanges for a new set. The class keeps no state:
 * codes and access tokens live in AuthorizationGrants, refresh credentials in the database behind
 * RefreshTokens.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Qv.Server.Accounts;
using Qv.Server.Game;
using Qv.Server.Hosting;
using Qv.Server.Localisation;
using Qv.Server.Protocol;

namespace Qv.Server.Identity;

/// <summary>
/// The development sign-in provider (OpenID Connect, authorization code with PKCE): one types the account's
/// e-mail on the authorization page and is sent back to the loopback redirect with a code.
/// </summary>
internal static class OidcEndpoints
{
    /// <summary>
    /// Used for the routes and for the form's action. The discovery document builds its addresses
    /// from issuer.Issuer instead, so that value must lead to this same path.
    /// </summary>
    public const string Prefix = "/oidc";

    public static void MapOidc(this IEndpointRouteBuilder app)
    {
        // Clients configure themselves from this document, so its lists have to follow the code:
        // the response type, challenge method and "openid" match AuthorizationRequest.Problem, and
        // the grant types match the branches of the token route.
        app.MapGet(Prefix + "/.well-known/openid-configuration", (ServerAddress issuer) => Results.Json(new Dictionary<string, object>
        {
            ["issuer"] = issuer.Issuer,
            ["authorization_endpoint"] = issuer.Issuer + "/authorize",
            ["token_endpoint"] = issuer.Issuer + "/token",
            ["userinfo_endpoint"] = issuer.Issuer + "/userinfo",
            ["jwks_uri"] = issuer.Issuer + "/jwks",
            ["revocation_endpoint"] = issuer.Issuer + "/revoke",
            ["response_types_supported"] = new[] { "code" },
            ["grant_types_supported"] = new[] { "authorization_code", "refresh_token" },
            ["subject_types_supported"] = new[] { "public" },
            ["id_token_signing_alg_values_supported"] = new[] { "RS256" },
            ["code_challenge_methods_supported"] = new[] { "S256" },
            ["scopes_supported"] = new[] { "openid", "email", "offline_access" },
            ["ui_locales_supported"] = new[] { "en", "pl" },
            ["token_endpoint_auth_methods_supported"] = new[] { "none" },
            ["claims_supported"] = new[] { "sub", "iss", "aud", "exp", "iat", "nonce", "email", "email_verified" },
        }));

        // Publishes the public half of the signing key, modulus and exponent, with which clients
        // verify identity tokens.
        app.MapGet(Prefix + "/jwks", (SigningKey key) => Results.Json(new
        {
            keys = new[] { new { kty = "RSA", use = "sig", alg = "RS256", kid = key.KeyId, n = key.Modulus, e = key.Exponent } },
        }));

        app.MapGet(Prefix + "/authorize", (HttpContext http, LocalServerOptions options) =>
        {
            var request = AuthorizationRequest.FromQuery(http.Request.Query);
            // A faulty request gets an error page with status 400 and no redirect, even when its
            // redirect address is valid.
            return request.Problem(options.OidcClientId) is { } problem
                ? Page(HttpStatusCode.BadRequest, ErrorPage(problem))
                : Page(HttpStatusCode.OK, SignInPage(request, null, null, request.Language));
        });

        // Takes the posted form through four outcomes: an error page, a refusal sent to the
        // client, the form again with a message, or a redirect with a code. The login rate limit
        // is attached here because this is the route that tests passwords.
        app.MapPost(Prefix + "/authorize", async (HttpContext http, LocalServerOptions options, FormLimits limits, AuthorizationGrants grants, CommandRunner runner) =>
        {
            var content = await FormReader.ReadAsync(http.Request, limits);
            if (content.Problem is not null)
            {
                return Page(HttpStatusCode.BadRequest, ErrorPage("The form could not be read."));
            }

            var form = content.Fields;
            // The request is rebuilt from the hidden fields and checked from the start. They come
            // back from the browser, so the check made when the form was shown says nothing about
            // them.
            var request = AuthorizationRequest.FromForm(form);
            if (request.Problem(options.OidcClientId) is { } problem)
            {
                return Page(HttpStatusCode.BadRequest, ErrorPage(problem));
            }

            // The player refused: the client hears it as the protocol's access_denied.
            var separator = request.RedirectUri!.Contains('?', StringComparison.Ordinal) ? "&" : "?";
            // Tested before the e-mail, so that refusing works with an empty form. The separator
            // keeps a redirect address with its own query intact: one ending in "?x=1" is
            // continued with "&error=", one without a query with "?error=".
            if (form.ContainsKey("refuse"))
            {
                return Results.Redirect(request.RedirectUri + separator + "error=access_denied&state=" + Uri.EscapeDataString(request.State!));
            }

            var language = request.Language;
            var email = form["email"].ToString().Trim();
            if (!Credentials.IsEmail(email))
            {
                // Answers 200 with the same form, so the request survives a typing mistake.
                // Passing null for passwordFor leaves the e-mail box empty.
                return Page(HttpStatusCode.OK, SignInPage(request, null, Text(language, PageLine.InvalidEmail), language));
            }

            // An account made with a password is signed in only with that password; otherwise a Google login
            // would open it for anyone who types its address here.
            var account = await runner.Database.RunAsync(db => AccountStore.ByEmail(db, email));
            // No match here, whether there is no account or one without a password, leads straight
            // to issuing the code.
            if (account?.PasswordHash is { } hash)
            {
                var password = form["password"].ToString();
                // The usual second step: the first form has no password box, so an address with a
                // password arrives without one and the form returns with the box added.
                if (string.IsNullOrEmpty(password))
                {
                    return Page(HttpStatusCode.OK, SignInPage(request, email, Text(language, PageLine.PasswordNeeded), language));
                }

                if (!Credentials.Verify(password, hash))
                {
                    return Page(HttpStatusCode.OK, SignInPage(request, email, Text(language, PageLine.WrongPassword), language));
                }
            }

            // Reached only after the request, the address and any password have passed. The state
            // goes back unchanged beside the code so that the client can tie the answer to its own
            // request.
            var code = grants.IssueCode(request, email);
            return Results.Redirect(request.RedirectUri + separator + "code=" + Uri.EscapeDataString(code) + "&state=" + Uri.EscapeDataString(request.State!));
        }).RequireRateLimiting(RateLimits.Login);

        // Serves both grants. The refresh grant is handed to RefreshAsync; the rest of the handler
        // deals with the authorization code alone.
        app.MapPost(Prefix + "/token", async (HttpContext http, LocalServerOptions options, FormLimits limits, AuthorizationGrants grants, IdentityTokens tokens, GameClock clock, CommandRunner runner) =>
        {
            var content = await FormReader.ReadAsync(http.Request, limits);
            if (content.Problem is not null)
            {
                return TokenError("invalid_request");
            }

            var form = content.Fields;
            var grantType = form["grant_type"].ToString();
            if (grantType == "refresh_token")
            {
                return await RefreshAsync(form["refresh_token"], form["client_id"], options, grants, tokens, clock, runner);
            }

            if (grantType != "authorization_code")
            {
                return TokenError("unsupported_grant_type");
            }

            // Redeeming comes before the comparisons, so a code sent with a wrong client, redirect
            // address or verifier is used up and the sign-in has to start again. A form without a
            // code passes null and ends as invalid_grant.
            var pending = grants.Redeem(form["code"]);
            // The client id is compared with both the form and the configured one. The redirect
            // address must equal the one in the authorization request character for character, and
            // the verifier must fit the stored challenge.
            if (pending is null || pending.ClientId != form["client_id"] || pending.ClientId != options.OidcClientId
                || pending.RedirectUri != form["redirect_uri"] || !Pkce.Matches(form["code_verifier"], pending.CodeChallenge))
            {
                return TokenError("invalid_grant");
            }

            // Null unless the scope held "offline_access"; TokenReply then leaves the refresh
            // credential out of the reply.
            var refresh = pending.OfflineAccess
                ? await runner.Database.RunAsync(db => RefreshTokens.Issue(db, pending.Email, pending.ClientId, clock.Now + options.RefreshTokenLifetime))
                : null;
            return TokenReply(grants, tokens, clock, pending.Email, pending.Nonce, refresh);
        });

        // RFC 7009: the answer is the same whether or not the token was known.
        app.MapPost(Prefix + "/revoke", async (HttpContext http, FormLimits limits, CommandRunner runner) =>
        {
            var content = await FormReader.ReadAsync(http.Request, limits);
            if (content.Problem is not null)
            {
                return TokenError("invalid_request");
            }

            var token = content.Fields["token"].ToString();
            await runner.Database.RunAsync(db =>
            {
                RefreshTokens.Revoke(db, token);
                return true;
            });
            return Results.Ok();
        });

        app.MapGet(Prefix + "/userinfo", (HttpContext http, AuthorizationGrants grants) =>
        {
            // The scheme is matched with exact case and one space, and 7 is the length of "Bearer
            // ": from "Bearer abc" the token is "abc", while "bearer abc" counts as no token and
            // is answered with 401.
            var header = http.Request.Headers.Authorization.ToString();
            var email = header.StartsWith("Bearer ", StringComparison.Ordinal) ? grants.AccessTokenEmail(header[7..].Trim()) : null;
            // The subject is built exactly as in IdentityTokens.Issue, from the first 24
            // characters of the hash of the lower-cased address. Change both together, as OpenID
            // Connect requires this subject to equal the one in the identity token.
            return email is null
                ? Results.Unauthorized()
                : Results.Json(new Dictionary<string, object>
                {
                    ["sub"] = "dev-" + Security.SecureTokens.Hash(email.ToLowerInvariant())[..24].ToLowerInvariant(),
                    ["email"] = email,
                    ["email_verified"] = true,
                });
        });
    }

    /// <summary>
    /// The refresh grant: the credential is ended and a new one handed out with a fresh identity token (no nonce:
    /// none was asked for). An address whose account has a password since is refused, as the authorization page would.
    /// </summary>
    private static async Task<IResult> RefreshAsync(string? refreshToken, string? clientId, LocalServerOptions options, AuthorizationGrants grants,
        IdentityTokens tokens, GameClock clock, CommandRunner runner)
    {
        // Checked before the database is touched, so a wrong client id does not spend the
        // credential.
        if (clientId != options.OidcClientId)
        {
            return TokenError("invalid_client");
        }

        // Redeeming, the account check and issuing run in one callback on the same db. Redeem must
        // come first, since it supplies the e-mail that the other two need.
        var renewed = await runner.Database.RunAsync(db =>
        {
            // One reading of the clock serves both the old credential's check and the new one's
            // expiry. Each renewal counts the full RefreshTokenLifetime from now, so a client that
            // keeps renewing stays signed in.
            var now = clock.Now;
            if (RefreshTokens.Redeem(db, refreshToken, clientId, now) is not { } email
                || AccountStore.ByEmail(db, email) is { PasswordHash: not null })
            {
                return null;
            }

            return new Renewed(email, RefreshTokens.Issue(db, email, clientId, now + options.RefreshTokenLifetime));
        });
        // An unknown credential and an account that now has a password give the same
        // invalid_grant, so the client cannot tell the two apart.
        return renewed is null ? TokenError("invalid_grant") : TokenReply(grants, tokens, clock, renewed.Email, null, renewed.RefreshToken);
    }

    /// <summary>
    /// The common end of both grants. The access token is stored through AuthorizationGrants on the
    /// way, so each call leaves a new entry there.
    /// </summary>
    private static IResult TokenReply(AuthorizationGrants grants, IdentityTokens tokens, GameClock clock, string email, string? nonce, string? refreshToken)
    {
        // The lifetime of five minutes is reported as 300 seconds. The scope states what was
        // granted, not what was asked: "offline_access" appears exactly when a refresh credential
        // is in the reply.
        var reply = new Dictionary<string, object>
        {
            ["access_token"] = grants.IssueAccessToken(email),
            ["token_type"] = "Bearer",
            ["expires_in"] = (int)IdentityTokens.Lifetime.TotalSeconds,
            ["scope"] = refreshToken is null ? "openid email" : "openid email offline_access",
            ["id_token"] = tokens.Issue(email, nonce, clock.Now),
        };
        if (refreshToken is not null)
        {
            reply["refresh_token"] = refreshToken;
        }

        return Results.Json(reply);
    }

    /// <summary>
    /// Lets the database callback return the address and the new credential together, with null
    /// standing for refusal.
    /// </summary>
    private sealed record Renewed(string Email, string RefreshToken);

    /// <summary>
    /// Answers 400 for every error code passed in, including invalid_client.
    /// </summary>
    private static IResult TokenError(string error) =>
        Results.Json(new Dictionary<string, string> { ["error"] = error }, statusCode: StatusCodes.Status400BadRequest);

    private static IResult Page(HttpStatusCode status, string html) => Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8, (int)status);

    private enum PageLine
    {
        Title,
        Heading,
        Lead,
        Email,
        Password,
        SignIn,
        Refuse,
        InvalidEmail,
        PasswordNeeded,
        WrongPassword,
    }

    /// <summary>
    /// Any language other than Polish gets the English text. The last arm catches whatever the
    /// others miss, so a new PageLine needs both of its arms added above it, or the page would show
    /// the Polish wrong-password message in its place. The text is plain and must be HTML-encoded
    /// by whoever writes it into a page.
    /// </summary>
    private static string Text(Language language, PageLine line) => (line, language == Language.Polish) switch
    {
        (PageLine.Title, false) => "Sign in",
        (PageLine.Title, true) => "Logowanie",
        (PageLine.Heading, false) => "Sign in to Qv (development)",
        (PageLine.Heading, true) => "Logowanie do Qv (wersja deweloperska)",
        (PageLine.Lead, false) => "Type the e-mail address of the account to sign in with.",
        (PageLine.Lead, true) => "Wpisz adres e-mail konta, którym chcesz się zalogować.",
        (PageLine.Email, false) => "E-mail",
        (PageLine.Email, true) => "E-mail",
        (PageLine.Password, false) => "Password",
        (PageLine.Password, true) => "Hasło",
        (PageLine.SignIn, false) => "Sign in",
        (PageLine.SignIn, true) => "Zaloguj się",
        (PageLine.Refuse, false) => "Refuse",
        (PageLine.Refuse, true) => "Odmów",
        (PageLine.InvalidEmail, false) => "Enter a valid e-mail address.",
        (PageLine.InvalidEmail, true) => "Wpisz poprawny adres e-mail.",
        (PageLine.PasswordNeeded, false) => "This address belongs to an account with a password: enter it to sign in.",
        (PageLine.PasswordNeeded, true) => "Ten adres należy do konta z hasłem: wpisz je, aby się zalogować.",
        (PageLine.WrongPassword, false) => "Wrong password.",
        _ => "Błędne hasło.",
    };

    /// <summary>The sign-in form in the page's language; with <paramref name="passwordFor"/> it asks for the password of that address.</summary>
    private static string SignInPage(AuthorizationRequest request, string? passwordFor, string? error, Language language)
    {
        // Encodes each fixed text as it is inserted. The error arrives as plain text and is
        // encoded separately below, so callers must not encode it beforehand.
        string T(PageLine line) => WebUtility.HtmlEncode(Text(language, line));
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html><html lang=\"").Append(language.Code()).Append("\"><head><meta charset=\"utf-8\"><title>").Append(T(PageLine.Title)).Append("</title></head><body>");
        html.Append("<h1>").Append(T(PageLine.Heading)).Append("</h1><p>").Append(T(PageLine.Lead)).Append("</p>");
        if (error is not null)
        {
            html.Append("<p role=\"alert\">").Append(WebUtility.HtmlEncode(error)).Append("</p>");
        }

        html.Append("<form method=\"post\" action=\"").Append(Prefix).Append("/authorize\">");
        // The server stores nothing between showing the form and receiving it, so these hidden
        // fields are the only record of the request. Null values are skipped so that FromForm
        // reads them as null again. Values come from the client and are encoded; the names are
        // constants.
        foreach (var (name, value) in request.Values)
        {
            if (value is not null)
            {
                html.Append("<input type=\"hidden\" name=\"").Append(name).Append("\" value=\"").Append(WebUtility.HtmlEncode(value)).Append("\">");
            }
        }

        if (passwordFor is null)
        {
            html.Append("<label>").Append(T(PageLine.Email)).Append(" <input type=\"email\" name=\"email\" required autofocus></label> ");
        }
        else
        {
            // The address is filled in but stays editable. If it is changed, the next post looks
            // up the new address, so the password is always tested against the account of the
            // address sent with it.
            html.Append("<label>").Append(T(PageLine.Email)).Append(" <input type=\"email\" name=\"email\" required value=\"").Append(WebUtility.HtmlEncode(passwordFor)).Append("\"></label> ");
            html.Append("<label>").Append(T(PageLine.Password)).Append(" <input type=\"password\" name=\"password\" required autofocus></label> ");
        }

        html.Append("<button type=\"submit\">").Append(T(PageLine.SignIn)).Append("</button> ");
        // The browser submits a button's name only when that button is pressed, which is how the
        // handler recognises a refusal. Without formnovalidate the required boxes would keep an
        // empty form from being sent.
        html.Append("<button type=\"submit\" name=\"refuse\" value=\"1\" formnovalidate>").Append(T(PageLine.Refuse)).Append("</button></form></body></html>");
        return html.ToString();
    }

    /// <summary>
    /// Always in English, like the messages from AuthorizationRequest.Problem that it shows.
    /// </summary>
    private static string ErrorPage(string problem) =>
        "<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Sign-in error</title></head><body><h1>Sign-in error</h1><p>"
        + WebUtility.HtmlEncode(problem) + "</p></body></html>";
}
