using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using Spinara.Host;
using Velbo.Kit;

namespace Velbo;

/// <summary>
/// The framework logger. A stamped line is "HH:mm:ss.fff-F: [Velbo] -->message" in local wall-clock time, the
/// time zero-padded so log lines line up and sort, F the frame count modulo 999. Safe to call from any thread.
/// </summary>
public static class TLogger
{
    public const string kPrefix = "[Velbo] -->";
    public const string kLottoPrefix = "<color=#FFff44>TT_LOTTO</color> -->";

    // The switches of one host; read from any thread.
    sealed class State
    {
        public volatile bool UseLog = true;
        public volatile bool UseErrorLog = true;
    }

    // Without a host nothing is written anyway; the switches read as on a fresh host.
    static bool LogOn => HostRegistry.FindState<State>()?.UseLog ?? true;
    static bool ErrorLogOn => HostRegistry.FindState<State>()?.UseErrorLog ?? true;

    public static bool useLog { get => LogOn; set => HostRegistry.State<State>().UseLog = value; }
    public static bool useErrorLog { get => ErrorLogOn; set => HostRegistry.State<State>().UseErrorLog = value; }

    static IHostLog? Sink => HostRegistry.HasHost ? HostRegistry.Current.Log : null;

    public static string GetLogFormat(string pMsg)
    {
        DateTime local;
        var frame = 0;
        if (HostRegistry.HasHost)
        {
            var host = HostRegistry.Current;
            local = TimeZoneInfo.ConvertTimeFromUtc(host.Time.UtcNow, host.Time.LocalZone);
            frame = host.Clock.FrameCount;
        }
        else
        {
            local = DateTime.Now;
        }
        var sb = StringBuilderPool.Aquire(256);
        Padded(sb, local.Hour, 2).Append(':');
        Padded(sb, local.Minute, 2).Append(':');
        Padded(sb, local.Second, 2).Append('.');
        Padded(sb, local.Millisecond, 3).Append('-').Append(frame % 999).Append(": ").Append(kPrefix).Append(pMsg);
        return StringBuilderPool.GetString(sb);
    }

    static StringBuilder Padded(StringBuilder sb, int value, int digits)
    {
        for (var limit = 10; digits > 1; digits--, limit *= 10)
            if (value < limit) sb.Append('0');
        return sb.Append(value);
    }

    public static void Debug(string pMsg)
    {
        if (LogOn) Sink?.Info(GetLogFormat(pMsg));
    }

    /// <summary>An interpolated debug line: the text is only built when debug lines are written.</summary>
    public static void Debug([InterpolatedStringHandlerArgument] ref DebugText pMsg)
    {
        if (pMsg.Enabled) Sink?.Info(GetLogFormat(pMsg.ToStringAndClear()));
    }

    /// <summary>Builds an interpolated debug line only while <see cref="useLog"/> is on and a host can take it.</summary>
    [InterpolatedStringHandler]
    public ref struct DebugText
    {
        DefaultInterpolatedStringHandler mText;

        public DebugText(int literalLength, int formattedCount, out bool enabled)
        {
            Enabled = enabled = LogOn && HostRegistry.HasHost;
            mText = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
        }

        public bool Enabled { get; }

        public void AppendLiteral(string s) => mText.AppendLiteral(s);
        public void AppendFormatted<T>(T value) => mText.AppendFormatted(value);
        public void AppendFormatted<T>(T value, string? format) => mText.AppendFormatted(value, format);
        public void AppendFormatted<T>(T value, int alignment) => mText.AppendFormatted(value, alignment);
        public void AppendFormatted<T>(T value, int alignment, string? format) => mText.AppendFormatted(value, alignment, format);
        public void AppendFormatted(ReadOnlySpan<char> value) => mText.AppendFormatted(value);
        public void AppendFormatted(string? value) => mText.AppendFormatted(value);

        internal string ToStringAndClear() => mText.ToStringAndClear();
    }

    public static void DebugNoTime(string pMsg)
    {
        if (LogOn) Sink?.Info(pMsg);
    }

    public static void Warning(string pMsg) => Sink?.Warning(GetLogFormat(pMsg));

    public static void Error(string pMsg)
    {
        if (ErrorLogOn) Sink?.Error(GetLogFormat(pMsg) + " " + CallStack());
    }

    /// <summary>An error whose reason says it all (a full disk): one line, without the call stack.</summary>
    public static void ErrorLine(string pMsg)
    {
        if (ErrorLogOn) Sink?.Error(GetLogFormat(pMsg));
    }

    public static void ErrorNoTime(string pMsg)
    {
        if (ErrorLogOn) Sink?.Error(pMsg + " " + CallStack());
    }

    public static void LogEx(Exception pEx, string pMsg) => Error(pMsg + " " + pEx.Message + " " + pEx.StackTrace);

    /// <summary>Stops with a message: raises an error whose message is "TT_" + message.</summary>
    public static Exception ToEx(string pMsg) => throw new InvalidOperationException("TT_" + pMsg);

    public static void Line(string pMsg) => Sink?.Info(pMsg);
    public static void Pc(string pMsg) => Sink?.Info(pMsg);
    public static void Lotto(string pMsg) => Sink?.Info(kLottoPrefix + pMsg);
    /// <summary>A lottery line the console shows too (<see cref="IHostLog.Notice"/>).</summary>
    public static void LottoNotice(string pMsg) => Sink?.Notice(kLottoPrefix + pMsg);

    /// <summary>Kept for callers that log objects; writes nothing.</summary>
    public static void Debug(object pObj) { }

    /// <summary>Ad diagnostics are switched off; writes nothing.</summary>
    public static void Ad(string pMsg) { }

    static string CallStack() => new StackTrace(2, false).ToString();
}
