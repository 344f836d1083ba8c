/*
 * Serves a small OpenID Connect provider under one path prefix. A client reads the discovery
 * document, opens the authorize page, and after the form is posted receives a code at its redirect
 * address. It trades that code and its PKCE verifier at the token endpoint for an identity token
 * and an access token, and the latter opens user-info. AuthorizationGrants holds the state between
 * these steps, and IdentityTokens signs the result.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Qv.Server.Accounts;
using Qv.Server.Game;
using Qv.Server.Hosting;
using Qv.Server.Protocol;

namespace Qv.Server.Identity;

/// <summary>
/// The development sign-in provider (OpenID Connect, authorization code with PKCE): one types the account's
/// e-mail on the authorization page and is sent back to the loopback redirect with a code.
/// </summary>
internal static class OidcEndpoints
{
    /// <summary>
    /// ServerAddress.Issuer is built from this value too, so the routes and the advertised
    /// addresses move together.
    /// </summary>
    public const string Prefix = "/oidc";

    public static void MapOidc(this IEndpointRouteBuilder app)
    {
        // The addresses are built on each request, because the issuer is known only once the
        // server listens, after the routes are mapped.
        app.MapGet(Prefix + "/.well-known/openid-configuration", (ServerAddress issuer) => Results.Json(new Dictionary<string, object>
        {
            ["issuer"] = issuer.Issuer,
            ["authorization_endpoint"] = issuer.Issuer + "/authorize",
            ["token_endpoint"] = issuer.Issuer + "/token",
            ["userinfo_endpoint"] = issuer.Issuer + "/userinfo",
            ["jwks_uri"] = issuer.Issuer + "/jwks",
            ["response_types_supported"] = new[] { "code" },
            ["grant_types_supported"] = new[] { "authorization_code" },
            ["subject_types_supported"] = new[] { "public" },
            ["id_token_signing_alg_values_supported"] = new[] { "RS256" },
            ["code_challenge_methods_supported"] = new[] { "S256" },
            ["scopes_supported"] = new[] { "openid", "email" },
            ["token_endpoint_auth_methods_supported"] = new[] { "none" },
            ["claims_supported"] = new[] { "sub", "iss", "aud", "exp", "iat", "nonce", "email", "email_verified" },
        }));

        // Publishes the modulus and exponent with which clients check the signature of identity
        // tokens.
        app.MapGet(Prefix + "/jwks", (SigningKey key) => Results.Json(new
        {
            keys = new[] { new { kty = "RSA", use = "sig", alg = "RS256", kid = key.KeyId, n = key.Modulus, e = key.Exponent } },
        }));

        app.MapGet(Prefix + "/authorize", (HttpContext http, LocalServerOptions options) =>
        {
            var request = AuthorizationRequest.FromQuery(http.Request.Query);
            return request.Problem(options.OidcClientId) is { } problem
                ? Page(HttpStatusCode.BadRequest, ErrorPage(problem))
                : Page(HttpStatusCode.OK, SignInPage(request, null, null));
        });

        // Handles the posted form, which can take two rounds: an address whose account has a
        // password first comes back with a password field. The Login policy limits these posts per
        // client address.
        app.MapPost(Prefix + "/authorize", async (HttpContext http, LocalServerOptions options, FormLimits limits, AuthorizationGrants grants, CommandRunner runner) =>
        {
            var content = await FormReader.ReadAsync(http.Request, limits);
            if (content.Problem is not null)
            {
                return Page(HttpStatusCode.BadRequest, ErrorPage("The form could not be read."));
            }

            var form = content.Fields;
            var request = AuthorizationRequest.FromForm(form);
            // The parameters return from the browser as hidden fields, so they are checked again
            // and not taken as approved by the GET.
            if (request.Problem(options.OidcClientId) is { } problem)
            {
                return Page(HttpStatusCode.BadRequest, ErrorPage(problem));
            }

            // A missing field reads as an empty string here and so gets the form again.
            var email = form["email"].ToString().Trim();
            if (!Credentials.IsEmail(email))
            {
                return Page(HttpStatusCode.OK, SignInPage(request, null, "Enter a valid e-mail address."));
            }

            // An account made with a password is signed in only with that password; otherwise a Google login
            // would open it for anyone who types its address here.
            var account = await runner.Database.RunAsync(db => AccountStore.ByEmail(db, email));
            // An address without an account, or whose account has no password hash, skips this
            // step and goes straight to the code.
            if (account?.PasswordHash is { } hash)
            {
                var password = form["password"].ToString();
                // The first form has no password field, so this is the normal route to the second
                // one, with the address already filled in.
                if (string.IsNullOrEmpty(password))
                {
                    return Page(HttpStatusCode.OK, SignInPage(request, email, "This address belongs to an account with a password: enter it to sign in."));
                }

                if (!Credentials.Verify(password, hash))
                {
                    return Page(HttpStatusCode.OK, SignInPage(request, email, "Wrong password."));
                }
            }

            var code = grants.IssueCode(request, email);
            // A redirect address may bring its own query: one ending in "?a=1" continues with
            // "&code=", one without a query with "?code=". State is returned escaped, so that the
            // client can match the answer to its request; Problem has ensured that it is not
            // empty.
            var separator = request.RedirectUri!.Contains('?', StringComparison.Ordinal) ? "&" : "?";
            return Results.Redirect(request.RedirectUri + separator + "code=" + Uri.EscapeDataString(code) + "&state=" + Uri.EscapeDataString(request.State!));
        }).RequireRateLimiting(RateLimits.Login);

        app.MapPost(Prefix + "/token", async (HttpContext http, LocalServerOptions options, FormLimits limits, AuthorizationGrants grants, IdentityTokens tokens, GameClock clock) =>
        {
            var content = await FormReader.ReadAsync(http.Request, limits);
            if (content.Problem is not null)
            {
                return TokenError("invalid_request");
            }

            var form = content.Fields;
            // Checked before Redeem, so a wrong grant type does not use up the code.
            if (form["grant_type"] != "authorization_code")
            {
                return TokenError("unsupported_grant_type");
            }

            // Redeem removes the code before the checks below, so an exchange with a wrong client,
            // redirect address or verifier spends it and the user must sign in again.
            var pending = grants.Redeem(form["code"]);
            // The client id and redirect address must equal those the code was issued for, and the
            // verifier must fit the challenge stored with it. The failures share one error, which
            // does not tell them apart.
            if (pending is null || pending.ClientId != form["client_id"] || pending.ClientId != options.OidcClientId
                || pending.RedirectUri != form["redirect_uri"] || !Pkce.Matches(form["code_verifier"], pending.CodeChallenge))
            {
                return TokenError("invalid_grant");
            }

            // The access token and the identity token both use IdentityTokens.Lifetime, five
            // minutes, so expires_in is 300. The nonce of the authorization request goes into the
            // identity token.
            return Results.Json(new Dictionary<string, object>
            {
                ["access_token"] = grants.IssueAccessToken(pending.Email),
                ["token_type"] = "Bearer",
                ["expires_in"] = (int)IdentityTokens.Lifetime.TotalSeconds,
                ["scope"] = "openid email",
                ["id_token"] = tokens.Issue(pending.Email, pending.Nonce, clock.Now),
            });
        });

        app.MapGet(Prefix + "/userinfo", (HttpContext http, AuthorizationGrants grants) =>
        {
            // A missing header reads as an empty string and ends in 401, like an unknown or
            // expired token. The 7 skips "Bearer " with its space.
            var header = http.Request.Headers.Authorization.ToString();
            var email = header.StartsWith("Bearer ", StringComparison.Ordinal) ? grants.AccessTokenEmail(header[7..].Trim()) : null;
            // The subject is derived just as in IdentityTokens.Issue, from the lower-cased
            // address; change both together, or the same user would have two subjects.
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

    private static IResult TokenError(string error) =>
        Results.Json(new Dictionary<string, string> { ["error"] = error }, statusCode: StatusCodes.Status400BadRequest);

    private static IResult Page(HttpStatusCode status, string html) => Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8, (int)status);

    /// <summary>The sign-in form; with <paramref name="passwordFor"/> it asks for the password of that address.</summary>
    private static string SignInPage(AuthorizationRequest request, string? passwordFor, string? error)
    {
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Sign in</title></head><body>");
        html.Append("<h1>Sign in to Qv (development)</h1><p>Type the e-mail address of the account to sign in with.</p>");
        if (error is not null)
        {
            html.Append("<p role=\"alert\">").Append(WebUtility.HtmlEncode(error)).Append("</p>");
        }

        // The form posts back to the authorize route and carries the whole request in hidden
        // fields, so the server keeps nothing until a code is issued.
        html.Append("<form method=\"post\" action=\"").Append(Prefix).Append("/authorize\">");
        foreach (var (name, value) in request.Values)
        {
            // An absent parameter is left out and not sent empty, so it is null again after the
            // post. Encoding keeps quotes in a value from ending the attribute.
            if (value is not null)
            {
                html.Append("<input type=\"hidden\" name=\"").Append(name).Append("\" value=\"").Append(WebUtility.HtmlEncode(value)).Append("\">");
            }
        }

        // Without passwordFor the e-mail box starts empty, also after an invalid address. With it
        // the address is filled in but can still be edited, and the post looks up whichever
        // address is sent.
        if (passwordFor is null)
        {
            html.Append("<label>E-mail <input type=\"email\" name=\"email\" required autofocus></label> ");
        }
        else
        {
            html.Append("<label>E-mail <input type=\"email\" name=\"email\" required value=\"").Append(WebUtility.HtmlEncode(passwordFor)).Append("\"></label> ");
            html.Append("<label>Password <input type=\"password\" name=\"password\" required autofocus></label> ");
        }

        html.Append("<button type=\"submit\">Sign in</button></form></body></html>");
        return html.ToString();
    }

    /// <summary>
    /// Shown in place of a redirect when the request or its form is refused, so the client's
    /// address receives no error.
    /// </summary>
    private static string ErrorPage(string problem) =>
        "<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Sign-in error</title></head><body><h1>Sign-in error</h1><p>"
        + WebUtility.HtmlEncode(problem) + "</p></body></html>";
}
