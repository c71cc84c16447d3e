using System.Net;
using Microsoft.AspNetCore.Http;

namespace Spinara.Backend.Admin;

/// <summary>The admin surface exists only for this machine: to any other peer it is not there at all.</summary>
internal static class LoopbackOnly
{
    public const string kAdminPrefix = "/dev";

    public static bool IsLoopback(IPAddress? peer) =>
        peer is not null && IPAddress.IsLoopback(peer.IsIPv4MappedToIPv6 ? peer.MapToIPv4() : peer);

    public static Task InvokeAsync(HttpContext ctx, RequestDelegate next)
    {
        if (ctx.Request.Path.StartsWithSegments(kAdminPrefix, StringComparison.Ordinal) &&
            !IsLoopback(ctx.Connection.RemoteIpAddress))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        return next(ctx);
    }
}
