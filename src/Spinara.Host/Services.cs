using System.Numerics;

namespace Spinara.Host;

/// <summary>The host's log sink. Thread-safe.</summary>
public interface IHostLog
{
    void Info(string message);
    void Warning(string message);
    void Error(string message);

    /// <summary>An info line a console shows too, where it otherwise shows only warnings and errors: one of the few
    /// lines a normal start is expected to print, or the output of a tool the user asked for.</summary>
    void Notice(string message) => Info(message);
}

/// <summary>The least level a log sink writes; <see cref="IHostLog.Notice"/> lines pass every threshold.</summary>
public enum HostLogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Wall clock: UTC now plus the local time zone. Injected so day changes and stamps can be tested.</summary>
public interface ITimeSource
{
    DateTime UtcNow { get; }
    TimeZoneInfo LocalZone { get; }
}

/// <summary>The shared pseudo-random source every game draw goes through.</summary>
public interface IRandomSource
{
    /// <summary>Uniform integer in [minInclusive, maxExclusive); requires minInclusive &lt; maxExclusive.</summary>
    int NextInt(int minInclusive, int maxExclusive);
    /// <summary>Uniform float in [0, 1], both ends included.</summary>
    float Next01Inclusive();
}

/// <summary>A cryptographically strong source (initialisation vectors, nonces).</summary>
public interface ISecureRandom
{
    void Fill(Span<byte> bytes);
}

/// <summary>The app's private data folder (read-write) and the read-only shipped folder.</summary>
public interface IAppPaths
{
    string PrivateData { get; }
    string Shipped { get; }
    /// <summary>The host's log file, when it writes one (the desktop's spinara.log in the data folder).</summary>
    string? LogFile { get; }
}

/// <summary>Typed key-value preferences. A read of a key holding another type returns the default.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes to storage now.</summary>
    void Save();
}

public sealed record HttpRequest(string Method, string Url)
{
    public byte[]? Body { get; init; }
    public string? ContentType { get; init; }
    public TimeSpan? Timeout { get; init; }
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];
    /// <summary>Form fields of a form POST (sent as application/x-www-form-urlencoded).</summary>
    public IReadOnlyList<KeyValuePair<string, string>>? Form { get; init; }
    /// <summary>A tighter cap on the reply body than the client's own; null keeps the client's. For a download
    /// (<see cref="DownloadTo"/>) it is the file's cap and may be above the client's in-memory one.</summary>
    public int? MaxBodyBytes { get; init; }
    /// <summary>When set, a 2xx body is written to this file instead of memory (the reply's body is then empty):
    /// streamed to a temporary file beside it and moved into place only when complete, so the file is either
    /// the whole body or untouched.</summary>
    public string? DownloadTo { get; init; }
}

/// <summary>How a transfer ended. <see cref="TooLarge"/>: the body (after decompression) passed the client's cap; the
/// reply's body then holds what was read up to the cap.</summary>
public enum HttpOutcome { Ok, HttpError, NetworkError, Timeout, TooLarge }

public sealed record HttpResponse(HttpOutcome Outcome, int Status, byte[] Body, string? Error)
{
    public string Text => System.Text.Encoding.UTF8.GetString(Body);
    public bool IsOk => Outcome == HttpOutcome.Ok;
}

/// <summary>HTTP transfers. Never throws for transport errors: they come back as an outcome.</summary>
public interface IHttp
{
    Task<HttpResponse> SendAsync(HttpRequest request, CancellationToken cancellationToken = default);
}

/// <summary>Record to JSON and back by public field name, fields in declaration order, unknown keys ignored.</summary>
public interface IJsonMapper
{
    string ToJson<T>(T value);
    /// <summary>Throws <see cref="System.Text.Json.JsonException"/> for text that does not map.</summary>
    T? FromJson<T>(string json);
}

/// <summary>Opens an address in a browser (or a mail link in the mail program). Only http and https addresses and
/// plain mail links are opened.</summary>
public interface IUrlOpener
{
    /// <summary>True when the address was accepted and handed to the browser; false when it was refused. Whether
    /// the browser then opened it is told later, by <see cref="OpenFailed"/>.</summary>
    bool Open(string url);
    /// <summary>An accepted address that could not be opened (the browser did not start, or ended with an error at
    /// once), with the address. Raised on the main thread, at least one frame after <see cref="Open"/>.</summary>
    event Action<string>? OpenFailed;
}

