using System.Security.Cryptography;

namespace Spinara.Host;

public sealed class SystemTimeSource : ITimeSource
{
    public DateTime UtcNow => DateTime.UtcNow;
    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;
}

/// <summary>A wall clock that moves only when told to.</summary>
public sealed class ManualTimeSource(DateTime utcNow, TimeZoneInfo? zone = null) : ITimeSource
{
    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
    public TimeZoneInfo LocalZone { get; set; } = zone ?? TimeZoneInfo.Utc;
    public void Advance(TimeSpan by) => UtcNow += by;
}

public sealed class SystemRandomSource(int? seed = null) : IRandomSource
{
    readonly Random mRandom = seed is { } s ? new Random(s) : new Random();

    public int NextInt(int minInclusive, int maxExclusive) => mRandom.Next(minInclusive, maxExclusive);

    // 2^24 + 1 outcomes over [0, 1] so that both ends can come up.
    public float Next01Inclusive() => mRandom.Next(0, (1 << 24) + 1) / (float)(1 << 24);
}

/// <summary>Replays scripted values; fails loudly when the script runs out, so a test never draws by accident.</summary>
public sealed class ScriptedRandom : IRandomSource
{
    readonly Queue<double> mValues = new();

    public ScriptedRandom(params double[] values) => Enqueue(values);

    public int Remaining => mValues.Count;

    public void Enqueue(params double[] values)
    {
        foreach (var v in values) mValues.Enqueue(v);
    }

    /// <summary>The next scripted value is the integer itself; it must lie in the requested range.</summary>
    public int NextInt(int minInclusive, int maxExclusive)
    {
        var v = (int)Next("NextInt");
        if (v < minInclusive || v >= maxExclusive)
            throw new InvalidOperationException($"scripted {v} is outside [{minInclusive}, {maxExclusive})");
        return v;
    }

    public float Next01Inclusive()
    {
        var v = Next("Next01Inclusive");
        if (v < 0 || v > 1) throw new InvalidOperationException($"scripted {v} is outside [0, 1]");
        return (float)v;
    }

    double Next(string what) =>
        mValues.TryDequeue(out var v) ? v : throw new InvalidOperationException($"ScriptedRandom exhausted ({what})");
}

public sealed class SystemSecureRandom : ISecureRandom
{
    public void Fill(Span<byte> bytes) => RandomNumberGenerator.Fill(bytes);
}

/// <summary>Fills with a repeating pattern, or counts up from a start byte when none is given.</summary>
public sealed class FixedSecureRandom(byte[]? pattern = null) : ISecureRandom
{
    byte mNext;
    public int Calls { get; private set; }

    public void Fill(Span<byte> bytes)
    {
        Calls++;
        for (var i = 0; i < bytes.Length; i++)
            bytes[i] = pattern is { Length: > 0 } ? pattern[i % pattern.Length] : mNext++;
    }
}

public sealed class AppPaths(string privateData, string shipped, string? logFile = null) : IAppPaths
{
    public string PrivateData { get; } = privateData;
    public string Shipped { get; } = shipped;
    public string? LogFile { get; } = logFile;
}

/// <summary>Keeps every line, per level, for tests and for the operator's console.</summary>
public sealed class RecordingLog(IHostLog? forward = null) : IHostLog
{
    /// <summary>Where every line goes as well (a test hands the lines to a real sink through it).</summary>
    public IHostLog? Forward { get; set; } = forward;

    readonly List<string> mInfo = [], mWarnings = [], mErrors = [], mNotices = [];
    readonly Lock mLock = new();

    public IReadOnlyList<string> Infos { get { lock (mLock) return [.. mInfo]; } }
    public IReadOnlyList<string> Warnings { get { lock (mLock) return [.. mWarnings]; } }
    public IReadOnlyList<string> Errors { get { lock (mLock) return [.. mErrors]; } }
    /// <summary>The info lines that were notices (a console shows them).</summary>
    public IReadOnlyList<string> Notices { get { lock (mLock) return [.. mNotices]; } }

    public void Info(string message)
    {
        lock (mLock) mInfo.Add(message);
        Forward?.Info(message);
    }

