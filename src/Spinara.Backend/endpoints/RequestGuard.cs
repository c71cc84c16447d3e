using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Spinara.Backend.Admin;
using Spinara.Protocol;

namespace Spinara.Backend.Endpoints;

/// <summary>
/// Before any route. Every web page the player opens can reach a server on this machine, so loopback alone
/// protects nothing: a request must name this server in its Host (a page whose own name was rebound to
/// 127.0.0.1 names its own), a write must not come from a page of another origin, and the admin surface
/// answers only loopback peers that send the token of this start. Requests with no Origin and no
/// Sec-Fetch-Site (the game, curl, the project's tools) are not a browser's cross-origin requests.
/// </summary>
internal sealed class RequestGuard(AdminToken token, Action<string> log)
{
    static readonly string[] kLoopbackNames = ["127.0.0.1", "localhost", "[::1]"];

    public async Task InvokeAsync(HttpContext ctx, RequestDelegate next)
    {
        var request = ctx.Request;
        if (!NamesThisServer(request.Host, ctx.Connection.LocalPort, request.IsHttps))
        {
            await Refuse(ctx, StatusCodes.Status400BadRequest,
                "the Host header must name this server: 127.0.0.1, localhost or [::1] with the port asked");
            return;
        }
        var admin = LoopbackOnly.IsAdminPath(request.Path);
        if (admin && !LoopbackOnly.IsLoopback(ctx.Connection.RemoteIpAddress))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        if (!IsSafe(request.Method) && !FromThisOrigin(request))
        {
            await Refuse(ctx, StatusCodes.Status403Forbidden, "a write from a page of another origin is refused");
            return;
        }
        if (admin && !token.Matches(request.Headers[MarketApi.kAdminTokenHeader]))
        {
            await Refuse(ctx, StatusCodes.Status401Unauthorized,
                $"the admin surface needs the header {MarketApi.kAdminTokenHeader} with the token in {AdminToken.kFileName} of the backend's data folder");
            return;
        }
        await next(ctx);
    }

    /// <summary>A loopback name with the port the request came in on; the scheme's default port may be left out.</summary>
    internal static bool NamesThisServer(HostString host, int localPort, bool https)
    {
        if (!host.HasValue || !kLoopbackNames.Contains(host.Host, StringComparer.OrdinalIgnoreCase)) return false;
        return (host.Port ?? (https ? 443 : 80)) == localPort;
    }

    static bool IsSafe(string method) => HttpMethods.IsGet(method) || HttpMethods.IsHead(method) || HttpMethods.IsOptions(method);

    /// <summary>No browser's word that the request is from another page: an Origin, if any, that is this very
    /// server as asked, and a Sec-Fetch-Site, if any, of "same-origin" or "none" (typed or opened by the user).</summary>
    internal static bool FromThisOrigin(HttpRequest request)
    {
        var origins = request.Headers.Origin;
        if (origins.Count > 1) return false;
        if (origins.Count == 1 && !string.Equals(origins[0], $"{request.Scheme}://{request.Host.Value}", StringComparison.OrdinalIgnoreCase))
            return false;
        var sites = request.Headers["Sec-Fetch-Site"];
        if (sites.Count > 1) return false;
        return sites.Count == 0 || sites[0] is "same-origin" or "none";
    }

    /// <summary>In the shape the route's clients read: the partner's, the sign-in provider's or the contract's envelope.</summary>
    Task Refuse(HttpContext ctx, int status, string message)
    {
        // Without the path or any header: they are the sender's words.
        log($"backend: {ctx.Request.Method} refused with {status}: {message}");
        var path = ctx.Request.Path;
        if (path.StartsWithSegments("/api", StringComparison.OrdinalIgnoreCase))
            return Replies.Text(ctx, status, "application/json; charset=utf-8", JsonSerializer.Serialize(
                new Dictionary<string, object> { [PartnerApi.kStatus] = PartnerEndpoints.kStatusFailed, ["message"] = message },
                Replies.AdminJson));
        if (path.StartsWithSegments("/sns", StringComparison.OrdinalIgnoreCase))
            return Replies.Text(ctx, status, "application/json; charset=utf-8", JsonSerializer.Serialize(
                new Dictionary<string, object> { ["errcode"] = -1, ["errmsg"] = message }, Replies.AdminJson));
        return Replies.Refuse(ctx, status, message);
    }
}
