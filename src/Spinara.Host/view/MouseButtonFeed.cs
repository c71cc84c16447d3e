namespace Spinara.Host;

/// <summary>
/// Decides which pointer samples one frame of a mouse button makes, so that every release comes after its
/// press, however quick the click.
/// <para>A window library that keeps the button as state (pressed since the last frame, released since the last
/// frame) loses a click whose press and release land between two of its polls: a touchpad tap, a fast click,
/// any click during a slow frame. Where the platform also hands over the button's own events since the last
/// frame, in order, those drive the samples, and the state only confirms them; an edge the state shows and
/// the events do not is taken from the state. A release with no press before it brings its press.</para>
/// <para>The events are read after the library's poll, so they never trail it: an edge the state shows was
/// among the events of this frame or of the one before. An event the state has not confirmed by then was lost by
/// the library, which is exactly the quick click this delivers.</para>
/// </summary>
public sealed class MouseButtonFeed
{
    /// <summary>The most samples one frame can make for <paramref name="edges"/> button events.</summary>
    public static int MaxSamples(int edges) => 3 + 2 * edges;

    bool mHeld;
    // The platform's edges of the last frame that the library's state has not shown yet.
    int mPrevPresses, mPrevReleases;

    /// <summary>Whether the samples so far leave the button pressed.</summary>
    public bool Held => mHeld;

    /// <summary>
    /// One frame. <paramref name="pressed"/> and <paramref name="released"/> are the library's flags for this
    /// frame, <paramref name="moved"/> whether the pointer moved; <paramref name="edges"/> are the platform's
    /// events of the button since the last frame (true a press, false a release), empty where it has none.
    /// Writes the kinds of the samples to make, in order, into <paramref name="into"/> (room for
    /// <see cref="MaxSamples"/>) and returns how many.
    /// </summary>
    public int Frame(bool pressed, bool released, bool moved, ReadOnlySpan<bool> edges, Span<PointerSampleKind> into)
    {
        var n = 0;
        int nowPresses = 0, nowReleases = 0;
        foreach (var press in edges)
        {
            if (press) nowPresses++;
            else nowReleases++;
        }
        if (moved) into[n++] = PointerSampleKind.Move;
        // What the state shows and the events have not brought.
        if (pressed && !Confirm(ref mPrevPresses, ref nowPresses))
        {
            if (mHeld) into[n++] = PointerSampleKind.Up;
            into[n++] = PointerSampleKind.Down;
            mHeld = true;
        }
        if (released && !Confirm(ref mPrevReleases, ref nowReleases))
        {
            if (!mHeld) into[n++] = PointerSampleKind.Down;
            into[n++] = PointerSampleKind.Up;
            mHeld = false;
        }
        foreach (var press in edges)
        {
            if (press)
            {
                if (mHeld) into[n++] = PointerSampleKind.Up; // its release was never seen
                into[n++] = PointerSampleKind.Down;
                mHeld = true;
            }
            else if (mHeld)
            {
                into[n++] = PointerSampleKind.Up;
                mHeld = false;
            }
        }
        // Edges of the last frame the state did not show by now never will be: they are dropped.
        mPrevPresses = nowPresses;
        mPrevReleases = nowReleases;
        return n;
    }

    static bool Confirm(ref int prev, ref int now)
    {
        if (prev > 0)
        {
            prev--;
            return true;
        }
        if (now > 0)
        {
            now--;
            return true;
        }
        return false;
    }
}
