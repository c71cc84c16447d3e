/*
 * Serves the site's fixed assets together with three replies built per request: the configuration,
 * the privacy page and the time. Page, styles and icon are loaded once into static fields when the
 * type is initialised, and Map binds the routes to them. The privacy page is a template whose mark
 * is replaced with the draws running at that moment, read from the store. The configuration is
 * read from disk on each request instead, so an edited file is served without a restart.
 */
using System.Globalization;
using System.Net;
using System.Reflection;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Spinara.Protocol;

namespace Spinara.Backend.Endpoints;

/// <summary>The game configuration, the rules and privacy page, the network time and the pages' icon.</summary>
internal static class SiteEndpoints
{
    /// <summary>The name before the "=" of the time reply; the client reads only what follows it.</summary>
    public const string kTimeName = "time";
    /// <summary>Where a browser looks for a site's icon when the page names none.</summary>
    public const string kFaviconPath = "/favicon.ico";

    /// <summary>
    /// Filled during type initialisation, so a failure to load the icon stops every route of this
    /// class, not just the icon's.
    /// </summary>
    static readonly byte[] kFavicon = ReadFavicon();

    /// <summary>
    /// Same origin as the privacy page, which is what the 'self' in its policy needs for the style
    /// to load.
    /// </summary>
    public const string kPrivacyStylePath = "/privacy/app.css";
    /// <summary>The panel look the activity and redemption pages share.</summary>
    public const string kPanelStylePath = "/pages/panel.css";

    /// <summary>A style from this backend and nothing else: the page has no script.</summary>
    public const string kPrivacyPolicy = "default-src 'none'; style-src 'self'; base-uri 'none'; form-action 'none'; " +
        "frame-ancestors 'none'";

    /// <summary>
    /// Must appear in index.html exactly as written; without it the replacement changes nothing and
    /// the page shows no draws.
    /// </summary>
    const string kDrawsMark = "__DRAWS__";
    static readonly string sPrivacyPage = Asset("index.html");
    static readonly string sPrivacyStyle = Asset("app.css");
    static readonly string sPanelStyle = PageFiles.Read("pages", "panel.css");

    public static void Map(IEndpointRouteBuilder app, BackendState state)
    {
        app.MapGet(MarketApi.kConfigPath, ctx => Config(ctx, state));
        app.MapGet(MarketApi.kPrivacyPath, ctx => Privacy(ctx, state));
        app.MapGet(kPrivacyStylePath, ctx => Secure(ctx, "text/css; charset=utf-8", sPrivacyStyle));
        app.MapGet(kPanelStylePath, ctx => PageFiles.Send(ctx, "default-src 'none'", "text/css; charset=utf-8", sPanelStyle));
        app.MapGet(kFaviconPath, Favicon);
        // The clock is read inside the handler, so each reply has the current Unix time in
        // milliseconds, such as time=1700000000000.
        app.MapGet(MarketApi.kTimePath, ctx => Replies.Text(ctx, StatusCodes.Status200OK, "text/plain; charset=utf-8",
            $"{kTimeName}={state.NowMs}"));
    }

    /// <summary>The page with the running lucky draws' own rules: spins per number, numbers per player, prize and
    /// draw date (UTC), every text encoded.</summary>
    static async Task Privacy(HttpContext ctx, BackendState state)
    {
        // One reading of the clock for the whole list, so all activities are judged against the
        // same instant.
        var now = state.NowMs;
        var running = (await state.Store.ListActivitiesAsync(ctx.RequestAborted)).Where(a => a.IsRunning(now)).ToList();
        var draws = new StringBuilder();
        if (running.Count == 0) draws.Append("<p>No lucky draw is running right now.</p>");
        foreach (var a in running)
        {
            draws.Append("<div class=\"draw\"><p class=\"name\">").Append(WebUtility.HtmlEncode(a.Name)).Append("</p>");
            if (a.Prize.Length > 0)
                draws.Append("<p class=\"prize\">Prize: ").Append(WebUtility.HtmlEncode(a.Prize)).Append("</p>");
            // The invariant culture keeps the numbers the same whatever the server's locale.
            draws.Append(CultureInfo.InvariantCulture, $"<p>A lucky number every {a.TargetValue} spins, up to ")
                .Append(CultureInfo.InvariantCulture, $"{a.TargetRepeatTimes} per player, until {Day(a.EndTime)}; ")
                .Append(CultureInfo.InvariantCulture, $"the winning number is drawn on {Day(a.DrawAt)}.</p></div>");
        }
        // The draws go in as markup, so the texts placed in them have to be encoded before this
        // point.
        await Secure(ctx, "text/html; charset=utf-8", sPrivacyPage.Replace(kDrawsMark, draws.ToString(), StringComparison.Ordinal));
    }

    /// <summary>
    /// Gives the UTC calendar day of a Unix time in milliseconds: 1735689599999 becomes "31
    /// December 2024 (UTC)", and one millisecond more becomes "1 January 2025 (UTC)".
    /// </summary>
    static string Day(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("d MMMM yyyy", CultureInfo.InvariantCulture) + " (UTC)";

    static Task Secure(HttpContext ctx, string contentType, string text) => PageFiles.Send(ctx, kPrivacyPolicy, contentType, text);

    static string Asset(string name) => PageFiles.Read("privacy", name);

    static async Task Config(HttpContext ctx, BackendState state)
    {
        string text;
        try
        {
            // The whole file is read before anything is sent, so a failed read can still be
            // answered with 503. The text is passed on without being parsed.
            text = await File.ReadAllTextAsync(state.Options.ConfigFile, ctx.RequestAborted);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The path and the kind of error go to the log only; the client gets a general
            // message. A cancelled request is not caught here and passes through.
            state.Warn($"backend: the game configuration {state.Options.ConfigFile} cannot be read ({ex.GetType().Name})");
            await Replies.Refuse(ctx, StatusCodes.Status503ServiceUnavailable, "the game configuration is not available");
            return;
        }
        await Replies.Text(ctx, StatusCodes.Status200OK, "application/json; charset=utf-8", text);
    }

    static async Task Favicon(HttpContext ctx)
    {
        ctx.Response.ContentType = "image/x-icon";
        // Headers go out with the first byte of the body, so they are all set before the write.
        // Browsers may keep the icon for 86400 seconds, one day.
        ctx.Response.ContentLength = kFavicon.Length;
        ctx.Response.Headers.CacheControl = "public, max-age=86400";
        await ctx.Response.Body.WriteAsync(kFavicon, ctx.RequestAborted);
    }

    static byte[] ReadFavicon()
    {
        // The name must match the embedded resource exactly; otherwise the stream is null and the
        // copy below throws.
        using var stream = typeof(SiteEndpoints).Assembly.GetManifestResourceStream("Spinara.Backend.site.favicon.ico")!;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
