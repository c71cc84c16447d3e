using System.Text.Json;

namespace Velbo.Share;

/// <summary>
/// Writes each tracked event as one JSON line {"name":…,"values":{…},"utc":…} to a file (events.jsonl in the
/// data folder on the desktop), so an operator can read what was reported. The file is only ever appended to,
/// and each line is flushed as it is written, so a crash loses at most the line being written. A write that
/// fails is logged once and the sink goes quiet, never stopping the game.
/// </summary>
public sealed class EventFileSink : IDisposable
{
    public const string kFileName = "events.jsonl";

    readonly FileStream? mStream;
    readonly Func<DateTime> mUtcNow;
    readonly ArrayBufferWriterPool mBuffer = new();
    bool mFailed;

    public EventFileSink(string pPath, Func<DateTime> pUtcNow)
    {
        Path = pPath;
        mUtcNow = pUtcNow;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(pPath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            mStream = new FileStream(pPath, FileMode.Append, FileAccess.Write, FileShare.Read);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            TLogger.Error($"event log {pPath} cannot be opened, events are not recorded: {ex.Message}");
            mFailed = true;
        }
    }

    public string Path { get; }

    /// <summary>Fits <see cref="VelboSDK.trackSink"/>.</summary>
    public void Write(string pName, IReadOnlyDictionary<string, string>? pValues)
    {
        if (mFailed || mStream == null) return;
        var buffer = mBuffer.Get();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("name", pName);
            if (pValues == null)
            {
                json.WriteNull("values");
            }
            else
            {
                json.WriteStartObject("values");
                foreach (var (key, value) in pValues) json.WriteString(key, value);
                json.WriteEndObject();
            }
            json.WriteString("utc", mUtcNow().ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }
        try
        {
            mStream.Write(buffer.WrittenSpan);
            mStream.WriteByte((byte)'\n');
            mStream.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            mFailed = true;
            TLogger.Error($"event log {Path} cannot be written, further events are not recorded: {ex.Message}");
        }
    }

    public void Dispose()
    {
        mFailed = true;
        mStream?.Dispose();
    }

    /// <summary>One reused buffer; the sink is used on the main thread only.</summary>
    sealed class ArrayBufferWriterPool
    {
        readonly System.Buffers.ArrayBufferWriter<byte> mWriter = new(256);

        public System.Buffers.ArrayBufferWriter<byte> Get()
        {
            mWriter.ResetWrittenCount();
            return mWriter;
        }
    }
}
