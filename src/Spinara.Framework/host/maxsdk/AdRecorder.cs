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
/// Appends the lines to a file (ads.jsonl in the data folder), flushed line by line so a crash loses nothing
/// already answered. A file that cannot be opened or written is reported once and recording stops; the
/// stand-in itself goes on.
/// </summary>
public sealed class JsonlAdRecorder : AdRecorderBase, IDisposable
{
    public const string kFileName = "ads.jsonl";

    readonly FileStream? mStream;
    readonly IHostLog mLog;
    bool mFailed;

    public JsonlAdRecorder(string path, ITimeSource time, IHostLog log) : base(time)
    {
        Path = path;
        mLog = log;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            mStream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            mFailed = true;
            log.Error($"ad log {path} cannot be opened, ad calls are not recorded: {ex.Message}");
        }
    }

    public string Path { get; }

    protected override void WriteLine(ReadOnlySpan<byte> utf8)
    {
        if (mFailed || mStream == null) return;
        try
        {
            mStream.Write(utf8);
            mStream.WriteByte((byte)'\n');
            mStream.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            mFailed = true;
            mLog.Error($"ad log {Path} cannot be written, further ad calls are not recorded: {ex.Message}");
        }
    }

    public void Dispose()
    {
        mFailed = true;
        mStream?.Dispose();
    }
}
