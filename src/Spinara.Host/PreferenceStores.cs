using System.Globalization;
using System.Text.Json;

namespace Spinara.Host;

/// <summary>The kinds of value a preference key can hold; a key holds one kind at a time.</summary>
public enum PreferenceKind : byte { Int, Float, String }

/// <summary>One stored preference value.</summary>
public readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? String)
{
    public static PreferenceValue Of(int v) => new(PreferenceKind.Int, v, 0, null);
    public static PreferenceValue Of(float v) => new(PreferenceKind.Float, 0, v, null);
    public static PreferenceValue Of(string v) => new(PreferenceKind.String, 0, 0, v);
}

/// <summary>
/// Typed preferences in memory: a read of an absent key, or of a key holding another kind, gives the default.
/// Main thread only. Subclasses decide where <see cref="Save"/> puts them.
/// </summary>
public abstract class PreferenceStoreBase : IPreferenceStore
{
    protected readonly Dictionary<string, PreferenceValue> mValues = new(StringComparer.Ordinal);

    /// <summary>True when a change has not been saved yet.</summary>
    public bool IsDirty { get; protected set; }
    public int Count => mValues.Count;

    public bool HasKey(string key) => mValues.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        mValues.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) =>
        mValues.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        mValues.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.String ?? defaultValue : defaultValue;

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceValue.Of(value));
    }

    public void DeleteKey(string key)
    {
        if (mValues.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (mValues.Count == 0) return;
        mValues.Clear();
        IsDirty = true;
    }

    public abstract void Save();

    void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (mValues.TryGetValue(key, out var old) && old == value) return;
        mValues[key] = value;
        IsDirty = true;
    }
}

/// <summary>
/// Preferences kept as one JSON file in the private data folder. Every change marks the store dirty; the file
/// is replaced atomically by <see cref="Save"/>, which the host calls at the end of every frame with changes
/// and on pause and quit (<see cref="Attach"/>). A damaged file is moved aside to "&lt;name&gt;.bad" and logged;
/// the store then starts empty rather than failing. A write that fails (a read-only or full disk) is logged
/// once with its reason; the frame pass then tries again after 1, 2, 4 … seconds, at most every 60, on the
/// host's clock, and one line says when writing works again.
/// </summary>
/// <remarks>
/// File layout: one object, key to a one-member object naming the kind: {"a":{"i":5},"b":{"f":"0.5"},"c":{"s":"x"}}.
/// Floats are kept as invariant-culture text ("R" round-trip form), so no culture change can alter them and
/// the non-finite values survive.
/// </remarks>
public sealed class FilePreferenceStore : PreferenceStoreBase
{
    public const string kDefaultFileName = "prefs.json";
    public const double kFirstRetrySeconds = 1;
    public const double kMaxRetrySeconds = 60;

    readonly IHostLog mLog;
    readonly Func<string, Stream>? mOpenTemp;
    // Set when a file that could not be read could not be moved aside either: saving would destroy it.
    bool mHoldWrites;
    IHostClock? mClock;
    // Failed writes in a row, and the clock reading before which the frame pass does not try again.
    int mFailures;
    double mRetryAt;

    public FilePreferenceStore(string path, IHostLog log, Func<string, Stream>? openTemp = null)
    {
        Path = path;
        mLog = log;
        mOpenTemp = openTemp;
        Load();
    }

    public string Path { get; }

    /// <summary>Saves at the end of each frame that changed something (backing off while writes fail, timed
    /// by <paramref name="clock"/>), and on pause and quit.</summary>
    public IDisposable Attach(IHostLoop loop, IAppEvents events, IHostClock clock)
    {
        mClock = clock;
        var pass = loop.Add(Phase.EndOfFrame, PhaseOrder.Preferences, SaveIfDirty);
        void OnPause(bool paused)
        {
            if (paused) Save();
        }
        events.Pause += OnPause;
        events.Quit += Save;
        return new Detach(() =>
        {
            pass.Dispose();
            events.Pause -= OnPause;
            events.Quit -= Save;
            mClock = null;
        });
    }

    void SaveIfDirty()
    {
        if (IsDirty && (mFailures == 0 || Now >= mRetryAt)) Save();
    }

    double Now => mClock?.RealTimeSinceStartup ?? 0;

    /// <summary>Writes the file when something changed. A failure is logged when it starts, not at every retry;
    /// the frame pass tries again after the back-off, a pause or quit at once.</summary>
    public override void Save()
    {
        if (!IsDirty || mHoldWrites) return;
        try
        {
            AtomicFile.Write(Path, Serialize(), mOpenTemp);
            IsDirty = false;
            if (mFailures > 0) mLog.Info($"preferences: {Path} written again after {mFailures} failed attempts");
            mFailures = 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            mFailures++;
            var wait = Math.Min(kMaxRetrySeconds, kFirstRetrySeconds * Math.Pow(2, Math.Min(mFailures - 1, 30)));
            mRetryAt = Now + wait;
            if (mFailures == 1)
                mLog.Error($"preferences: could not write {Path}: {ex.Message}; trying again after {kFirstRetrySeconds:0} s, " +
                    $"then less often (at most every {kMaxRetrySeconds:0} s)");
        }
    }

    byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JsonMapper.kEncoder }))
        {
            w.WriteStartObject();
            foreach (var (key, v) in mValues)
            {
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case PreferenceKind.Int: w.WriteNumber("i", v.Int); break;
                    case PreferenceKind.Float: w.WriteString("f", v.Float.ToString("R", CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("s", v.String); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    void Load()
    {
        if (!File.Exists(Path)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unreadable (locked, permissions): its bytes must survive the empty store's first save.
            if (AtomicFile.MoveAside(Path, out var aside, out var moveError))
            {
                mLog.Error($"preferences: could not read {Path} ({ex.Message}); moved aside to {aside}, starting empty");
            }
            else
            {
                mHoldWrites = true;
                mLog.Error($"preferences: could not read {Path} ({ex.Message}) nor move it aside ({moveError}); " +
                    "running on empty preferences that are not saved");
            }
            return;
        }
        try
        {
            Parse(bytes);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            mValues.Clear();
            var moved = AtomicFile.MoveAside(Path, out var bad, out var error);
            mLog.Error(moved
                ? $"preferences: {Path} is damaged ({ex.Message}); moved aside to {bad}, starting empty"
                : $"preferences: {Path} is damaged ({ex.Message}) and could not be moved aside ({error}); starting empty");
        }
    }

    void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the root is not an object");
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"entry \"{entry.Name}\" is not an object");
            PreferenceValue? value = null;
            foreach (var m in entry.Value.EnumerateObject())
            {
                value = m.Name switch
                {
                    "i" => PreferenceValue.Of(m.Value.GetInt32()),
                    "f" => PreferenceValue.Of(float.Parse(m.Value.GetString() ?? "", NumberStyles.Float, CultureInfo.InvariantCulture)),
                    "s" => PreferenceValue.Of(m.Value.GetString() ?? throw new FormatException($"entry \"{entry.Name}\" holds null")),
                    _ => throw new FormatException($"entry \"{entry.Name}\" has unknown kind \"{m.Name}\""),
                };
            }
            mValues[entry.Name] = value ?? throw new FormatException($"entry \"{entry.Name}\" is empty");
        }
    }

    sealed class Detach(Action undo) : IDisposable
    {
        Action? mUndo = undo;
        public void Dispose()
        {
            mUndo?.Invoke();
            mUndo = null;
        }
    }
}
