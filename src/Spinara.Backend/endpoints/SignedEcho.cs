/*
 * Answers a GET or POST on the signed-echo path with a diagnosis of the request's own signing
 * headers. Map registers the route and hands Check the request headers, the body, the configured
 * options and the current time. Check compares each header in turn with the value or form it
 * should have, collects the results in one report, then derives the summary fields from that list.
 * The summaries must come last, since they only see headers already added.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Spinara.Protocol;

namespace Spinara.Backend.Endpoints;

/// <summary>
/// Recomputes a signed header set from the request itself and reports, header by header, what differs. The
/// digest and the signature come from the protocol's one definition, the one the client signs with.
/// </summary>
internal static class SignedEcho
{
    static readonly string[] kNetworks =
        [SignedHeaderNames.kNetworkNone, SignedHeaderNames.kNetworkWifi, SignedHeaderNames.kNetworkCarrier];

    public static void Map(IEndpointRouteBuilder app, BackendState state)
    {
        app.MapMethods(MarketApi.kSignedEchoPath, ["GET", "POST"],
            ctx => Replies.Ok(ctx, Check(ctx.Request.Headers, RequestBody.Of(ctx), state.Options, state.NowMs)));
    }

    /// <summary>
    /// Takes the clock as an argument, so the result depends only on its inputs. Nothing is
    /// rejected here: a wrong or absent header becomes an entry in the report.
    /// </summary>
    internal static SignedEchoReport Check(IHeaderDictionary headers, string body, BackendOptions options, long nowMs)
    {
        // Null means the header is absent; an empty value counts as present. A header sent twice
        // is joined with a comma, so it fails an exact comparison.
        string? Sent(string name) => headers.TryGetValue(name, out var v) ? v.ToString() : null;
        var report = new SignedEchoReport();
        // The matcher runs only for a header that was sent, so matchers need no null check and an
        // absent header never counts as matching.
        void Add(string name, string expected, Func<string, bool> matches)
        {
            var sent = Sent(name);
            report.headers.Add(new SignedHeaderCheck
            {
                name = name, present = sent is not null, sent = sent, expected = expected,
                matches = sent is not null && matches(sent),
            });
        }
        Func<string, bool> Is(string expected) => sent => sent == expected;

        // Whole seconds, positive when the client's clock is ahead: stamp 1700000490 against nowMs
        // 1700000500999 gives -10. Stays null when the header is absent or not a number.
        long? skew = long.TryParse(Sent(SignedHeaderNames.Timestamp), out var stamp) ? stamp - nowMs / 1000 : null;
        // Built from the values the request carries, not the expected ones, so a wrong value is
        // reported at its own header without also forcing a signature mismatch.
        var signed = SignedHeaders.SignField(headers, static (sent, name) => sent.TryGetValue(name, out var v) ? v.ToString() : null);

        Add(SignedHeaderNames.ContentType, SignedHeaderNames.kContentTypeValue, _ => RequestBody.IsJsonContent(Sent(SignedHeaderNames.ContentType)));
        Add(SignedHeaderNames.Accept, SignedHeaderNames.kAcceptValue, Is(SignedHeaderNames.kAcceptValue));
        Add(SignedHeaderNames.AppKey, options.AppKey, Is(options.AppKey));
        Add(SignedHeaderNames.GameId, options.GameId, Is(options.GameId));
        Add(SignedHeaderNames.SubGameId, options.SubGameId, Is(options.SubGameId));
        // With no configured version any sent value matches, but the header must still be present.
        Add(SignedHeaderNames.HallVersion, options.HallVersion == "" ? "any" : options.HallVersion,
            sent => options.HallVersion == "" || sent == options.HallVersion);
        Add(SignedHeaderNames.SubGameVersion, options.SubGameVersion, Is(options.SubGameVersion));
        Add(SignedHeaderNames.Network, string.Join(" or ", kNetworks), sent => kNetworks.Contains(sent));
        Add(SignedHeaderNames.RequestId, "a new lower-case GUID", IsLowerGuid);
        Add(SignedHeaderNames.OriginalRequestId, "empty, or on a retry the first request id",
            sent => sent == "" || IsLowerGuid(sent));
        Add(SignedHeaderNames.SignatureNonce, "a new lower-case GUID", IsLowerGuid);
        // The matcher ignores the text it is given and relies on the skew parsed above; an
        // unreadable stamp has a null skew and so does not match.
        Add(SignedHeaderNames.Timestamp, $"seconds near {nowMs / 1000} (±{SignedEchoReport.kTimestampToleranceSeconds})",
            _ => skew is long s && Math.Abs(s) <= SignedEchoReport.kTimestampToleranceSeconds);
        var md5 = SignedHeaders.ContentMd5(body);
        Add(SignedHeaderNames.ContentMd5, md5, Is(md5));
        var signature = SignedHeaders.Sign(signed, options.SignKey);
        Add(SignedHeaderNames.Signature, signature, Is(signature));

        // An absent header also has matches false, so the two lists filter on presence to keep it
        // out of the mismatches.
        report.missing = report.headers.Where(h => !h.present).Select(h => h.name).ToList();
        report.mismatches = report.headers.Where(h => h.present && !h.matches).Select(h => h.name).ToList();
        report.allPresent = report.missing.Count == 0;
        report.timestampSkewSeconds = skew;
        report.timestampWithinTolerance = skew is long k && Math.Abs(k) <= SignedEchoReport.kTimestampToleranceSeconds;
        report.ok = report.allPresent && report.mismatches.Count == 0;
        return report;
    }

    /// <summary>
    /// The parser accepts upper-case digits too, so the second test is what rejects them.
    /// </summary>
    static bool IsLowerGuid(string text) =>
        Guid.TryParseExact(text, "D", out _) && text == text.ToLowerInvariant();
}
