/*
 * Serves the configuration, media files and link pages of the ads defined in AdMedia. A client
 * reads the configuration first and follows the absolute addresses in it, which Config builds from
 * the same path constants that Map registers. File handles videos and icons alike, told apart by
 * the functions Map passes in, and can spoil its answer on purpose when the pipeline has left a
 * media fault in the request's items.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Spinara.Backend.Endpoints;

namespace Spinara.Backend.Ads;

/// <summary>
/// The self-served ads: their configuration (absolute addresses on this backend), the videos, the icons and a
/// small page per ad for its link. Only the made files are served, by their known names, never a path from the
/// request.
/// </summary>
internal static class AdEndpoints
{
    public const string kConfigPath = "/ads/config";
    /// <summary>
    /// This and the next two end in a slash because a file name or an id is appended directly, in
    /// Map as well as in Config.
    /// </summary>
    public const string kVideoPath = "/ads/video/";
    public const string kIconPath = "/ads/icon/";
    public const string kTargetPath = "/ads/target/";
    /// <summary>Where the request pipeline leaves a scenario's body fault for the file endpoints.</summary>
    public const string kMediaFaultItem = "ads.mediaFault";
    public const string kTruncated = "truncated";
    public const string kHugeLength = "hugeLength";
    /// <summary>What the "hugeLength" scenario claims: far over any client's cap.</summary>
    public const long kHugeLengthBytes = 64L * 1024 * 1024 * 1024;

    public static void Map(IEndpointRouteBuilder app, AdMedia media)
    {
        app.MapGet(kConfigPath, ctx => Config(ctx, media));
        // The first function gives the name a request must match, the second the place on disk.
        // They must belong to the same kind of file, or a video name would deliver an icon.
        app.MapGet(kVideoPath + "{file}", ctx => File(ctx, media, a => a.VideoFile, media.VideoPath, "video/mp4"));
        app.MapGet(kIconPath + "{file}", ctx => File(ctx, media, a => a.IconFile, media.IconPath, "image/png"));
        app.MapGet(kTargetPath + "{id}", ctx => Target(ctx));
    }

    /// <summary>
    /// The lower-case names are the JSON keys: the serializer runs with its default options and
    /// writes property names as they are, so renaming one changes what clients receive.
    /// </summary>
    sealed record AdUrl(string id, string url, string icon, string target);

    sealed record AdAll(List<AdUrl> allAds);

    static Task Config(HttpContext ctx, AdMedia media)
    {
        // Built from the scheme and host the client itself used, so the addresses lead back the
        // same way. The first ad's paths become /ads/video/spin_bars.mp4 and
        // /ads/icon/spin_bars-72.png.
        var origin = $"{ctx.Request.Scheme}://{ctx.Request.Host}";
        // Present looks at the disk on each request, so an ad turns up as soon as both its files
        // are made, without a restart.
        var ads = media.Present().Select(a => new AdUrl(a.Id, origin + kVideoPath + a.VideoFile, origin + kIconPath + a.IconFile,
            origin + kTargetPath + a.Id)).ToList();
        return Replies.Text(ctx, StatusCodes.Status200OK, "application/json; charset=utf-8", JsonSerializer.Serialize(new AdAll(ads)));
    }

    static async Task File(HttpContext ctx, AdMedia media, Func<AdDefinition, string> name, Func<AdDefinition, string> path, string type)
    {
        var file = (string)ctx.Request.RouteValues["file"]!;
        // The requested name is only compared with the known ones; the path then comes from the
        // ad's definition. A name with ".." in it matches nothing and gets 404.
        var ad = AdMedia.Ads.FirstOrDefault(a => name(a) == file);
        FileInfo info;
        // The order matters: info is assigned only once an ad was found. A known ad whose file is
        // not made yet gets the same 404 as an unknown name.
        if (ad == null || !(info = new FileInfo(path(ad))).Exists)
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        ctx.Response.ContentType = type;
        ctx.Response.Headers.CacheControl = "public, max-age=3600";
        // No item, or one that is not a string, gives null and leads to the normal answer at the
        // end.
        var fault = ctx.Items.TryGetValue(kMediaFaultItem, out var f) ? f as string : null;
        if (fault == kHugeLength)
        {
            // Claims far more than it sends, then hangs up: a client must refuse from the header alone.
            ctx.Response.ContentLength = kHugeLengthBytes;
            await using var head = info.OpenRead();
            // ReadExactlyAsync throws if the file ends early, so the buffer must not be longer
            // than the file: a 10000-byte icon is sent whole, a larger video gives its first 65536
            // bytes.
            var start = new byte[Math.Min(64 * 1024, info.Length)];
            await head.ReadExactlyAsync(start, ctx.RequestAborted);
            await ctx.Response.Body.WriteAsync(start, ctx.RequestAborted);
            // Flushed before the abort so that the header and these bytes go out; an abort may
            // discard what is still buffered.
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            ctx.Abort();
            return;
        }
        if (fault == kTruncated)
        {
            // The whole length announced, the first half sent, then the connection cut.
            ctx.Response.ContentLength = info.Length;
            await using var head = info.OpenRead();
            // Whole-number division: of 1001 bytes 500 are sent and 501 are missing. The announced
            // length stays the full one, which is how a client can notice the cut.
            var half = new byte[info.Length / 2];
            await head.ReadExactlyAsync(half, ctx.RequestAborted);
            await ctx.Response.Body.WriteAsync(half, ctx.RequestAborted);
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            ctx.Abort();
            return;
        }
        ctx.Response.ContentLength = info.Length;
        await ctx.Response.SendFileAsync(info.FullName, ctx.RequestAborted);
    }

    static Task Target(HttpContext ctx)
    {
        var id = (string)ctx.Request.RouteValues["id"]!;
        // Only the id is checked, not the files, so the page answers even while the ad's video is
        // still being made.
        var ad = AdMedia.Ads.FirstOrDefault(a => a.Id == id);
        if (ad == null)
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        // Everything is blocked except inline styles, which the style block below needs. A script,
        // picture or font added to the page would not load until this policy allows it.
        ctx.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; base-uri 'none'; form-action 'none'";
        var title = WebUtility.HtmlEncode(ad.Title);
        // With two dollar signs a single brace is plain text, as the CSS needs, and {{title}}
        // inserts the encoded title.
        return Replies.Text(ctx, StatusCodes.Status200OK, "text/html; charset=utf-8", $$"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{title}}</title>
            <style>
              body { margin: 0; min-height: 100vh; display: flex; align-items: center; justify-content: center;
                     background: linear-gradient(160deg, #2a0b4a, #7b1fa2); color: #fff; font-family: "DejaVu Sans", sans-serif; }
              main { text-align: center; padding: 2rem 3rem; border-radius: 1.5rem; background: rgba(0, 0, 0, .35); }
              h1 { margin: 0 0 .5rem; font-size: 2rem; color: #ffd54f; }
              p { margin: 0; opacity: .85; }
            </style></head>
            <body><main><h1>{{title}}</h1><p>Thanks for watching. This is the page the ad links to.</p></main></body></html>
            """);
    }
}
