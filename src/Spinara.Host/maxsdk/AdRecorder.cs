using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Spinara.Host;

/// <summary>
/// Where the mediation SDK stand-in writes what happened: every call made to it and every event it raised,
/// one JSON object per line: <c>{"utc":…,"kind":"call"|"event"|"note","name":…,"unit":…,"values":{…}}</c>.
/// </summary>
public interface IAdRecorder
{
    void Record(string kind, string name, string? unitId, IReadOnlyList<KeyValuePair<string, object?>>? values = null);
}

/// <summary>Formats the lines; subclasses decide where they go.</summary>
public abstract class AdRecorderBase(ITimeSource time) : IAdRecorder
{
    readonly ArrayBufferWriter<byte> mBuffer = new(256);
    readonly Lock mLock = new();

    public void Record(string kind, string name, string? unitId, IReadOnlyList<KeyValuePair<string, object?>>? values = null)
    {
        lock (mLock)
        {
            mBuffer.ResetWrittenCount();
            using (var json = new Utf8JsonWriter(mBuffer))
            {
                json.WriteStartObject();
                json.WriteString("utc", time.UtcNow.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
                json.WriteString("kind", kind);
                json.WriteString("name", name);
                if (unitId == null) json.WriteNull("unit");
                else json.WriteString("unit", unitId);
                json.WriteStartObject("values");
                if (values != null)
                {
                    foreach (var (key, value) in values)
                    {
                        switch (value)
                        {
                            case null: json.WriteNull(key); break;
                            case bool b: json.WriteBoolean(key, b); break;
                            case int i: json.WriteNumber(key, i); break;
                            case long l: json.WriteNumber(key, l); break;
                            case double d: json.WriteNumber(key, d); break;
                            default: json.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                        }
                    }
                }
                json.WriteEndObject();
                json.WriteEndObject();
            }
            WriteLine(mBuffer.WrittenSpan);
        }
    }

    /// <summary>One finished line of UTF-8 JSON, without the line break.</summary>
    protected abstract void WriteLine(ReadOnlySpan<byte> utf8);
}

/// <summary>Keeps the lines in memory, for tests.</summary>
public sealed class MemoryAdRecorder(ITimeSource time) : AdRecorderBase(time)
{
    readonly List<string> mLines = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (mLines) return [.. mLines];
        }
    }

    protected override void WriteLine(ReadOnlySpan<byte> utf8)
    {
        var line = Encoding.UTF8.GetString(utf8);
        lock (mLines) mLines.Add(line);
    }
}

/// <summary>
/// Appends the lines to a file (ads.jsonl in the data folder), written line by line so a crash loses nothing
/// already answered. A file that cannot be opened or written is reported once and recording stops, dropping what
/// could not be written; the stand-in itself goes on, and the close never throws.
/// </summary>
public sealed class JsonlAdRecorder : AdRecorderBase, IDisposable
{
    public const string kFileName = "ads.jsonl";

    readonly AppendFile? mFile;
    readonly IHostLog mLog;
    byte[] mLine = new byte[256];
    bool mFailed;

    /// <param name="open">Opens the file (a failing disk in a test); the default appends, unbuffered.</param>
    public JsonlAdRecorder(string path, ITimeSource time, IHostLog log, Func<string, Stream>? open = null) : base(time)
    {
        Path = path;
        mLog = log;
        mFile = AppendFile.Open(path, open, out var error);
        if (mFile == null)
        {
            mFailed = true;
            log.Error($"ad log {path} cannot be opened, ad calls are not recorded: {error}");
        }
    }

    public string Path { get; }

    protected override void WriteLine(ReadOnlySpan<byte> utf8)
    {
        if (mFailed || mFile == null) return;
        // The line and its end in one write, so a failure leaves no line without its end.
        if (mLine.Length < utf8.Length + 1) mLine = new byte[Math.Max(utf8.Length + 1, mLine.Length * 2)];
        utf8.CopyTo(mLine);
        mLine[utf8.Length] = (byte)'\n';
        if (!mFile.TryWrite(mLine.AsSpan(0, utf8.Length + 1), out var error))
        {
            mFailed = true;
            mLog.Error($"ad log {Path} cannot be written, further ad calls are not recorded: {error}");
        }
    }

    /// <summary>Closes the file; never throws.</summary>
    public void Dispose()
    {
        mFailed = true;
        mFile?.Dispose();
    }
}
