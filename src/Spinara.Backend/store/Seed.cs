using System.Data.Common;

namespace Spinara.Backend.Store;

/// <summary>The world a fresh database starts with, so the game has something to play against: one running
/// activity and three marquee notices. Links are paths on this backend (see <see cref="Activity.Url"/>).</summary>
internal static class Seed
{
    public const string kActivityId = "act-001";
    public const string kActivityPath = "/activity/";
    public const string kPicturePath = "/marquee/img/";
    /// <summary>What the starting activity's lucky numbers can win (an older database gets it from its migration).</summary>
    public const string kPrize = "$1,000 in cash";
    static readonly TimeSpan kRunsFor = TimeSpan.FromDays(365);

    public static Activity Activity(long nowMs) => new(kActivityId, "Lucky Spin Draw", nowMs,
        nowMs + (long)kRunsFor.TotalMilliseconds, kActivityPath, 0, 10, 3, "Every 10 spins earn a lucky draw!", kPrize);

    public static readonly IReadOnlyList<string> DrawTips =
    [
        "Your lucky number is in! Open the draw to see it.",
        "Another lucky number! One more to go.",
        "All your lucky numbers are in. Good luck!",
    ];

    public static readonly IReadOnlyList<Marquee> Marquees =
    [
        new("<b><color=#FFD54F>Lena</color></b> just won <b><color=#7CFC00>$25.00</color></b> on the lucky wheel!",
            [new MarqueePicture("head1", 1, kPicturePath + "head1.png")]),
        new("<b><color=#FFD54F>Omar</color></b> cashed out <b><color=#7CFC00>$100.00</color></b>!",
            [new MarqueePicture("head2", 1, kPicturePath + "head2.jpg")]),
        new("A new <color=#FF9EE6><b>lucky draw</b></color> is running: spin to collect your numbers!", []),
    ];

    /// <summary>Fills only what is empty, so a database prepared by hand keeps its own world.</summary>
    public static async Task RunAsync(SqlStore store, DbConnection db, DbTransaction tx, long nowMs, CancellationToken ct)
    {
        if (await SqlStore.CountAsync(db, tx, "activities", ct) == 0)
        {
            await store.UpsertActivity(db, tx, Activity(nowMs), 0, ct);
            await store.ReplaceTips(db, tx, kActivityId, DrawTips, ct);
        }
        if (await SqlStore.CountAsync(db, tx, "marquees", ct) == 0) await store.ReplaceMarquees(db, tx, Marquees, ct);
    }
}
