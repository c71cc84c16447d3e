using Spinara.Host;

namespace Velbo;

/// <summary>Platform flags, set once by <see cref="Init"/> at start; all false until then.</summary>
public static class GameConfig
{
    /// <summary>Tall screens (height / width at least this) count as full-screen.</summary>
    public const float kFullScreenRatio = 1.97f;
    /// <summary>The asset platform folder name, the same on every platform.</summary>
    public const string osName = "android";

    public static bool assetBundleMode { get => S.AssetBundleMode; set => S.AssetBundleMode = value; }
    /// <summary>Gates the patch-file branch of asset loading; never switched on.</summary>
    public static bool usePatch { get => S.UsePatch; set => S.UsePatch = value; }
    /// <summary>Gates the name-mixing branch of asset loading; never switched on.</summary>
    public static bool useMix { get => S.UseMix; set => S.UseMix = value; }
    public static bool isWin { get => S.IsWin; set => S.IsWin = value; }
    public static bool isAndroid { get => S.IsAndroid; set => S.IsAndroid = value; }
    public static bool isEditor { get => S.IsEditor; set => S.IsEditor = value; }
    public static bool isIOS { get => S.IsIOS; set => S.IsIOS = value; }
    public static bool isMobile { get => S.IsMobile; set => S.IsMobile = value; }
    public static bool isIphoneX { get => S.IsIphoneX; set => S.IsIphoneX = value; }
    public static bool isFullScreen { get => S.IsFullScreen; set => S.IsFullScreen = value; }

    sealed class State
    {
        public bool AssetBundleMode;
        public bool UsePatch;
        public bool UseMix;
        public bool IsWin;
        public bool IsAndroid;
        public bool IsEditor;
        public bool IsIOS;
        public bool IsMobile;
        public bool IsIphoneX;
        public bool IsFullScreen;
    }

    static State S => HostRegistry.State<State>();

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
