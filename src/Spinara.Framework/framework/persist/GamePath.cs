using Spinara.Host;

namespace Velbo;

/// <summary>Resource folders inside packed assets, and the app's places on disk.</summary>
public static class GamePath
{
    public const string kResRoot = "Assets/Game/Ware";
    public const string kModuleDir = "Modules";
    public const string kSpriteDir = "USprites";
    public const string kTextureDir = "UTextures";
    public const string kSoundDir = "Sounds";
    public const string kAnimDir = "Animations";
    public const string kMapDir = "Maps";
    public const string kRoleDir = "Characters";
    public const string kFontDir = "Fonts";
    public const string kEffectDir = "Fx";

    public const string kSettingFileName = "setting.json";

    /// <summary>Where downloaded bundles are cached; relative to the working folder on a development machine.</summary>
    public static string cacheAssetPath => GameConfig.isEditor
        ? "AssetBundles/cache/" + GameConfig.osName
        : HostRegistry.Current.Paths.PrivateData + "/cache/" + GameConfig.osName;

    public static string rawAssetsPath => HostRegistry.Current.Paths.Shipped + "/res";

    public static string settingFilePath => HostRegistry.Current.Paths.Shipped + "/" + kSettingFileName;
}
