using Microsoft.AspNetCore.Http;
using Spinara.Backend.Admin;
using Spinara.Backend.Store;
using Spinara.Protocol;

namespace Spinara.Backend.Endpoints;

/// <summary>
/// Around every request: the body read once under its cap, the canned scenario of the endpoint, a log line
/// (method, path, status: never the query, the body or an id) and the request log for the admin surface.
/// A fault in a handler is answered with an envelope, never an exception page.
/// </summary>
internal sealed class Pipeline(BackendState state)
{
    static readonly Dictionary<string, string> kEndpointByPath = new(StringComparer.Ordinal)
    {
        [MarketApi.kBasePath + MarketApi.kInit] = "init",
        [MarketApi.kBasePath + MarketApi.kUserActivities] = "userActivities",
        [MarketApi.kBasePath + MarketApi.kUserLottery] = "userLottery",
        [MarketApi.kBasePath + MarketApi.kMarquee] = "marquee",
        [MarketApi.kBasePath + MarketApi.kSimpleBind] = "simpleBind",
        [MarketApi.kTimePath] = "time",
        [MarketApi.kConfigPath] = "config",
        [MarketApi.kSignedEchoPath] = "echo",
        [MarketApi.kPrivacyPath] = "privacy",
        [ActivityEndpoints.kPagePath] = "activity",
        [ActivityEndpoints.kPagePath[..^1]] = "activity",
        [ActivityEndpoints.kProgressPath] = "activityProgress",
        [MarketPageEndpoints.kRedeemPath] = "redeem",
        [SignInEndpoints.kTokenPath] = "wxToken",
        [SignInEndpoints.kUserInfoPath] = "wxUserInfo",
        [Ads.AdEndpoints.kConfigPath] = "adConfig",
        [PartnerApi.kLoginPath] = "partnerLogin",
        [PartnerApi.kConfPath] = "partnerConfiguration",
        [PartnerApi.kAdPath] = "partnerAdWorth",
    };

    // Credentials in sign-in queries: the request log shows that they came, never what they were.
    static readonly HashSet<string> kHiddenQueryKeys = new(StringComparer.OrdinalIgnoreCase) { "secret", "code", "access_token" };

    public async Task InvokeAsync(HttpContext ctx, RequestDelegate next)
    {
        var path = ctx.Request.Path.Value ?? "";
        var endpoint = kEndpointByPath.GetValueOrDefault(path)
            ?? (path.StartsWith(Seed.kPicturePath, StringComparison.Ordinal) ? "marqueeImg"
                : path.StartsWith(Ads.AdEndpoints.kVideoPath, StringComparison.Ordinal) ? "adVideo"
                : path.StartsWith(Ads.AdEndpoints.kIconPath, StringComparison.Ordinal) ? "adIcon" : "");
        var dropped = false;
        try
        {
            switch (await RequestBody.ReadAsync(ctx))
            {
                case RequestBody.Outcome.TooLarge:
                    await Replies.Refuse(ctx, StatusCodes.Status413PayloadTooLarge,
                        $"the request body is over {RequestBody.MaxBytesOf(ctx)} bytes");
                    return;
                case RequestBody.Outcome.NotText:
                    await Replies.Refuse(ctx, StatusCodes.Status400BadRequest, "the request body is not UTF-8 text");
                    return;
            }
            if (Scenarios.IsEndpoint(endpoint) && state.Scenarios.Take(endpoint) is { } scenario)
            {
                dropped = await Play(ctx, scenario);
                if (dropped || ctx.Response.HasStarted) return;
            }
            await next(ctx);
        }
        catch (BadHttpRequestException ex) when (!ctx.Response.HasStarted)
        {
            await Replies.Refuse(ctx, ex.StatusCode, "the request could not be read");
        }
        catch (UnkeptTextException ex) when (!ctx.Response.HasStarted)
        {
            // Free text of a request (a name, a tip) with a character neither store keeps: refused on both alike.
            await Replies.Refuse(ctx, StatusCodes.Status400BadRequest, ex.Message);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            dropped = true;
        }
        catch (Exception ex) when (!ctx.Response.HasStarted)
        {
            // The type only: messages of the store or the JSON reader may quote what was sent.
            state.Warn($"backend: {ctx.Request.Method} {path} failed: {ex.GetType().Name}");
            await Replies.Refuse(ctx, StatusCodes.Status500InternalServerError, "the backend failed on this request");
        }
        finally
        {
            var status = dropped ? 0 : ctx.Response.StatusCode;
            // An answer, refusals included, is routine; a request the backend could not answer is a problem.
            var line = $"backend: {ctx.Request.Method} {path} {(dropped ? "dropped" : status.ToString())}";
            if (dropped || status >= StatusCodes.Status500InternalServerError) state.Warn(line);
            else state.Log(line);
            if (IsLogged(path))
                state.Requests.Add(new LoggedRequest(endpoint, ctx.Request.Method, path,
                    ctx.Request.Query.ToDictionary(q => q.Key, q => Shown(path, q.Key, q.Value.ToString()), StringComparer.Ordinal),
                    RequestBody.Of(ctx), status, dropped, state.NowMs));
        }
    }

    /// <summary>Plays a scenario; true when the connection was dropped.</summary>
    async Task<bool> Play(HttpContext ctx, Scenario scenario)
    {
        if (scenario.DelayMs > 0)
            await Task.Delay(TimeSpan.FromMilliseconds(scenario.DelayMs), state.Options.Clock, ctx.RequestAborted);
        if (scenario.Drop)
        {
            ctx.Abort();
            return true;
        }
        // The file endpoint plays a faulty body itself: it knows the file.
        if (scenario.Media is { } media) ctx.Items[Ads.AdEndpoints.kMediaFaultItem] = media;
        else if (scenario.Picture == "oversize") await MarqueeImages.Oversize(ctx);
        else if (scenario.Picture == "notImage") await MarqueeImages.NotImage(ctx);
        else if (scenario.Html)
            await Replies.Text(ctx, scenario.Status ?? StatusCodes.Status200OK, "text/html; charset=utf-8",
                "<!DOCTYPE html><html><head><title>Gateway</title></head><body><h1>Service unavailable</h1></body></html>");
        else if (scenario.Status is not null || scenario.Code is not null)
        {
            var status = scenario.Status ?? StatusCodes.Status200OK;
            await Replies.Envelope(ctx, status, scenario.Code ?? status, scenario.Message);
        }
        return false;
    }

    static string Shown(string path, string key, string value) =>
        path.StartsWith("/sns/", StringComparison.OrdinalIgnoreCase) && kHiddenQueryKeys.Contains(key) && value.Length > 0 ? "(hidden)" : value;

    // The operator's surface is not a client request; the signed-header check is. Any case, as routing.
    static bool IsLogged(string path) =>
        !path.StartsWith(LoopbackOnly.kAdminPrefix + "/", StringComparison.OrdinalIgnoreCase) ||
        path.Equals(MarketApi.kSignedEchoPath, StringComparison.OrdinalIgnoreCase);
}