    public void Warning(string message)
    {
        lock (mLock) mWarnings.Add(message);
        Forward?.Warning(message);
    }

    public void Error(string message)
    {
        lock (mLock) mErrors.Add(message);
        Forward?.Error(message);
    }

    /// <summary>Kept with the info lines, and in <see cref="Notices"/>.</summary>
    public void Notice(string message)
    {
        lock (mLock)
        {
            mInfo.Add(message);
            mNotices.Add(message);
        }
        Forward?.Notice(message);
    }

    public void Clear()
    {
        lock (mLock)
        {
            mInfo.Clear();
            mWarnings.Clear();
            mErrors.Clear();
            mNotices.Clear();
        }
    }
}

/// <summary>
/// Writes to standard error with a level prefix; the desktop's console sink. Lines below its threshold are left
/// out (the log file has them); notices are written whatever the threshold.
/// </summary>
public sealed class ConsoleLog(HostLogLevel threshold = HostLogLevel.Info, TextWriter? writer = null) : IHostLog
{
    readonly Lock mLock = new();
    public HostLogLevel Threshold { get; } = threshold;
    public void Info(string message) => Write(HostLogLevel.Info, "INFO ", message);
    public void Warning(string message) => Write(HostLogLevel.Warning, "WARN ", message);
    public void Error(string message) => Write(HostLogLevel.Error, "ERROR", message);
    public void Notice(string message) => Write(Threshold, "INFO ", message);

    void Write(HostLogLevel level, string prefix, string message)
    {
        if (level < Threshold) return;
        lock (mLock) (writer ?? Console.Error).WriteLine($"{prefix} {LogText.Line(message)}");
    }
}

/// <summary>Log lines as plain text: the rich-text tags some lines carry (<c>&lt;color=…&gt;</c>, <c>&lt;b&gt;</c>) are
/// for consoles that render them, which a terminal and a log file do not.</summary>
public static partial class LogText
{
    public static string Plain(string message) => message.Contains('<') ? Markup().Replace(message, "") : message;

    /// <summary>A message as a sink writes it: plain (<see cref="Plain"/>) and on one line (<see cref="Escape"/>).</summary>
    public static string Line(string message) => Escape(Plain(message));

    /// <summary>
    /// The text with every character that could end a line or disguise one shown as an escape: control characters
    /// (CR, LF, NEL and the rest of C0 and C1) as \r, \n, \t or \uXXXX, and likewise the line and paragraph
    /// separators and the bidirectional overrides. Values from outside (a request path, a page's address) then
    /// cannot start a line of their own in a log, nor make one read as something else.
    /// </summary>
    public static string Escape(string message)
    {
        var first = 0;
        while (first < message.Length && !MustEscape(message[first])) first++;
        if (first == message.Length) return message;
        var sb = new System.Text.StringBuilder(message.Length + 16);
        sb.Append(message, 0, first);
        for (var i = first; i < message.Length; i++)
        {
            var c = message[i];
            if (!MustEscape(c))
            {
                sb.Append(c);
                continue;
            }
            switch (c)
            {
                case '\r': sb.Append("\\r"); break;
                case '\n': sb.Append("\\n"); break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
        return sb.ToString();
    }

    static bool MustEscape(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    /// <summary>Characters of an identifier a log line keeps: enough to tell two apart, too few to use one.</summary>
    public const int kIdPrefix = 6;

    /// <summary>
    /// An identifier as a log line shows it (a device, Android, advertising or install id, a UUID, an account or
    /// push player id): its first characters and "…", never more than half of it; "(none)" when empty.
    /// </summary>
    public static string Id(string? id)
    {
        if (string.IsNullOrEmpty(id)) return "(none)";
        return string.Concat(id.AsSpan(0, Math.Min(kIdPrefix, id.Length / 2)), "…");
    }

    [System.Text.RegularExpressions.GeneratedRegex("</?(?:color|size|b|i)(?:=[^<>]*)?>",
        System.Text.RegularExpressions.RegexOptions.IgnoreCase | System.Text.RegularExpressions.RegexOptions.CultureInvariant)]
    private static partial System.Text.RegularExpressions.Regex Markup();
}
