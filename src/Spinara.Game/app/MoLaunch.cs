using System.Numerics;
using Spinara.Host;
using Velbo;
using Velbo.Game;
using Velbo.Kit;
using Velbo.Share;

/// <summary>
/// The behaviour of the launch scene: starts the framework, fetches the remote game configuration, loads the
/// main scene additively, grows the progress bar and enters the game exactly once — at the scene load when the
/// remote text is already there, when the text arrives after the load, or when the fallback timer fires
/// (about 3.2 s after the load). The view closes once both the bar and game entry are done
/// (<see cref="Complete"/> is called once by each).
/// </summary>
public sealed class MoLaunch : Component
{
    public const float kBarSeconds = 2.5f;
    public const float kBarStartWidth = 50f;
    public const float kFadeSeconds = 0.5f;
    public const float kEnterDelay = 2.2f;
    public const int kMainLoadPriority = 100;

    int mCompleteCount = 2;
    bool mCanEnterGame;
    TimerVo mEnterVo;
    Node group = null!;
    Node gressBg = null!;
    Node bar = null!;
    Node effGo = null!;
    Node effProgressGo = null!;

    public int CompleteCount => mCompleteCount;
    /// <summary>True from the main scene's load until the game is entered.</summary>
    public bool CanEnterGame => mCanEnterGame;
    /// <summary>Whether the fallback entry timer is running.</summary>
    public bool IsFallbackArmed => mEnterVo.IsLive;

    protected override void OnCreate()
    {
        group = Node.Find("group")!;
        gressBg = group.Find("gressBg")!;
        bar = gressBg.Find("bar")!;
        effGo = group.Find("effGo")!;
        effProgressGo = bar.Find("effProgressGo")!;
        gressBg.SetActive(true);
    }

    protected override void OnFirstFrame()
    {
        var host = Host;
        host.Device.KeepScreenOn = true;
        VelboApplication.InitAsync(null);
        _ = GetConfigData();
        // The host loads every scene at the same priority; 100 is what the launch would ask for.
        SceneMgr.instance.LoadSceneAsync(SlotsMainView.kSceneName, LoadSceneMode.Additive, MoLaunchCompleted);
        StartProgress(host);
    }

    void StartProgress(IHost host)
    {
        var full = gressBg.Size;
        bar.SizeDelta = new Vector2(kBarStartWidth, full.Y);
        host.Tweens.Size(bar, full, kBarSeconds).SetEase(Ease.Linear).OnComplete(Complete);
    }

    /// <summary>The main scene has loaded.</summary>
    public void MoLaunchCompleted(string pHandle)
    {
        mCanEnterGame = true;
        HandleRes();
    }

    /// <summary>Same as <see cref="MoLaunchCompleted"/>, for a host that reports the load without a name.</summary>
    public void OnSceneLoaded() => MoLaunchCompleted(SlotsMainView.kSceneName);

    /// <summary>Enters now when the remote text is there, else arms the fallback (fires one gap after the delay).</summary>
    public void HandleRes()
    {
        if (!string.IsNullOrEmpty(GameRuntimeData.serverConfigData))
        {
            EnterCheck();
            return;
        }
        mEnterVo = UTimer.Second(EnterCheck, kEnterDelay, 1, 1);
    }

    /// <summary>
    /// The remote configuration fetch. A missing address, a network or HTTP error changes nothing: the fallback
    /// timer enters with the built-in copy. Whether the text is usable configuration is checked at entry.
    /// </summary>
    public async Task GetConfigData()
    {
        var url = EntrySettings.Of(Host).ConfigUrl;
        if (string.IsNullOrEmpty(url))
        {
            TLogger.Warning("no remote configuration address (setting Game:ConfigUrl); the built-in copy will be used");
            return;
        }
        HttpResponse reply;
        try
        {
            reply = await Host.Http.SendAsync(HttpRequests.Get(url));
        }
        catch (Exception ex)
        {
            TLogger.Warning($"remote configuration {url} could not be fetched: {ex.Message}");
            return;
        }
        if (!reply.IsOk)
        {
            TLogger.Warning($"remote configuration {url} could not be fetched: {reply.Error}");
            return;
        }
        GameRuntimeData.serverConfigData = reply.Text;
        if (mCanEnterGame) EnterCheck();
    }

    /// <summary>
    /// Enters the game, once: the flag is cleared before entry, so an entry that fails part-way can never be
    /// started a second time by a later trigger. An entry that did not finish shows the error screen and
    /// keeps the launch view from reporting success.
    /// </summary>
    public void EnterCheck()
    {
        if (!mCanEnterGame) return;
        mCanEnterGame = false;
        if (!mEnterVo.IsEmpty) UTimer.Stop(mEnterVo);
        mEnterVo = default;
        try
        {
            SpinaraController.EnterGame();
        }
        catch (Exception ex)
        {
            TLogger.LogEx(ex, "game entry failed:");
            EntryErrorView.Show();
            return;
        }
        if (!GameRuntimeData.enterGame) return;
        Complete();
    }

    /// <summary>Counts one of the two completions; the second closes the view.</summary>
    public void Complete()
    {
        var before = mCompleteCount--;
        if (before != 1) return;
        effGo.SetActive(false);
        effProgressGo.SetActive(false);
        Host.Tweens.Fade(group, 0, kFadeSeconds).OnComplete(OnFadeOut);
    }

    static void OnFadeOut()
    {
        StatisticSpeaker.Report(StatisticEventName.kEnterGame, null);
        var unload = SceneMgr.instance.UnloadSceneAsync(LaunchView.kSceneName);
        GameSession.Current.Host.Coroutines.Start(CollectAfter(unload));
    }

    static System.Collections.IEnumerator CollectAfter(IAwaitable pUnload)
    {
        yield return pUnload;
        GameUtil.GcOnce();
    }
}
