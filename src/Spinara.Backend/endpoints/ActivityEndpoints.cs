using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Spinara.Backend.Store;
using Spinara.Protocol;

namespace Spinara.Backend.Endpoints;

/// <summary>
/// The activity page the game shows in its web view: the page, its script and style (all served from here: the
/// page's policy allows no other source), and the player's progress it reads from the store.
/// </summary>
internal static class ActivityEndpoints
{
    public const string kPagePath = "/activity/";
    public const string kScriptPath = "/activity/app.js";
    public const string kStylePath = "/activity/app.css";
    public const string kProgressPath = "/activity/api/progress";

    /// <summary>Scripts and styles from this backend only, no frames, no plugins, fetches to this backend only.</summary>
    public const string kPolicy = "default-src 'none'; script-src 'self'; style-src 'self'; connect-src 'self'; " +
        "img-src 'self' data:; base-uri 'none'; form-action 'none'; frame-src 'none'; frame-ancestors 'none'";

    const string kLinkMark = "__LINK__";
    static readonly string sPage = Asset("index.html");
    static readonly string sScript = Asset("app.js");
    static readonly string sStyle = Asset("app.css");

    public static void Map(IEndpointRouteBuilder app, BackendState state)
    {
        // Routing ignores a trailing "/": the game loads the address without it, a browser with it.
        app.MapGet(kPagePath, ctx => Page(ctx, state));
        app.MapGet(kScriptPath, ctx => Asset(ctx, "text/javascript; charset=utf-8", sScript));
        app.MapGet(kStylePath, ctx => Asset(ctx, "text/css; charset=utf-8", sStyle));
        app.MapGet(kProgressPath, ctx => Progress(ctx, state));
    }

    static Task Page(HttpContext ctx, BackendState state)
    {
        var link = state.Options.ActivityLink is { Length: > 0 } set ? set
            : MarketEndpoints.OnThisHost(ctx, MarketApi.kPrivacyPath);
        Secure(ctx.Response);
        return Replies.Text(ctx, StatusCodes.Status200OK, "text/html; charset=utf-8",
            sPage.Replace(kLinkMark, WebUtility.HtmlEncode(link), StringComparison.Ordinal));
    }

    static Task Asset(HttpContext ctx, string contentType, string text) => PageFiles.Send(ctx, kPolicy, contentType, text);

    static void Secure(HttpResponse response) => PageFiles.Secure(response, kPolicy);

    /// <summary>The running activities with this player's draws. An unknown account, or one of another device,
    /// gets the same 404, so the answer does not tell which ids exist.</summary>
    static async Task Progress(HttpContext ctx, BackendState state)
    {
        ctx.Response.Headers.CacheControl = "no-store";
        if (ctx.Request.Query["appId"].ToString() != state.Options.AppId)
        {
            await Replies.Refuse(ctx, StatusCodes.Status403Forbidden, "unknown appId");
            return;
        }
        var accountId = ctx.Request.Query["accountId"].ToString();
        var deviceId = ctx.Request.Query["deviceId"].ToString();
        if (await Identifiers.RefuseAsync(ctx, ("accountId", accountId), ("deviceId", deviceId))) return;
        var account = accountId == "" ? null : await state.Store.FindAccountAsync(accountId, ctx.RequestAborted);
        if (account is null || account.DeviceId != deviceId)
        {
            await Replies.Refuse(ctx, StatusCodes.Status404NotFound, "unknown account");
            return;
        }
        var now = state.NowMs;
        var numbers = (await state.Store.ListDrawsOfAsync(accountId, ctx.RequestAborted)).ToLookup(d => d.ActivityId);
        var running = (await state.Store.ListActivitiesAsync(ctx.RequestAborted)).Where(a => a.IsRunning(now));
        await Replies.Admin(ctx, new ActivityProgress(now, running.Select(a =>
        {
            var mine = numbers[a.ActivityId].Select(d => d.Number).ToList();
            return new ActivityProgressItem(a.ActivityId, a.Name, a.EndTime, mine.Count,
                Math.Max(0, a.TargetRepeatTimes - mine.Count), a.TargetValue, a.TargetRepeatTimes, mine, a.Prize, a.DrawAt);
        }).ToList()));
    }

    static string Asset(string name) => PageFiles.Read("activity", name);
}

/// <summary>What the activity page shows, with the backend's clock (the page counts down against it, not the
/// machine's).</summary>
internal sealed record ActivityProgress(long CurrentTime, IReadOnlyList<ActivityProgressItem> Activities);

/// <summary>One running activity for this player: the lucky numbers drawn so far in order, what they can win and
/// when the winning number is drawn.</summary>
internal sealed record ActivityProgressItem(string ActivityId, string Name, long EndTime, int Draws, int DrawsLeft,
    int SpinsPerDraw, int TargetRepeatTimes, IReadOnlyList<string> Numbers, string Prize, long DrawTime);
