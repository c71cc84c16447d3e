/*
 * Registers the operator's routes on one "/dev" route group, most of them thin wrappers that read
 * or write the store and answer through Replies. A write first parses its body with Body, then
 * checks it, and touches the store or the scenarios only once everything has passed. The helpers
 * that refuse a request also send the reply, so a handler must return at once when one of them
 * reports a refusal. Activities go through ToActivity, which fills gaps from the stored activity
 * and then from defaults. Scenarios and the request log live in memory on the shared BackendState,
 * not in the store.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Spinara.Backend.Endpoints;
using Spinara.Backend.Store;
using Spinara.Protocol;

namespace Spinara.Backend.Admin;

/// <summary>The operator's surface under "/dev/" (loopback peers only): the world's activities, marquees and
/// tips, what players have done, canned behaviour per endpoint, and the request log.</summary>
internal static class AdminEndpoints
{
    /// <summary>An activity as the operator writes it. What is left out keeps the value of the activity with
    /// that id; for a new one the times run from now for a day, with a draw every 10 spins, 3 times.</summary>
    public sealed class ActivityInput
    {
        /// <summary>
        /// Each property is nullable so that a field left out differs from one sent as 0 or "". A
        /// prize of "" clears the stored prize, while a missing prize keeps it.
        /// </summary>
        public string? ActivityId { get; set; }
        public string? Name { get; set; }
        public long? BeginTime { get; set; }
        public long? EndTime { get; set; }
        public string? Url { get; set; }
        public int? UrlTarget { get; set; }
        public int? TargetValue { get; set; }
        public int? TargetRepeatTimes { get; set; }
        public string? Tips { get; set; }
        public string? Prize { get; set; }
        public long? DrawTime { get; set; }
    }

    /// <summary>
    /// The handlers capture state and its store, so all requests work on the same instances. Paths
    /// below are relative to the group's prefix.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app, BackendState state)
    {
        var dev = app.MapGroup(LoopbackOnly.kAdminPrefix);
        var store = state.Store;

        dev.MapGet("/activities", async ctx => await Replies.Admin(ctx, await store.ListActivitiesAsync(ctx.RequestAborted)));
        // Takes the complete list. Entries are merged with the stored activity of the same id, so
        // an entry may carry just its id and the fields that change.
        dev.MapPut("/activities", async ctx =>
        {
            if (await Body<List<ActivityInput>>(ctx) is not { } inputs) return;
            var known = (await store.ListActivitiesAsync(ctx.RequestAborted)).ToDictionary(a => a.ActivityId);
            var activities = new List<Activity>();
            foreach (var input in inputs)
            {
                // True means the refusal has already been sent. Valid entries before this one
                // exist only in the local list, so leaving here changes nothing in the store.
                if (await Identifiers.RefuseAsync(ctx, ("activityId", input.ActivityId))) return;
                var old = input.ActivityId is { } id ? known.GetValueOrDefault(id) : null;
                if (ToActivity(input, old, state.NowMs) is not { } activity) { await Invalid(ctx, input); return; }
                activities.Add(activity);
            }
            // Merging looks at one entry at a time, so two entries with the same id would both get
            // this far. The comparison is case-sensitive: "a" and "A" count as different ids.
            if (activities.Select(a => a.ActivityId).Distinct().Count() != activities.Count)
            {
                await Replies.Refuse(ctx, StatusCodes.Status400BadRequest, "activity ids must differ");
                return;
            }
            // The one write of this handler, reached only when all entries are valid. The reply is
            // then read back from the store.
            await store.ReplaceActivitiesAsync(activities, ctx.RequestAborted);
            await Replies.Admin(ctx, await store.ListActivitiesAsync(ctx.RequestAborted));
        });
        dev.MapPut("/activities/{id}", async ctx =>
        {
            if (await Body<ActivityInput>(ctx) is not { } input) return;
            // The id in the path wins over any id in the body, so a body copied from another
            // activity cannot change that one.
            input.ActivityId = (string)ctx.Request.RouteValues["id"]!;
            if (await Identifiers.RefuseAsync(ctx, ("activityId", input.ActivityId))) return;
            var old = (await store.ListActivitiesAsync(ctx.RequestAborted)).FirstOrDefault(a => a.ActivityId == input.ActivityId);
            if (ToActivity(input, old, state.NowMs) is not { } activity) { await Invalid(ctx, input); return; }
            await store.UpsertActivityAsync(activity, ctx.RequestAborted);
            await Replies.Admin(ctx, activity);
        });
        // Ends an activity now and leaves its other fields, the draw time included, as they were.
        dev.MapPost("/activities/{id}/end", async ctx =>
        {
            var id = (string)ctx.Request.RouteValues["id"]!;
            var found = (await store.ListActivitiesAsync(ctx.RequestAborted)).FirstOrDefault(a => a.ActivityId == id);
            if (found is null) { await Replies.Refuse(ctx, StatusCodes.Status404NotFound, "unknown activity"); return; }
            var now = state.NowMs;
            // Min keeps the end from falling before the begin when the activity has not started:
            // with a begin of 5000 and now at 3000, both become 3000.
            var ended = found with { EndTime = now, BeginTime = Math.Min(found.BeginTime, now) };
            await store.UpsertActivityAsync(ended, ctx.RequestAborted);
            await Replies.Admin(ctx, ended);
        });

        dev.MapGet("/marquees", async ctx => await Replies.Admin(ctx, (await store.ListMarqueesAsync(ctx.RequestAborted))
            .Select(m => new Marquees
            {
                content = m.Content,
                placeholders = m.Pictures.Select(p => new Placeholders { name = p.Name, type = p.Type, value = p.Value }).ToList(),
            }).ToList()));
        dev.MapPut("/marquees", async ctx =>
        {
            // The wire's own shape, so a reply can be pasted back.
            if (await Body<List<Marquees>>(ctx, RequestBody.WireRead) is not { } marquees) return;
            // Missing texts are stored as "" and a missing picture list as an empty one, so
            // readers of the store meet no nulls from here.
            await store.ReplaceMarqueesAsync(marquees.Select(m => new Marquee(m.content ?? "",
                (m.placeholders ?? []).Select(p => new MarqueePicture(p.name ?? "", p.type, p.value ?? "")).ToList())).ToList(),
                ctx.RequestAborted);
            await Replies.Admin(ctx, marquees);
        });

        dev.MapGet("/tips", async ctx => await Replies.Admin(ctx, await store.ListTipsAsync(ctx.RequestAborted)));
        // Replaces the tips kept under this id. No lookup is made, so tips can be written before
        // an activity with that id exists.
        dev.MapPut("/tips/{id}", async ctx =>
        {
            var id = (string)ctx.Request.RouteValues["id"]!;
            if (await Identifiers.RefuseAsync(ctx, ("activityId", id))) return;
            if (await Body<List<string>>(ctx) is not { } tips) return;
            await store.ReplaceTipsAsync(id, tips, ctx.RequestAborted);
            await Replies.Admin(ctx, tips);
        });

        dev.MapGet("/accounts", async ctx => await Replies.Admin(ctx, await store.ListAccountsAsync(ctx.RequestAborted)));
        dev.MapGet("/draws", async ctx => await Replies.Admin(ctx, await store.ListDrawsAsync(ctx.RequestAborted)));
        dev.MapGet("/bindings", async ctx => await Replies.Admin(ctx, await store.ListBindingsAsync(ctx.RequestAborted)));
        dev.MapGet("/redemptions", async ctx => await Replies.Admin(ctx, await store.ListRedemptionsAsync(ctx.RequestAborted)));

        // The snapshot shares its Scenario objects with the live table, and Scenarios.Take counts
        // Times down on them. A scenario set with times 3 therefore reads 2 after one request has
        // used it.
        dev.MapGet("/scenario", ctx => Replies.Admin(ctx, state.Scenarios.Snapshot()));
        dev.MapPut("/scenario/{endpoint}", async ctx =>
        {
            var endpoint = (string)ctx.Request.RouteValues["endpoint"]!;
            // Names match case-sensitively, so "Init" is refused where "init" is accepted. The
            // reply lists the valid names.
            if (!Scenarios.IsEndpoint(endpoint))
            {
                await Replies.Refuse(ctx, StatusCodes.Status404NotFound,
                    $"no endpoint '{endpoint}'; one of {string.Join(", ", Scenarios.Endpoints)}");
                return;
            }
            if (await Body<Scenario>(ctx) is not { } scenario) return;
            // Comparisons with an unset Times or Status are false, so leaving them out passes.
            // Times 0 is refused, since a scenario has to apply to at least one request.
            if (scenario.DelayMs < 0 || scenario.Times <= 0 || scenario.Status is < 100 or > 599 ||
                scenario.Picture is not (null or "oversize" or "notImage") ||
                scenario.Media is not (null or Ads.AdEndpoints.kTruncated or Ads.AdEndpoints.kHugeLength))
            {
                await Replies.Refuse(ctx, StatusCodes.Status400BadRequest,
                    "delayMs must not be negative, times must be above 0, status must be an HTTP status, picture must be oversize or notImage, media must be truncated or hugeLength");
                return;
            }
            // Replaces any earlier scenario of this endpoint, along with what was left of its
            // count.
            state.Scenarios.Set(endpoint, scenario);
            await Replies.Admin(ctx, scenario);
        });
        dev.MapDelete("/scenario", ctx => { state.Scenarios.Clear(); return Replies.Admin<object?>(ctx, null); });
        dev.MapDelete("/scenario/{endpoint}", ctx =>
        {
            // A name with no scenario in force removes nothing and still gets the normal reply.
            // Unlike the PUT, the name is not checked against the known endpoints.
            state.Scenarios.Clear((string)ctx.Request.RouteValues["endpoint"]!);
            return Replies.Admin<object?>(ctx, null);
        });

        dev.MapGet("/requests", ctx => Replies.Admin(ctx, state.Requests.Snapshot()));
        dev.MapDelete("/requests", ctx => { state.Requests.Clear(); return Replies.Admin<object?>(ctx, null); });

        // Passes the group rather than app, so the sink's route gets the same prefix.
        SdkSink.Map(dev, state);
    }

    /// <summary>
    /// Builds the full activity, taking each field from the input, else from old, else from a
    /// default; null when the result breaks a rule. A new id with only a name at nowMs 1000 gets
    /// begin 1000, end 86401000, target value 10, 3 repeats and draw time 0.
    /// </summary>
    static Activity? ToActivity(ActivityInput input, Activity? old, long nowMs)
    {
        var begin = input.BeginTime ?? old?.BeginTime ?? nowMs;
        // The default day is counted from the begin just chosen, not from now, so a new activity
        // with a later begin still runs a full day.
        var end = input.EndTime ?? old?.EndTime ?? begin + (long)TimeSpan.FromDays(1).TotalMilliseconds;
        var activity = new Activity(input.ActivityId ?? "", input.Name ?? old?.Name ?? "", begin, end,
            input.Url ?? old?.Url ?? "", input.UrlTarget ?? old?.UrlTarget ?? 0, input.TargetValue ?? old?.TargetValue ?? 10,
            input.TargetRepeatTimes ?? old?.TargetRepeatTimes ?? 3, input.Tips ?? old?.Tips ?? "",
            input.Prize ?? old?.Prize ?? "", input.DrawTime ?? old?.DrawTime ?? 0);
        // The merged result is checked, not the input alone: moving only the end past a stored
        // draw time is refused, and the new draw time must come in the same request. With an end
        // of 5000, draw times 0 and 5000 pass and 4000 does not.
        var valid = !string.IsNullOrWhiteSpace(activity.ActivityId) && activity.EndTime >= activity.BeginTime &&
            activity.TargetValue >= 1 && activity.TargetRepeatTimes >= 0 &&
            (activity.DrawTime == 0 || activity.DrawTime >= activity.EndTime) && activity.Prize.Length <= kMaxPrize;
        return valid ? activity : null;
    }

    /// <summary>Longest prize text: it is one line on the activity page.</summary>
    const int kMaxPrize = 60;

    /// <summary>The body read strictly, or null once it has been refused with the place it went wrong.</summary>
    static async Task<T?> Body<T>(HttpContext ctx, System.Text.Json.JsonSerializerOptions? options = null) where T : class
    {
        // Callers pass WireRead for the game's own shapes; otherwise AdminRead applies. A null
        // result means the reply has been sent, so the caller must not write another.
        var body = RequestBody.Json<T>(ctx, options ?? RequestBody.AdminRead, out var fault);
        if (body is null) await RequestBody.Refuse(ctx, fault);
        return body;
    }

    /// <summary>
    /// The text spells out the rules tested in ToActivity, so change both together.
    /// </summary>
    static Task Invalid(HttpContext ctx, ActivityInput input) =>
        Replies.Refuse(ctx, StatusCodes.Status400BadRequest, $"activity '{input.ActivityId}' needs an id, an end " +
            "not before its begin, a targetValue of 1 or more, a targetRepeatTimes of 0 or more, a drawTime of 0 or not " +
            $"before its end and a prize of at most {kMaxPrize} characters");
}
