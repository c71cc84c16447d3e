using System.Text.Json;
using System.Threading.Channels;

namespace Spinara.Host;

/// <summary>What the SDK stand-ins were asked: one record per call or event, with the SDK's name. Values are
/// identifiers and parameters, never keys or secrets.</summary>
public interface ISdkRecorder
{
    void Record(string sdk, string call, IReadOnlyDictionary<string, string>? values = null);
}

/// <summary>The records in memory (the headless host).</summary>
public sealed class MemorySdkRecorder : ISdkRecorder
{
    readonly Lock mLock = new();
    readonly List<(string sdk, string call, Dictionary<string, string> values)> mRecords = [];

    public IReadOnlyList<(string sdk, string call, Dictionary<string, string> values)> Records
    {
        get { lock (mLock) return [.. mRecords]; }
    }

    public void Record(string sdk, string call, IReadOnlyDictionary<string, string>? values = null)
    {
        var copy = values == null ? [] : new Dictionary<string, string>(values, StringComparer.Ordinal);
        lock (mLock) mRecords.Add((sdk, call, copy));
    }
}

/// <summary>
/// The records as JSON lines in "sdk.jsonl" ({"utc","sdk","call","values"}), written by a background writer so
/// the frame loop never waits on the disk. Disposing writes what is queued and closes the file. A write that
/// fails is told once and recording stops, dropping what could not be written and what comes later; neither the
/// writer nor the close ever throws.
/// </summary>
public sealed class JsonlSdkRecorder : ISdkRecorder, IDisposable
{
    public const string kFileName = "sdk.jsonl";

    readonly ITimeSource mTime;
    readonly IHostLog mLog;
    readonly Channel<byte[]> mQueue = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    readonly Task mWriter;
    readonly Func<string, Stream>? mOpen;

    /// <param name="open">Opens the file (a failing disk in a test); the default appends, unbuffered.</param>
    public JsonlSdkRecorder(string path, ITimeSource time, IHostLog log, Func<string, Stream>? open = null)
    {
        Path = path;
        mTime = time;
        mLog = log;
        mOpen = open;
        mWriter = Task.Run(WriteAll);
    }

    public string Path { get; }

    public void Record(string sdk, string call, IReadOnlyDictionary<string, string>? values = null) =>
        Record(UtcText(mTime.UtcNow), sdk, call, values);

    /// <summary>A record made at <paramref name="utc"/> (<see cref="UtcText"/>), for a recorder that sends the same
    /// record elsewhere too.</summary>
    public void Record(string utc, string sdk, string call, IReadOnlyDictionary<string, string>? values)
    {
        var line = Encode(utc, sdk, call, values);
        var withEnd = new byte[line.Length + 1];
        line.CopyTo(withEnd, 0);
        withEnd[^1] = (byte)'\n';
        mQueue.Writer.TryWrite(withEnd);
    }

    /// <summary>One record as JSON ({"utc","sdk","call","values"}), as the file and the backend's sink take it.</summary>
    public static byte[] Encode(string utc, string sdk, string call, IReadOnlyDictionary<string, string>? values)
    {
        var buffer = new MemoryStream();
        // Read by people: quotes and non-ASCII text stay as they are (the writer still escapes what JSON requires).
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("utc", utc);
            json.WriteString("sdk", sdk);
            json.WriteString("call", call);
            json.WriteStartObject("values");
            if (values != null) foreach (var (k, v) in values) json.WriteString(k, v);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>The record's time as it is written: UTC to the millisecond.</summary>
    public static string UtcText(DateTime utc) =>
        utc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture);

    async Task WriteAll()
    {
        using var file = AppendFile.Open(Path, mOpen, out var error);
        if (file == null)
        {
            Stop($"SDK record {Path} cannot be opened, SDK calls are not recorded: {error}");
            return;
        }
        while (await mQueue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (mQueue.Reader.TryRead(out var line))
                if (!file.TryWrite(line, out error))
                {
                    Stop($"SDK record {Path} cannot be written, further SDK calls are not recorded: {error}");
                    return;
                }
        }
    }

    /// <summary>One line, then later records are refused at once and those queued let go.</summary>
    void Stop(string line)
    {
        mQueue.Writer.TryComplete();
        while (mQueue.Reader.TryRead(out _)) { }
        try
        {
            mLog.Error(line);
        }
        catch (Exception)
        {
            // The writer runs on its own: a log that fails must not fault it.
        }
    }

    /// <summary>Writes what is queued (for at most 5 s) and closes the file; never throws.</summary>
    public void Dispose()
    {
        mQueue.Writer.TryComplete();
        try
        {
            mWriter.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // Its faults are its own lines (Stop); nothing of them is the caller's to handle.
        }
    }
}
