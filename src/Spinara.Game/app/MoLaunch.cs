using System.Numerics;
using Spinara.Host;
using Velbo;
using Velbo.Kit;

/// <summary>
/// The behaviour of the launch scene: starts the framework, grows the progress bar, and closes the view once
/// both the bar and game entry are done (<see cref="Complete"/> is called once by each).
/// </summary>
public sealed class MoLaunch : Component
{
    public const float kBarSeconds = 2.5f;
    public const float kBarStartWidth = 50f;
    public const float kFadeSeconds = 0.5f;

    int mCompleteCount = 2;
    Node group = null!;
    Node gressBg = null!;
    Node bar = null!;
    Node effGo = null!;
    Node effProgressGo = null!;

    public int CompleteCount => mCompleteCount;

    protected internal override void OnCreate()
    {
        group = Node.Find("group")!;
        gressBg = group.Find("gressBg")!;
        bar = gressBg.Find("bar")!;
        effGo = group.Find("effGo")!;
        effProgressGo = bar.Find("effProgressGo")!;
        gressBg.SetActive(true);
    }

    protected internal override void OnFirstFrame()
    {
        var host = HostRegistry.Current;
        host.Device.KeepScreenOn = true;
        VelboApplication.InitAsync(null);
        StartProgress(host);
    }

    void StartProgress(IHost host)
    {
        var full = gressBg.Size;
        bar.SizeDelta = new Vector2(kBarStartWidth, full.Y);
        host.Tweens.Size(bar, full, kBarSeconds).SetEase(Ease.Linear).OnComplete(Complete);
    }

    /// <summary>Counts one of the two completions; the second closes the view.</summary>
    public void Complete()
    {
        var before = mCompleteCount--;
        if (before != 1) return;
        effGo.SetActive(false);
        effProgressGo.SetActive(false);
        HostRegistry.Current.Tweens.Fade(group, 0, kFadeSeconds).OnComplete(OnFadeOut);
    }

    static void OnFadeOut()
    {
        var unload = SceneMgr.instance.UnloadSceneAsync(LaunchView.kSceneName);
        HostRegistry.Current.Coroutines.Start(CollectAfter(unload));
    }

    static System.Collections.IEnumerator CollectAfter(IAwaitable pUnload)
    {
        yield return pUnload;
        GameUtil.GcOnce();
    }
}
