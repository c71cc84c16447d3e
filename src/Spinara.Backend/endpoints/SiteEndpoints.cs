using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Spinara.Protocol;

namespace Spinara.Backend.Endpoints;

/// <summary>The game configuration, the privacy page, the network time and the pages' icon.</summary>
internal static class SiteEndpoints
{
    /// <summary>The name before the "=" of the time reply; the client reads only what follows it.</summary>
    public const string kTimeName = "time";
    /// <summary>Where a browser looks for a site's icon when the page names none.</summary>
    public const string kFaviconPath = "/favicon.ico";

    static readonly byte[] kFavicon = ReadFavicon();

    const string kPrivacyPage = """
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><title>Privacy</title></head>
        <body>
        <h1>Privacy</h1>
        <p>This local backend keeps, in its own database on this machine: the account it gives each device, the
        device and attribution ids the game sends, the lucky draws made and the push and attribution ids bound to
        an account. Nothing is sent anywhere else.</p>
        </body></html>
        """;

    public static void Map(IEndpointRouteBuilder app, BackendState state)
    {
        app.MapGet(MarketApi.kConfigPath, ctx => Config(ctx, state));
        app.MapGet(MarketApi.kPrivacyPath, ctx => Replies.Text(ctx, StatusCodes.Status200OK, "text/html; charset=utf-8", kPrivacyPage));
        app.MapGet(kFaviconPath, Favicon);
        app.MapGet(MarketApi.kTimePath, ctx => Replies.Text(ctx, StatusCodes.Status200OK, "text/plain; charset=utf-8",
            $"{kTimeName}={state.NowMs}"));
    }

    static async Task Config(HttpContext ctx, BackendState state)
    {
        string text;
        try
        {
            text = await File.ReadAllTextAsync(state.Options.ConfigFile, ctx.RequestAborted);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            state.Warn($"backend: the game configuration {state.Options.ConfigFile} cannot be read ({ex.GetType().Name})");
            await Replies.Refuse(ctx, StatusCodes.Status503ServiceUnavailable, "the game configuration is not available");
            return;
        }
        await Replies.Text(ctx, StatusCodes.Status200OK, "application/json; charset=utf-8", text);
    }

    static async Task Favicon(HttpContext ctx)
    {
        ctx.Response.ContentType = "image/x-icon";
        ctx.Response.ContentLength = kFavicon.Length;
        ctx.Response.Headers.CacheControl = "public, max-age=86400";
        await ctx.Response.Body.WriteAsync(kFavicon, ctx.RequestAborted);
    }

    static byte[] ReadFavicon()
    {
        using var stream = typeof(SiteEndpoints).Assembly.GetManifestResourceStream("Spinara.Backend.site.favicon.ico")!;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
