/*
 * Feeds a frame time log with made-up timestamps and checks both the file it writes and its
 * summary. Time moves only by what the test adds to t, so the expected wall times are exact,
 * whatever the speed of the machine.
 */
using System.Diagnostics;
using System.Globalization;
using Spinara.Desktop;

namespace Spinara.Tests.Desktop;

public sealed class FrameTimesTests : IDisposable
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "spinara-ft-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(mDir, recursive: true);

    [Fact]
    public void One_line_per_frame_and_a_summary_that_leaves_out_the_warm_up()
    {
        // Nothing here creates the folders, so FrameTimes has to make them, and Dispose relies on
        // that.
        var path = Path.Join(mDir, "sub", "ft.txt");
        var t = Stopwatch.GetTimestamp();
        // Converts milliseconds to Stopwatch ticks, whose length differs between machines.
        long Ms(double ms) => (long)(ms * Stopwatch.Frequency / 1000);
        string summary;
        using (var times = new FrameTimes(path))
        {
            times.Start(t);
            // 30 slow warm-up frames, then 98 frames of 10 ms and two of 50 ms.
            for (var i = 0; i < 130; i++)
            {
                t += Ms(i < 30 ? 200 : i is 100 or 110 ? 50 : 10);
                times.Frame(t, new RenderCounts { Commands = i, Textures = 3, Batches = 2, Pixels = 1000, Drawn = i % 2 == 0 });
            }
            summary = times.Summary();
        }
        // Read after the using block, when the log is closed: one header, 130 frames and the
        // summary make 132 lines.
        var lines = File.ReadAllLines(path);
        Assert.StartsWith("# frame wall_ms", lines[0]);
        Assert.Equal(132, lines.Length);
        Assert.Equal(["31", "10.000"], lines[31].Split(' ')[..2]);
        // Frame 101 is i = 100: a 50 ms frame with 100 commands, and drawn because 100 is even.
        var fields = lines[101].Split(' ');
        Assert.Equal(9, fields.Length);
        Assert.Equal(["101", "50.000"], fields[..2]);
        Assert.Equal(["100", "3", "2", "1000", "1"], fields[4..]);
        Assert.True(double.Parse(fields[2], CultureInfo.InvariantCulture) >= 0);
        Assert.Equal("# " + summary, lines[^1]);
        // 100 frames in 1.08 s; the median is 10 ms and the p99 (the 99th of 100) a slow frame.
        Assert.Contains("130 frames (30 warm-up left out), 92.6 fps, wall median 10.00 ms p99 50.00 ms", summary);
        // Unlike the times, this count includes the warm-up: the 65 even values of i below 130.
        Assert.Contains("drawn 65/130", summary);
    }
}
