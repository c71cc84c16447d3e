using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Spinara.Backend.Store;

namespace Spinara.Backend.Endpoints;

/// <summary>
/// The redemption page the game opens in the browser, with its script and style, and the one request it makes:
/// asking to redeem a balance that has reached its threshold. The record travels in the address's fragment and
/// is read by the script alone, so the page's answers never depend on the request.
/// </summary>
internal static class MarketPageEndpoints
{
    public const string kPagePath = "/market/index.html";
    public const string kScriptPath = "/market/app.js";
    public const string kStylePath = "/market/app.css";
    public const string kRedeemPath = "/market/api/redeem";

    /// <summary>Script, style and requests to this backend only.</summary>
    public const string kPolicy = "default-src 'none'; script-src 'self'; style-src 'self'; connect-src 'self'; " +
        "base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    /// <summary>Longest text of a request's field: ids, names and decimal amounts are all short.</summary>
    const int kMaxField = 64;

    static readonly string sPage = Asset("index.html");
    static readonly string sScript = Asset("app.js");
    static readonly string sStyle = Asset("app.css");

    public static void Map(IEndpointRouteBuilder app, BackendState state)
    {
        app.MapGet(kPagePath, ctx => Reply(ctx, "text/html; charset=utf-8", sPage));
        app.MapGet(kScriptPath, ctx => Reply(ctx, "text/javascript; charset=utf-8", sScript));
        app.MapGet(kStylePath, ctx => Reply(ctx, "text/css; charset=utf-8", sStyle));
        app.MapPost(kRedeemPath, ctx => Redeem(ctx, state));
    }

    /// <summary>What the page sends: the device and the one balance, as the record held them.</summary>
    public sealed class RedeemInput
    {
        public string? DeviceId { get; set; }
        public string? AppName { get; set; }
        public string? Code { get; set; }
        public string? Value { get; set; }
        public string? TargetValue { get; set; }
        public string? Reward { get; set; }
    }

    /// <summary>The reference of the request on record and when it was made.</summary>
    public sealed record RedeemReply(string Reference, long CreatedAt, bool Made);

    /// <summary>
    /// Records a request to redeem a balance at or above its threshold. Any page can post to a server on this
    /// machine, so a write must come from this backend's own page (its Origin) to a loopback host name. The
    /// amounts are the record's own claims: kept for the operator, never paid on.
    /// </summary>
    static async Task Redeem(HttpContext ctx, BackendState state)
    {
        if (!FromOwnPage(ctx.Request))
        {
            await Replies.Refuse(ctx, StatusCodes.Status403Forbidden, "requests come from this backend's own page only");
            return;
        }
        if (!RequestBody.IsJsonContent(ctx.Request.ContentType))
        {
            await Replies.Refuse(ctx, StatusCodes.Status415UnsupportedMediaType, "the body must be application/json");
            return;
        }
        var input = RequestBody.Json<RedeemInput>(ctx, RequestBody.AdminRead, out _);
        if (input is null || !Text(input.DeviceId) || !Text(input.AppName) || input.Code is not ("01" or "02") ||
            Amount(input.Value) is not { } value || Amount(input.TargetValue) is not { } threshold || threshold <= 0 ||
            Amount(input.Reward) is null)
        {
            await Replies.Refuse(ctx, StatusCodes.Status400BadRequest,
                "a request needs deviceId, appName, code 01 or 02, and value, targetValue and reward as decimal numbers");
            return;
        }
        if (await Identifiers.RefuseAsync(ctx, ("deviceId", input.DeviceId), ("appName", input.AppName))) return;
        if (value < threshold)
        {
            await Replies.Refuse(ctx, StatusCodes.Status409Conflict, "this balance has not reached its threshold");
            return;
        }
        var (request, made) = await state.Store.RequestRedemptionAsync(new Redemption(NewReference(), input.DeviceId!,
            input.AppName!, input.Code, input.Value!, input.TargetValue!, input.Reward!, state.NowMs), ctx.RequestAborted);
        await Replies.Admin(ctx, new RedeemReply(request.Reference, request.CreatedAt, made));
    }

    /// <summary>A loopback host name, and an Origin that is this very host: what a same-origin fetch sends.</summary>
    internal static bool FromOwnPage(HttpRequest request)
    {
        var host = request.Host;
        if (!host.HasValue || host.Host is not ("127.0.0.1" or "localhost" or "[::1]")) return false;
        var origin = request.Headers.Origin.ToString();
        return origin == $"{request.Scheme}://{host.Value}";
    }

    static bool Text(string? value) => !string.IsNullOrWhiteSpace(value) && value.Length <= kMaxField;

    static decimal? Amount(string? value) =>
        Text(value) && decimal.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var d)
            ? d : null;

    static string NewReference() => "RD-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(5));

    static Task Reply(HttpContext ctx, string contentType, string text) => PageFiles.Send(ctx, kPolicy, contentType, text);

    static string Asset(string name) => PageFiles.Read("market", name);
}
