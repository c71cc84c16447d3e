using System.Reflection;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Spinara.Backend.Endpoints;

/// <summary>
/// The redemption page the game opens in the browser, with its script and style. The record travels in the
/// address's fragment and is read by the script alone, so these answers never depend on the request.
/// </summary>
internal static class MarketPageEndpoints
{
    public const string kPagePath = "/market/index.html";
    public const string kScriptPath = "/market/app.js";
    public const string kStylePath = "/market/app.css";

    /// <summary>Script and style from this backend only; the page fetches nothing.</summary>
    public const string kPolicy = "default-src 'none'; script-src 'self'; style-src 'self'; base-uri 'none'; " +
        "form-action 'none'; frame-ancestors 'none'";

    static readonly string sPage = Asset("index.html");
    static readonly string sScript = Asset("app.js");
    static readonly string sStyle = Asset("app.css");

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet(kPagePath, ctx => Reply(ctx, "text/html; charset=utf-8", sPage));
        app.MapGet(kScriptPath, ctx => Reply(ctx, "text/javascript; charset=utf-8", sScript));
        app.MapGet(kStylePath, ctx => Reply(ctx, "text/css; charset=utf-8", sStyle));
    }

    static Task Reply(HttpContext ctx, string contentType, string text)
    {
        var headers = ctx.Response.Headers;
        headers.ContentSecurityPolicy = kPolicy;
        headers.XContentTypeOptions = "nosniff";
        // The fragment is never sent, but the page must not pass its address on either.
        headers["Referrer-Policy"] = "no-referrer";
        headers.CacheControl = "no-store";
        return Replies.Text(ctx, StatusCodes.Status200OK, contentType, text);
    }

    static string Asset(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Spinara.Backend.market." + name)
            ?? throw new InvalidOperationException($"the redemption page's {name} is not built in");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
