using Spinara.Host.Headless;

namespace Spinara.Tests.App;

/// <summary>
/// Waiting on real servers and browsers from a test that drives the headless host: the host's context runs
/// continuations only between frames, so async work runs off the test's thread, and frames keep running while a
/// reply is on its way.
/// </summary>
public static class RealTime
{
    /// <summary>How long a first page may take in a real browser, its start included: the suite runs test classes
    /// side by side, and on a busy machine several browsers start at once. A page that never loads still fails.</summary>
    public const double kBrowserStartSeconds = 60;

    public static T Wait<T>(Func<Task<T>> pWork) => Task.Run(pWork).GetAwaiter().GetResult();

    public static void Wait(Func<Task> pWork) => Task.Run(pWork).GetAwaiter().GetResult();

    /// <summary>Runs frames on the manual clock until <paramref name="pDone"/> holds, failing after
    /// <paramref name="pRealSeconds"/> of wall-clock time. Each frame moves the clock <paramref name="pFrameSeconds"/>
    /// (far ahead of the wall clock by default; a frame of about a millisecond keeps the clients' own time-outs as
    /// long as they are in real time).</summary>
    public static void Settle(HeadlessHost pHost, Func<bool> pDone, string pWhat, double pRealSeconds = 20, double pFrameSeconds = 0.02)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!pDone())
        {
            Assert.True(wall.Elapsed.TotalSeconds < pRealSeconds, $"{pWhat}: not reached within {pRealSeconds} s");
            pHost.RunFrame(pFrameSeconds);
            Thread.Sleep(1);
        }
    }
}