/// <summary>Application life-cycle events raised by the back-end.</summary>
public interface IAppEvents
{
    event Action<bool>? Pause;
    event Action<bool>? Focus;
    event Action? Quit;
}

/// <summary>Raises the life-cycle events; both back-ends own one.</summary>
public sealed class AppEvents : IAppEvents
{
    public event Action<bool>? Pause;
    public event Action<bool>? Focus;
    public event Action? Quit;
    public bool IsPaused { get; private set; }

    public void RaisePause(bool paused)
    {
        IsPaused = paused;
        Pause?.Invoke(paused);
    }

    public void RaiseFocus(bool focused) => Focus?.Invoke(focused);
    public void RaiseQuit() => Quit?.Invoke();
}

public enum NetworkReachability { None, Local, Carrier }

/// <summary>Device facts and settings.</summary>
public interface IDevice
{
    /// <summary>Client size of the window in pixels (the screen on a phone).</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    /// <summary>"linux-desktop", "windows-desktop", "macos-desktop" or "headless".</summary>
    string Platform { get; }
    int TargetFrameRate { get; set; }
    bool KeepScreenOn { get; set; }
    NetworkReachability Reachability { get; }
    /// <summary>Stable per install.</summary>
    string UniqueId { get; }
    void CollectAndReleaseUnused();
}

/// <summary>Measures plain text (no tags) at a font size, in design pixels.</summary>
public interface ITextMetrics
{
    Vector2 Measure(string plainText, float fontSize);

    /// <summary>A piece of a text (a word while a label is laid out); metrics that can measure it in place
    /// override this, so the layout makes no string of it.</summary>
    Vector2 Measure(ReadOnlySpan<char> plainText, float fontSize) => Measure(plainText.ToString(), fontSize);
}

/// <summary>Something a coroutine can wait for.</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}

/// <summary>Yield values understood by the coroutine runner (besides null, which waits one frame).</summary>
public sealed class WaitSeconds(float seconds) { public float Seconds { get; } = seconds; }
public sealed class WaitRealSeconds(float seconds) { public float Seconds { get; } = seconds; }
public sealed class WaitEndOfFrame { public static readonly WaitEndOfFrame Instance = new(); WaitEndOfFrame() { } }
public sealed class WaitUntil(Func<bool> condition) { public Func<bool> Condition { get; } = condition; }

/// <summary>A started coroutine. The default handle refers to nothing.</summary>
public readonly record struct TaskHandle(int Id)
{
    public bool IsValid => Id != 0;
}

/// <summary>Step-wise tasks resumed once per frame (after timers and components).</summary>
public interface ICoroutines
{
    TaskHandle Start(System.Collections.IEnumerator routine, object? owner = null);
    void Stop(TaskHandle handle);
    void StopAll(object? owner = null);
    bool IsRunning(TaskHandle handle);
    /// <summary>Stops the tasks started with this enumerator.</summary>
    void Stop(System.Collections.IEnumerator routine);
}

/// <summary>Named scenes built by code, loaded additively or alone and unloaded.</summary>
public interface ISceneHost
{
    void Register(string name, Func<Node> build);
    /// <summary>Loads a scene; completes at the start of the next frame and then calls <paramref name="done"/>.</summary>
    IAwaitable LoadAsync(string name, bool additive, Action<string>? done = null);
    /// <summary>Destroys the scene's roots that are not kept across scenes.</summary>
    IAwaitable UnloadAsync(string name, Action<string>? done = null);
    bool IsLoaded(string name);
}

/// <summary>
/// Services of one host by their type, for pieces the host layer knows nothing of: the game's boot puts its
/// settings objects here, so they live and die with the host instead of in statics.
/// </summary>
public sealed class HostServices
{
    readonly Dictionary<Type, object> mServices = [];

    /// <summary>Adds or replaces the service of type <typeparamref name="T"/>.</summary>
    public void Set<T>(T service) where T : class => mServices[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));

    public T? Find<T>() where T : class => mServices.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
