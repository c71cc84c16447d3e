using System.Globalization;

namespace Spinara.Host;

/// <summary>
/// Passes lines on to a sink, but no more than <see cref="PerWindow"/> lines of one kind in each
/// <see cref="Window"/>; what it held back is told in one line per kind when the window has passed (at the next
/// line, or at <see cref="Flush"/>): "… 2,997 more like this in 10 s: &lt;the first such line&gt;". A page or a
/// client that makes the game log the same thing thousands of times then costs a few lines.
/// <para>A line's kind is its level and its opening words: the first <see cref="kKindChars"/> characters of its
/// plain text, digits left out (stamps, counts, statuses) and stopping at the first quote (where a quoted value
/// starts). At most <see cref="kMaxKinds"/> kinds are kept per window; lines of further kinds count as one more
/// kind, so many different lines are bounded too.</para>
/// </summary>
public sealed class LogLimiter(IHostLog inner, Func<long>? nowMs = null) : IHostLog
{
    public const int kKindChars = 48;
    public const int kMaxKinds = 256;
    /// <summary>How much of a held-back kind's first line its count line shows.</summary>
    const int kSampleChars = 120;

    enum Level : byte { Info, Notice, Warning, Error }

    sealed class Kind(Level level, string sample)
    {
        public readonly Level Level = level;
        public readonly string Sample = sample;
        public int Shown;
        public int Held;
    }

    readonly Func<long> mNowMs = nowMs ?? (static () => Environment.TickCount64);
    readonly Lock mLock = new();
    readonly Dictionary<string, Kind> mKinds = new(StringComparer.Ordinal);
    long mWindowStart = long.MinValue;

    public TimeSpan Window { get; init; } = TimeSpan.FromSeconds(10);
    public int PerWindow { get; init; } = 10;

    public void Info(string message) => Write(Level.Info, message);
    public void Notice(string message) => Write(Level.Notice, message);
    public void Warning(string message) => Write(Level.Warning, message);
    public void Error(string message) => Write(Level.Error, message);

    void Write(Level level, string message)
    {
        List<Kind>? held;
        bool pass;
        lock (mLock)
        {
            var now = mNowMs();
            held = mWindowStart != long.MinValue && now - mWindowStart >= (long)Window.TotalMilliseconds ? EndWindow() : null;
            if (mKinds.Count == 0) mWindowStart = now;
            var key = KindOf(level, message);
            if (!mKinds.TryGetValue(key, out var kind))
            {
                if (mKinds.Count >= kMaxKinds)
                {
                    key = "\0" + (byte)level;
                    if (!mKinds.TryGetValue(key, out kind)) mKinds[key] = kind = new Kind(level, "(lines of many other kinds)");
                }
                else mKinds[key] = kind = new Kind(level, message);
            }
            pass = kind.Shown < PerWindow;
            if (pass) kind.Shown++;
            else kind.Held++;
        }
        if (held != null) Tell(held);
        if (pass) Forward(level, message);
    }

    /// <summary>Tells what was held back so far (at the end of a run, so no count is lost).</summary>
    public void Flush()
    {
        List<Kind>? held;
        lock (mLock) held = EndWindow();
        if (held != null) Tell(held);
    }

    List<Kind>? EndWindow()
    {
        List<Kind>? held = null;
        foreach (var kind in mKinds.Values)
            if (kind.Held > 0) (held ??= []).Add(kind);
        mKinds.Clear();
        mWindowStart = long.MinValue;
        return held;
    }

    void Tell(List<Kind> held)
    {
        var seconds = Window.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture);
        foreach (var kind in held)
        {
            var sample = LogText.Plain(kind.Sample);
            if (sample.Length > kSampleChars) sample = sample[..kSampleChars] + "…";
            Forward(kind.Level == Level.Notice ? Level.Info : kind.Level,
                $"… {kind.Held.ToString("N0", CultureInfo.InvariantCulture)} more like this in {seconds} s: {sample}");
        }
    }

    void Forward(Level level, string message)
    {
        switch (level)
        {
            case Level.Info: inner.Info(message); break;
            case Level.Notice: inner.Notice(message); break;
            case Level.Warning: inner.Warning(message); break;
            default: inner.Error(message); break;
        }
    }

    /// <summary>The level and the opening words of the line's plain text, digits left out, up to the first quote.</summary>
    static string KindOf(Level level, string message)
    {
        var text = LogText.Plain(message);
        Span<char> key = stackalloc char[kKindChars + 1];
        key[0] = (char)('0' + (int)level);
        var n = 1;
        foreach (var c in text)
        {
            if (c is '"' or '\'' or '“' or '«') break;
            if (char.IsAsciiDigit(c)) continue;
            key[n++] = c;
            if (n == key.Length) break;
        }
        return new string(key[..n]);
    }
}
