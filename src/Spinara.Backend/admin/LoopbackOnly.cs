using System.Net;
using Microsoft.AspNetCore.Http;

namespace Spinara.Backend.Admin;

/// <summary>The admin surface exists only for this machine: to any other peer it is not there at all.</summary>
internal static class LoopbackOnly
{
    public const string kAdminPrefix = "/dev";

    public static bool IsLoopback(IPAddress? peer) =>
        peer is not null && IPAddress.IsLoopback(peer.IsIPv4MappedToIPv6 ? peer.MapToIPv4() : peer);

    /// <summary>"/dev" and below, in any case: routing ignores case, so the guard must too.</summary>
    public static bool IsAdminPath(PathString path) => path.StartsWithSegments(kAdminPrefix, StringComparison.OrdinalIgnoreCase);
}
