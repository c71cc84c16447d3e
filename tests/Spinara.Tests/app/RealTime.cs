using Spinara.Host.Headless;

namespace Spinara.Tests.App;

/// <summary>
/// Waiting on real servers and browsers from a test that drives the headless host: the host's context runs
/// continuations only between frames, so async work runs off the test's thread, and frames keep running while a
/// reply is on its way.
/// </summary>
public static class RealTime
{
    public static T Wait<T>(Func<Task<T>> pWork) => Task.Run(pWork).GetAwaiter().GetResult();

    public static void Wait(Func<Task> pWork) => Task.Run(pWork).GetAwaiter().GetResult();

    /// <summary>Runs frames on the manual clock until <paramref name="pDone"/> holds, failing after
    /// <paramref name="pRealSeconds"/> of wall-clock time.</summary>
    public static void Settle(HeadlessHost pHost, Func<bool> pDone, string pWhat, double pRealSeconds = 20)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!pDone())
        {
            Assert.True(wall.Elapsed.TotalSeconds < pRealSeconds, $"{pWhat}: not reached within {pRealSeconds} s");
            pHost.RunFrame(0.02);
            Thread.Sleep(1);
        }
    }
}
