/*
 * Exercises the counter table PersistBase through a minimal int-keyed Table and Row. Rows live in
 * the data list, and InitRuntime builds the index over them, so each test calls it after filling
 * or loading the list and before using the table. Changes ask for a save through a static hook,
 * which the constructor points at a counter.
 */
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Tests.Framework.Persist;

public sealed class PersistBaseTests : IDisposable
{
    public sealed class Row : PersistBaseData<int>;

    public sealed class Table : PersistBase<int, Row>;

    readonly HeadlessHost mHost = new();
    int mSaves;

    /// <summary>
    /// xUnit builds a new instance for each test, so the hook is set again and mSaves starts at
    /// zero.
    /// </summary>
    public PersistBaseTests() => PersistBaseHook.sSaveRequest = () => mSaves++;

    public void Dispose() => mHost.Dispose();

    [Fact]
    public void Negative_counts_lower_both_counters_but_never_below_zero()
    {
        var t = new Table { data = [new Row { type = 7, todayCount = 3, totalCount = 10 }] };
        t.InitRuntime();

        // Today goes from 3 to -2 and is held at 0, while the total goes from 10 to 5; both
        // changes cost one save request.
        t.Add(7, -5);

        Assert.Equal(0, t.GetTodayCount(7));
        Assert.Equal(5, t.GetTotalCount(7));
        Assert.Equal(1, mSaves);
    }

    [Fact]
    public void Queries_never_create_rows_and_FindData_creates_one_with_a_save_request()
    {
        var t = new Table();
        t.InitRuntime();

        Assert.Equal(0, t.GetTodayCount(3));
        Assert.Equal(0, t.GetTotalCount(3));
        Assert.False(t.HasData(3));
        Assert.Empty(t.data);
        Assert.Equal(0, mSaves);

        // Unlike the queries above, this adds the missing row and asks for a save; a second call
        // returns the same row without another request.
        var row = t.FindData(3);
        Assert.Same(row, Assert.Single(t.data));
        Assert.True(t.HasData(3));
        Assert.Equal(1, mSaves);
        Assert.Same(row, t.FindData(3));
        Assert.Equal(1, mSaves);
    }

    [Fact]
    public void A_new_day_clears_today_only()
    {
        var t = new Table();
        t.InitRuntime();
        t.Add(1, 4);
        t.OnNewDay();
        Assert.Equal(0, t.GetTodayCount(1));
        Assert.Equal(4, t.GetTotalCount(1));
    }

    [Fact]
    public void A_duplicate_row_is_logged_and_the_first_one_counts()
    {
        var t = new Table { data = [new Row { type = 1, totalCount = 2 }, new Row { type = 1, totalCount = 9 }] };
        t.InitRuntime();
        // The total is 2, not 9 or the sum 11: the later row is left out of the index.
        Assert.Equal(2, t.GetTotalCount(1));
        Assert.Single(mHost.Log.Errors);
    }

    [Fact]
    public void Only_the_rows_are_saved_and_the_index_is_rebuilt_after_loading()
    {
        var t = new Table();
        t.InitRuntime();
        t.Add(5, 2);
        var json = mHost.Json.ToJson(t);
        Assert.Equal("{\"data\":[{\"type\":5,\"todayCount\":2,\"totalCount\":2}]}", json);

        var back = mHost.Json.FromJson<Table>(json)!;
        // The JSON holds no index, so a loaded table must be initialised before it is queried.
        back.InitRuntime();
        Assert.Equal(2, back.GetTotalCount(5));
    }
}
