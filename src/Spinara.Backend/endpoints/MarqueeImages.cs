using System.Reflection;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Spinara.Backend.Store;

namespace Spinara.Backend.Endpoints;

/// <summary>The marquee notices' pictures: small PNG and JPEG files built into the backend, by file name.</summary>
internal static class MarqueeImages
{
    const string kResourcePrefix = "Spinara.Backend.marquee.";
    /// <summary>The body of the "oversize" scenario: one byte over the game's 2 MB cap, after a PNG header.</summary>
    public const int kOversizeBytes = 2 * 1024 * 1024 + 1;

    static readonly Dictionary<string, (byte[] Bytes, string Type)> kFiles = Load();

    public static IReadOnlyCollection<string> Names => kFiles.Keys;

    public static void Map(IEndpointRouteBuilder app) =>
        app.MapGet(Seed.kPicturePath + "{file}", ctx => Serve(ctx, (string)ctx.Request.RouteValues["file"]!));

    static async Task Serve(HttpContext ctx, string file)
    {
        if (!kFiles.TryGetValue(file, out var picture))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        ctx.Response.ContentType = picture.Type;
        ctx.Response.ContentLength = picture.Bytes.Length;
        ctx.Response.Headers.CacheControl = "public, max-age=3600";
        await ctx.Response.Body.WriteAsync(picture.Bytes, ctx.RequestAborted);
    }

    /// <summary>A 200 reply with a picture's content type whose body is over the game's cap.</summary>
    public static async Task Oversize(HttpContext ctx)
    {
        var body = new byte[kOversizeBytes];
        kFiles["head1.png"].Bytes.AsSpan(0, 64).CopyTo(body);
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "image/png";
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
    }

    /// <summary>A 200 reply that says it is a picture and is not.</summary>
    public static Task NotImage(HttpContext ctx) =>
        Replies.Text(ctx, StatusCodes.Status200OK, "image/png", "this is not a picture");

    static Dictionary<string, (byte[], string)> Load()
    {
        var files = new Dictionary<string, (byte[], string)>(StringComparer.Ordinal);
        var assembly = typeof(MarqueeImages).Assembly;
        foreach (var name in assembly.GetManifestResourceNames())
        {
            if (!name.StartsWith(kResourcePrefix, StringComparison.Ordinal)) continue;
            var file = name[kResourcePrefix.Length..];
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            var type = file.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "image/jpeg";
            files[file] = (copy.ToArray(), type);
        }
        return files;
    }
}
