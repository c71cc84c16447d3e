using System.Globalization;
using System.Runtime.InteropServices;

namespace Spinara.Desktop;

/// <summary>What the renderer did for one frame.</summary>
public struct RenderCounts
{
    /// <summary>Commands in the frame's draw list.</summary>
    public int Commands;
    /// <summary>Texture switches: each one starts a new draw call in raylib's batch.</summary>
    public int Textures;
    /// <summary>Batches flushed to the GPU (a scissor change or the end of the frame flushes one).</summary>
    public int Batches;
    /// <summary>Screen pixels covered by the frame's shapes, summed (overdraw included).</summary>
    public long Pixels;
    /// <summary>False when the draw list was unchanged and the window kept its contents.</summary>
    public bool Drawn;
}

/// <summary>
/// --frame-times FILE: one line per frame (frame, wall ms, CPU ms of the game thread, CPU ms of the whole
/// process, draw commands, texture switches, batches, pixels filled, drawn) and a summary at exit. Writes
/// through a fixed buffer, so the frame loop stays free of allocations.
/// </summary>
public sealed class FrameTimes : IDisposable
{
    const string kHeader = "# frame wall_ms thread_cpu_ms process_cpu_ms commands textures batches pixels drawn";
    readonly StreamWriter mWriter;
    readonly char[] mLine = new char[160];
    readonly List<double> mWall = new(1 << 14);
    readonly List<double> mProcessCpu = new(1 << 14);
    readonly List<double> mThreadCpu = new(1 << 14);
    readonly List<long> mPixels = new(1 << 14);
    int mFrame;
    int mDrawn;
    long mLastWall;
    double mLastThreadCpu, mLastProcessCpu;

    public FrameTimes(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        mWriter = new StreamWriter(path, false) { AutoFlush = false };
        mWriter.WriteLine(kHeader);
        Start(System.Diagnostics.Stopwatch.GetTimestamp());
    }

    /// <summary>Marks the start of the first frame.</summary>
    public void Start(long timestamp)
    {
        mLastWall = timestamp;
        mLastThreadCpu = ThreadCpuMs();
        mLastProcessCpu = ProcessCpuMs();
    }

    /// <summary>Records the frame that ends at <paramref name="timestamp"/> (a <see cref="System.Diagnostics.Stopwatch"/> stamp).</summary>
    public void Frame(long timestamp, in RenderCounts counts)
    {
        var wall = (timestamp - mLastWall) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        var thread = ThreadCpuMs();
        var process = ProcessCpuMs();
        var threadMs = thread - mLastThreadCpu;
        var processMs = process - mLastProcessCpu;
        mLastWall = timestamp;
        mLastThreadCpu = thread;
        mLastProcessCpu = process;
        mFrame++;
        if (counts.Drawn) mDrawn++;
        mWall.Add(wall);
        mThreadCpu.Add(threadMs);
        mProcessCpu.Add(processMs);
        mPixels.Add(counts.Pixels);

        var span = mLine.AsSpan();
        var n = 0;
        Put(span, ref n, mFrame);
        Put(span, ref n, wall);
        Put(span, ref n, threadMs);
        Put(span, ref n, processMs);
        Put(span, ref n, counts.Commands);
        Put(span, ref n, counts.Textures);
        Put(span, ref n, counts.Batches);
        Put(span, ref n, counts.Pixels);
        span[n++] = counts.Drawn ? '1' : '0';
        span[n++] = '\n';
        mWriter.Write(span[..n]);
    }

    /// <summary>A comment line between frames ("# text"), to find a stretch of the run again (the smoke run's steps).</summary>
    public void Mark(string text)
    {
        mWriter.Write("# ");
        mWriter.WriteLine(text);
    }

    static void Put(Span<char> span, ref int n, long value)
    {
        value.TryFormat(span[n..], out var w, default, CultureInfo.InvariantCulture);
        n += w;
        span[n++] = ' ';
    }

    static void Put(Span<char> span, ref int n, double value)
    {
        value.TryFormat(span[n..], out var w, "0.000", CultureInfo.InvariantCulture);
        n += w;
        span[n++] = ' ';
    }

    /// <summary>The summary line: frames, fps, median and p99 of the wall time, CPU per frame.</summary>
    public string Summary()
    {
        if (mFrame == 0) return "frame times: no frames";
        // The first frames open the window and build the first screen: they are left out of the figures.
        var skip = Math.Min(mWall.Count - 1, 30);
        var wall = mWall.Skip(skip).ToArray();
        var totalWall = wall.Sum();
        var fps = wall.Length / (totalWall / 1000);
        return string.Create(CultureInfo.InvariantCulture,
            $"frame times: {mFrame} frames ({skip} warm-up left out), {fps:0.0} fps, wall median {Percentile(wall, 0.5):0.00} ms p99 {Percentile(wall, 0.99):0.00} ms, " +
            $"cpu per frame: game thread median {Percentile(mThreadCpu.Skip(skip).ToArray(), 0.5):0.00} ms, process mean {mProcessCpu.Skip(skip).Average():0.00} ms, " +
            $"pixels filled median {Percentile(mPixels.Skip(skip).Select(p => (double)p).ToArray(), 0.5):0}, drawn {mDrawn}/{mFrame}");
    }

    static double Percentile(double[] values, double q)
    {
        Array.Sort(values);
        var i = (int)Math.Ceiling(q * values.Length) - 1;
        return values[Math.Clamp(i, 0, values.Length - 1)];
    }

    public void Dispose()
    {
        var summary = Summary();
        mWriter.WriteLine("# " + summary);
        mWriter.Dispose();
        Console.WriteLine(summary);
    }

    static double ProcessCpuMs() => Environment.CpuUsage.TotalTime.TotalMilliseconds;

    [StructLayout(LayoutKind.Sequential)]
    struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out Timespec time);

    const int kClockThreadCpuTime = 3;

    /// <summary>CPU time of the calling thread; 0 where the clock is not there (not Linux).</summary>
    static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        return ClockGetTime(kClockThreadCpuTime, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : 0;
    }
}
