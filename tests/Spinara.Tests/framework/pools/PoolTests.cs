/*
 * Tests three kinds of reuse: a general object pool, shared lists, and string builders cached per
 * thread. ObjectPool counts what it has created, what is out and what is spare, and refuses an
 * object that is already spare. ListPool is static, so its tests need a host, and a new host
 * starts it empty. StringBuilderPool keeps its cache by thread, so the tests that depend on its
 * state run on a new thread.
 */
using System.Text;
using Spinara.Host.Headless;
using Velbo.Kit;

namespace Spinara.Tests.Framework.Pools;

public class ObjectPoolTests
{
    sealed class Item
    {
        public int Gets, Releases;
    }

    [Fact]
    public void Release_then_Get_reuses_the_object_and_runs_the_steps()
    {
        using var host = new HeadlessHost();
        var pool = new ObjectPool<Item>(static x => x.Gets++, static x => x.Releases++);
        var a = pool.Get();
        // The tuple reads created, in use, spare; the first number should equal the sum of the
        // other two.
        Assert.Equal((1, 1, 0), (pool.countAll, pool.countActive, pool.countInactive));
        pool.Release(a);
        Assert.Equal((1, 0, 1), (pool.countAll, pool.countActive, pool.countInactive));
        Assert.Same(a, pool.Get());
        Assert.Equal(1, pool.countAll);
        // The get step runs for a newly built object as well as a reused one, so two Get calls
        // give 2.
        Assert.Equal(2, a.Gets);
        Assert.Equal(1, a.Releases);
    }

    [Fact]
    public void Releasing_a_spare_object_again_is_ignored_and_logged_even_when_it_is_not_on_top()
    {
        using var host = new HeadlessHost();
        // Either step may be null; only the release count matters here.
        var pool = new ObjectPool<Item>(null, static x => x.Releases++);
        var x = pool.Get();
        var y = pool.Get();
        pool.Release(x);
        pool.Release(x); // in a row
        pool.Release(y);
        pool.Release(x); // under y
        Assert.Equal(2, pool.countInactive);
        // A refused release must not run the release step again, so x stays at 1 after three calls
        // while two errors are logged.
        Assert.Equal(1, x.Releases);
        Assert.Equal(2, host.Log.Errors.Count(static l => l.Contains("already in the pool")));
        var first = pool.Get();
        var second = pool.Get();
        Assert.NotSame(first, second);
        Assert.Equal(2, pool.countAll);
    }

    [Fact]
    public void Clear_drops_spares_and_restarts_the_count()
    {
        using var host = new HeadlessHost();
        var pool = new ObjectPool<Item>();
        var a = pool.Get();
        pool.Release(a);
        pool.Clear();
        // Clear also forgets objects that were created, so countAll falls to 0 and the next Get
        // builds a new one.
        Assert.Equal((0, 0), (pool.countAll, pool.countInactive));
        Assert.NotSame(a, pool.Get());
        pool.Release(a); // no longer counted as spare, so it is taken back
        Assert.Equal(1, pool.countInactive);
    }

    [Fact]
    public void ListPool_hands_back_emptied_lists_and_resets_with_a_new_host()
    {
        ExList<int> first;
        using (var host = new HeadlessHost())
        {
            first = ListPool<int>.Get();
            first.Add(7);
            // Release must empty the list: the 7 added above would otherwise reach the next user.
            ListPool<int>.Release(first);
            var again = ListPool<int>.Get();
            Assert.Same(first, again);
            Assert.Empty(again);
            ListPool<int>.Release(again);
        }
        using (var host = new HeadlessHost())
        {
            Assert.NotSame(first, ListPool<int>.Get());
            // The count is 1 from the single Get in this block, so nothing was carried over from
            // the first host.
            Assert.Equal(1, ListPool<int>.Pool.countAll);
        }
    }
}

public class StringBuilderPoolTests
{
    [Fact]
    public void Two_acquires_without_release_give_two_builders()
    {
        // An acquired builder leaves the cache; otherwise two callers would write into the same
        // text.
        Assert.NotSame(StringBuilderPool.Aquire(256), StringBuilderPool.Aquire(256));
    }

    [Theory]
    [InlineData(257, 256, true)]  // grew to 512: cached, and 512 > 256
    [InlineData(10, 256, false)]  // 256 is not strictly above 256
    [InlineData(10, 255, true)]
    [InlineData(600, 10, false)]  // grew past 512: dropped
    public void GetString_caches_the_builder_by_its_capacity(int written, int request, bool reused)
    {
        // Run on a fresh thread so the cache starts from its first-use state.
        var result = RunOnNewThread(() =>
        {
            var sb = StringBuilderPool.Aquire(256);
            sb.Append('x', written);
            Assert.Equal(new string('x', written), StringBuilderPool.GetString(sb));
            var next = StringBuilderPool.Aquire(request);
            // A cached builder comes back with its capacity but without the old text.
            Assert.Equal(0, next.Length);
            return ReferenceEquals(sb, next);
        });
        Assert.Equal(reused, result);
    }

    [Fact]
    public void Each_thread_starts_with_a_default_builder()
    {
        // The thread's first builder has the default capacity, which is above the 8 requested, so
        // it is handed out as it is. The second request finds it taken and gets another.
        var (first, second) = RunOnNewThread(() => (StringBuilderPool.Aquire(8), StringBuilderPool.Aquire(8)));
        Assert.Equal(new StringBuilder().Capacity, first.Capacity);
        Assert.NotSame(first, second);
    }

    static T RunOnNewThread<T>(Func<T> work)
    {
        T result = default!;
        Exception? error = null;
        var t = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception e) { error = e; }
        });
        t.Start();
        t.Join();
        if (error != null) throw new Xunit.Sdk.XunitException("worker failed: " + error);
        return result;
    }
}
