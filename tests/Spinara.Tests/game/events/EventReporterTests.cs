/*
 * Tests which milestone events EventReporter sends for spin counts, puzzle pieces and cash. Each
 * test calls a check method with a counter and compares the names that reached the recording sink,
 * in order. Fired milestones are remembered in the host's preferences, so a new host for each test
 * gives each case a fresh install.
 */
using Spinara.Host.Headless;
using Spinara.Tests.App;
using Velbo.Game;

namespace Spinara.Tests.Game.Events;

public sealed class EventReporterTests : IDisposable
{
    readonly HeadlessHost mHost = new();
    readonly RecordingSink mSink = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Two milestone lists are checked independently: 6 is on both and sends two events, 15 is only
    /// on the new_ list and 21 only on the other. A count on neither list sends nothing.
    /// </summary>
    [Theory]
    [InlineData(6, "spin_count_6,new_spin_count_6")]
    [InlineData(7, "")]
    [InlineData(15, "new_spin_count_15")]
    [InlineData(21, "spin_count_21")]
    [InlineData(270, "spin_count_270")]
    [InlineData(0, "")]
    public void CheckSpinCount_reports_the_slot_spin_milestones(int pCount, string pExpected)
    {
        EventReporter.CheckSpinCount(pCount);
        Assert.Equal(Split(pExpected), mSink.Names);
    }

    /// <summary>
    /// The prize id picks the name and its list. Id 2003 also has a second, new_ list, so 10 sends
    /// two events and 12 just one.
    /// </summary>
    [Theory]
    [InlineData(2003, 10, "iphone_count_10,new_iphone_count_10")]
    [InlineData(2003, 12, "iphone_count_12")]
    [InlineData(2003, 3, "")]
    [InlineData(2001, 14, "bangle_count_14")]
    [InlineData(2002, 20, "bag_count_20")]
    [InlineData(2004, 10, "lipstick_count_10")]
    [InlineData(2005, 2, "")]
    [InlineData(2006, 15, "iwatch_count_15")]
    [InlineData(2007, 1, "")] // not a puzzle prize: no list, nothing reported
    public void CheckSpinId_reports_the_piece_milestones(int pId, int pCount, string pExpected)
    {
        EventReporter.CheckSpinId(pId, pCount);
        Assert.Equal(Split(pExpected), mSink.Names);
    }

    /// <summary>
    /// Cents are cut to whole dollars and both ends are included: 1450 to 3520 checks 14 to 35 and
    /// meets 15, 20, 25, 30 and 35. A fall such as 2100 to 1400 gives an empty range. From 109 to
    /// 120 only 110 fires, so milestones come from a list and not from a fixed step.
    /// </summary>
    [Theory]
    [InlineData(1450, 3520, "dollar_collect_1500,dollar_collect_2000,dollar_collect_2500,dollar_collect_3000,dollar_collect_3500")]
    [InlineData(1501, 1550, "dollar_collect_1500")]
    [InlineData(1599, 1550, "dollar_collect_1500")] // a debit within the same dollar still checks 15
    [InlineData(2100, 1400, "")]
    [InlineData(0, 1499, "")]
    [InlineData(10900, 12000, "dollar_collect_11000")]
    public void CheckDollarEvent_reports_whole_dollar_milestones_in_ascending_order(int pOld, int pNew, string pExpected)
    {
        EventReporter.CheckDollarEvent(pOld, pNew);
        Assert.Equal(Split(pExpected), mSink.Names);
    }

    [Fact]
    public void Each_milestone_fires_once_per_install_also_when_the_counter_is_handed_over_again()
    {
        EventReporter.CheckDollarEvent(1450, 1600);
        EventReporter.CheckDollarEvent(1600, 1400);
        // The range 14 to 20 crosses 15 again, but that one has already fired, so only 20 is new.
        EventReporter.CheckDollarEvent(1400, 2000);
        EventReporter.CheckSpinCount(6);
        EventReporter.CheckSpinCount(6);
        EventReporter.CheckLuckSpinCount(5);
        EventReporter.CheckLuckSpinCount(5);
        EventReporter.CheckSpinId(2001, 15);
        EventReporter.CheckSpinId(2001, 15);

        Assert.Equal(
            ["dollar_collect_1500", "dollar_collect_2000", "spin_count_6", "new_spin_count_6", "lucky_spin_count_5", "bangle_count_15"],
            mSink.Names);
        // The mark is kept under the whole-dollar number, 15, although the event name carries the
        // cents, 1500.
        Assert.Equal(1, mHost.Prefs.GetInt("dollar_event_15"));
    }

    [Fact]
    public void CheckLuckSpinCount_reports_its_list_only()
    {
        EventReporter.CheckLuckSpinCount(54);
        EventReporter.CheckLuckSpinCount(55);
        Assert.Equal(["lucky_spin_count_54"], mSink.Names);
    }

    /// <summary>
    /// An id without a prize name gives none_ followed by the id.
    /// </summary>
    [Theory]
    [InlineData(2001, "bangle_count")]
    [InlineData(2004, "lipstick_count")]
    [InlineData(2006, "iwatch_count")]
    [InlineData(2008, "none_2008")]
    public void GetName_names_the_prizes(int pId, string pName) => Assert.Equal(pName, EventReporter.GetName(pId));

    [Fact]
    public void LogEvent_sends_without_values_and_drops_an_empty_name()
    {
        EventReporter.LogEvent("wheel_open");
        EventReporter.LogEvent("");
        // Single proves that the empty name was dropped, since two calls were made.
        var e = Assert.Single(mSink.events);
        Assert.Equal("wheel_open", e.name);
        Assert.Null(e.values);
    }

    /// <summary>
    /// Splitting an empty text would give one empty name, so no expected events needs its own case.
    /// </summary>
    static List<string> Split(string pList) => pList.Length == 0 ? [] : [.. pList.Split(',')];
}
