using Velbo;

/// <summary>
/// The one place marquee requests start from: at most one request in flight and one wait pending. A reply
/// (which has replaced the lists) arms the wait once; the wait's end sends the next request; the bar's pass end
/// sends one only when neither is running, so pass ends and replies never start parallel chains.
/// A failed request or a refused reply ends the repetition until the next pass end asks again.
/// </summary>
public sealed class MarqueeScheduler
{
    /// <summary>Seconds between a marquee reply and the next request.</summary>
    public const float kDelaySeconds = 5;

    readonly Func<Action, Task> mSend;
    readonly Func<bool> mTakeReplied;
    readonly EventCallback mOnWait;
    TimerVo mWait;
    bool mInFlight;
    // Requests of an earlier run (before Stop) finish without touching this one.
    int mRun;

    /// <param name="pSend">Starts one request and calls its argument when the request is over (answered or failed).</param>
    /// <param name="pTakeReplied">Reads and clears the mark a readable reply leaves.</param>
    public MarqueeScheduler(Func<Action, Task> pSend, Func<bool> pTakeReplied)
    {
        mSend = pSend;
        mTakeReplied = pTakeReplied;
        mOnWait = OnWait;
    }

    public bool InFlight => mInFlight;
    public bool WaitPending => mWait.IsLive;

    /// <summary>Sends a request unless one is in flight or waiting; true when one went.</summary>
    public bool RequestIfIdle()
    {
        if (mInFlight || mWait.IsLive) return false;
        Send();
        return true;
    }

    /// <summary>A reply arrived outside a request of ours: arms the wait when nothing runs.</summary>
    public void OnReplied()
    {
        if (mInFlight || mWait.IsLive) return;
        mWait = UTimer.Second(mOnWait, 0, 1, kDelaySeconds);
    }

    /// <summary>Cancels the wait and forgets the request in flight (its reply still updates the lists).</summary>
    public void Stop()
    {
        UTimer.Remove(mWait);
        mWait = default;
        mInFlight = false;
        mRun++;
    }

    void Send()
    {
        mInFlight = true;
        var run = mRun;
        _ = mSend(() => Done(run));
    }

    void Done(int pRun)
    {
        if (pRun != mRun) return;
        mInFlight = false;
        if (mTakeReplied()) OnReplied();
    }

    void OnWait()
    {
        mWait = default;
        if (!mInFlight) Send();
    }
}
