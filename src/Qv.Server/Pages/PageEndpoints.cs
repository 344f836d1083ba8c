/*
 * Serves two static text pages in the reader's language. Page asks PageLanguage for the language,
 * picks that version of the text, and has Html wrap it in a full document. LanguageResult then
 * adds the Content-Language header to the finished result.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Qv.Server.Localisation;

namespace Qv.Server.Pages;

/// <summary>The terms ("/statute") and the privacy policy, in English or Polish.</summary>
internal static class PageEndpoints
{
    public static void MapPages(this IEndpointRouteBuilder app)
    {
        app.MapGet("/statute", (HttpContext http) => Page(http, PageTexts.Statute));
        app.MapGet("/privacypolicy", (HttpContext http) => Page(http, PageTexts.Privacy));
    }

    /// <summary>"?lang=pl|en" decides; without it the first Polish or English language of Accept-Language.</summary>
    public static Language PageLanguage(HttpContext http)
    {
        // An empty "?lang=" falls through to the header, but any other value decides alone:
        // "?lang=de" gives English without a look at Accept-Language.
        if (http.Request.Query.TryGetValue("lang", out var lang) && !string.IsNullOrEmpty(lang))
        {
            return Languages.FromCode(lang);
        }

        // A missing quality counts as 1, and the sort keeps header order among equals. For "de,
        // en;q=0.5, pl;q=0.8" the order is de, pl, en, so Polish wins.
        foreach (var entry in http.Request.GetTypedHeaders().AcceptLanguage.OrderByDescending(l => l.Quality ?? 1))
        {
            var tag = entry.Value.ToString();
            if (tag.StartsWith("pl", StringComparison.OrdinalIgnoreCase))
            {
                return Language.Polish;
            }

            if (tag.StartsWith("en", StringComparison.OrdinalIgnoreCase))
            {
                return Language.English;
            }
        }

        return Language.English;
    }

    /// <summary>
    /// The title is encoded here but the body goes in as markup, so the caller must encode any text
    /// inside it, as Page does for each paragraph.
    /// </summary>
    public static IResult Html(Language language, string title, string body, int status = StatusCodes.Status200OK)
    {
        var html = new StringBuilder()
            .Append("<!DOCTYPE html><html lang=\"").Append(language.Code()).Append("\"><head><meta charset=\"utf-8\"><title>")
            .Append(WebUtility.HtmlEncode(title)).Append("</title></head><body><h1>").Append(WebUtility.HtmlEncode(title)).Append("</h1>")
            .Append(body).Append("</body></html>");
        return new LanguageResult(language, Results.Content(html.ToString(), "text/html; charset=utf-8", Encoding.UTF8, status));
    }

    private static IResult Page(HttpContext http, PageText page)
    {
        var language = PageLanguage(http);
        var (title, paragraphs) = language == Language.Polish ? page.Polish : page.English;
        return Html(language, title, string.Concat(paragraphs.Select(p => "<p>" + WebUtility.HtmlEncode(p) + "</p>")));
    }

    private sealed class LanguageResult(Language language, IResult inner) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            // Set before the inner result runs, because headers can no longer change once the body
            // has started.
            httpContext.Response.Headers.ContentLanguage = language.Code();
            return inner.ExecuteAsync(httpContext);
        }
    }
}
