namespace Spinara.Host;

/// <summary>A scene load or unload in progress; done at the start of the frame after it was asked for.</summary>
public sealed class SceneOperation : IAwaitable
{
    internal SceneOperation(string sceneName, bool isLoad, bool additive, Action<string>? done)
    {
        SceneName = sceneName;
        IsLoad = isLoad;
        Additive = additive;
        Done = done;
    }

    public string SceneName { get; }
    public bool IsLoad { get; }
    public bool Additive { get; }
    public bool IsDone { get; private set; }
    /// <summary>Set when the operation could not be carried out (unknown scene, failing builder, …).</summary>
    public string? Error { get; private set; }
    public bool Succeeded => IsDone && Error == null;
    internal Action<string>? Done { get; }

    internal void Complete(string? error)
    {
        Error = error;
        IsDone = true;
    }
}

/// <summary>
/// Scenes are code: a registered builder makes the scene's root, which hangs under the stage with its
/// <see cref="Node.SceneName"/> set. Loads and unloads are carried out at the start of the next frame, in the
/// order they were asked for, and only then report completion.
/// </summary>
public sealed class SceneHost : ISceneHost
{
    readonly Dictionary<string, Func<Node>> mBuilders = new(StringComparer.Ordinal);
    readonly List<string> mLoaded = [];
    readonly Queue<SceneOperation> mPending = new();
    readonly List<Node> mScratch = [];
    readonly Node mStage;
    readonly IMainThread mMainThread;
    readonly IHostLog mLog;
    readonly Action mRunPending;
    bool mPosted;

    public SceneHost(Node stage, IMainThread mainThread, IHostLog log)
    {
        mStage = stage;
        mMainThread = mainThread;
        mLog = log;
        mRunPending = RunPending;
    }

    /// <summary>Loaded scenes in load order.</summary>
    public IReadOnlyList<string> Loaded => mLoaded;

    public void Register(string name, Func<Node> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        mBuilders[name] = build;
    }

    public bool IsLoaded(string name) => mLoaded.Contains(name);

    public IAwaitable LoadAsync(string name, bool additive, Action<string>? done = null) =>
        Enqueue(new SceneOperation(name ?? "", true, additive, done));

    public IAwaitable UnloadAsync(string name, Action<string>? done = null) =>
        Enqueue(new SceneOperation(name ?? "", false, true, done));

    SceneOperation Enqueue(SceneOperation op)
    {
        mPending.Enqueue(op);
        if (!mPosted)
        {
            mPosted = true;
            // Posts run when the next frame starts, before its fixed steps.
            mMainThread.Post(mRunPending);
        }
        return op;
    }

    void RunPending()
    {
        mPosted = false;
        // Operations asked for by a completion callback wait for the frame after.
        var count = mPending.Count;
        for (var i = 0; i < count; i++)
        {
            var op = mPending.Dequeue();
            string? error;
            try
            {
                error = op.IsLoad ? Load(op) : Unload(op.SceneName);
            }
            catch (Exception ex)
            {
                error = ex.Message;
                mLog.Error($"scene '{op.SceneName}' {(op.IsLoad ? "load" : "unload")} failed: {ex}");
            }
            op.Complete(error);
            if (error != null) continue;
            try
            {
                op.Done?.Invoke(op.SceneName);
            }
            catch (Exception ex)
            {
                mLog.Error($"scene '{op.SceneName}' completion callback failed: {ex}");
            }
        }
    }

    string? Load(SceneOperation op)
    {
        if (!mBuilders.TryGetValue(op.SceneName, out var build))
        {
            mLog.Error($"scene '{op.SceneName}' is not registered");
            return "not registered";
        }
        if (!op.Additive)
        {
            while (mLoaded.Count > 0) Unload(mLoaded[^1]);
        }
        var root = build() ?? throw new InvalidOperationException("the scene builder returned no root");
        root.SetParent(mStage);
        root.SceneName = op.SceneName;
        mLoaded.Add(op.SceneName);
        return null;
    }

    string? Unload(string name)
    {
        var removed = 0;
        for (var i = mLoaded.Count - 1; i >= 0; i--)
        {
            if (mLoaded[i] != name) continue;
            mLoaded.RemoveAt(i);
            removed++;
        }
        if (removed == 0)
        {
            mLog.Warning($"scene '{name}' is not loaded; nothing to unload");
            return "not loaded";
        }
        mScratch.Clear();
        foreach (var child in mStage.Children)
            if (child.SceneName == name) mScratch.Add(child);
        foreach (var root in mScratch)
        {
            if (root.PersistAcrossScenes)
            {
                // A kept root no longer belongs to the scene it came from.
                root.SceneName = null;
                continue;
            }
            RescuePersistent(root);
            root.Destroy();
        }
        mScratch.Clear();
        return null;
    }

    /// <summary>Kept nodes inside a scene's subtree move to the stage before the subtree goes.</summary>
    void RescuePersistent(Node node)
    {
        for (var i = node.ChildCount - 1; i >= 0; i--)
        {
            var child = node.GetChild(i);
            if (child.PersistAcrossScenes) child.SetParent(mStage, keepWorldPosition: true);
            else RescuePersistent(child);
        }
    }
}
