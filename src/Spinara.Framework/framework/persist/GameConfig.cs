using Spinara.Host;

namespace Velbo;

/// <summary>Platform flags, set once by <see cref="Init"/> at start; all false until then.</summary>
public static class GameConfig
{
    /// <summary>Tall screens (height / width at least this) count as full-screen.</summary>
    public const float kFullScreenRatio = 1.97f;
    /// <summary>The asset platform folder name, the same on every platform.</summary>
    public const string osName = "android";

    public static bool assetBundleMode;
    /// <summary>Gates the patch-file branch of asset loading; never switched on.</summary>
    public static bool usePatch;
    /// <summary>Gates the name-mixing branch of asset loading; never switched on.</summary>
    public static bool useMix;
    public static bool isWin;
    public static bool isAndroid;
    public static bool isEditor;
    public static bool isIOS;
    public static bool isMobile;
    public static bool isIphoneX;
    public static bool isFullScreen;

    static GameConfig() => StaticReset.Register(static () =>
    {
        assetBundleMode = usePatch = useMix = false;
        isWin = isAndroid = isEditor = isIOS = isMobile = isIphoneX = isFullScreen = false;
    });

    /// <summary>Sets the flags from the host's platform identity, then checks the screen shape.</summary>
    public static void Init()
    {
        var platform = HostRegistry.Current.Device.Platform;
        switch (platform)
        {
            case "windows-desktop":
            case "macos-desktop":
                Set(win: true, android: false, editor: true, ios: false, mobile: false);
                break;
            case "ios":
                Set(win: false, android: false, editor: false, ios: true, mobile: true);
                assetBundleMode = true;
                break;
            case "android":
                Set(win: false, android: true, editor: false, ios: false, mobile: true);
                assetBundleMode = true;
                break;
            default:
                // Linux desktops and the headless host.
                Set(win: false, android: false, editor: true, ios: false, mobile: false);
                break;
        }
        CheckIphoneX();
    }

    /// <summary>On a desktop the "screen" is the window's client area.</summary>
    public static void CheckIphoneX()
    {
        isIphoneX = false;
        var device = HostRegistry.Current.Device;
        if (device.ScreenWidth <= 0) return;
        if ((float)device.ScreenHeight / device.ScreenWidth >= kFullScreenRatio) isFullScreen = true;
    }

    static void Set(bool win, bool android, bool editor, bool ios, bool mobile)
    {
        isWin = win;
        isAndroid = android;
        isEditor = editor;
        isIOS = ios;
        isMobile = mobile;
    }
}
