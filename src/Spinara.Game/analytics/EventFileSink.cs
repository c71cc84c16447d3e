using System.Text.Json;
using Spinara.Host;

namespace Velbo.Share;

/// <summary>
/// Writes each tracked event as one JSON line {"name":…,"values":{…},"utc":…} to a file (events.jsonl in the
/// data folder on the desktop), so an operator can read what was reported. The file is only ever appended to,
/// and each line is written as it comes, so a crash loses at most the line being written. A write that fails is
/// logged once and the sink goes quiet, dropping what it could not write; neither it nor the close stops the game.
/// </summary>
public sealed class EventFileSink : IDisposable
{
    public const string kFileName = "events.jsonl";

    readonly AppendFile? mFile;
    readonly Func<DateTime> mUtcNow;
    readonly ArrayBufferWriterPool mBuffer = new();
    bool mFailed;

    /// <param name="pOpen">Opens the file (a failing disk in a test); the default appends, unbuffered.</param>
    public EventFileSink(string pPath, Func<DateTime> pUtcNow, Func<string, Stream>? pOpen = null)
    {
        Path = pPath;
        mUtcNow = pUtcNow;
        mFile = AppendFile.Open(pPath, pOpen, out var error);
        if (mFile == null)
        {
            TLogger.ErrorLine($"event log {pPath} cannot be opened, events are not recorded: {error}");
            mFailed = true;
        }
    }

    public string Path { get; }

    /// <summary>Fits <see cref="VelboSDK.trackSink"/>.</summary>
    public void Write(string pName, IReadOnlyDictionary<string, string>? pValues)
    {
        if (mFailed || mFile == null) return;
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
        buffer.GetSpan(1)[0] = (byte)'\n';
        buffer.Advance(1);
        if (!mFile.TryWrite(buffer.WrittenSpan, out var error))
        {
            mFailed = true;
            TLogger.ErrorLine($"event log {Path} cannot be written, further events are not recorded: {error}");
        }
    }

    /// <summary>Closes the file; never throws.</summary>
    public void Dispose()
    {
        mFailed = true;
        mFile?.Dispose();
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
