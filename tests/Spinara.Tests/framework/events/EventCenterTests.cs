/*
 * Pins down how an event center stores callbacks under integer ids and runs them. Each test
 * registers callbacks, dispatches one or more times, and compares the order of calls noted in
 * mSeen or a local list. The centers are shared static state, so every test builds its own host,
 * and a new host starts with empty centers. The cases cover changes made during a dispatch,
 * removal, mixed callback types, argument checks, results and the separation of channels.
 */
using System.Reflection;
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Tests.Framework.Events;

public sealed class EventCenterTests : IDisposable
{
    const int kId = 500;

    readonly HeadlessHost mHost = new();
    readonly List<string> mSeen = [];

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Looked up anew on each use, because ClearData and a new host replace or empty the centers
    /// and a stored reference could go stale.
    /// </summary>
    static EventCenter Center => EventCenter.Get(GameElement.Default);

    /// <summary>A subscriber with a stable method, so the same callback can be added and removed.</summary>
    sealed class Handler(string name, List<string> seen)
    {
        /// <summary>
        /// Runs inside On, after the name has been noted, so a test can change the center in the
        /// middle of a dispatch.
        /// </summary>
        public Action? During;
        public void On() { seen.Add(name); During?.Invoke(); }
        public void OnInt(int v) => seen.Add(name + v);
        /// <summary>
        /// The first character is returned as its integer code, so handler C yields 'C', which is
        /// 67.
        /// </summary>
        public int Result() { seen.Add(name); return name[0]; }
        public void Fail() { seen.Add(name); throw new InvalidOperationException("boom " + name); }
    }

    Handler H(string name) => new(name, mSeen);

    [Fact]
    public void Dispatch_runs_a_snapshot_while_handlers_add_and_remove_themselves()
    {
        var a = H("A");
        var b = H("B");
        var c = H("C");
        var late = H("L");
        // A removes itself and adds L; B removes C, whose turn has not come yet.
        a.During = () => { Center.Remove(kId, a.On); Center.Add(kId, late.On); };
        // C is still called in the first dispatch, since that one walks the chain as it stood at
        // its start.
        b.During = () => Center.Remove(kId, c.On);
        Center.Add(kId, a.On);
        Center.Add(kId, b.On);
        Center.Add(kId, c.On);

        Center.Dispatch(kId);
        Assert.Equal(["A", "B", "C"], mSeen);

        mSeen.Clear();
        Center.Dispatch(kId);
        // The first dispatch left A removed, C removed and L appended, so the chain is now B, L.
        Assert.Equal(["B", "L"], mSeen);
    }

    [Fact]
    public void A_handler_that_deletes_the_id_does_not_stop_the_running_dispatch()
    {
        var a = H("A");
        // Deleting the id drops the whole entry, yet B still runs in this dispatch. The second
        // dispatch finds no entry and adds nothing to mSeen.
        a.During = () => Center.Delete(kId);
        Center.Add(kId, a.On);
        Center.Add(kId, H("B").On);

        Center.Dispatch(kId);
        Center.Dispatch(kId);

        Assert.Equal(["A", "B"], mSeen);
        Assert.False(Center.HasEntry(kId));
    }

    [Fact]
    public void Remove_drops_the_last_occurrence_and_keeps_an_empty_entry()
    {
        var a = H("A");
        var b = H("B");
        Center.Add(kId, a.On);
        Center.Add(kId, b.On);
        Center.Add(kId, a.On);

        Center.Dispatch(kId);
        Assert.Equal(["A", "B", "A"], mSeen);

        // From A, B, A the last A goes, leaving A, B. Dropping the first one instead would leave
        // B, A and fail the next comparison.
        Center.Remove(kId, a.On);
        mSeen.Clear();
        Center.Dispatch(kId);
        Assert.Equal(["A", "B"], mSeen);

        Center.Remove(kId, a.On);
        Center.Remove(kId, b.On);
        Center.Remove(kId, b.On); // not there any more: unchanged
        // An emptied chain differs from a deleted id: the entry stays with a count of 0, whereas
        // Delete makes HasEntry false.
        Assert.True(Center.HasEntry(kId));
        Assert.Equal(0, Center.CallbackCount(kId));
        Center.Dispatch(kId); // empty chain: nothing happens
    }

    [Fact]
    public void A_different_callback_type_is_ignored_until_the_chain_is_empty()
    {
        var a = H("A");
        var n = H("N");
        Center.Add(kId, a.On);
        // The chain already holds a callback without parameters, so this one is not added, and the
        // matching Remove leaves A alone as well. The count stays at 1.
        Center.Add<int>(kId, n.OnInt);
        Center.Remove<int>(kId, n.OnInt);
        Assert.Equal(1, Center.CallbackCount(kId));

        Center.Dispatch(kId);
        Assert.Equal(["A"], mSeen);

        Center.Remove(kId, a.On);
        // With A gone the chain is empty and takes the int callback, although the entry itself was
        // never deleted.
        Center.Add<int>(kId, n.OnInt);
        // Send passes the argument by its static type, while Dispatch takes it as an object; both
        // must reach the same handler.
        Center.Send(kId, 7);
        Center.Dispatch(kId, 8);
        Assert.Equal(["A", "N7", "N8"], mSeen);
    }

    public static TheoryData<string> DispatchForms => ["plain", "dynamic"];

