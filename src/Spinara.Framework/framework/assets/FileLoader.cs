using System.Collections;
using Spinara.Host;
using Velbo.Kit;

namespace Velbo;

/// <summary>
/// Reads a whole text file (shipped or an ordinary path) and hands the loader to a callback. A failed attempt
/// is retried once, 20 frames later; the last failure's text is logged when the load completes, also after a
/// later success. The callback always comes: a load that gave up arrives with <see cref="content"/> empty and
/// <see cref="isError"/> set. The caller returns the loader with <see cref="Dispose"/> once it has read it.
/// Main thread only.
/// </summary>
/// <remarks>
/// Shipped files are plain files on every host this runs on, so both kinds of path are read directly (a
/// blocking request per attempt would stall the frame). Each loader runs its asynchronous reads under a task
/// name of its own, so a second load never cancels the first.
/// </remarks>
public sealed class FileLoader : IDisposable
{
    /// <summary>The attempt start that gives up: at most <c>kCount - 1</c> attempts.</summary>
    public const int kCount = 3;
    /// <summary>Frames between a failed attempt and the next.</summary>
    public const int kRetryFrames = 20;
    public const string kTaskPrefix = "InternalLoadRawFile#";

    /// <summary>The loaders of one host.</summary>
    sealed class State
    {
        public readonly ObjectPool<FileLoader> Pool = new(static l =>
        {
            l.mError = null;
            l.mLoadIndex = 0;
            l.content = "";
            l.isError = false;
            l.mMissing = false;
        });
        public int NextId;
    }

    static State S => HostRegistry.State<State>();
    static ObjectPool<FileLoader> LoaderPool => S.Pool;

    /// <summary>An attempt failed (stays set after a later success: decide by <see cref="content"/>).</summary>
    public bool isError;
    /// <summary>The text read; empty until read.</summary>
    public string content = "";
    int mLoadIndex;
    string mPath = "";
    string? mError;
    EventCallback<FileLoader>? mOnLoadOver;

    // Whether the last failure was a file that is not there: an optional file, logged as a warning.
    bool mMissing;
    bool mAsync;
    readonly string mTaskName;
    readonly EventCallback mNextAttempt;

    public FileLoader()
    {
        mTaskName = kTaskPrefix + (++S.NextId);
        mNextAttempt = Attempt;
    }

    /// <summary>The name the asynchronous reads of this loader run under.</summary>
    public string taskName => mTaskName;

    public string path => mPath;

    /// <summary>Attempts started so far.</summary>
    public int loadIndex => mLoadIndex;

    /// <summary>Loaders handed out and not yet returned.</summary>
    public static int activeCount => LoaderPool.countActive;

    /// <summary>Reads the file on the calling thread; when the first attempt succeeds the callback runs before
    /// this returns.</summary>
    public static void LoadFile(string pPath, EventCallback<FileLoader>? pLoadOver) => Start(pPath, pLoadOver, false);

    /// <summary>As <see cref="LoadFile"/>, but each attempt reads off the main thread and the callback comes on
    /// a later frame.</summary>
    public static void LoadFileAsync(string pPath, EventCallback<FileLoader>? pLoadOver) => Start(pPath, pLoadOver, true);

    static void Start(string pPath, EventCallback<FileLoader>? pLoadOver, bool pAsync)
    {
        ArgumentNullException.ThrowIfNull(pPath);
        var loader = LoaderPool.Get();
        loader.mPath = pPath;
        loader.mOnLoadOver = pLoadOver;
        loader.mAsync = pAsync;
        loader.Attempt();
    }

    void Attempt()
    {
        mLoadIndex++;
        if (mLoadIndex >= kCount)
        {
            Complete();
            return;
        }
        if (mAsync)
        {
            content = "";
            MonoCenter.StopCroutin(mTaskName);
            MonoCenter.StartCoroutine(ReadAsync(), mTaskName);
            return;
        }
        try
        {
            Succeed(File.ReadAllText(mPath));
        }
        catch (Exception ex) when (IsReadError(ex))
        {
            Fail(ex);
        }
    }

    IEnumerator ReadAsync()
    {
        var read = File.ReadAllTextAsync(mPath);
        // At least one frame, however fast the read: a read that ended on a pool thread before the first check
        // would otherwise deliver inside the call that started it.
        do yield return null;
        while (!read.IsCompleted);
        if (read.IsCompletedSuccessfully) Succeed(read.Result);
        else Fail(read.Exception?.InnerException ?? new IOException("the read was cancelled"));
    }

    static bool IsReadError(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;

    void Succeed(string pText)
    {
        content = pText;
        Complete();
    }

    void Fail(Exception ex)
    {
        isError = true;
        mError = ex.Message;
        mMissing = ex is FileNotFoundException or DirectoryNotFoundException;
        UTimer.Action(mNextAttempt, kRetryFrames, 1, 1);
    }

    void Complete()
    {
        if (!string.IsNullOrEmpty(mError))
        {
            var line = $"FileLoader: {mPath} could not be read: {mError}";
            if (mMissing) TLogger.Warning(line);
            else TLogger.Error(line);
        }
        mOnLoadOver?.Invoke(this);
    }

    /// <summary>Returns the loader to the pool; do not read it afterwards.</summary>
    public void Dispose()
    {
        if (mAsync && MonoCenter.instance.CountByName(mTaskName) > 0) MonoCenter.StopCroutin(mTaskName);
        mOnLoadOver = null;
        LoaderPool.Release(this);
    }
}
