using Microsoft.AspNetCore.Http;

namespace Spinara.Backend.Endpoints;

/// <summary>The pages the backend serves to players: the files built in from each page's folder, and the headers
/// every page and its script and style are sent with.</summary>
internal static class PageFiles
{
    /// <summary>A file built into the backend from the page folder <paramref name="folder"/>.</summary>
    public static string Read(string folder, string name)
    {
        using var stream = typeof(PageFiles).Assembly.GetManifestResourceStream($"Spinara.Backend.{folder}.{name}")
            ?? throw new InvalidOperationException($"the {folder} page's {name} is not built in");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The page's own content policy; no type sniffing; no caching; and, since a page's address can carry
    /// the player's record, no referrer.</summary>
    public static void Secure(HttpResponse response, string policy)
    {
        var headers = response.Headers;
        headers.ContentSecurityPolicy = policy;
        headers.XContentTypeOptions = "nosniff";
        headers["Referrer-Policy"] = "no-referrer";
        headers.CacheControl = "no-store";
    }

    public static Task Send(HttpContext ctx, string policy, string contentType, string text)
    {
        Secure(ctx.Response, policy);
        return Replies.Text(ctx, StatusCodes.Status200OK, contentType, text);
    }
}