    [Theory]
    [MemberData(nameof(DispatchForms))]
    public void A_failing_handler_ends_the_chain_and_its_own_error_reaches_the_dispatcher(string form)
    {
        Center.Add(kId, H("A").On);
        Center.Add(kId, H("B").Fail);
        Center.Add(kId, H("C").On);

        // The callback's own exception type is expected in both forms, so the dynamic form must
        // not hand out a reflection wrapper around it.
        var ex = Assert.Throws<InvalidOperationException>(() =>
        {
            if (form == "plain") Center.Dispatch(kId);
            else Center.Dispatch(kId, Array.Empty<object?>());
        });

        Assert.Equal("boom B", ex.Message);
        // B notes its name before throwing, so it appears in the list; C does not, because the
        // chain ended there.
        Assert.Equal(["A", "B"], mSeen);
    }

    /// <summary>
    /// Argument lists that do not fit a callback taking an int and a string: a wrong count gives
    /// the parameter count error, a wrong type at a fitting count gives the argument error.
    /// </summary>
    public static TheoryData<object?[], Type> MismatchedArguments => new()
    {
        { [], typeof(TargetParameterCountException) },
        { [1], typeof(TargetParameterCountException) },
        { [1, "x", 2], typeof(TargetParameterCountException) },
        { ["1", "x"], typeof(ArgumentException) },
        { [1L, "x"], typeof(ArgumentException) },  // no widening
        { [null, "x"], typeof(ArgumentException) }, // null never fills a value type
    };

    [Theory]
    [MemberData(nameof(MismatchedArguments))]
    public void Mismatched_arguments_fail_before_any_handler_runs(object?[] args, Type expected)
    {
        var calls = 0;
        Center.Add<int, string>(kId, (_, _) => calls++);

        // The expected type is known at run time here, so any exception is caught first and IsType
        // then demands exactly that type, not a derived one.
        var ex = Assert.ThrowsAny<Exception>(() => Center.Dispatch(kId, args));

        Assert.IsType(expected, ex);
        // Zero calls shows that the arguments were checked before the handler was invoked.
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Matching_arguments_arrive_in_order_and_null_fills_a_reference_parameter()
    {
        var got = new List<string>();
        Center.Add<int, string?>(kId, (i, s) => got.Add(i + ":" + (s ?? "null")));
        Center.Dispatch(kId, 1, "x");
        Center.Dispatch(kId, 2, null);
        Center.Send<int, string?>(kId, 3, "y");
        Assert.Equal(["1:x", "2:null", "3:y"], got);
    }

    [Fact]
    public void Typed_dispatch_returns_the_last_result_or_the_empty_value()
    {
        Center.Add(kId, H("A").Result);
        Center.Add(kId, H("B").Result);
        Center.Add(kId, H("C").Result);

        // All three handlers run, and the result of the last one is returned; the earlier results
        // are dropped.
        Assert.Equal('C', Center.Dispatch<int>(kId));
        Assert.Equal('C', Center.Dispatch<int>(kId, Array.Empty<object?>()));
        Assert.Equal(["A", "B", "C", "A", "B", "C"], mSeen);

        // An id without an entry gives the default of the requested type: 0 for int, null for
        // string.
        Assert.Equal(0, Center.Dispatch<int>(kId + 1));
        Assert.Null(Center.Dispatch<string>(kId + 1));
        Center.Add<string>(kId + 2, () => "x");
        Center.Remove<string>(kId + 2, () => "x"); // another lambda: not equal, nothing removed
        Assert.Equal("x", Center.Dispatch<string>(kId + 2));
    }

    [Fact]
    public void Typed_dispatch_of_the_wrong_result_type_is_a_type_error()
    {
        Center.Add<object>(kId, () => "text");
        // The callback is declared to return object, so the result is cast to the requested type
        // after the call: the string passes as string and fails as int.
        Assert.Equal("text", Center.Dispatch<string>(kId));
        Assert.Throws<InvalidCastException>(() => Center.Dispatch<int>(kId));

        var calls = 0;
        // The braces make this a callback without a result. Asking for an int then fails before
        // the call, which is why calls stays at 0.
        Center.Add(kId + 1, () => { calls++; });
        Assert.Throws<InvalidCastException>(() => Center.Dispatch<int>(kId + 1));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Channels_are_separate_and_ClearData_gives_fresh_centers()
    {
        var old = EventCenter.Get(GameElement.Default);
        old.Add(kId, H("D").On);
        EventCenter.Get(GameElement.SDK).Add(kId, H("S").On);
        EventCenter.Get(GameElement.SDK).Dispatch(kId);
        Assert.Equal(["S"], mSeen);
        Assert.Same(old, EventCenter.Get(GameElement.Default));

        old.Delete(kId + 99); // no entry: nothing happens
        EventCenter.ClearData();

        var fresh = EventCenter.Get(GameElement.Default);
        Assert.NotSame(old, fresh);
        Assert.False(fresh.HasEntry(kId));
        // ClearData empties the old center as well as replacing it, so code still holding the old
        // reference finds no callbacks there.
        Assert.False(old.HasEntry(kId));
    }

    [Fact]
    public void A_new_host_starts_with_an_empty_event_center()
    {
        Center.Add(kId, H("A").On);
        // The second host is created while the first is still alive; its construction alone must
        // clear the entry added above.
        using var next = new HeadlessHost();
        Assert.False(EventCenter.Get(GameElement.Default).HasEntry(kId));
    }
}
