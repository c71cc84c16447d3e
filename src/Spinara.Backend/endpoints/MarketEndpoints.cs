/*
 * Answers the game's marketing calls by checking each request, asking the store and wrapping the
 * result in a reply. The handlers share a chain of guards: a POST body is parsed first, then the
 * app id (except in the bind) and the identifiers are checked, and only then is the store used. A
 * guard that fails has already written the reply, so the handler must return at once and write
 * nothing more. Init comes first for a player, since the account id it returns is what the draw
 * and the bind look up.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Spinara.Backend.Store;
using Spinara.Protocol;

namespace Spinara.Backend.Endpoints;

/// <summary>The five marketing-activity requests, and the rules the client does not enforce.</summary>
internal static class MarketEndpoints
{
    public static void Map(IEndpointRouteBuilder app, BackendState state)
    {
        var market = app.MapGroup(MarketApi.kBasePath.TrimEnd('/'));
        market.MapPost(MarketApi.kInit, ctx => Init(ctx, state));
        market.MapGet(MarketApi.kUserActivities, ctx => UserActivities(ctx, state));
        market.MapPost(MarketApi.kUserLottery, ctx => UserLottery(ctx, state));
        market.MapGet(MarketApi.kMarquee, ctx => Marquee(ctx, state));
        market.MapPost(MarketApi.kSimpleBind, ctx => SimpleBind(ctx, state));
    }

    static async Task Init(HttpContext ctx, BackendState state)
    {
        if (await ReadBody<InitRequest>(ctx) is not { } request) return;
        if (await RefuseAppId(ctx, state, request.appId)) return;
        if (await Identifiers.RefuseAsync(ctx, ("deviceId", request.deviceId), ("appsflyerId", request.appsflyerId))) return;
        // The identifier check lets an empty string through, so the one id an account is made from
        // needs its own test.
        if (request.deviceId == "")
        {
            await Replies.Refuse(ctx, StatusCodes.Status400BadRequest, "deviceId is empty");
            return;
        }
        // "nonOrganic" carries the organic flag itself: true is an organic install.
        var account = await state.Store.InitAccountAsync(request.appId, request.deviceId, request.appsflyerId,
            isOrganic: request.nonOrganic, state.NowMs, ctx.RequestAborted);
        await Replies.Ok(ctx, new InitLoginCallBack { accountId = account.AccountId });
    }

    /// <summary>
    /// The ids come from the query, where a missing one reads as "". The account itself is not
    /// looked up: with no draws counted, the list still goes out with zeros.
    /// </summary>
    static async Task UserActivities(HttpContext ctx, BackendState state)
    {
        if (await RefuseAppId(ctx, state, ctx.Request.Query["appId"].ToString())) return;
        var accountId = ctx.Request.Query["accountId"].ToString();
        if (await Identifiers.RefuseAsync(ctx, ("accountId", accountId))) return;
        // Read once, so the running filter and the currentTime sent to the client agree. The
        // filter is lazy and runs only at ToList, with this same value.
        var now = state.NowMs;
        var draws = await state.Store.CountDrawsAsync(accountId, ctx.RequestAborted);
        var running = (await state.Store.ListActivitiesAsync(ctx.RequestAborted)).Where(a => a.IsRunning(now));
        await Replies.Ok(ctx, running.Select(a =>
        {
            // An activity without draws is absent from the counts and gives 0. With a target of 3,
            // two draws leave isCompleted false and three make it true; a count above the target
            // stays completed.
            var lotteries = draws.GetValueOrDefault(a.ActivityId);
            return new ActivityData
            {
                activityId = a.ActivityId, name = a.Name, beginTime = a.BeginTime, endTime = a.EndTime,
                currentTime = now, url = OnThisHost(ctx, a.Url), urlTarget = a.UrlTarget,
                targetValue = a.TargetValue, targetRepeatTimes = a.TargetRepeatTimes, lotteries = lotteries,
                isCompleted = lotteries >= a.TargetRepeatTimes, tips = a.Tips,
            };
        }).ToList());
    }

    static async Task UserLottery(HttpContext ctx, BackendState state)
    {
        if (await ReadBody<LotteryRequest>(ctx) is not { } request) return;
        if (await RefuseAppId(ctx, state, request.appId)) return;
        if (await Identifiers.RefuseAsync(ctx, ("accountId", request.accountId), ("lotteryActivityId", request.lotteryActivityId)))
            return;
        // The store judges account, activity, running time and draw limit in this one call; the
        // handler only turns the outcome into a status.
        var result = await state.Store.DrawAsync(request.accountId, request.lotteryActivityId, state.NowMs,
            ctx.RequestAborted);
        // There is no default case, so an outcome added to the enum needs its own branch here, or
        // the request ends without a written reply.
        switch (result.Outcome)
        {
            case DrawOutcome.Drawn:
                // Draw is dereferenced in this branch alone, relying on the store to set it
                // whenever the outcome is Drawn.
                await Replies.Ok(ctx, new LotteryCallBack { number = result.Draw!.Number, tips = result.Tips });
                break;
            case DrawOutcome.UnknownAccount:
                await Replies.Refuse(ctx, StatusCodes.Status404NotFound, "unknown account");
                break;
            case DrawOutcome.UnknownActivity:
                await Replies.Refuse(ctx, StatusCodes.Status404NotFound, "unknown activity");
                break;
            case DrawOutcome.NotRunning:
                await Replies.Refuse(ctx, StatusCodes.Status410Gone, "the activity is not running");
                break;
            case DrawOutcome.LimitReached:
                await Replies.Refuse(ctx, StatusCodes.Status409Conflict, "every draw of this activity has been made");
                break;
        }
    }

    /// <summary>Answered without an account too: the first marquee request goes out before init.</summary>
    static async Task Marquee(HttpContext ctx, BackendState state)
    {
        if (await RefuseAppId(ctx, state, ctx.Request.Query["appId"].ToString())) return;
        var marquees = await state.Store.ListMarqueesAsync(ctx.RequestAborted);
        // Placeholder values starting with "/" become full addresses on the host the client
        // called; others pass unchanged.
        await Replies.Ok(ctx, new MarqueeCallBack
        {
            marquees = marquees.Select(m => new Marquees
            {
                content = m.Content,
                placeholders = m.Pictures.Select(p => new Placeholders
                {
                    name = p.Name, type = p.Type, value = OnThisHost(ctx, p.Value),
                }).ToList(),
            }).ToList(),
        });
    }

    /// <summary>The bind's "appId" is the bound service's own app id (push or attribution), not the game's, so
    /// it is stored as sent; the account must exist.</summary>
    static async Task SimpleBind(HttpContext ctx, BackendState state)
    {
        if (await ReadBody<SimpleBindRequest>(ctx) is not { } request) return;
        if (await Identifiers.RefuseAsync(ctx, ("accountId", request.accountId), ("type", request.type),
                ("appId", request.appId), ("userId", request.userId), ("boundDevice", request.boundDevice)))
            return;
        // Only these two must be non-empty; appId and boundDevice may be stored empty.
        if (request.type == "" || request.userId == "")
        {
            await Replies.Refuse(ctx, StatusCodes.Status400BadRequest, "type and userId are required");
            return;
        }
        // Looked up before the write, so a bind for an unknown account stores nothing.
        if (await state.Store.FindAccountAsync(request.accountId, ctx.RequestAborted) is null)
        {
            await Replies.Refuse(ctx, StatusCodes.Status404NotFound, "unknown account");
            return;
        }
        await state.Store.BindAsync(new Binding(request.accountId, request.type, request.appId, request.userId,
            request.boundDevice, state.NowMs), ctx.RequestAborted);
        // Success carries no data; the type argument is spelled out because a bare null gives
        // nothing to infer it from.
        await Replies.Ok<object?>(ctx, null);
    }

    /// <summary>The body as a request record, or a 400 envelope (and null) for anything else.</summary>
    static async Task<T?> ReadBody<T>(HttpContext ctx) where T : class
    {
        // Checked before parsing, and answered with 415 rather than the refusal used for a body
        // that does not parse.
        if (!RequestBody.IsJsonContent(ctx.Request.ContentType))
        {
            await Replies.Refuse(ctx, StatusCodes.Status415UnsupportedMediaType, "the body must be application/json");
            return null;
        }
        var request = RequestBody.Json<T>(ctx, RequestBody.WireRead, out var fault);
        if (request is null) await RequestBody.Refuse(ctx, fault);
        return request;
    }

    /// <summary>
    /// True means the 403 is already written. The comparison is exact, including case.
    /// </summary>
    static async Task<bool> RefuseAppId(HttpContext ctx, BackendState state, string appId)
    {
        if (appId == state.Options.AppId) return false;
        await Replies.Refuse(ctx, StatusCodes.Status403Forbidden, "unknown appId");
        return true;
    }

    /// <summary>A stored path ("/activity/") as an address on the host this request came to.</summary>
    internal static string OnThisHost(HttpContext ctx, string url) =>
        url.StartsWith('/') ? $"{ctx.Request.Scheme}://{ctx.Request.Host}{url}" : url;
}
