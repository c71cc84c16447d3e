using System.Diagnostics;
using System.Globalization;

namespace Spinara.Sim;

/// <summary>A one-line progress bar on the error stream, drawn from a timer once the run has lasted half a
/// second (short runs print nothing). Only used when the error stream is a terminal.</summary>
public sealed class ProgressBar : IDisposable
{
    const int kWidth = 30;
    static readonly TimeSpan kDelay = TimeSpan.FromMilliseconds(500);
    static readonly TimeSpan kPeriod = TimeSpan.FromMilliseconds(200);

    readonly TextWriter mOut;
    readonly SimProgress mProgress;
    readonly long mPlayers;
    readonly Stopwatch mClock = Stopwatch.StartNew();
    readonly Timer mTimer;
    readonly Lock mLock = new();
    bool mDrawn;
    bool mDone;

    public ProgressBar(TextWriter pOut, SimProgress pProgress, long pPlayers)
    {
        mOut = pOut;
        mProgress = pProgress;
        mPlayers = Math.Max(1, pPlayers);
        mTimer = new Timer(_ => Draw(), null, kDelay, kPeriod);
    }

    void Draw()
    {
        lock (mLock)
        {
            if (mDone) return;
            var done = mProgress.PlayersDone;
            var share = Math.Min(1.0, (double)done / mPlayers);
            var filled = (int)(share * kWidth);
            var rate = mProgress.Spins / Math.Max(mClock.Elapsed.TotalSeconds, 1e-9) / 1e6;
            mOut.Write(string.Create(CultureInfo.InvariantCulture,
                $"\r[{new string('#', filled)}{new string('.', kWidth - filled)}] {share,4:P0} {done:N0}/{mPlayers:N0} players, {rate:F1} M spins/s "));
            mOut.Flush();
            mDrawn = true;
        }
    }

    /// <summary>Stops drawing and clears the line.</summary>
    public void Finish()
    {
        lock (mLock)
        {
            if (mDone) return;
            mDone = true;
            mTimer.Dispose();
            if (mDrawn) mOut.Write("\r" + new string(' ', kWidth + 60) + "\r");
        }
    }

    public void Dispose() => Finish();
}
