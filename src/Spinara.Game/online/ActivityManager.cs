using Spinara.Host;
using Velbo;

/// <summary>
/// The lucky-draw button and the activity's web page. The backend client and the lottery reach it here; the
/// button, the web view and their cool-down are built on these entry points, which for now only log.
/// </summary>
public sealed class ActivityManager
{
    static ActivityManager? sInstance;

    static ActivityManager() => StaticReset.Register(static () => sInstance = null);

    public static ActivityManager Instance => sInstance ??= new ActivityManager();

    /// <summary>The button's animation and tip bubble.</summary>
    public LuckyDrawsAnim luckyDrawsAnim { get; } = new();

    /// <summary>Shows (after a short delay) or hides the lucky-draw button group.</summary>
    public void SetActivityState(bool isShow) => TLogger.Lotto($"SetActivityState({isShow})");

    /// <summary>Creates the web view and starts loading <see cref="GameData.MarketActivityUrl"/>.</summary>
    public void ListenWebToAppEvent() => TLogger.Lotto("ListenWebToAppEvent");

    /// <summary>The button's tip animation after a draw.</summary>
    public void ShowPlayTweenAnim() => TLogger.Lotto("ShowPlayTweenAnim");

    /// <summary>The button was pressed: opens the activity page.</summary>
    public void ClickWebView() => TLogger.Lotto("ClickWebView");
}
