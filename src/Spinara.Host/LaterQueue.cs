namespace Spinara.Host;

/// <summary>
/// What the SDK stand-ins answer later: each item waits until its due time on the host's real clock has come and a
/// frame after the one it was queued in has begun, so an answer never runs inside the call that caused it.
/// </summary>
public sealed class LaterQueue<T>(IHostClock clock)
{
    readonly List<(T Item, double Due, int AfterFrame)> mItems = [];

    public int Count => mItems.Count;

    public void Add(T item, double delaySeconds) =>
        mItems.Add((item, clock.RealTimeSinceStartup + Math.Max(0, delaySeconds), clock.FrameCount));

    public void Clear() => mItems.Clear();

    /// <summary>Hands every due item to <paramref name="deliver"/>, in queue order. Items queued while this pass
    /// runs wait for a later frame. Pass a delegate kept in a field: the frame pass must not allocate.</summary>
    public void Drain(Action<T> deliver)
    {
        if (mItems.Count == 0) return;
        var now = clock.RealTimeSinceStartup;
        var frame = clock.FrameCount;
        var count = mItems.Count;
        for (var i = 0; i < count;)
        {
            var (item, due, afterFrame) = mItems[i];
            if (due > now || frame <= afterFrame)
            {
                i++;
                continue;
            }
            mItems.RemoveAt(i);
            count--;
            deliver(item);
            // A delivery may have cleared the queue (the stand-in disposed from its own callback).
            count = Math.Min(count, mItems.Count);
        }
    }
}
